// KeyMap: the engine's key codes and the window's keyboard keys, one to one.
using Raylib_cs;
using MixCrew.Engine;

namespace MixCrew.Desktop;

/// <summary>
/// A key missing from this table has no counterpart on the other side, and nothing here checks for
/// duplicates, so a new entry must keep both codes unique.
/// </summary>
internal static class KeyMap
{
    /// <summary>
    /// Built once, when the type is initialised; readonly fixes the reference, not the elements, so
    /// callers share one array and must not write to it.
    /// </summary>
    public static readonly (KeyCode code, KeyboardKey key)[] Pairs = Build();

    static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.F11, KeyboardKey.F11), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftSuper, KeyboardKey.LeftSuper), (KeyCode.RightSuper, KeyboardKey.RightSuper),
        };
        // Adding i to both enums pairs the letters only while each numbers A to Z consecutively: i
        // = 25 must land on Z in both.
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        // Same rule for the digits: i = 9 pairs Alpha9 with Nine.
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }
}

// SpriteGroups: the pictures the game will draw soon, in named groups ("the menu", "this level"), so a
// host that rasterises sprites (the window) can make them before their first draw and give them up
// when no group holds them any more. Headless runs only keep the lists. Main thread only.
namespace MixCrew.Engine;

public sealed class SpriteGroups
{
    readonly Dictionary<string, Sprite[]> groups = new(StringComparer.Ordinal);

    /// <summary>Fires after a group was set or removed.</summary>
    public event Action? Changed;

    public IEnumerable<string> Names => groups.Keys;

    /// <summary>The sprites of a group; empty when there is no such group.</summary>
    public IReadOnlyList<Sprite> this[string group] => groups.TryGetValue(group, out var s) ? s : [];

    /// <summary>Sets (or replaces) a group's sprites; a sprite listed twice counts once.</summary>
    public void Set(string group, IEnumerable<Sprite> sprites)
    {
        groups[group] = sprites.Distinct(ReferenceEqualityComparer.Instance).Cast<Sprite>().ToArray();
        Changed?.Invoke();
    }

    public void Remove(string group)
    {
        if (groups.Remove(group)) Changed?.Invoke();
    }

    /// <summary>Every sprite some group holds, each once.</summary>
    public HashSet<Sprite> All()
    {
        var all = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var g in groups.Values) all.UnionWith(g);
        return all;
    }
}

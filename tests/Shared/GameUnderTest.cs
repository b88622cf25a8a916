// GameUnderTest: how every game fixture makes the real game on the headless host: a runtime with the
// given options, the game's scenes registered with a set-up, the boot, and the wait for the main
// menu. A step that throws disposes the host before the exception leaves, so a fixture that fails
// half-made leaves no runtime, data folder or open log behind.
using MixCrew.Game.Scenes;
using MixCrew.Game.Screens;

namespace MixCrew.Game.Tests;

public static class GameUnderTest
{
    /// <summary>Quiet options of a fixed-step run; no data folder means a fresh one removed on dispose.</summary>
    public static RuntimeOptions Options(int width = 540, int height = 1170, int fps = 60, float dpi = 160, int seed = 0, string? dataDir = null)
    {
        var options = new RuntimeOptions { LogToConsole = false, FixedFps = fps, ScreenWidth = width, ScreenHeight = height, ScreenDpi = dpi, Seed = seed };
        if (dataDir != null) options.DataDir = dataDir;
        return options;
    }

    /// <summary>Makes the host (on its own clock, if given) and registers the game's scenes with the
    /// set-up the callback returns (it may script the store or services of the new runtime first).</summary>
    public static HeadlessHost Create(RuntimeOptions options, Func<Runtime, GameSetup> setup, IFrameClock? clock = null)
    {
        var host = new HeadlessHost(options, clock);
        // A test that reads back what the game saved must find it on disk, however loaded the machine.
        host.Runtime.Store.FlushLimit = Timeout.InfiniteTimeSpan;
        return Guarded(host, () => GameScenes.Register(host.Runtime, setup(host.Runtime)));
    }

    /// <summary>Builds the boot scene.</summary>
    public static HeadlessHost Boot(HeadlessHost host) => Guarded(host, () => host.Start(GameScenes.First));

    /// <summary>Boots and steps until the main menu is shown.</summary>
    public static HeadlessHost BootToMenu(HeadlessHost host, double maxSeconds) => Guarded(host, () =>
    {
        host.Start(GameScenes.First);
        WaitForMenu(host, maxSeconds);
    });

    /// <summary>Steps until the main menu is shown (after a boot, or on the way back from a level).</summary>
    public static void WaitForMenu(HeadlessHost host, double maxSeconds) =>
        host.StepUntil(() => MenuShown(host.Runtime), maxSeconds, "main menu shown");

    public static bool MenuShown(Runtime runtime) => runtime.Scenes.activeSceneName == HomeScene.Name && UIManager.ins.IsOpenedUI(UIID.UICMainMenu);

    /// <summary>Runs a step of a fixture's making; when it throws, the host goes with it.</summary>
    public static HeadlessHost Guarded(HeadlessHost host, Action step)
    {
        try
        {
            step();
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }
}

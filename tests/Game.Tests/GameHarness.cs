// GameHarness: the real game on the headless host: the three scenes registered, the boot scene built.
using MixCrew.Engine;
using MixCrew.Game.Scenes;
using MixCrew.Game.Screens;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Tests;

public sealed class GameHarness : IDisposable
{
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    public GameHarness(string? dataDir = null, GameSetup? setup = null, int width = 540, int height = 1170)
    {
        var options = new RuntimeOptions { LogToConsole = false, FixedFps = 60, ScreenWidth = width, ScreenHeight = height };
        if (dataDir != null) options.DataDir = dataDir;
        Host = new HeadlessHost(options);
        GameScenes.Register(Runtime, setup ?? new GameSetup());
    }

    public GameHarness Boot()
    {
        Host.Start(GameScenes.First);
        return this;
    }

    /// <summary>Boots and steps until the main menu is shown.</summary>
    public GameHarness BootToMenu()
    {
        Boot();
        Host.StepUntil(() => Runtime.Scenes.activeSceneName == "Home" && UIManager.ins.IsOpenedUI(UIID.UICMainMenu), 10, "main menu shown");
        return this;
    }

    public string? StoredRecord => Runtime.Store.HasKey(DataManager.PLAYER_DATA) ? Runtime.Store.GetString(DataManager.PLAYER_DATA) : null;

    public void Dispose() => Host.Dispose();
}

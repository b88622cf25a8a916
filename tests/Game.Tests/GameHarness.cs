// GameHarness: the real game on the headless host: the three scenes registered, the boot scene built.
using MixCrew.Engine;
using MixCrew.Game.Scenes;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Tests;

public sealed class GameHarness : IDisposable
{
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    public GameHarness(string? dataDir = null, GameSetup? setup = null, int width = 540, int height = 1170)
    {
        Host = GameUnderTest.Create(GameUnderTest.Options(width, height, dataDir: dataDir), _ => setup ?? new GameSetup());
    }

    public GameHarness Boot()
    {
        GameUnderTest.Boot(Host);
        return this;
    }

    /// <summary>Boots and steps until the main menu is shown.</summary>
    public GameHarness BootToMenu()
    {
        GameUnderTest.BootToMenu(Host, 10);
        return this;
    }

    public string? StoredRecord => Runtime.Store.HasKey(DataManager.PLAYER_DATA) ? Runtime.Store.GetString(DataManager.PLAYER_DATA) : null;

    public void Dispose() => Host.Dispose();
}

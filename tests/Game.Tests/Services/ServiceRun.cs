// ServiceRun: the game booted with chosen analytics, remote-configuration and consent services, and the
// stepping those need: their completions run on worker threads, so each frame waits for the service's
// worker to go idle before the next one.
using MixCrew.Engine;
using MixCrew.Game.Scenes;
using MixCrew.Game.Services;
using MixCrew.Services.Analytics;
using Xunit;

namespace MixCrew.Game.Tests.Services;

public sealed class ServiceRun : IDisposable
{
    static readonly TimeSpan Idle = TimeSpan.FromSeconds(10);

    public ServiceRun(GameServices services, string? dataDir = null, Action<Runtime>? beforeBoot = null, bool boot = true)
    {
        Services = services;
        Game = new GameHarness(dataDir, new GameSetup { Services = services });
        beforeBoot?.Invoke(Game.Runtime);
        if (boot) Game.Boot();
    }

    public GameServices Services { get; }
    public GameHarness Game { get; }
    public HeadlessHost Host => Game.Host;
    public AnalyticsService Analytics => Services.Analytics;
    public FirebaseManager Firebase => FirebaseManager.Ins;

    public IReadOnlyList<AnalyticsEvent> Events => Analytics.Events;

    /// <summary>Steps frames, letting every worker completion finish after each.</summary>
    public void Settle(int frames = 6)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.StepFrames(1);
            Assert.True(Analytics.Worker.WaitIdle(Idle), "the service's worker did not go idle");
        }
    }

    public void WaitIdle() => Assert.True(Analytics.Worker.WaitIdle(Idle), "the service's worker did not go idle");

    public IEnumerable<string> Log(LogLevel? level = null) => Host.LogTexts(level);

    public void Dispose() => Game.Dispose();
}

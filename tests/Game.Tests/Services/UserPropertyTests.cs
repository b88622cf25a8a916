/*
 * Checks which user properties FirebaseManager.OnSetUserProperty writes to analytics, when it
 * writes them and what happens when it fails. Each test boots a ServiceRun, calls the method and
 * steps frames before reading UserPropertyWrites, because the writes can come later than the call.
 */
using MixCrew.Engine;
using MixCrew.Game.Ads;
using MixCrew.Game.Services;
using MixCrew.Services.Analytics;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Game.Tests.Services;

[Collection(RunAlone.WallClock)]
public class UserPropertyTests
{
    const int Day = 86400;

    /// <summary>
    /// With days of 86400 s, a gap of 172799 s gives 1 and 172800 s gives 2. A last open one second
    /// before the install gives 0, where rounding down would give -1.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, 1_000_000 + 2 * Day - 1, "1")]
    [InlineData(1_000_000, 1_000_000 + 2 * Day, "2")]
    [InlineData(1_000_000, 1_000_000 - 1, "0")]
    [InlineData(0, 0, "0")]
    public void Retention_is_whole_days_from_install_to_last_open_truncated_toward_zero(int install, int lastOpen, string retent)
    {
        using var run = new ServiceRun(GameServices.With());
        run.Settle(3);
        AdsManager.Ins.timeInstall = install;
        AdsManager.Ins.timeLastOpen = lastOpen;
        AdsManager.Ins.daysPlayed = 7;
        run.Firebase.OnSetUserProperty();
        run.Settle(2);
        Assert.Equal(new[] { ("retent_type", retent), ("days_played", "7") }, run.Analytics.UserPropertyWrites);
    }

    [Fact]
    public void The_properties_wait_for_the_service_to_be_ready_and_never_come_when_it_is_unavailable()
    {
        using (var slow = new ServiceRun(GameServices.With(new AnalyticsOptions { CheckDelay = TimeSpan.FromMilliseconds(300) })))
        {
            slow.Firebase.OnSetUserProperty(); // asked before the check has answered
            // StepFrames does not wait for the worker, so these frames run while the 300 ms check
            // is pending; Settle would wait it out.
            slow.Host.StepFrames(3);
            Assert.Empty(slow.Analytics.UserPropertyWrites);
            slow.Settle(3);
            Assert.Equal(2, slow.Analytics.UserPropertyWrites.Count);
        }
        using (var off = new ServiceRun(GameServices.With(new AnalyticsOptions { Status = DependencyStatus.UnavailableDisabled })))
        {
            off.Firebase.OnSetUserProperty();
            off.Settle(10);
            off.Host.Advance(2);
            Assert.Empty(off.Analytics.UserPropertyWrites);
        }
    }

    [Fact]
    public void Without_the_ad_facade_the_task_logs_its_error_and_sets_nothing()
    {
        using var run = new ServiceRun(GameServices.With());
        run.Settle(3);
        var ads = AdsManager.Ins;
        // Ins is static, so the finally block puts it back before the run is disposed and other
        // tests use it.
        AdsManager.Ins = null!;
        try
        {
            run.Firebase.OnSetUserProperty();
            run.Settle(2);
        }
        finally { AdsManager.Ins = ads; }
        Assert.Empty(run.Analytics.UserPropertyWrites);
        Assert.Single(run.Log(LogLevel.Error), t => t.StartsWith("Firebase: (Userproperties) Error: ", StringComparison.Ordinal));
    }
}

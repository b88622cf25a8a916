// The ad break of the loop engine through the countdown screen: after the third loop when an
// interstitial is ready, silence while it counts and the ad shows, play on when the ad closes, the
// next break three loops later; a break that waits for readiness; the countdown's own promises.
using MixCrew.Engine;
using MixCrew.Game.Screens;
using MixCrew.Game.Stage;
using MixCrew.Game.Tests.Stage;
using MixCrew.Services.Ads;
using Xunit;

namespace MixCrew.Game.Tests.Ads;

public class AdBreakTests
{
    const double Loop = 8;

    static List<double> Times(OnsetSink ears, int item) =>
        ears.Of(item).Select(fr => (double)(fr - AudioMixer.LatencySamples) / 48000).ToList();

    static CanvasSmoothAds Countdown => UIManager.ins.GetUI<CanvasSmoothAds>(UIID.UICSmoothAds)!;
    static bool CountdownOpen => UIManager.ins.IsOpenedUI(UIID.UICSmoothAds);

    [Fact]
    public void After_the_third_loop_with_an_interstitial_ready_the_loop_holds_through_the_countdown_and_the_ad()
    {
        using var f = new AdsFixture(script: (m, _) => m.Interstitials.NextLoads.Enqueue(LoadAnswer.Filled)).BootToMenu();
        f.Play();
        var ears = f.Listen();
        f.DragItemTo(0, 3);
        var firstLoop = f.Host.Time + 1;

        f.Host.StepUntil(() => CountdownOpen, 40, "countdown open");
        var opened = f.Host.Time;
        Assert.InRange(opened - firstLoop, 3 * Loop, 3 * Loop + 1.5 / 60);
        Assert.Equal("show ads after 2s", Countdown.txt_countSeconds.text);
        Assert.Equal(0, IngameManager.ins.countLoopDone);
        f.Host.Advance(1);
        Assert.Equal("show ads after 1s", Countdown.txt_countSeconds.text);
        f.Host.StepUntil(() => f.Mediation.Interstitials.ShowRequests == 1, 1.1, "interstitial asked");
        Assert.InRange(f.Host.Time - opened, 2 - 1e-6, 2 + 1.5 / 60);
        Assert.Equal("show_ingame", f.Max.interPlace);
        Assert.Equal("show ads after 1s", Countdown.txt_countSeconds.text); // never 0

        f.Host.Advance(5); // the ad stays on screen a while
        Assert.True(CountdownOpen);
        // Three loops sounded; nothing since the break began.
        Assert.Equal(new[] { 0.0, 1, 2 }.Select(k => Math.Round(firstLoop + k * Loop, 3)), Times(ears, 0).Select(t => Math.Round(t, 3)));
        f.Mediation.Interstitials.Close();
        f.Deliver();
        var closed = f.Host.Time;
        Assert.False(CountdownOpen);
        Assert.Null(Countdown.callBack);

        // Play goes on at the next frame with a fresh first half, and the next break is three loops on.
        f.Mediation.Interstitials.Fill();
        f.Host.StepUntil(() => CountdownOpen, 40, "second countdown");
        var resumed = Times(ears, 0)[3];
        Assert.InRange(resumed - closed, 0, 2.5 / 60);
        Assert.InRange(f.Host.Time - resumed, 3 * Loop - 1.0 / 60, 3 * Loop + 1.5 / 60);
        Assert.Equal(6, Times(ears, 0).Count);
    }

    [Fact]
    public void Without_an_interstitial_ready_play_goes_straight_on_and_the_break_comes_at_the_first_loop_end_that_has_one()
    {
        using var f = new AdsFixture().BootToMenu();
        f.Play();
        var ears = f.Listen();
        f.DragItemTo(0, 3);
        var firstLoop = f.Host.Time + 1;
        f.Host.Advance(1 + 3 * Loop + 0.5);
        Assert.False(CountdownOpen);
        Assert.Equal(3, IngameManager.ins.countLoopDone);
        Assert.Equal(4, Times(ears, 0).Count);

        f.Mediation.Interstitials.Fill();
        f.Host.StepUntil(() => CountdownOpen, 10, "countdown open");
        Assert.InRange(f.Host.Time - firstLoop, 4 * Loop, 4 * Loop + 1.5 / 60);
        Assert.Equal(0, IngameManager.ins.countLoopDone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_countdown_runs_its_callers_action_once_just_before_it_closes(bool adReady)
    {
        using var f = new AdsFixture(script: (m, _) => { if (adReady) m.Interstitials.NextLoads.Enqueue(LoadAnswer.Filled); }).BootToMenu();
        f.Remote.inter_capping = 0;
        var runs = 0;
        var openWhenRun = false;
        Countdown.OpenWithCallBack(() => { runs++; openWhenRun = CountdownOpen; });
        Assert.True(CountdownOpen);
        Assert.DoesNotContain(Countdown, UIManager.ins.backCanvas);
        f.Host.Advance(2.05);
        if (adReady)
        {
            Assert.Equal(0, runs);
            f.Mediation.Interstitials.Close();
            f.Deliver();
        }
        Assert.Equal(1, runs);
        Assert.True(openWhenRun);
        Assert.False(CountdownOpen);
        f.Host.Advance(3);
        Assert.Equal(1, runs);
    }
}

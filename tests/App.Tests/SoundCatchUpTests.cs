// A sound device that did not pull for a while brings its mixer up to the game in one callback:
// nothing within the allowance, the whole stretch it missed beyond it (at most the bound a callback
// may render), and every frame of that stretch reaches the mixer's sinks.
using MixCrew.Desktop;
using MixCrew.Engine;

namespace MixCrew.App.Tests;

public class SoundCatchUpTests
{
    const int Start = 48_000;

    [Theory]
    [InlineData(0, 0)]                                                   // level with the game
    [InlineData(SoundDevice.CatchUpAfterFrames, 0)]                      // a late buffer, not a stall
    [InlineData(SoundDevice.CatchUpAfterFrames + 1, SoundDevice.CatchUpAfterFrames + 1)]
    [InlineData(120_000, 120_000)]                                       // a 2.5 s stall
    [InlineData(10 * 48_000, SoundDevice.MostCaughtUpFrames)]            // the rest in later callbacks
    public void A_mixer_behind_the_game_renders_what_it_missed_for_its_sinks(int behind, int caughtUp)
    {
        using var m = new AudioMixer();
        var sink = new AudioCapture();
        m.AddSink(sink);
        m.AdvanceClock(Start / (double)AudioMixer.SampleRate);
        m.UseDeviceClock();
        var game = Start + SoundDevice.LeadFrames + behind;

        Assert.Equal(caughtUp, SoundDevice.CatchUp(m, game));
        Assert.Equal(Start + caughtUp, m.SamplesRendered);
        m.AdvanceClock(game / (double)AudioMixer.SampleRate); // hands what the device rendered to the sinks
        Assert.Equal(Start + caughtUp, sink.EndFrame);
        Assert.Equal(0, m.LostSinkFrames);
    }
}

// Pacing fixed-step frames in a window by the sound device, or by the wall clock without one.

namespace MixCrew.Engine.Tests.Core;

public class FramePacerTests
{
    [Theory]
    [InlineData(1.0, 0.9, 0.1 - FramePacer.Lead)]   // game ahead of the device: wait for it
    [InlineData(1.0, 1.0 - FramePacer.Lead, 0.0)]   // exactly due
    [InlineData(1.0, 1.5, -0.5 - FramePacer.Lead)]  // device ahead: run at once (and again next frame)
    public void With_a_playing_device_a_frame_runs_once_the_device_is_within_the_lead(double next, double play, double wait)
    {
        Assert.Equal(wait, new FramePacer().Wait(next, 123.0, play), 9);
    }

    [Fact]
    public void A_device_that_starts_playing_takes_over_from_the_wall_clock()
    {
        var p = new FramePacer();
        Assert.True(p.Wait(1 / 60.0, 1.5, null) <= 0); // not playing yet: the wall clock, from now
        Assert.Equal(1 / 60.0, p.Wait(2 / 60.0, 1.5, null), 9);
        // It plays from the game's present: the next frame keeps Lead ahead of it.
        Assert.Equal(2 / 60.0 - FramePacer.Lead - 1 / 60.0, p.Wait(2 / 60.0, 1.5, 1 / 60.0), 9);
    }

    [Fact]
    public void A_device_that_stops_pulling_does_not_hold_the_frames()
    {
        var p = new FramePacer();
        Assert.Equal(0.0, p.Wait(1.0 + FramePacer.Lead, 10.0, 1.0), 9);
        // The device's position stands at 1.0 s for 2.5 s of wall time: the frames go on at real time.
        Assert.Equal(0.0, p.Wait(2.0 + FramePacer.Lead, 11.0, 1.0), 9);
        Assert.Equal(0.0, p.Wait(3.5 + FramePacer.Lead, 12.5, 1.0), 9);
        Assert.Equal(0.1, p.Wait(3.6 + FramePacer.Lead, 12.5, 1.0), 9);
        // It pulls again, its mixer brought up to the game: the device leads again.
        Assert.Equal(0.1, p.Wait(3.6 + FramePacer.Lead, 12.5, 3.5), 9);
        Assert.Equal(0.05, p.Wait(3.6 + FramePacer.Lead, 12.55, 3.55), 9);
    }

    [Fact]
    public void Without_a_device_frames_keep_to_the_wall_clock_without_drift()
    {
        var p = new FramePacer();
        Assert.True(p.Wait(1 / 60.0, 0.0, null) <= 0);               // the schedule starts at the first frame
        Assert.Equal(1 / 60.0 - 0.005, p.Wait(2 / 60.0, 0.005, null), 9);
        // A frame that came 10 ms late does not push the later ones back.
        Assert.Equal(-0.010, p.Wait(3 / 60.0, 2 / 60.0 + 0.010, null), 9);
        Assert.Equal(3 / 60.0 - (2 / 60.0 + 0.012), p.Wait(4 / 60.0, 2 / 60.0 + 0.012, null), 9);
    }

    [Fact]
    public void After_a_long_stall_the_wall_schedule_moves_on_instead_of_racing()
    {
        var p = new FramePacer();
        p.Wait(1 / 60.0, 0.0, null);
        Assert.Equal(0, p.Wait(2 / 60.0, 1.0, null), 9);             // 1 s stall: run now, and
        Assert.Equal(1 / 60.0, p.Wait(3 / 60.0, 1.0, null), 9);      // the next frame is one frame later
    }
}

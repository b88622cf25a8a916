// The device's play position comes from the buffers it actually took: the start of the last one plus
// the time since, never past its end, whatever size the device chose for it.
using MixCrew.Desktop;

namespace MixCrew.App.Tests;

public class PlayPositionTests
{
    [Theory]
    // rendered frames, size of the last buffer, seconds since it was taken, expected position in frames
    [InlineData(48000, 899, 0.0, 48000 - 899)]      // just taken: its start
    [InlineData(48000, 899, 0.01, 48000 - 899 + 480)]
    [InlineData(48000, 899, 0.5, 48000)]            // a late look: never past what was rendered
    [InlineData(48000, 1024, 0.0, 48000 - 1024)]
    [InlineData(500, 899, 0.0, 0)]                   // a first buffer larger than what came before
    [InlineData(0, 0, 1.0, 0)]                       // nothing taken yet
    public void The_position_follows_the_size_of_the_last_buffer(long rendered, long size, double since, long expectedFrames)
    {
        var position = SoundDevice.PlayPosition(rendered, size, since);
        Assert.Equal(expectedFrames / 48000.0, position, 9);
    }
}

// StageRecording keeps exactly the frames [From, Until) by their absolute numbers, whether the ends are
// set before those frames arrive (a headless run) or after (the sound device ran ahead of the game).
using MixCrew.Game.Mixes;
using Xunit;

namespace MixCrew.Game.Tests.Mixes;

public class StageRecordingTests
{
    /// <summary>Frame f carries the value f on the left and -f on the right.</summary>
    static float[] Frames(long first, int count)
    {
        var d = new float[count * 2];
        for (var i = 0; i < count; i++) { d[2 * i] = first + i; d[2 * i + 1] = -(first + i); }
        return d;
    }

    [Theory]
    // from, until, frames already handed over when From is set, and when Until is set
    [InlineData(5000, 9000, 0, 0)]          // both ends known ahead (headless)
    [InlineData(5000, 9000, 7000, 7000)]    // the device ran 2000 frames past the start
    [InlineData(5000, 9000, 7000, 12000)]   // ... and past the end
    [InlineData(5000, 9000, 5000, 9000)]    // each end met exactly
    public void Keeps_exactly_the_frames_between_its_ends_whenever_they_are_set(long from, long until, long fromSetAt, long untilSetAt)
    {
        var rec = new StageRecording(100_000);
        rec.Open(1000);
        var next = 1000L;
        void FeedTo(long frame)
        {
            while (next < frame)
            {
                var n = (int)Math.Min(700, frame - next); // blocks that do not line up with either end
                rec.Write(Frames(next, n));
                next += n;
            }
        }
        FeedTo(fromSetAt);
        rec.From = from;
        FeedTo(untilSetAt);
        rec.Until = until;
        FeedTo(until + 1500);

        Assert.True(rec.Complete);
        Assert.Equal((int)(until - from), rec.Frames);
        var s = rec.Samples;
        for (var i = 0; i < rec.Frames; i++)
        {
            Assert.Equal(from + i, s[2 * i]);
            Assert.Equal(-(from + i), s[2 * i + 1]);
        }
    }
}

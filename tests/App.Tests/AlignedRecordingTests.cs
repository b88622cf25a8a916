// The recording holds back what the device rendered ahead of the game and ends at the game's time.

namespace MixCrew.App.Tests;

public class AlignedRecordingTests
{
    sealed class Capture : IAudioSink
    {
        public long first = -1;
        public readonly List<float> samples = new();
        public bool closed;
        public void Open(long firstFrame) => first = firstFrame;
        public void Write(ReadOnlySpan<float> s) { foreach (var x in s) samples.Add(x); }
        public void Dispose() => closed = true;
    }

    /// <summary>Stereo frames numbered from 'from': left = the frame number, right = its negative.</summary>
    static float[] Frames(long from, int count)
    {
        var f = new float[count * 2];
        for (var i = 0; i < count; i++) { f[2 * i] = from + i; f[2 * i + 1] = -(from + i); }
        return f;
    }

    // Each step: the game time (in frames) when a block arrives, and the block's length; then the
    // game time at the end. The file must hold frames 0 .. end, in order, and nothing past it.
    [Theory]
    [InlineData(new[] { 100, 200, 300 }, new[] { 100, 100, 100 }, 300)]   // in step (headless)
    [InlineData(new[] { 50, 60, 300 }, new[] { 100, 100, 100 }, 300)]     // device ahead, game catches up
    [InlineData(new[] { 50, 60, 70 }, new[] { 100, 100, 100 }, 120)]      // device ahead at the end: cut at 120
    [InlineData(new[] { 0, 0 }, new[] { 64, 64 }, 0)]                     // run ended at once: empty
    [InlineData(new[] { 10, 500 }, new[] { 100, 100 }, 500)]              // the game ran past what was rendered
    public void The_file_holds_exactly_the_frames_of_the_game_time(int[] gameFrames, int[] blocks, int endFrame)
    {
        var cap = new Capture();
        var now = 0.0;
        var rec = new AlignedRecording(cap, () => now);
        rec.Open(0);
        long at = 0;
        for (var i = 0; i < blocks.Length; i++)
        {
            now = gameFrames[i] / (double)AudioMixer.SampleRate;
            rec.Write(Frames(at, blocks[i]));
            at += blocks[i];
            // Never more than the game has reached.
            Assert.True(cap.samples.Count / 2 <= Math.Max(gameFrames[i], 0));
        }
        now = endFrame / (double)AudioMixer.SampleRate;
        rec.Dispose();
        var expected = Math.Min(endFrame, blocks.Sum());
        Assert.Equal(Frames(0, expected), cap.samples);
        Assert.True(cap.closed);
    }

    [Fact]
    public void A_recording_opened_late_counts_from_its_first_frame()
    {
        var cap = new Capture();
        var now = 1000 / (double)AudioMixer.SampleRate;
        var rec = new AlignedRecording(cap, () => now);
        rec.Open(900);
        rec.Write(Frames(900, 200));
        Assert.Equal(900, cap.first);
        Assert.Equal(Frames(900, 100), cap.samples);
        Assert.Equal(100, rec.HeldFrames);
    }
}

// The room works a block at a time, line by line: its answer must not depend on how the signal is
// cut into blocks, sample for sample, from one sample at a time (as a sample-by-sample room runs) to
// blocks longer than its own chunk, for its shortest and longest lines and pre-delays.

namespace MixCrew.Engine.Tests.Audio;

public class RoomReverbTests
{
    public static TheoryData<string, RoomSettings> Rooms => new()
    {
        { "smallest: all-passes shorter than a block, a one-sample pre-delay", new RoomSettings(0f, 0.3f, 0.9f, 0f, 0.6f, 0.3f) },
        { "largest: long lines, the longest pre-delay", new RoomSettings(0.25f, 4f, 0.2f, 1f, 0.5f) },
        { "the park", new RoomSettings(PreDelay: 0.008f, Decay: 0.6f, Damping: 0.5f, Size: 0.3f, Level: 0.4f) },
    };

    static float[] Answer(RoomSettings settings, float[] send, int block)
    {
        var room = new RoomReverb();
        room.Set(settings);
        var (l, r) = (new float[send.Length], new float[send.Length]);
        for (var at = 0; at < send.Length; at += block)
        {
            var n = Math.Min(block, send.Length - at);
            room.Process(send.AsSpan(at, n), l.AsSpan(at, n), r.AsSpan(at, n));
        }
        return l.Zip(r, (a, b) => new[] { a, b }).SelectMany(x => x).ToArray();
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void The_answer_is_the_same_however_the_signal_is_cut_into_blocks(string name, RoomSettings settings)
    {
        _ = name;
        var random = new System.Random(3);
        // Bursts of noise with silence between: tails that ring on, lines that wrap many times.
        var send = Enumerable.Range(0, 30000).Select(i => i % 9000 < 2500 ? (float)(random.NextDouble() - 0.5) : 0f).ToArray();
        var one = Answer(settings, send, 1);
        Assert.True(one.Skip(AudioMixer.SampleRate / 10).Any(x => MathF.Abs(x) > 1e-3f), "the room answers");
        foreach (var block in new[] { 7, 255, AudioMixer.BlockFrames, 1000 })
            Assert.True(one.AsSpan().SequenceEqual(Answer(settings, send, block)), $"blocks of {block} give the room's samples, bit for bit");
    }
}

// A play made on frames of uneven length, as a window's real frames come, recorded with the record
// button and rendered offline: the render lands every move on its frame's own time, so mix.wav holds
// the recording's samples exactly, though no fixed step could have put the moves there. That holds
// for moves on the very frame a loop begins too, where the move comes before the loop's start.
using MixCrew.Game.Tests.Stage;

namespace MixCrew.Game.Tests.Mixes;

public sealed class UnevenFramesRenderTests : IDisposable
{
    const float Loop = 2f;
    readonly string dir = Path.Combine(Path.GetTempPath(), $"mixcrew-uneven-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>Frames of 4 to 37 ms, seeded, and no fixed step: a window's real frames. The lengths
    /// are drawn ahead of need, so a play can tell which frame will reach a time.</summary>
    sealed class UnevenClock(int seed) : IFrameClock
    {
        readonly System.Random random = new(seed);
        readonly List<double> ahead = new();

        double Delta(int k)
        {
            while (ahead.Count <= k) ahead.Add(0.004 + random.NextDouble() * 0.033);
            return ahead[k];
        }

        public double Wait(Runtime rt) => 0;

        public FrameTime Next(Runtime rt)
        {
            var dt = Delta(0);
            ahead.RemoveAt(0);
            return new FrameTime(rt.TimeAsDouble + dt, dt, false);
        }

        /// <summary>The time the n-th frame from now will have.</summary>
        public double TimeAhead(double now, int n)
        {
            for (var k = 0; k < n; k++) now += Delta(k);
            return now;
        }
    }

    /// <summary>Levels whose sounds hold a tone for a whole loop: a mute or solo anywhere changes what is heard.</summary>
    static List<Level> Levels() => new[] { "L0", "L1", "L2" }.Select(name =>
    {
        var sounds = new List<TemplateSound>();
        for (var n = 0; n < GamePlayScene.ItemCount; n++)
        {
            var data = new float[(int)(Loop * AudioMixer.SampleRate)];
            for (var i = 0; i < data.Length; i++) data[i] = StageFixture.Amplitude(n) * MathF.Sin(i * 0.01f * (n + 3));
            sounds.Add(new TemplateSound(new AudioClip($"{name}_tone{n}", data), 8f, 0f,
                new AnimatorController($"dance{n}", MixCrew.Engine.DanceKind.Bob, 0.2f, 0.5f), new Sprite($"{name}_look{n}", 140, 320)));
        }
        return LevelTemplates.Make(name, Loop, sounds);
    }).ToList();

    /// <summary>Frames from its start to its click: a tap's (press, release) and a drag's (DragItemTo).</summary>
    const int TapFrames = 2, DragFrames = 1 + 10 + 20 + 1;

    /// <summary>While recording: a drop on the frame before a loop begins, one on the very frame it begins
    /// (the move comes first there, so its sound starts with that loop), a remove on the frame after one
    /// begins and one on the very frame. Checks each move came on the frame it was aimed at.</summary>
    static void AroundLoopStarts(StageFixture f, UnevenClock clock)
    {
        var starts = new List<(double time, long frame)>();
        void Started() => starts.Add((Time.logicalTime, f.Host.Frame));
        var moved = new List<long>();
        void Moved(StageMove _) => moved.Add(f.Host.Frame);
        f.Stage.LoopStarted += Started;
        f.Stage.Moved += Moved;
        f.Host.StepUntil(() => starts.Count == 1, 2 * Loop, "a loop start");
        var last = starts[0].time;
        var aims = new List<int>();
        void Around(int offset, int frames, Action gesture)
        {
            // The loop's waits count from the last start's exact time; the k-th frame ahead is the first to reach it.
            var next = last + Loop;
            var k = frames - offset;
            while (clock.TimeAhead(f.Host.Time, k) + 1e-9 < next) f.Host.StepFrames(1);
            Assert.True(clock.TimeAhead(f.Host.Time, k - 1) + 1e-9 < next, "the gesture starts early enough to click on its frame");
            gesture();
            aims.Add(offset);
            last = next;
        }
        Around(-1, DragFrames, () => f.DragItemTo(6, 5));
        Around(0, DragFrames, () => f.DragItemTo(1, 1));
        Around(1, TapFrames, () => f.TapBar(2, "Remove"));
        Around(0, TapFrames, () => f.TapBar(5, "Remove"));
        f.Host.Advance(Loop * 0.5);
        f.Stage.LoopStarted -= Started;
        f.Stage.Moved -= Moved;
        Assert.Equal(aims, moved.Select((frame, i) => (int)(frame - starts[i + 1].frame)));
    }

    /// <summary>The play, then its moves, the characters that sound (the stems) and the loops recorded.</summary>
    public static TheoryData<string, int, int, int> Plays => new()
    {
        { "mutes and solos", 7, 3, 3 },
        { "moves around loop starts", 6, 4, 6 },
    };

    [Theory, MemberData(nameof(Plays))]
    public void A_play_made_on_uneven_frames_renders_to_its_recording_sample_for_sample(string play, int moves, int stems, int loops)
    {
        string wav;
        var clock = new UnevenClock(7);
        using (var f = new StageFixture(fps: 0, levels: Levels, dataDir: Path.Combine(dir, "play"), clock: clock))
            (wav, _) = PerformanceReplayTests.RecordWithTheButton(f, play == "mutes and solos" ? null : () => AroundLoopStarts(f, clock));
        var performance = Performance.Read(Performance.PathBeside(wav));
        Assert.Equal(0, performance.Header.Fps);
        Assert.True(performance.Timed, "each move keeps its frame's time");
        Assert.Equal(moves, performance.Moves.Count);
        // Off any millisecond grid: a render stepping 1 ms frames would put the moves elsewhere.
        Assert.All(performance.Moves, m => Assert.True(Math.Abs(m.Time * 1000 - Math.Round(m.Time * 1000)) > 1e-6, $"a move at {m.Time} s"));

        var outDir = Path.Combine(dir, "render");
        using (var host = GameUnderTest.Create(GameUnderTest.Options(fps: 0), _ => new GameSetup { LevelFactory = Levels }, new LandingStepClock(1000)))
        {
            host.Start(GameScenes.First);
            var result = new PerformanceRender(host, performance).Run(outDir);
            Assert.Equal(stems, result.Stems.Count);
        }
        var recorded = File.ReadAllBytes(wav).AsSpan((int)RecordingFile.ReadHeader(wav).DataOffset);
        var mixPath = Path.Combine(outDir, PerformanceRender.MixFile);
        var mix = File.ReadAllBytes(mixPath).AsSpan((int)RecordingFile.ReadHeader(mixPath).DataOffset);
        Assert.Equal(loops * Loop * AudioMixer.SampleRate * 4, mix.Length); // whole loops
        Assert.True(recorded.SequenceEqual(mix), $"mix.wav holds the recording's samples (first differing byte: {recorded.CommonPrefixLength(mix)})");
    }
}

// A play made on frames of uneven length, as a window's real frames come, recorded with the record
// button and rendered offline: the render lands every move on its frame's own time, so mix.wav holds
// the recording's samples exactly, though no fixed step could have put the moves there.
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

    /// <summary>Frames of 4 to 37 ms, seeded, and no fixed step: a window's real frames.</summary>
    sealed class UnevenClock(int seed) : IFrameClock
    {
        readonly System.Random random = new(seed);
        public double Wait(Runtime rt) => 0;
        public FrameTime Next(Runtime rt)
        {
            var dt = 0.004 + random.NextDouble() * 0.033;
            return new FrameTime(rt.TimeAsDouble + dt, dt, false);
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

    /// <summary>Two characters, then the record button: a mute, a third character, an unmute and a
    /// solo on and off within the recording, each on whatever frame the uneven clock gives.</summary>
    string RecordOnUnevenFrames()
    {
        using var f = new StageFixture(fps: 0, levels: Levels, dataDir: Path.Combine(dir, "play"), clock: new UnevenClock(7));
        var mixes = MixManager.ins;
        mixes.recorder.clock = () => new DateTime(2026, 12, 24, 15, 2, 0);
        f.Play();
        f.DragItemTo(0, 0);
        f.DragItemTo(3, 2);
        f.Host.TapObject("Btn_Record");
        var recorder = mixes.recorder;
        f.Host.StepUntil(() => recorder.state == MixRecorder.State.Recording, 2 * Loop + 2, "recording");
        f.Host.Advance(0.4);
        f.TapBar(2, "Mute");
        f.DragItemTo(6, 5);
        f.Host.Advance(Loop);
        f.TapBar(2, "Mute");
        f.TapBar(5, "Solo");
        f.Host.Advance(Loop * 0.5);
        f.TapBar(5, "Solo");
        f.Host.Advance(Loop * 0.3);
        f.Host.TapObject("Btn_Record");
        f.Host.StepUntil(() => recorder.state == MixRecorder.State.Idle, 4 * Loop, "stopped");
        WriterWait.StepUntil(f.Host, () => !recorder.Finishing && !recorder.writer.Busy, "written");
        return Assert.Single(mixes.shelf.Recordings()).Path;
    }

    [Fact]
    public void A_play_made_on_uneven_frames_renders_to_its_recording_sample_for_sample()
    {
        var wav = RecordOnUnevenFrames();
        var performance = Performance.Read(Performance.PathBeside(wav));
        Assert.Equal(0, performance.Header.Fps);
        Assert.True(performance.Timed, "each move keeps its frame's time");
        Assert.Equal(7, performance.Moves.Count);
        // Off any millisecond grid: a render stepping 1 ms frames would put the moves elsewhere.
        Assert.All(performance.Moves, m => Assert.True(Math.Abs(m.Time * 1000 - Math.Round(m.Time * 1000)) > 1e-6, $"a move at {m.Time} s"));

        var outDir = Path.Combine(dir, "render");
        using (var host = GameUnderTest.Create(GameUnderTest.Options(fps: 0), _ => new GameSetup { LevelFactory = Levels }, new LandingStepClock(1000)))
        {
            host.Start(GameScenes.First);
            var result = new PerformanceRender(host, performance).Run(outDir);
            Assert.Equal(3, result.Stems.Count);
        }
        var recorded = File.ReadAllBytes(wav).AsSpan((int)RecordingFile.ReadHeader(wav).DataOffset);
        var mixPath = Path.Combine(outDir, PerformanceRender.MixFile);
        var mix = File.ReadAllBytes(mixPath).AsSpan((int)RecordingFile.ReadHeader(mixPath).DataOffset);
        Assert.Equal(3 * Loop * AudioMixer.SampleRate * 4, mix.Length); // three whole loops
        Assert.True(recorded.SequenceEqual(mix), $"mix.wav holds the recording's samples (first differing byte: {recorded.CommonPrefixLength(mix)})");
    }
}

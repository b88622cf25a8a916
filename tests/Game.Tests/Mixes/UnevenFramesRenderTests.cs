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

    [Fact]
    public void A_play_made_on_uneven_frames_renders_to_its_recording_sample_for_sample()
    {
        string wav;
        using (var f = new StageFixture(fps: 0, levels: Levels, dataDir: Path.Combine(dir, "play"), clock: new UnevenClock(7)))
            (wav, _) = PerformanceReplayTests.RecordWithTheButton(f);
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

// A play on a real stage (headless) kept as a performance and played again on a fresh stage gives the
// stage's output sample for sample, and the replay's own performance is the original's; the record
// button keeps the performance of its recording beside the WAV, and rename and delete keep the two together.
using MixCrew.Game.Tests.Stage;

namespace MixCrew.Game.Tests.Mixes;

/// <summary>
/// Drives a headless stage through presses and drags in the game's logical time, then compares what
/// was kept with what was heard. Most cases start from RecordWithTheButton, which leaves the game
/// at the menu with one recording and its performance on the shelf. The tests reach the running
/// game through MixManager.ins, so the fixture has to be built before anything else is touched.
/// </summary>
public sealed class PerformanceReplayTests : IDisposable
{
    const float Loop = 2f;
    readonly string dir = Path.Combine(Path.GetTempPath(), $"mixcrew-perf-{Guid.NewGuid():N}");
    readonly StageFixture f;

    public PerformanceReplayTests()
    {
        f = new StageFixture(levels: () => new List<Level> { StageFixture.TestLevel("L0", Loop), StageFixture.TestLevel("L1", Loop), StageFixture.TestLevel("L2", Loop) }, dataDir: dir);
        // A fixed clock makes the recording's name predictable, which the tests compare in full.
        MixManager.ins.recorder.clock = () => new DateTime(2026, 12, 24, 15, 2, 0);
    }

    public void Dispose()
    {
        // The fixture goes first, since its data folder is the one deleted next. A folder that was
        // never made is no failure.
        f.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>Keeps every frame of the stage's bus by absolute frame number.</summary>
    sealed class StageFrames : IAudioSink
    {
        public readonly List<float> Samples = new();
        /// <summary>
        /// Absolute number of the first frame kept; it ties index 0 of Samples to the mixer's own
        /// count.
        /// </summary>
        public long First;
        public void Open(long firstFrame) => First = firstFrame;
        public void Write(ReadOnlySpan<float> interleavedStereo) { foreach (var s in interleavedStereo) Samples.Add(s); }
        public void Dispose() { }
        /// <summary>
        /// Samples are interleaved, two per frame: with First at 1000, frame 1003 on channel 1 is
        /// index 3 * 2 + 1 = 7. The frame must lie within what was written.
        /// </summary>
        public float At(long frame, int ch) => Samples[(int)((frame - First) * 2 + ch)];
    }

    /// <summary>Steps until the stage's loop has started n more times; returns the logical time of the last start.</summary>
    double AfterLoopStarts(int n) => AfterLoopStarts(f, n);

    /// <summary>
    /// Counts starts from the moment of the call, so a loop already running does not count. n must
    /// be at least 1, as the last start is returned. The time limit leaves 2 s to spare: 6 s for n
    /// = 2. The handler is taken off again so that later starts are not collected.
    /// </summary>
    static double AfterLoopStarts(StageFixture f, int n)
    {
        var starts = new List<double>();
        void Started() => starts.Add(Time.logicalTime);
        f.Stage.LoopStarted += Started;
        f.Host.StepUntil(() => starts.Count >= n, n * Loop + 2, $"{n} loop starts");
        f.Stage.LoopStarted -= Started;
        return starts[^1];
    }

    [Fact]
    public void A_replayed_performance_gives_the_stage_output_of_the_play_sample_for_sample()
    {
        var played = new StageFrames();
        // The sink is added before play begins, so the kept frames reach back past the first loop
        // start, where the comparison begins.
        f.Runtime.Mixer.AddStageSink(played);
        f.Play();
        f.DragItemTo(0, 0);
        f.DragItemTo(3, 2);
        // This start is the common point of the two runs; the two drops above were made before it.
        var firstLoop = AfterLoopStarts(1);
        f.Host.Advance(0.3);
        f.TapBar(2, "Mute");
        f.Host.Advance(Loop * 0.7);
        f.TapBar(0, "Solo");
        f.Host.Advance(Loop * 0.4);
        f.TapBar(0, "Solo");
        f.DragItemTo(5, 4);
        f.Host.Advance(Loop);
        f.TapBar(0, "Remove");
        AfterLoopStarts(1);
        f.Host.Advance(0.5);
        f.Host.TapObject("Btn_Reset");
        f.Host.Advance(0.7);
        f.DragItemTo(1, 1); // the loop starts again
        AfterLoopStarts(2);
        f.Host.Advance(0.25);
        var end = Time.logicalTime;
        var original = MixManager.ins.performance.Snapshot(end);
        f.Runtime.Mixer.RemoveStageSink(played);

        var kinds = original.Moves.Select(m => m.Move.Kind).ToArray();
        Assert.Equal(new[] { StageMoveKind.Drop, StageMoveKind.Drop, StageMoveKind.Mute, StageMoveKind.Solo, StageMoveKind.Solo,
            StageMoveKind.Drop, StageMoveKind.Remove, StageMoveKind.Reset, StageMoveKind.Drop }, kinds);
        // The drag names the item and then the slot, while the move holds the slot first:
        // DragItemTo(5, 4) becomes a drop of (4, 5).
        Assert.Equal(new StageMove(StageMoveKind.Drop, 4, 5), original.Moves[5].Move);
        Assert.All(original.Moves.Skip(2).Take(5), m => Assert.InRange(m.Loop, 0, 3)); // placed in loops, not before them

        f.Host.TapObject("Btn_BackToMenu");
        GameUnderTest.WaitForMenu(f.Host, 10);
        var replayed = new StageFrames();
        f.Runtime.Mixer.AddStageSink(replayed);
        var ended = false;
        MixManager.ins.PerformanceEnded += () => ended = true;
        var starts = new List<double>();
        // The replay is fed from the written text, so a value lost in writing or reading would
        // show up in the sound as well. Null means it was accepted; a refusal comes back as a
        // message.
        Assert.Null(MixManager.ins.Replay(Performance.Parse(original.ToText(), "play.performance.jsonl")));
        f.Host.StepUntil(() => IngameManager.ins.Exists() && IngameManager.ins.curLevel.Exists(), 5, "the stage");
        // The handler can be added once the new stage exists, and must be there before its first
        // loop starts, because starts[0] is what lines the replay up with the play.
        IngameManager.ins.LoopStarted += () => starts.Add(Time.logicalTime);
        f.Host.StepUntil(() => ended, 10 * Loop, "the performance played to its end");
        var again = MixManager.ins.performance.Snapshot(Time.logicalTime);
        f.Host.StepFrames(30); // let the last sounds of the span reach the sink
        f.Runtime.Mixer.RemoveStageSink(replayed);

        Assert.Equal(0, MixManager.ins.player.Skipped);
        Assert.Equal(original.Moves.Select(m => (m.Loop, m.Move)), again.Moves.Select(m => (m.Loop, m.Move)));
        // Positions are compared to 6 decimals, since the replay runs at other logical times and
        // the subtraction may round differently.
        Assert.All(original.Moves.Zip(again.Moves), p => Assert.Equal(p.First.At, p.Second.At, 6));
        // Up to the end of the play as far as it had been rendered (its last frames lie in the output's latency).
        long from = AudioMixer.SampleAt(firstLoop), to = played.First + played.Samples.Count / 2, shift = AudioMixer.SampleAt(starts[0]) - from;
        // Guards against a comparison of next to nothing: the span must be longer than 5 loops, or
        // 10 s.
        Assert.True(to - from > 5 * Loop * AudioMixer.SampleRate, "the span covers the play");
        var differ = 0;
        var heard = 0;
        // shift carries a frame of the play to the same moment of the replay. If the first loops
        // started at frames 100,000 and 700,000, shift is 600,000 and frame 100,005 is compared
        // with 700,005. Samples must be equal exactly, and counting the non-zero ones rules out a
        // match of silence with silence.
        for (var fr = from; fr < to; fr++)
            for (var ch = 0; ch < 2; ch++)
            {
                var a = played.At(fr, ch);
                if (a != 0) heard++;
                if (a != replayed.At(fr + shift, ch)) differ++;
            }
        Assert.Equal(0, differ);
        Assert.True(heard > AudioMixer.SampleRate / 10, "the stage played sound");
    }

    [Fact]
    public void The_record_button_keeps_its_performance_beside_the_recording_and_rename_and_delete_keep_them_together()
    {
        f.Play();
        f.DragItemTo(0, 0);
        var loopsBefore = AfterLoopStarts(2);
        // Muted before the recording starts and unmuted during it. The performance must hold the
        // earlier drop and mute too, or a replay on an empty stage would have nothing to unmute.
        f.TapBar(0, "Mute");
        f.Host.TapObject("Btn_Record");
        f.Host.StepUntil(() => MixManager.ins.recorder.state == MixRecorder.State.Recording, 2 * Loop + 1, "recording");
        var began = MixManager.ins.performance.Loop;
        f.TapBar(0, "Mute");
        // One loop further on, the stop press falls in the second loop of the recording, which is
        // then completed: hence 2 loops, ending in loop began + 1.
        f.Host.Advance(Loop);
        f.Host.TapObject("Btn_Record");
        var recorder = MixManager.ins.recorder;
        f.Host.StepUntil(() => recorder.state == MixRecorder.State.Idle, 4 * Loop, "stopped");
        // The recorder going idle does not mean that the file exists; finishing and writing go on
        // after it, so both are awaited before the shelf is read.
        WriterWait.StepUntil(f.Host, () => !recorder.Finishing && !recorder.writer.Busy, "written");
        f.Host.StepUntil(() => MixManager.ins.txt_message!.text.StartsWith("Saved", StringComparison.Ordinal), 1, "the saved message");

        var shelf = MixManager.ins.shelf;
        var wav = Assert.Single(shelf.Recordings());
        var beside = Performance.PathBeside(wav.Path);
        Assert.Equal(Path.Combine(shelf.RecordingsPath, "Sunny 2026-12-24 15-02.performance.jsonl"), beside);
        var p = Performance.Read(beside);
        Assert.Equal((began, 2, "Sunny", (string?)null, Loop), (p.Header.From, p.Header.Loops, p.Header.Level, p.Header.Pack, p.Header.LoopSeconds));
        Assert.Equal(RecordingFile.ReadHeader(wav.Path).Tag!.Loops, p.Header.Loops);
        Assert.Equal(new[] { new StageMove(StageMoveKind.Drop, 0, 0), new StageMove(StageMoveKind.Mute, 0), new StageMove(StageMoveKind.Mute, 0) },
            p.Moves.Select(m => m.Move));
        Assert.Equal((began + 1, Loop), (p.End.Loop, Math.Round(p.End.At, 6))); // ends where the recording's second loop ends
        Assert.InRange(new FileInfo(beside).Length, 100, 2000);

        Assert.Null(shelf.Rename(wav, "Take two", out var renamed));
        Assert.False(File.Exists(beside));
        Assert.Equal(p.ToText(), File.ReadAllText(Performance.PathBeside(renamed)));
        // Deleting the renamed recording must take its performance along, or the folder would not
        // be empty.
        Assert.Null(shelf.Delete(Assert.Single(shelf.Recordings())));
        Assert.Empty(Directory.GetFileSystemEntries(shelf.RecordingsPath));
    }

    (string wav, string performance) RecordWithTheButton() => RecordWithTheButton(f);

    /// <summary>A recording made with the record button on the fixture's stage (of loops of 2 s), of two
    /// characters and what the play does while it records: by default one more character, one muted for
    /// a while and one soloed. Returns the WAV and the performance beside it.</summary>
    internal static (string wav, string performance) RecordWithTheButton(StageFixture f, Action? whileRecording = null)
    {
        // Expects a fixture whose shelf is still empty, as the single recording found at the end
        // is the one returned. It waits for the writer before leaving the stage, so both files are
        // complete when the caller gets their paths.
        f.Play();
        f.DragItemTo(0, 0);
        f.DragItemTo(3, 2);
        AfterLoopStarts(f, 1);
        f.Host.TapObject("Btn_Record");
        var recorder = MixManager.ins.recorder;
        f.Host.StepUntil(() => recorder.state == MixRecorder.State.Recording, 2 * Loop + 1, "recording");
        (whileRecording ?? (() => MutesAndSolos(f)))();
        f.Host.TapObject("Btn_Record");
        f.Host.StepUntil(() => recorder.state == MixRecorder.State.Idle, 4 * Loop, "stopped");
        WriterWait.StepUntil(f.Host, () => !recorder.Finishing && !recorder.writer.Busy, "written");
        f.Host.TapObject("Btn_BackToMenu");
        GameUnderTest.WaitForMenu(f.Host, 10);
        var wav = Assert.Single(MixManager.ins.shelf.Recordings()).Path;
        return (wav, Performance.PathBeside(wav));
    }

    /// <summary>
    /// The waits add up to 0.4 + 2 + 1 + 0.6 = 4 s, two loops of 2 s, and the stop press that
    /// follows has to land in the third. Other waits can change the number of loops, which the
    /// render test expects to be three.
    /// </summary>
    static void MutesAndSolos(StageFixture f)
    {
        f.Host.Advance(0.4);
        f.TapBar(2, "Mute");
        f.DragItemTo(6, 5);
        f.Host.Advance(Loop);
        f.TapBar(2, "Mute");
        f.TapBar(5, "Solo");
        f.Host.Advance(Loop * 0.5);
        f.TapBar(5, "Solo");
        f.Host.Advance(Loop * 0.3);
    }

    [Fact]
    public void A_rendered_performance_gives_the_recording_as_its_mix_and_stems_that_add_up_to_it()
    {
        var (wav, performance) = RecordWithTheButton();
        var outDir = Path.Combine(dir, "render");
        var render = new PerformanceRender(f.Host, Performance.Read(performance)) { soundName = icon => $"Burst {icon}" };
        var fractions = new List<double>();
        render.progress = fractions.Add;
        var result = render.Run(outDir);

        Assert.Equal(Path.Combine(outDir, "mix.wav"), result.Mix);
        // A stem is named by its slot counted from 1 and its sound: the drags (0, 0), (3, 2) and
        // (6, 5) put icons 0, 3 and 6 in slots 0, 2 and 5, giving 1, 3 and 6 in front.
        Assert.Equal(new[] { "1 Burst 0.wav", "3 Burst 3.wav", "6 Burst 6.wav" }, result.Stems.Select(Path.GetFileName));
        Assert.True(fractions.Count > 10 && fractions.Zip(fractions.Skip(1)).All(p => p.Second >= p.First) && fractions[^1] == 1, "progress rises to 1");
        var recorded = File.ReadAllBytes(wav);
        var mix = File.ReadAllBytes(result.Mix);
        // Compares from the data offset on, so differences in the headers do not matter.
        var recordedPcm = recorded.AsSpan((int)RecordingFile.ReadHeader(wav).DataOffset);
        var mixPcm = mix.AsSpan((int)RecordingFile.ReadHeader(result.Mix).DataOffset);
        // Four bytes per frame, two channels of 16 bits: 3 loops of 2 s at 48,000 frames a second
        // are 1,152,000 bytes.
        Assert.Equal(3 * Loop * AudioMixer.SampleRate * 4, mixPcm.Length); // three whole loops
        Assert.True(recordedPcm.SequenceEqual(mixPcm), "mix.wav holds the recording's samples");

        var stems = result.Stems.Select(p => SoundFiles.ReadWav(File.ReadAllBytes(p)).samples).ToList();
        var (mixSamples, _, _) = SoundFiles.ReadWav(mix);
        Assert.All(stems, s => Assert.Equal(mixSamples.Length, s.Length));
        Assert.All(stems, s => Assert.True(s.Any(x => x != 0), "each stem holds its character's sound"));
        var worst = 0;
        for (var i = 0; i < mixSamples.Length; i++)
        {
            var sum = 0f;
            foreach (var s in stems) sum += s[i];
            // The limiter is applied to the sum of the stems, as limiting them one by one would
            // give another result. i counts samples across both channels, so sample 5 is read at
            // byte 10. The mix may differ by one 16-bit step, which leaves room for rounding.
            worst = Math.Max(worst, Math.Abs(WavRecorder.ToPcm16(AudioMixer.Limit(sum)) - BitConverter.ToInt16(mixPcm.Slice(i * 2, 2))));
        }
        Assert.InRange(worst, 0, 1);
    }

    /// <summary>
    /// Same levels as the fixture's, so that the worker's own game finds the level named in the
    /// performance with the same sounds and loop length.
    /// </summary>
    List<Level> Levels() => new() { StageFixture.TestLevel("L0", Loop), StageFixture.TestLevel("L1", Loop), StageFixture.TestLevel("L2", Loop) };

    [Fact]
    public void Export_stems_renders_on_a_worker_while_the_game_steps_on_and_tells_the_player()
    {
        var (wav, _) = RecordWithTheButton();
        var mixes = MixManager.ins;
        var workerThread = -1;
        // Stands in for the game's exporter: the render gets a host of its own, because the test's
        // host goes on stepping on the main thread meanwhile.
        mixes.exportStems = (p, folder, progress) =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            using var host = GameUnderTest.Create(GameUnderTest.Options(), _ => new GameSetup { LevelFactory = Levels });
            host.Start(GameScenes.First);
            return new PerformanceRender(host, p) { progress = progress }.Run(folder);
        };
        var recording = Assert.Single(mixes.shelf.Recordings());
        Assert.Null(mixes.ExportBeside(recording));
        // Asked again before any frame is stepped, while the first export is still running; the
        // answer is a refusal, not a second export.
        Assert.Equal("Stems are being exported already: wait for that to finish.", mixes.ExportBeside(recording));
        var framesWhileBusy = 0;
        while (!mixes.export.Ended.IsSet)
        {
            f.Host.StepFrames(1);
            framesWhileBusy++;
        }
        // One more frame after the worker has ended lets the game take the result and show its
        // message.
        f.Host.StepFrames(1);

        Assert.NotEqual(Environment.CurrentManagedThreadId, workerThread);
        Assert.True(framesWhileBusy > 0, "the game stepped while the worker rendered");
        Assert.Equal(1.0, mixes.export.Progress);
        Assert.StartsWith("Exported \"Sunny 2026-12-24 15-02\": 3 stems", mixes.txt_message!.text);
        var folder = Path.Combine(mixes.shelf.RecordingsPath, "Sunny 2026-12-24 15-02 stems");
        var mix = Path.Combine(folder, "mix.wav");
        Assert.True(File.ReadAllBytes(wav).AsSpan((int)RecordingFile.ReadHeader(wav).DataOffset)
            .SequenceEqual(File.ReadAllBytes(mix).AsSpan((int)RecordingFile.ReadHeader(mix).DataOffset)), "the export's mix is the recording");
        Assert.Equal(3, Directory.GetFiles(Path.Combine(folder, "stems")).Length);
        Assert.Single(mixes.shelf.Recordings()); // the export's WAVs are in a folder of their own, not listed as recordings
    }

    [Fact]
    public void A_performance_played_back_on_the_stage_stops_at_any_press_and_leaves_the_stage_to_the_player()
    {
        RecordWithTheButton();
        var mixes = MixManager.ins;
        Assert.Null(mixes.ReplayBeside(Assert.Single(mixes.shelf.Recordings())));
        f.Host.StepUntil(() => mixes.player.Playing != null, 5, "playing");
        // These two were dropped before the recording began; the third character came during it
        // and must be missing after the stop.
        f.Host.StepUntil(() => f.Stage.curChars.Count == 2, 2 * Loop, "the first two drops played");
        f.Host.PressKey(KeyCode.Space);
        Assert.Null(mixes.player.Playing);
        Assert.Equal("Playback stopped: the stage is yours.", mixes.txt_message!.text);
        f.Host.Advance(3 * Loop); // the third drop of the performance would have come by now
        Assert.Equal(2, f.Stage.curChars.Count);
        // The rating dialog this flow raises on the stage is no part of it.
        if (UIManager.ins.IsOpenedUI(UIID.UICRate)) UIManager.ins.CloseUI(UIID.UICRate);
        f.TapBar(0, "Mute"); // the player's own press acts on the stage and stays
        f.Host.Advance(Loop);
        Assert.True(f.Bar(0).mute);
        // The last move kept is the player's own, so the stage goes on keeping a performance after
        // playback has stopped.
        Assert.Equal(StageMoveKind.Mute, mixes.performance.Moves[^1].Move.Kind);
    }

    [Fact]
    public void A_recording_without_its_performance_says_it_cannot_be_played_or_exported()
    {
        var (wav, performance) = RecordWithTheButton();
        File.Delete(performance);
        var mixes = MixManager.ins;
        // Throws if it is reached, so the refusal has to come before any export is started.
        mixes.exportStems = (_, _, _) => throw new InvalidOperationException("not to be called");
        var r = Assert.Single(mixes.shelf.Recordings());
        Assert.Equal("\"Sunny 2026-12-24 15-02\" was recorded before performances were kept: it cannot be played on the stage.", mixes.ReplayBeside(r));
        Assert.Equal("\"Sunny 2026-12-24 15-02\" was recorded before performances were kept: it has no stems.", mixes.ExportBeside(r));
        // Now a file is there but unreadable for this game, so the message must be about its
        // version instead of its absence.
        File.WriteAllText(performance, "{\"format\":\"mixcrew-performance\",\"version\":7}\n");
        Assert.Contains("made by a newer version of the game", mixes.ReplayBeside(r));
        Assert.True(GameUnderTest.MenuShown(f.Runtime), "nothing else happened");
        Assert.True(File.Exists(wav));
    }

    [Fact]
    public void My_mixes_shows_a_recording_s_play_length_and_its_buttons_play_it_on_the_stage()
    {
        RecordWithTheButton();
        UIManager.ins.OpenUI(UIID.UICMyMixes);
        f.Host.StepFrames(2);
        var panel = UIManager.ins.GetUI<CanvasMyMixes>(UIID.UICMyMixes)!;
        var p = Performance.Read(Performance.PathBeside(Assert.Single(MixManager.ins.shelf.Recordings()).Path));
        // The length counts from loop 0 to the performance's end, so it can be longer than the
        // recording beside it. The fixed 0: in front holds for plays under a minute.
        Assert.EndsWith($" · play 0:{Math.Round(p.Seconds):00}", panel.recordingRows[0].label.text);
        f.Host.TapObject("CanvasMyMixes/Panel/Recording0/Btn_Stage");
        f.Host.StepUntil(() => MixManager.ins.player.Playing != null, 5, "the performance plays on the stage");
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICMyMixes));
    }
}

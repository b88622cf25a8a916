// The record button on a real stage (headless): a recording started and stopped by two presses is a
// whole number of loops and equals the mixer's output over the same span sample for sample, without
// the interface sounds played meanwhile; the stage left mid-recording still gives a file of the loops
// completed, and the eighth loop ends a recording; a failing disk leaves no file under the final name and tells the player,
// and so does a recording that lost frames on the way.
using MixCrew.Game.Tests.Stage;

namespace MixCrew.Game.Tests.Mixes;

public sealed class RecorderTests : IDisposable
{
    /// <summary>
    /// Loop length in seconds for the test levels: one loop is 96000 frames at 48000 a second, the
    /// unit behind the file lengths checked below.
    /// </summary>
    const float Loop = 2f;
    readonly string dir = Path.Combine(Path.GetTempPath(), $"mixcrew-rec-{Guid.NewGuid():N}");
    readonly StageFixture f;

    public RecorderTests()
    {
        f = new StageFixture(levels: () => new List<Level> { StageFixture.TestLevel("L0", Loop), StageFixture.TestLevel("L1", Loop), StageFixture.TestLevel("L2", Loop) }, dataDir: dir);
        // The clock is fixed so that the date and time in the file name can be checked exactly. It
        // is set after the fixture is built, because MixManager belongs to the game the fixture
        // starts.
        MixManager.ins.recorder.clock = () => new DateTime(2026, 12, 24, 15, 2, 0);
    }

    public void Dispose()
    {
        f.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    string RecordingsDir => Path.Combine(dir, RecordingShelf.RecordingsFolder);

    /// <summary>The recordings' WAV files (their performances lie beside them).</summary>
    string[] Recordings() => Directory.GetFiles(RecordingsDir, "*" + RecordingShelf.Extension);

    void Press() => f.Host.TapObject("Btn_Record");

    int writesTold;

    /// <summary>Waits for the next recording's outcome to reach the player: the writer's result is
    /// taken on the main thread, so a frame after the writer finishes the file has its final name.</summary>
    void WaitForWrite()
    {
        static bool Outcome(string t) => t.StartsWith("mixes: Saved \"", StringComparison.Ordinal) || t.StartsWith("mixes: Could not save the recording", StringComparison.Ordinal);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (MixManager.ins.recorder.Finishing || f.Host.LogLines.Count(l => Outcome(l.Text)) <= writesTold)
        {
            Assert.True(DateTime.UtcNow < until, "the recording's outcome was not told within 60 s");
            f.Host.StepFrames(1);
            if (MixManager.ins.recorder.writer.Busy) Thread.Yield();
        }
        writesTold++;
        Assert.False(MixManager.ins.recorder.writer.Busy, "the recording was written");
    }

    [Fact]
    public void Two_presses_record_whole_loops_equal_to_the_mixer_output_without_the_interface_sounds()
    {
        var master = f.Runtime.Mixer.Capture();
        f.Play();
        f.DragItemTo(0, 0);
        f.DragItemTo(3, 2);
        var boundaries = new List<double>();
        f.Stage.LoopStarted += () => boundaries.Add(Time.logicalTime);
        f.Host.StepUntil(() => boundaries.Count == 1, 5, "the loop runs");
        f.Host.Advance(Loop - 0.3); // 0.3 s before the next boundary: too close, the count-in takes the one after
        Press();
        Assert.Equal(MixRecorder.State.CountIn, MixManager.ins.recorder.state);
        f.Host.StepUntil(() => MixManager.ins.recorder.state == MixRecorder.State.Recording, 3 * Loop, "recording");
        Assert.Equal(3, boundaries.Count);
        var start = boundaries[^1];
        // An interface click and music in the middle of the recording, while the stage is silent.
        f.Host.Advance(0.5);
        var click = new AudioClip("click", Enumerable.Repeat(0.3f, 4800).ToArray());
        SoundManager.ins.efxSound.PlayOneShot(click);
        var clickFrame = AudioMixer.SampleAt(f.Runtime.LogicalTime);
        f.Host.Advance(Loop); // into the second loop
        Press();
        Assert.Equal(MixRecorder.State.Stopping, MixManager.ins.recorder.state);
        f.Host.StepUntil(() => MixManager.ins.recorder.state == MixRecorder.State.Idle, 2 * Loop, "stopped");
        var end = boundaries[^1];
        WaitForWrite();

        var file = Assert.Single(Recordings());
        Assert.Equal("Sunny 2026-12-24 15-02.wav", Path.GetFileName(file));
        var bytes = File.ReadAllBytes(file);
        var (samples, channels, rate) = SoundFiles.ReadWav(bytes);
        Assert.Equal((2, 48000), (channels, rate));
        Assert.Equal(2 * Loop, end - start, 9);
        Assert.Equal(2 * (long)(Loop * 48000), samples.Length / 2); // exactly two loops
        var header = RecordingFile.ReadHeader(file);
        Assert.True(header.Whole, "header, length and loops agree");
        Assert.Equal(new RecordingTag("Sunny", false, 0, 2, Loop, new DateTime(2026, 12, 24, 15, 2, 0)), header.Tag);

        var from = AudioMixer.SampleAt(start);
        var pcm = bytes.AsSpan((int)header.DataOffset);
        var differ = 0;
        for (long fr = 0; fr < samples.Length / 2; fr++)
        {
            var abs = from + fr;
            var inClick = abs >= clickFrame && abs < clickFrame + 4800;
            for (var ch = 0; ch < 2; ch++)
            {
                var stored = BitConverter.ToInt16(pcm.Slice((int)(fr * 2 + ch) * 2, 2));
                if (inClick) Assert.Equal(0, stored); // the click is in the master, not the recording
                else if (stored != WavRecorder.ToPcm16(master[abs, ch])) differ++;
            }
        }
        Assert.Equal(0, differ);
        Assert.True(master.PeakIn(clickFrame, clickFrame + 4800) >= 0.3f, "the click was played");
        Assert.True(master.PeakIn(from, from + 2400) > 0, "the recording holds the stage's sound");
        Assert.Contains(f.Host.LogLines, l => l.Text.Contains("recording 2 loops"));
    }

    [Fact]
    public void Leaving_the_stage_mid_recording_saves_the_loops_completed()
    {
        f.Play();
        f.DragItemTo(1, 1);
        Press();
        f.Host.StepUntil(() => MixManager.ins.recorder.state == MixRecorder.State.Recording, 2 * Loop + 1, "recording");
        f.Host.Advance(Loop * 1.5);
        f.Host.TapObject("Btn_BackToMenu");
        f.Host.StepUntil(() => !IngameManager.ins.Exists(), 5, "stage left");
        WaitForWrite();
        var (samples, _, _) = SoundFiles.ReadWav(File.ReadAllBytes(Assert.Single(Recordings())));
        Assert.Equal((long)(Loop * 48000), samples.Length / 2);
        Assert.Equal(MixRecorder.State.Idle, MixManager.ins.recorder.state);
    }

    [Fact]
    public void The_eighth_loop_ends_a_recording_nobody_stops()
    {
        f.Play();
        f.DragItemTo(1, 1);
        Press();
        f.Host.StepUntil(() => MixManager.ins.recorder.state == MixRecorder.State.Recording, 2 * Loop + 1, "recording");
        f.Host.StepUntil(() => MixManager.ins.recorder.state == MixRecorder.State.Idle, MixRecorder.MaxLoops * Loop + 1, "the eighth loop ends it");
        WaitForWrite();
        var file = Assert.Single(Recordings());
        Assert.Equal((long)(MixRecorder.MaxLoops * Loop * 48000), SoundFiles.ReadWav(File.ReadAllBytes(file)).samples.Length / 2);
    }

    [Fact]
    public void A_recording_that_lost_frames_while_the_game_was_held_up_is_not_saved()
    {
        var mixer = f.Runtime.Mixer;
        f.Play();
        f.DragItemTo(1, 1);
        mixer.UseDeviceClock();
        var buffer = new float[899 * 2];
        var ahead = 0.01; // how far the device has rendered past the game's present
        bool Device(bool done) // the device renders on while the game steps
        {
            while (mixer.SamplesRendered < (f.Host.Time + ahead) * AudioMixer.SampleRate) mixer.Render(buffer);
            return done;
        }
        Press();
        f.Host.StepUntil(() => Device(MixManager.ins.recorder.state == MixRecorder.State.Recording), 2 * Loop + 1, "recording");
        f.Host.StepUntil(() => Device(MixManager.ins.recorder.Elapsed(f.Host.Time) > 0.5), Loop, "half a second in");
        ahead += 6; // the game is held up while the device plays on, past the mixer's 5.5 s ring
        Device(true);
        Press();
        f.Host.StepUntil(() => Device(MixManager.ins.recorder.state == MixRecorder.State.Idle), 2 * Loop, "stopped");
        f.Host.StepUntil(() => Device(MixManager.ins.txt_message!.gameObject.activeSelf), 1, "the message");

        Assert.True(mixer.LostSinkFrames > 0);
        Assert.False(Directory.Exists(RecordingsDir) && Directory.EnumerateFileSystemEntries(RecordingsDir).Any());
        Assert.Equal("The recording lost sound while the game was held up: nothing saved.", MixManager.ins.txt_message!.text);
        Assert.Contains(f.Host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("nothing saved"));
    }

    sealed class FullDisk(Stream inner, long room) : Stream
    {
        long written;
        public override bool CanRead => false;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // As .NET reports ENOSPC on Unix: the errno as HResult, the file's full path in the text.
            if (written + buffer.Length > room) throw new IOException($"No space left on device : '{Path.GetFullPath("recordings/x.wav.tmp")}'", 28);
            inner.Write(buffer);
            written += buffer.Length;
        }
    }

    /// <summary>Two presses on a stage with a sound on it, then the wait for the file's outcome.</summary>
    void RecordOnce()
    {
        Press();
        f.Host.StepUntil(() => MixManager.ins.recorder.state == MixRecorder.State.Recording, 2 * Loop + 1, "recording");
        Press();
        f.Host.StepUntil(() => MixManager.ins.recorder.state == MixRecorder.State.Idle, 2 * Loop, "stopped");
        WaitForWrite();
    }

    [Fact]
    public void A_full_disk_leaves_no_file_under_the_final_name_and_tells_the_player()
    {
        MixManager.ins.recorder.writer.wrapStream = s => new FullDisk(s, 100_000);
        f.Play();
        f.DragItemTo(2, 0);
        RecordOnce();

        Assert.Empty(Directory.GetFiles(RecordingsDir)); // neither the final name nor the temporary one
        var message = MixManager.ins.txt_message!;
        Assert.True(message.gameObject.activeSelf);
        Assert.Equal("Could not save the recording: the disk is full.", message.text);
        Assert.Contains(f.Host.LogLines, l => l.Level == LogLevel.Warning && l.Text.EndsWith("Could not save the recording: the disk is full."));

        // With space back, the next recording is whole.
        MixManager.ins.recorder.writer.wrapStream = s => s;
        RecordOnce();
        var file = Assert.Single(Recordings());
        Assert.True(RecordingFile.ReadHeader(file).Whole, "the recording after the full disk is whole");
    }

    [Fact]
    public void Recordings_of_the_same_minute_get_names_of_their_own_and_a_leftover_temporary_file_takes_none()
    {
        f.Play();
        f.DragItemTo(2, 0);
        RecordOnce();
        File.WriteAllText(Path.Combine(RecordingsDir, "Sunny 2026-12-24 15-02 (2).wav.tmp"), "left by a crash");
        RecordOnce();
        var files = Recordings().Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "Sunny 2026-12-24 15-02 (2).wav", "Sunny 2026-12-24 15-02.wav" }, files.Select(Path.GetFileName));
        Assert.All(files, p => Assert.True(RecordingFile.ReadHeader(p).Whole, p));
    }

    [Fact]
    public void A_recordings_folder_that_is_a_file_is_said_in_the_players_words()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(RecordingsDir, "in the way");
        f.Play();
        f.DragItemTo(2, 0);
        RecordOnce();
        Assert.Equal("Could not save the recording: your recordings folder is a file, not a folder: move that file away and try again.",
            MixManager.ins.txt_message!.text);
        Assert.Equal("in the way", File.ReadAllText(RecordingsDir));
        Assert.DoesNotContain(f.Host.LogLines, l => l.Text.Contains(dir) || l.Text.Contains("Exception"));
    }
}

/// <summary>The ad break's fixture runs a runtime of its own, so this case has a class of its own.</summary>
public sealed class RecorderAdBreakTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"mixcrew-recads-{Guid.NewGuid():N}");

    /// <summary>
    /// The fixture is a using local of the test, so it is already disposed when xUnit calls this
    /// and the folder can go.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void The_ad_break_waits_for_an_eight_loop_recording_and_its_saved_message_waits_for_the_break()
    {
        using var a = new MixCrew.Game.Tests.Ads.AdsFixture(dataDir: dir,
            script: (m, _) => m.Interstitials.NextLoads.Enqueue(MixCrew.Services.Ads.LoadAnswer.Filled)).BootToMenu();
        a.Play();
        a.DragItemTo(0, 3);
        var recorder = MixManager.ins.recorder;
        var loop = IngameManager.ins.curLevel.loopTime;
        a.Host.TapObject("Btn_Record");
        a.Host.StepUntil(() => recorder.state == MixRecorder.State.Recording, 3 * loop, "recording");
        var began = a.Host.Time;

        // The break was due after the third loop; it comes only once the eighth has ended the recording.
        a.Host.StepUntil(() => UIManager.ins.IsOpenedUI(UIID.UICSmoothAds), 12 * loop, "the ad break");
        Assert.Equal(MixRecorder.State.Idle, recorder.state);
        Assert.InRange(a.Host.Time - began, MixRecorder.MaxLoops * loop - 1e-6, MixRecorder.MaxLoops * loop + 2.0 / 60);

        var message = MixManager.ins.txt_message!;
        WriterWait.StepUntil(a.Host, () => !recorder.writer.Busy && message.text.StartsWith("Saved", StringComparison.Ordinal), "the recording written");
        a.Host.StepFrames(1);
        Assert.False(message.gameObject.activeInHierarchy, "the saved message is not drawn under the break's overlay");
        a.Host.StepUntil(() => a.Mediation.Interstitials.ShowRequests == 1, 3, "the interstitial shown");
        a.Host.Advance(MixManager.ins.messageSeconds + 1); // longer than the message lasts
        a.Mediation.Interstitials.Close();
        a.Deliver();
        a.Host.StepUntil(() => !UIManager.ins.IsOpenedUI(UIID.UICSmoothAds), 1, "the break over");
        a.Host.StepFrames(2);
        Assert.True(message.gameObject.activeInHierarchy, "shown once the overlay has gone, for its whole time");
        a.Host.Advance(MixManager.ins.messageSeconds - 0.5);
        Assert.True(message.gameObject.activeInHierarchy);
        a.Host.Advance(1);
        Assert.False(message.gameObject.activeInHierarchy);

        var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, RecordingShelf.RecordingsFolder), "*" + RecordingShelf.Extension));
        Assert.Equal((long)Math.Round(MixRecorder.MaxLoops * loop * 48000), SoundFiles.ReadWav(File.ReadAllBytes(file)).samples.Length / 2);
        Assert.DoesNotContain(a.Host.LogLines, l => l.Text.Contains("The ad break ended the recording."));
    }
}

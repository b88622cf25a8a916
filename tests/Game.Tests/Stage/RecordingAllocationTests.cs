// A stage being recorded: the count-in and the elapsed time over the ring change once a second, and
// only the frame that shows a new value may allocate (its text and that text's layout); every other
// frame of the count-in and the recording, drawing included, allocates nothing.

namespace MixCrew.Game.Tests.Stage;

[Collection(RunAlone.HeapCounters)]
public sealed class RecordingAllocationTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"mixcrew-recalloc-{Guid.NewGuid():N}");

    sealed class CharWidth : ITextMeasure
    {
        public float Measure(string text, float px, bool bold) => text.Length * px * 0.5f;
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Only_a_frame_that_shows_a_new_count_in_or_elapsed_second_allocates()
    {
        using var f = new StageFixture(levels: () => new List<Level> { StageFixture.TestLevel("L0", 2f) }, dataDir: dir).Play();
        f.DragItemTo(0, 0);
        f.DragItemTo(3, 2);
        var recorder = MixManager.ins.recorder;
        var shown = f.Host.Find("txt_record").GetComponent<Text>()!;
        var list = new RenderList(new CharWidth());
        void Frame() { f.Host.StepFrames(1); list.Build(); }
        void FramesUntil(Func<bool> done) { for (var i = 0; i < 60 * 10 && !done(); i++) Frame(); Assert.True(done()); }
        // A first recording warms every path up (the writer, the tap, the glow, each text's layout).
        for (var round = 0; round < 2; round++)
        {
            f.Host.TapObject("Btn_Record");
            FramesUntil(() => recorder.state == MixRecorder.State.Recording);
            if (round == 1) break;
            for (var i = 0; i < 60 * 12; i++) Frame(); // past the stage's first-time paths (the ad-break check after a few loops)
            f.Host.TapObject("Btn_Record");
            FramesUntil(() => recorder.state == MixRecorder.State.Idle);
            // The file is written on a worker: its "Saved" message, shown and later hidden, is not a frame of the recording.
            var message = MixManager.ins.txt_message!;
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!message.text.StartsWith("Saved") && DateTime.UtcNow < until) { Frame(); Thread.Sleep(1); }
            Assert.StartsWith("Saved", message.text);
            FramesUntil(() => !message.gameObject.activeSelf);
        }
        for (var i = 0; i < 30; i++) Frame();

        var allocating = new List<string>();
        var changes = 0;
        for (var i = 0; i < 60 * 5; i++)
        {
            var text = shown.text;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var changed = !ReferenceEquals(text, shown.text);
            if (changed) changes++;
            if (bytes > 0 && !changed) allocating.Add($"#{i} {bytes} B at '{shown.text}'");
        }

        Assert.True(allocating.Count == 0, "frames that allocated without a new second shown: " + string.Join(", ", allocating));
        Assert.Equal(MixRecorder.State.Recording, recorder.state);
        Assert.InRange(changes, 4, 6); // about one new second a second, not a new string every frame
        Assert.Matches(@"^0:0\d$", shown.text);
    }
}

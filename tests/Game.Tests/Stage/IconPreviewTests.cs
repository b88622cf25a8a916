// The tray's preview: an icon under the pointer shows its name and plays quietly on the interface bus,
// its first onset on the next beat of the running loop (on its sample, in the mixer's output), at once
// when no loop runs; it plays one bar at most and ends when the pointer leaves. The test level runs at
// 90 beats a minute (a beat of 32000 samples) so a preview that took the loop's sixteenth for its beat
// would be heard off the grid.

namespace MixCrew.Game.Tests.Stage;

public class IconPreviewTests
{
    const double Tempo = 90, Beat = 60 / Tempo;
    const int Previewed = 3;
    /// <summary>Long enough to outlast one bar, so only a stop ends it early.</summary>
    const double LongClipSeconds = 4;
    const float LongLevel = 0.05f;

    static Level Named(Level level, bool longClip)
    {
        level.tempo = Tempo;
        for (var n = 0; n < level.soundPlayers.Length; n++) level.soundPlayers[n].soundName = $"Sound {n}";
        if (longClip)
        {
            var data = new float[(int)(LongClipSeconds * AudioMixer.SampleRate)];
            Array.Fill(data, LongLevel);
            level.soundPlayers[Previewed].audioSource.clip = new AudioClip("long", data);
        }
        return level;
    }

    static StageFixture Stage(bool longClip = false)
    {
        var f = new StageFixture(levels: () => new List<Level> { Named(StageFixture.TestLevel("L0"), longClip), StageFixture.TestLevel("L1"), StageFixture.TestLevel("L2") }, previews: true);
        f.Play();
        return f;
    }

    static IconPreview Preview(StageFixture f) => f.Stage.GetComponent<IconPreview>()!;

    /// <summary>Moves the pointer (no press) and steps until the preview has taken the icon under it.</summary>
    static void HoverOver(StageFixture f, Item? item, Vector2 at)
    {
        f.Host.PointerMove(at.x, at.y);
        f.Host.StepUntil(() => Preview(f).Current == item, 1, $"preview of {item?.name ?? "nothing"}");
    }

    static void Hover(StageFixture f, int n) => HoverOver(f, f.Item(n), HeadlessHost.ScreenPointOf(f.Item(n).gameObject));

    /// <summary>A screen point over no icon, character or button: the sky between the speakers.</summary>
    static void Leave(StageFixture f) => HoverOver(f, null, Camera.main!.WorldToScreenPoint(new Vector3(0, 4.5f, 0)));

    [Fact]
    public void A_hovered_icon_names_itself_and_starts_on_the_next_beat_of_the_running_loop()
    {
        using var f = Stage();
        var starts = new List<double>();
        f.Stage.LoopStarted += () => starts.Add(Time.logicalTime);
        f.DragItemTo(0, 0);
        f.Host.StepUntil(() => starts.Count > 0, 3, "loop started");
        // Into the loop between beats 1 and 2, clear of both by many frames.
        f.Host.StepUntil(() => f.Host.Time > starts[0] + 1.1, 2, "mid-beat");
        var ears = f.Listen();
        var stageMix = new OnsetSink();
        f.Runtime.Mixer.AddStageSink(stageMix);
        Hover(f, Previewed);
        var hovered = f.Host.Time;

        var preview = Preview(f);
        Assert.True(preview.label.activeSelf, "no name card");
        Assert.Equal($"Sound {Previewed}", preview.txt_name.text);
        var quiet = StageFixture.Amplitude(Previewed) * IconPreview.Volume;
        f.Host.StepUntil(() => ears.Onsets.Any(o => MathF.Abs(o.level - quiet) < 1e-5f), 2, "preview heard");

        var onset = ears.Onsets.First(o => MathF.Abs(o.level - quiet) < 1e-5f).frame;
        var beat = (int)Math.Ceiling((hovered - starts[0]) / Beat);
        Assert.Equal(2, beat);
        Assert.Equal(StageFixture.FrameOf(starts[0] + beat * Beat), onset);
        // Quietly, and on the interface bus: the stage's own mix (what a recording takes) never hears it.
        Assert.DoesNotContain(ears.Onsets, o => MathF.Abs(o.level - StageFixture.Amplitude(Previewed)) < 1e-5f);
        f.Host.StepUntil(() => stageMix.Of(0).Count > 0, 8, "the stage's own sound at the next loop");
        Assert.DoesNotContain(stageMix.Onsets, o => MathF.Abs(o.level - quiet) < 1e-5f);
        Assert.Equal(AudioBus.Interface, preview.sources[0].bus);
    }

    [Theory]
    [InlineData(0.5)]   // left after half a second: cut there (after a fade of a few milliseconds)
    [InlineData(-1)]    // stays: one bar, then it ends by itself
    public void With_no_loop_a_preview_starts_at_once_and_ends_when_the_pointer_leaves_or_after_one_bar(double leaveAfter)
    {
        using var f = Stage(longClip: true);
        var ears = f.Listen();
        var spans = new SpanSink();
        f.Runtime.Mixer.AddSink(spans);
        var before = f.Host.Time;
        Hover(f, Previewed);
        var frame = f.Host.Time;
        f.Host.StepUntil(() => spans.Spans.Count > 0, 1, "preview heard");
        var (start, _) = spans.Spans[0];
        Assert.InRange(start, StageFixture.FrameOf(before), StageFixture.FrameOf(frame));

        double endAt;
        if (leaveAfter > 0)
        {
            f.Host.StepUntil(() => f.Host.Time > frame + leaveAfter, 1, "while previewing");
            Leave(f);
            endAt = f.Host.Time;
            Assert.False(Preview(f).label.activeSelf, "the name outlived the hover");
        }
        else endAt = (start - AudioMixer.LatencySamples) / (double)AudioMixer.SampleRate + 4 * Beat;
        f.Host.StepUntil(() => spans.Closed, LongClipSeconds, "preview ended");
        var end = spans.Spans[0].end;
        // Within the fade (two blocks) and a frame of the moment it should end; the clip ran far longer.
        Assert.InRange(end, StageFixture.FrameOf(endAt) - 800, StageFixture.FrameOf(endAt) + 2 * AudioMixer.BlockFrames + 800);
        Assert.Single(spans.Spans);
        Assert.Empty(ears.Onsets.Skip(1));
    }

    [Theory]
    [InlineData(true)]    // a mouse: hovered, then picked up
    [InlineData(false)]   // touch-like: no hover before the press, the preview plays while it is held
    public void A_held_icon_previews_all_through_its_drag_and_a_placed_icon_previews_nothing(bool hoverFirst)
    {
        using var f = Stage();
        var preview = Preview(f);
        var ears = f.Listen();
        var from = HeadlessHost.ScreenPointOf(f.Item(Previewed).gameObject);
        if (hoverFirst) Hover(f, Previewed);
        f.Host.PointerDown(from.x, from.y);
        f.Host.StepFrames(1);
        Assert.True(f.Item(Previewed).draging);
        f.Host.StepUntil(() => preview.Current == f.Item(Previewed), 1, "preview while held");
        // Far from the tray, over a character: the held icon still plays and keeps its name.
        var over = (Vector2)Camera.main!.WorldToScreenPoint(f.Pos(0).transform.position);
        f.Host.PointerMove(over.x, over.y);
        f.Host.StepFrames(20);
        Assert.Same(f.Item(Previewed), preview.Current);
        Assert.True(preview.label.activeSelf);

        f.Host.PointerUp(over.x, over.y);
        f.Host.StepUntil(() => f.Item(Previewed).done, 1, "icon placed");
        f.Host.StepFrames(1);
        Assert.Null(preview.Current);
        Assert.False(preview.label.activeSelf);
        // One start: picking up the hovered icon goes on with its preview rather than restarting it.
        Assert.Single(ears.Onsets, o => MathF.Abs(o.level - StageFixture.Amplitude(Previewed) * IconPreview.Volume) < 1e-5f);
        Hover(f, 4);
        Assert.Equal("Sound 4", preview.txt_name.text);
    }

    /// <summary>The stretches of the master output that sound, as (first frame, frame after the last).</summary>
    sealed class SpanSink : IAudioSink
    {
        public readonly List<(long start, long end)> Spans = new();
        public bool Closed => Spans.Count > 0 && !sounding;
        long frame;
        bool sounding;

        public void Open(long firstFrame) => frame = firstFrame;

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            for (var i = 0; i < interleavedStereo.Length; i += 2, frame++)
            {
                var now = MathF.Abs(interleavedStereo[i]) + MathF.Abs(interleavedStereo[i + 1]) > 1e-6f;
                if (now && !sounding) Spans.Add((frame, -1));
                if (!now && sounding) Spans[^1] = (Spans[^1].start, frame);
                sounding = now;
            }
        }

        public void Dispose() { }
    }
}

// The loop engine heard through the mixer: the lead-in, the restarts every period, the mid-loop
// repeat of short sounds, no drift over a hundred loops, the ring and the speakers, stop and reset,
// and the shared wait objects.

namespace MixCrew.Game.Tests.Stage;

/// <summary>
/// Plays a stage through its fixture and checks the loop against times worked out by hand. The
/// timing tests share one order: start a level, attach a listener, drag an icon onto a character,
/// read Host.Time at once as the drop, then advance the clock. The loop starts one second after
/// that drop, and expected onsets are counted from there and turned into sample frames, so a
/// reading taken later would shift the whole grid. Tests that pass levels set the loop length and,
/// for a sound, its measure and start delay. Each test builds and disposes its own fixture or host.
/// </summary>
public class LoopEngineTests
{
    const int Rate = 48000;

    [Fact]
    public void A_stage_left_with_the_ring_half_full_leaves_the_next_stage_an_empty_ring()
    {
        using var f = new StageFixture();
        f.Play();
        f.DragItemTo(0, 3);
        f.Host.Advance(3);
        // Three seconds after the drop the four-second fill is about two seconds in, near 0.5. The
        // wide range just proves a fill is under way before the stage is left.
        Assert.InRange(f.Ring.fillAmount, 0.2f, 0.9f);
        f.Host.TapObject("Btn_BackToMenu");
        f.Host.StepUntil(() => UIManager.ins.IsOpenedUI(UIID.UICMainMenu) && !IngameManager.ins.Exists(), 5, "menu");
        f.Host.Advance(2); // longer than the fill that was running
        f.Play(1);
        Assert.Equal(0f, f.Ring.fillAmount);
        // A fill carried over from the old stage could start moving the new ring a few frames
        // later, so the ring is checked again after two seconds with nothing dropped.
        f.Host.Advance(2);
        Assert.Equal(0f, f.Ring.fillAmount);
        Assert.True(f.Ring.fillClockwise);
    }

    [Theory]
    [InlineData(60, 0f)]
    [InlineData(60, 0.123f)]
    [InlineData(59, 0.37f)]
    public void The_first_sound_starts_one_second_plus_its_delay_after_the_drop(int fps, float timeDelay)
    {
        using var f = new StageFixture(fps: fps, levels: () => new() { StageFixture.TestLevel("L0", 8f, _ => (8f, timeDelay)) });
        f.Play();
        var ears = f.Listen();
        f.DragItemTo(0, 3);
        var drop = f.Host.Time;
        f.Host.Advance(1.2 + timeDelay);

        // The onset must match to the sample even when the drop, the lead-in or the delay ends
        // between two frames, which the 59 fps case brings about.
        Assert.Equal(StageFixture.FrameOf(drop + 1.0 + timeDelay), ears.Of(0).First());
        // The ring fills from one second after the drop, over half the loop.
        Assert.Equal((float)(f.Host.Time - drop - 1) / 4f, f.Ring.fillAmount, 2);
        Assert.True(f.Ring.fillClockwise);
    }

    /// <summary>
    /// The rule is measure x 1.5 &lt; loop length, with an 8 s loop. A measure of 5 gives 7.5 and
    /// repeats at 4 s; 16/3 gives exactly 8 and does not, so the comparison is strict. Zero passes
    /// like any short measure.
    /// </summary>
    [Theory]
    [InlineData(5f, 2)]        // 7.5 < 8
    [InlineData(6f, 1)]        // 9 >= 8
    [InlineData(16f / 3f, 1)]  // exactly 8
    [InlineData(0f, 2)]
    public void A_sound_restarts_at_mid_loop_only_when_its_measure_fits(float playAfter, int perLoop)
    {
        using var f = new StageFixture(levels: () => new() { StageFixture.TestLevel("L0", 8f, _ => (playAfter, 0.05f)) });
        f.Play();
        var ears = f.Listen();
        f.DragItemTo(1, 0);
        var start = f.Host.Time + 1.0;
        f.Host.Advance(1 + 3 * 8 + 0.5);

        var expected = new List<long>();
        for (var loop = 0; loop < 3; loop++)
            for (var half = 0; half < perLoop; half++)
                expected.Add(StageFixture.FrameOf(start + loop * 8.0 + half * 4.0 + 0.05f));
        // The half second past the third loop takes in the first onset of the fourth, so the list
        // holds 7 onsets at two per loop and 4 at one.
        expected.Add(StageFixture.FrameOf(start + 3 * 8.0 + 0.05f));
        Assert.Equal(expected, ears.Of(1));
    }

    [Fact]
    public void After_a_hundred_loops_every_onset_is_still_on_the_ideal_grid()
    {
        // 59 frames a second: the half-loop deadlines fall between frames, so a loop that counted from
        // the frame that noticed its wait would be late by up to a frame each time.
        const float loop = 8f, delayA = 0.05f, delayB = 0.3f;
        using var f = new StageFixture(fps: 59, levels: () => new()
        {
            StageFixture.TestLevel("L0", loop, n => n == 0 ? (5f, delayA) : (6f, delayB)),
        });
        f.Play();
        var ears = f.Listen();
        f.DragItemTo(0, 1);
        var dropA = f.Host.Time;
        f.DragItemTo(5, 4); // placed while the lead-in runs: joins the first loop
        Assert.True(f.Host.Time < dropA + 1);
        f.Host.Advance(1 + 100 * loop + 1);

        var a = ears.Of(0);
        var b = ears.Of(5);
        // The extra onset is the start of loop 101, at 800 s plus the delay, which the last second
        // of the advance lets through.
        Assert.Equal(2 * 100 + 1, a.Count);
        Assert.Equal(100 + 1, b.Count);
        var t0 = dropA + 1.0;
        // Each expected time is multiplied out from t0, not added to the previous onset, so the
        // test brings in no drift of its own and one late loop would show in the onsets after it.
        for (var k = 0; k < a.Count; k++) Assert.Equal(StageFixture.FrameOf(t0 + k * (loop / 2) + delayA), a[k]);
        for (var k = 0; k < b.Count; k++) Assert.Equal(StageFixture.FrameOf(t0 + k * loop + delayB), b[k]);
    }

    [Fact]
    public void A_running_loop_makes_no_new_waits_after_its_first_period()
    {
        using var f = new StageFixture(levels: () => new() { StageFixture.TestLevel("L0", 6.5f, n => (1f, 0.01f * n)) });
        f.Play();
        for (var c = 0; c < 7; c++) f.DragItemTo(c, c);
        // Lead-in, one full period and half a second: by then the half-loop wait and the seven
        // different delays (0 to 0.06 s) have been asked for. A measure of 1 also makes the sounds
        // repeat at mid-loop, so that path is covered before the count is taken.
        f.Host.Advance(1 + 6.5 + 0.5);
        var waits = Cache.Count;
        f.Host.Advance(4 * 6.5);
        Assert.Equal(waits, Cache.Count);
    }

    [Fact]
    public void The_ring_fills_clockwise_then_empties_counter_clockwise_and_the_speakers_pulse()
    {
        using var f = new StageFixture();
        f.Play();
        f.DragItemTo(0, 0);
        var start = f.Host.Time + 1;
        // The 1e-9 allows for rounding in the summed frame times; without it the step could stop
        // one frame late.
        f.Host.StepUntil(() => f.Host.Time >= start + 2 - 1e-9, 5);
        Assert.True(f.Ring.fillClockwise);
        Assert.Equal(0.5f, f.Ring.fillAmount, 1);
        // Two seconds into the second half the ring is again at 0.5, the same amount as at two
        // seconds, so the direction is what tells emptying from filling.
        f.Host.StepUntil(() => f.Host.Time >= start + 6 - 1e-9, 5);
        Assert.False(f.Ring.fillClockwise);
        Assert.Equal(0.5f, f.Ring.fillAmount, 1);

        var seen = new HashSet<float>();
        for (var i = 0; i < 60; i++) { f.Host.StepFrames(1); seen.Add(f.Stage.loa1.localScale.x); }
        Assert.InRange(seen.Max(), 1.02f, 1.05f);
        Assert.Equal(f.Stage.loa1.localScale, f.Stage.loa2.localScale);
    }

    [Fact]
    public void Another_drop_while_the_loop_runs_neither_restarts_it_nor_adds_a_second_pulse()
    {
        using var f = new StageFixture();
        f.Play();
        var ears = f.Listen();
        f.DragItemTo(0, 0);
        var start = f.Host.Time + 1;
        // Both references are taken before the second drop, so comparing identity afterwards shows
        // that neither the loop nor the pulse was replaced.
        var loopTask = f.Stage.loopCorouTine;
        var pulse = f.Stage.loa_tween1;
        f.Host.Advance(2.5);
        f.DragItemTo(1, 1); // mid first half: first heard at the next loop (its measure is too long for mid-loop)
        Assert.Same(loopTask, f.Stage.loopCorouTine);
        Assert.Same(pulse, f.Stage.loa_tween1);
        f.Host.Advance(8);
        Assert.Equal(new[] { f.OnsetOf(1, start + 8) }, ears.Of(1));
        Assert.Equal(new[] { f.OnsetOf(0, start), f.OnsetOf(0, start + 8) }, ears.Of(0));
    }

    [Fact]
    public void A_muted_sound_restarts_every_loop_but_is_silent_and_its_character_still()
    {
        using var f = new StageFixture();
        f.Play();
        var ears = f.Listen();
        f.DragItemTo(0, 0);
        var start = f.Host.Time + 1;
        f.DragItemTo(1, 1);
        f.TapBar(1, "Mute");
        // Stops half a second short of the third loop, so the audible sound has started exactly
        // twice.
        f.Host.StepUntil(() => f.Host.Time > start + 2 * 8 - 0.5, 20);
        Assert.Equal(2, ears.Of(0).Count);
        Assert.Empty(ears.Of(1));
        Assert.Equal(0f, f.Sound(1).audioSource.volume);
        Assert.Null(f.Character(1).animatorChar.runtimeAnimatorController);
        Assert.Same(f.Sound(0).animatorControler, f.Character(0).animatorChar.runtimeAnimatorController);
        // The muted sound stays queued: muting sets its volume to 0 and stills its character
        // without taking it out of the loop.
        Assert.Equal(2, f.Stage.queueSounds.Count);
    }

    [Fact]
    public void Stopping_leaves_both_speakers_at_rest_and_the_ring_empty_and_clockwise()
    {
        using var f = new StageFixture();
        f.Play();
        f.DragItemTo(0, 0);
        f.Host.Advance(1 + 4 + 0.3); // second half: counter-clockwise, speakers mid-pulse
        Assert.False(f.Ring.fillClockwise);
        Assert.NotEqual(Vector3.one, f.Stage.loa1.localScale);
        f.Stage.StopLoop();
        // The frames after the stop give a pulse or fill that was still alive time to move the
        // speakers or the ring off their rest values.
        f.Host.StepFrames(30);
        Assert.False(f.Stage.hasLoop);
        Assert.Empty(f.Stage.queueSounds);
        Assert.Equal(Vector3.one, f.Stage.loa1.localScale);
        Assert.Equal(Vector3.one, f.Stage.loa2.localScale);
        Assert.Equal(0f, f.Ring.fillAmount);
        Assert.True(f.Ring.fillClockwise);
    }

    [Fact]
    public void Reset_empties_every_character_turns_every_switch_off_and_the_next_drop_starts_with_a_lead_in()
    {
        using var f = new StageFixture();
        f.Play();
        var ears = f.Listen();
        for (var c = 0; c < 4; c++) f.DragItemTo(c, c);
        f.TapBar(1, "Mute");
        f.TapBar(2, "Solo");
        // Runs one second into the second loop with a mute and a solo set, so the reset has
        // sounding, silenced and soloed characters to clear.
        f.Host.Advance(1 + 8 + 1);
        Assert.True(f.Bar(2).alone);

        f.Stage.canvasGameplay.Btn_Reset();
        var resetAt = f.Host.Time;
        // Counted before any frame passes after the reset. The eight seconds stepped below span a
        // whole loop, so a loop that survived would add an onset.
        var heard = ears.Onsets.Count;
        for (var c = 0; c < 7; c++)
        {
            Assert.False(f.Character(c).isActive);
            Assert.Null(f.Character(c).curSoundPlayer);
            Assert.Null(f.Character(c).animatorChar.runtimeAnimatorController);
            Assert.False(f.Bar(c).mute);
            Assert.False(f.Bar(c).alone);
            Assert.True(f.Bar(c).muteSprites[0].activeSelf);
            Assert.False(f.Bar(c).aloneSprites[1].activeSelf);
        }
        // The solo had silenced the other sounds; full volume on all four shows the reset undoes
        // that too.
        for (var n = 0; n < 4; n++) Assert.Equal(1f, f.Sound(n).audioSource.volume);
        Assert.Empty(f.Stage.curChars);
        Assert.Empty(f.Stage.queueSounds);
        Assert.False(f.Stage.hasLoop);
        Assert.Equal(0f, f.Ring.fillAmount);

        f.Host.Advance(8); // long enough for the characters to be back up
        Assert.Equal(heard, ears.Onsets.Count);
        f.DragItemTo(2, 5);
        var drop = f.Host.Time;
        f.Host.Advance(1.5);
        Assert.True(drop > resetAt);
        // Last, because sound 2 was already heard before the reset.
        Assert.Equal(f.OnsetOf(2, drop + 1), ears.Of(2).Last());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_still_waiting_on_its_delay_is_never_heard_once_its_sound_is_removed_or_reset(bool reset)
    {
        using var f = new StageFixture(levels: () => new() { StageFixture.TestLevel("L0", 8f, n => (8f, n == 0 ? 0.5f : 0f)) });
        f.Play();
        var ears = f.Listen();
        f.DragItemTo(0, 0);
        var start = f.Host.Time + 1;
        f.DragItemTo(1, 1);
        // At 0.2 s into the loop sound 1 has started and sound 0 still has 0.3 s of its delay to
        // wait.
        f.Host.StepUntil(() => f.Host.Time >= start + 0.2, 3);
        if (reset) f.Stage.ResetAll();
        else f.Bar(0).Rs_Btn();
        // Ends about 3.2 s into the loop, past the pending start at 0.5 s but before the 4 s
        // mid-point, so sound 1 has one onset whether or not the loop goes on.
        f.Host.Advance(3);
        Assert.Empty(ears.Of(0));
        Assert.Single(ears.Of(1));
    }

    [Fact]
    public void The_wait_cache_hands_out_one_object_per_exact_length()
    {
        using var host = new HeadlessHost();
        var half = Cache.GetWFS(0.5f);
        Assert.Same(half, Cache.GetWFS(0.5f));
        Assert.Equal(0.5f, half.seconds);
        // The key is the exact float, so lengths that differ by 0.00001 get separate objects and
        // no wait is rounded to a neighbour's length.
        Assert.NotSame(half, Cache.GetWFS(0.50001f));
        Assert.NotSame(half, Cache.GetWFS(1.5f));
    }
}

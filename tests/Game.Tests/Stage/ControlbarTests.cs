// The control bars: mute and solo exclude each other across the stage and set what is heard, remove
// takes a sound out of the loop and stops it where it is, and removing the last one stops the loop.
// Taps go through the bars' own buttons; what is heard is read from the stage's mix.

namespace MixCrew.Game.Tests.Stage;

public class ControlbarTests
{
    static float[] Volumes(StageFixture f) => Enumerable.Range(0, 3).Select(n => f.Sound(n).audioSource.volume).ToArray();
    static bool[] Dancing(StageFixture f) => Enumerable.Range(0, 3).Select(c => f.Character(c).animatorChar.runtimeAnimatorController != null).ToArray();
    static bool[] Muted(StageFixture f) => f.Stage.controlBars.Select(b => b.mute).ToArray();
    static bool[] Solo(StageFixture f) => f.Stage.controlBars.Select(b => b.alone).ToArray();
    /// <summary>
    /// The expected flags with just one bar set; -1 matches no index and gives seven times false.
    /// </summary>
    static bool[] Only(int index) => Enumerable.Range(0, 7).Select(i => i == index).ToArray();

    /// <summary>The stage's mix from now on (no interface clicks in it).</summary>
    static AudioCapture StageMix(StageFixture f)
    {
        var cap = new AudioCapture();
        f.Runtime.Mixer.AddStageSink(cap);
        return cap;
    }

    /// <summary>A frame's level as if centred: constant-power pan keeps L² + R² at twice its square.</summary>
    static float Level(AudioCapture c, long frame) => MathF.Sqrt((c.Left(frame) * c.Left(frame) + c.Right(frame) * c.Right(frame)) / 2);

    /// <summary>
    /// Flags and volumes have to be checked separately. After "1:Mute", "2:Solo" bar 1 is no longer
    /// muted, yet its sound stays at 0 because it is not the solo one. After "0:Solo", "1:Mute" the
    /// mute ends the solo, so sound 2 returns to 1 and only sound 1 is silent.
    /// </summary>
    public static TheoryData<string[], float[], bool[], int, int> Sequences => new()
    {
        // taps (bar:button), then the sounds' volumes, who dances, the muted bar and the solo bar (-1: none)
        { new[] { "0:Mute" }, new[] { 0f, 1f, 1f }, new[] { false, true, true }, 0, -1 },
        { new[] { "0:Mute", "1:Mute" }, new[] { 1f, 0f, 1f }, new[] { true, false, true }, 1, -1 },
        { new[] { "0:Mute", "0:Mute" }, new[] { 1f, 1f, 1f }, new[] { true, true, true }, -1, -1 },
        { new[] { "0:Solo" }, new[] { 1f, 0f, 0f }, new[] { true, false, false }, -1, 0 },
        { new[] { "0:Solo", "0:Solo" }, new[] { 1f, 1f, 1f }, new[] { true, true, true }, -1, -1 },
        { new[] { "0:Solo", "1:Mute" }, new[] { 1f, 0f, 1f }, new[] { true, false, true }, 1, -1 },
        { new[] { "0:Solo", "1:Solo" }, new[] { 0f, 1f, 0f }, new[] { false, true, false }, -1, 1 },
        { new[] { "1:Mute", "2:Solo" }, new[] { 0f, 0f, 1f }, new[] { false, false, true }, -1, 2 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Mute_and_solo_leave_at_most_one_bar_in_each_state_and_set_the_volumes(string[] taps, float[] volumes, bool[] dancing, int muted, int solo)
    {
        using var f = StageFixture.ThreeFilled();
        foreach (var tap in taps)
        {
            var parts = tap.Split(':');
            f.TapBar(int.Parse(parts[0]), parts[1]);
        }
        Assert.Equal(volumes, Volumes(f));
        Assert.Equal(dancing, Dancing(f));
        Assert.Equal(Only(muted), Muted(f));
        Assert.Equal(Only(solo), Solo(f));

        // One whole loop after the last tap's ramp: each sound at full volume is heard for its whole
        // burst at its own level, each at volume 0 not at all, and nothing else sounds.
        var mix = StageMix(f);
        var from = f.Runtime.Mixer.SamplesRendered + 2048;
        const int loop = 8 * 48000; // bursts straddling the window's ends add up to whole ones
        f.Host.Advance(8.1);
        var heard = new int[3];
        var stray = new List<(long frame, float level)>();
        for (var frame = from; frame < from + loop; frame++)
        {
            var level = Level(mix, frame);
            if (level < 1e-6f) continue;
            var n = Array.FindIndex(new[] { 0, 1, 2 }, k => MathF.Abs(level - StageFixture.Amplitude(k)) < 1e-5f);
            if (n < 0) stray.Add((frame, level));
            else heard[n]++;
        }
        Assert.Empty(stray.Take(3));
        Assert.Equal(volumes.Select(v => v == 1f ? StageFixture.BurstFrames : 0).ToArray(), heard);
        foreach (var bar in f.Stage.controlBars)
        {
            Assert.Equal(!bar.mute, bar.muteSprites[0].activeSelf);
            Assert.Equal(bar.mute, bar.muteSprites[1].activeSelf);
            Assert.Equal(!bar.alone, bar.aloneSprites[0].activeSelf);
            Assert.Equal(bar.alone, bar.aloneSprites[1].activeSelf);
        }
    }

    /// <summary>A level whose icon 0 sounds for three seconds from each loop's start and every other
    /// icon for a short burst just after it.</summary>
    static Level LongFirstSound()
    {
        var sounds = new List<TemplateSound>();
        for (var n = 0; n < GamePlayScene.ItemCount; n++)
        {
            var data = new float[n == 0 ? 3 * 48000 : StageFixture.BurstFrames];
            Array.Fill(data, StageFixture.Amplitude(n));
            sounds.Add(new TemplateSound(new AudioClip($"long_sound{n}", data), 8f, 0.02f * n,
                new AnimatorController($"dance{n}", MixCrew.Engine.DanceKind.Bob, 0.2f, 0.5f), new Sprite($"long_look{n}", 140, 320)));
        }
        return LevelTemplates.Make("Long", 8f, sounds);
    }

    // Removing a character, or resetting the stage, mid-sound: the sound stops on the frame of the tap,
    // not when its clip would have ended (the other character's burst is over by then).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removing_or_resetting_a_character_stops_its_sound_where_it_is(bool reset)
    {
        using var f = new StageFixture(levels: () => new() { LongFirstSound() });
        f.Play();
        var mix = StageMix(f);
        f.DragItemTo(0, 0);
        f.DragItemTo(1, 1);
        f.Host.StepUntil(() => mix.EndFrame > mix.StartFrame && Level(mix, mix.EndFrame - 1) > 0f, 3, "the long sound");
        f.Host.Advance(0.5);
        var before = StageFixture.FrameOf(f.Host.Time) - AudioMixer.LatencySamples; // rendered, and the sound still on
        if (reset) f.Stage.canvasGameplay.Btn_Reset();
        else f.TapBar(0, "Remove");
        var quietFrom = StageFixture.FrameOf(f.Host.Time);
        f.Host.Advance(2);

        Assert.Equal(StageFixture.Amplitude(0), Level(mix, before - 1), 5);
        Assert.True(mix.EndFrame > quietFrom + 48000);
        Assert.Equal(0f, mix.PeakIn(quietFrom, mix.EndFrame));
    }

    [Fact]
    public void Unmuting_lets_the_character_dance_again_at_once()
    {
        using var f = StageFixture.ThreeFilled();
        f.TapBar(0, "Mute");
        Assert.False(Dancing(f)[0]);
        // Muting bar 1 is what unmutes bar 0, as only one bar can be muted. The checks follow
        // without advancing to a loop boundary, so the dance cannot depend on the sound's next
        // restart.
        f.TapBar(1, "Mute");
        Assert.Same(f.Sound(0).animatorControler, f.Character(0).animatorChar.runtimeAnimatorController);
        Assert.Equal(1f, f.Sound(0).audioSource.volume);
    }

    [Fact]
    public void Removing_the_solo_character_brings_every_other_sound_back()
    {
        using var f = StageFixture.ThreeFilled();
        f.TapBar(1, "Solo");
        f.TapBar(1, "Remove");
        Assert.Equal(new[] { 1f, 1f }, new[] { f.Sound(0).audioSource.volume, f.Sound(2).audioSource.volume });
        // The remaining sounds and characters keep their order of placement; the removed one
        // leaves no gap.
        Assert.Equal(new[] { f.Sound(0), f.Sound(2) }, f.Stage.queueSounds);
        Assert.Equal(new[] { f.Character(0), f.Character(2) }, f.Stage.curChars);
        Assert.Equal(Only(-1), Solo(f));
    }

    [Fact]
    public void Removing_a_muted_character_leaves_its_sound_at_full_volume_so_placing_it_again_is_heard()
    {
        using var f = StageFixture.ThreeFilled();
        var ears = f.Listen();
        f.TapBar(2, "Mute");
        f.TapBar(2, "Remove");
        // The volume belongs to the sound, not to the bar, so removal has to restore it. Left at
        // 0, the icon would stay silent on whichever character it is dropped next.
        Assert.Equal(1f, f.Sound(2).audioSource.volume);
        Assert.False(f.Bar(2).mute);
        Assert.Null(f.Character(2).curSoundPlayer);
        Assert.Null(f.Character(2).animatorChar.runtimeAnimatorController);

        // Gives the removal time to finish before the same icon is dragged again, this time onto
        // another character.
        f.Host.Advance(2.1);
        f.DragItemTo(2, 6);
        // The other two sounds kept the loop running, so the returning one has to wait for a
        // boundary; eight seconds are enough to reach it.
        f.Host.Advance(8);
        Assert.NotEmpty(ears.Of(2));
    }

    [Fact]
    public void Removing_a_character_keeps_the_other_bars_mute_as_it_was()
    {
        using var f = StageFixture.ThreeFilled();
        f.TapBar(0, "Mute");
        f.TapBar(1, "Remove");
        Assert.True(f.Bar(0).mute);
        Assert.Equal(0f, f.Sound(0).audioSource.volume);
        Assert.Equal(new[] { f.Sound(0), f.Sound(2) }, f.Stage.queueSounds);
        Assert.True(f.Stage.hasLoop);
    }

    [Fact]
    public void Removing_the_last_character_stops_the_loop_and_the_ring_and_speakers_come_to_rest()
    {
        using var f = StageFixture.ThreeFilled();
        var ears = f.Listen();
        f.Host.Advance(5); // into the second half
        Assert.False(f.Ring.fillClockwise);
        for (var c = 2; c >= 0; c--) f.TapBar(c, "Remove");
        // Taken straight after the last removal and compared again ten seconds later, so a start
        // still pending at the stop would show up as an extra onset.
        var stoppedAt = ears.Onsets.Count;
        f.Host.StepFrames(30);

        Assert.False(f.Stage.hasLoop);
        Assert.False(f.Stage.loopCorouTine!.IsRunning);
        Assert.Empty(f.Stage.queueSounds);
        Assert.Empty(f.Stage.curChars);
        Assert.Equal(0f, f.Ring.fillAmount);
        Assert.True(f.Ring.fillClockwise);
        Assert.Equal(Vector3.one, f.Stage.loa1.localScale);
        Assert.Equal(Vector3.one, f.Stage.loa2.localScale);
        f.Host.Advance(10);
        Assert.Equal(stoppedAt, ears.Onsets.Count);
    }

    [Fact]
    public void The_solo_reset_clears_other_bars_flags_only()
    {
        using var f = StageFixture.ThreeFilled();
        f.TapBar(0, "Solo");
        // Set directly, not by a tap, so both flags are on while the volumes are still those of
        // bar 0's solo. That lets the checks tell a flag reset apart from one that also touches
        // sprites or sounds.
        f.Bar(1).alone = true;
        f.Stage.ResetAloneBtn(f.Bar(1));
        Assert.Equal(Only(1), Solo(f));
        Assert.True(f.Bar(0).aloneSprites[1].activeSelf); // sprites untouched
        Assert.Equal(0f, f.Sound(1).audioSource.volume); // sounds untouched
    }
}

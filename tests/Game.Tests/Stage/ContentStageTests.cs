// The shipped content on the stage: every level becomes a template with its period, sounds, dances
// and looks, and a drop plays the icon's own clip, sample for sample, from the loop's first half.
using MixCrew.Game.Tests.Content;

namespace MixCrew.Game.Tests.Stage;

/// <summary>
/// The first test compares templates with the loaded content field by field, without entering a
/// stage. The second plays one icon from each of three levels through a running stage and compares
/// the mixer's output with the clip's own samples.
/// </summary>
public class ContentStageTests
{
    /// <summary>
    /// Loaded on first use and shared by both tests, so neither may change it. The identity checks
    /// on clips and sprites also rely on both sides coming from this one instance.
    /// </summary>
    static readonly Lazy<GameContent> shipped = new(() => ContentLoader.Load(ContentFixtures.ShippedContent, null));

    [Fact]
    public void Every_level_of_the_content_becomes_a_template_with_its_sounds_dances_and_looks()
    {
        using var host = new HeadlessHost();
        var content = shipped.Value;
        var templates = LevelTemplates.FromContent(content);
        Assert.Equal(content.Levels.Count, templates.Count);
        Assert.True(templates.Count >= 3);
        for (var i = 0; i < templates.Count; i++)
        {
            // Templates are paired with levels by index, so their order must follow the content's.
            var level = content.Levels[i];
            var t = templates[i];
            Assert.False(t.gameObject.IsInWorld);
            Assert.Equal(level.loopTime, t.loopTime);
            Assert.Equal(GamePlayScene.ItemCount, t.soundPlayers.Length);
            Assert.Equal(level.char_sprs, t.char_sprs);
            Assert.Same(level.clips, t.clips);
            for (var n = 0; n < t.soundPlayers.Length; n++)
            {
                var s = level.soundPlayers[n];
                var p = t.soundPlayers[n];
                // A template holds no decoded clip: the stage takes the level's when it is entered.
                Assert.Null(p.audioSource.clip);
                Assert.Same(p.GetComponent<AudioSource>(), p.audioSource);
                Assert.Equal((s.playAfter, s.timeDelay), (p.playAfter, p.timeDelay));
                // Kinds are compared by name because content and engine each declare their own
                // DanceKind.
                Assert.Equal(s.animatorControler.kind.ToString(), p.animatorControler!.kind.ToString());
                Assert.Equal((s.animatorControler.amplitude, s.animatorControler.period), (p.animatorControler.amplitude, p.animatorControler.period));
            }
        }
    }

    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(1, 11, 0)]
    [InlineData(2, 17, 6)]
    public void A_drop_plays_the_icons_own_clip_from_the_first_half_on(int levelIndex, int icon, int character)
    {
        using var f = new StageFixture(levels: () => LevelTemplates.FromContent(shipped.Value));
        f.Play(levelIndex);
        // Capturing starts before the drop, so a sound that came too early would be caught as
        // well.
        var capture = f.Runtime.Mixer.Capture();
        var item = f.Item(icon);
        item.isAds = false; // the locked ones need a reward first
        f.DragItemTo(icon, character);
        var drop = f.Host.Time;
        var sound = f.Sound(icon);
        var clip = sound.audioSource.clip!;
        Assert.Same(shipped.Value.Levels[levelIndex].soundPlayers[icon].clip, clip);
        // One second to the loop's start, the sound's own delay, the whole clip, and 0.1 s to
        // spare, so the comparison below can read up to the clip's last frame.
        f.Host.Advance(1.1 + sound.timeDelay + clip.length);

        var c = f.Character(character);
        Assert.Same(shipped.Value.Levels[levelIndex].char_sprs[icon], c.spriteRenderer.sprite);
        Assert.True(c.animatorChar.IsDancing);
        var start = StageFixture.FrameOf(drop + 1.0 + sound.timeDelay);
        Assert.True(capture.FirstNonSilentFrame() >= start);
        // The clip at the character's stereo place, sample for sample, until the level's room answers.
        var (left, right) = AudioMixer.PanGains(GamePlayScene.CharacterPan(character));
        var room = IngameManager.ins.curLevel.room!;
        // Frames before the room's first answer, rounded down: a product of 480.7 gives 480, so
        // frames 0 to 479 must match exactly.
        var dry = (int)(room.PreDelay * AudioMixer.SampleRate);
        var heard = 0;
        var wet = 0.0;
        for (var k = 0; k < clip.samples; k++)
        {
            // Samples are interleaved, so this reads the first channel of frame k: in a stereo
            // clip, frame 10 is sample 20.
            var x = clip.Sample(k * clip.channels);
            if (k < dry)
            {
                // Equality has no tolerance, so any other sound or extra gain in the mix fails
                // here.
                Assert.Equal(x * left, capture.Left(start + k));
                Assert.Equal(x * right, capture.Right(start + k));
            }
            else wet += Math.Abs(capture.Left(start + k) - x * left);
            if (x != 0) heard++;
        }
        // A silent clip would match a silent output, so over a tenth of its frames must be
        // non-zero.
        Assert.True(heard > clip.samples / 10, $"only {heard} sounding samples in '{clip.name}'");
        Assert.True(wet > 0, "the room answers after its pre-delay");
    }
}

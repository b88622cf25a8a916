// The stage's start: camera size and drag width from the screen, icon numbers, the level instance,
// the background by level, which manager is registered, and the crew's rows by the window's shape.

namespace MixCrew.Game.Tests.Stage;

public class StageSetupTests
{
    [Theory]
    [InlineData(1080, 2340, 13f, 5.0f)]          // r ≈ 2.1667
    [InlineData(1080, 2220, 12f, 4.8378378f)]    // r ≈ 2.0556
    [InlineData(1000, 2160, 12f, 4.5555556f)]    // r is 2.16 in floats: not above it
    [InlineData(1080, 1920, GamePlayScene.CameraSize, 6.3125f)]
    public void Camera_size_and_drag_width_follow_the_screen(int width, int height, float size, float maxX)
    {
        using var f = new StageFixture(width, height);
        f.Play();
        Assert.Equal(size, f.Stage.mainCamera.orthographicSize);
        // In these rows the drag width equals 13 * width / height - 1, even where the camera size
        // is 12: 1080 x 2220 gives 6.3243 - 1 = 5.3243. It is compared to five decimals.
        Assert.Equal(maxX, f.Stage.maxX, 5);
    }

    /// <summary>Where one row of seven already fills a tall window's width, the crew stands in two staggered
    /// rows and draws larger; elsewhere in one. Either way the slots run left to right (the keys 1-7 and the
    /// stereo places follow them), no two control buttons touch, and the last ones stay over the tray.</summary>
    [Theory]
    [InlineData(540, 1170, true, 150)]
    [InlineData(720, 1280, false, 145)]
    [InlineData(1280, 720, false, 140)]
    public void The_crew_stands_in_two_rows_only_where_one_row_would_leave_it_small(int width, int height, bool twoRows, int minPixels)
    {
        using var f = new StageFixture(width, height);
        f.Play();
        var layout = f.Stage.GetComponent<StageShape>()!.layout;
        Assert.Equal(twoRows, layout.Rise > 0);
        var pixelsPerUnit = height / (2 * f.Stage.mainCamera.orthographicSize);
        Assert.True(layout.Scale * 2.4f * pixelsPerUnit >= minPixels, $"characters {layout.Scale * 2.4f * pixelsPerUnit:0} px tall");
        var feet = Enumerable.Range(0, GamePlayScene.CharacterCount).Select(i => f.Character(i).transform.position).ToArray();
        for (var i = 1; i < feet.Length; i++)
        {
            Assert.True(feet[i].x > feet[i - 1].x, $"slot {i} right of slot {i - 1}");
            Assert.Equal(twoRows && i % 2 == 0, feet[i].y > feet[i - 1].y);
        }
        var buttons = f.Stage.controlBars.SelectMany(b => b.GetComponentsInChildren<StageButton>(includeInactive: true)).Select(b => (BoxCollider2D)b.hitArea).ToArray();
        Assert.Equal(3 * GamePlayScene.CharacterCount, buttons.Length);
        for (var a = 0; a < buttons.Length; a++)
            for (var b = a + 1; b < buttons.Length; b++)
            {
                var d = buttons[a].WorldCenter - buttons[b].WorldCenter;
                Assert.False(MathF.Abs(d.x) < GamePlayScene.BarButtonSize && MathF.Abs(d.y) < GamePlayScene.BarButtonSize,
                    $"{buttons[a].gameObject.name} of bar {a / 3} overlaps {buttons[b].gameObject.name} of bar {b / 3}");
            }
        if (layout.Wide) return; // the tray stands beside the crew
        var trayTop = f.Stage.items.Max(item => item.startPos.y) + GamePlayScene.ItemHitRadius;
        Assert.All(buttons, button => Assert.True(button.WorldCenter.y - GamePlayScene.BarButtonSize / 2 > trayTop));
    }

    [Fact]
    public void Icons_are_numbered_by_tray_order_and_the_level_is_a_fresh_copy()
    {
        using var f = new StageFixture();
        f.Play(2);
        for (var i = 0; i < f.Stage.items.Length; i++) Assert.Equal(i, f.Stage.items[i].idItem);
        Assert.Equal(GamePlayScene.ItemCount, f.Stage.items.Length);
        var level = f.Stage.curLevel;
        Assert.NotSame(f.Templates[2], level);
        Assert.True(level.gameObject.IsInWorld);
        // The level object is new, but its players still play the template's clips.
        Assert.Equal(f.Templates[2].soundPlayers[7].audioSource.clip, level.soundPlayers[7].audioSource.clip);
        // The copy's players drive the copy's sources, not the template's.
        Assert.Same(level.soundPlayers[7].GetComponent<AudioSource>(), level.soundPlayers[7].audioSource);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Only_level_one_shows_the_dark_background_and_dark_characters(int level, bool normal)
    {
        using var f = new StageFixture();
        f.Play(level);
        Assert.Equal(normal, f.Stage.obj_bg_1.activeSelf);
        Assert.Equal(!normal, f.Stage.obj_bg_2.activeSelf);
        foreach (var c in Enumerable.Range(0, GamePlayScene.CharacterCount).Select(f.Character))
        {
            // Compares the array itself, not its contents: sp must be the very sp_horror array on
            // level 1 and a different one elsewhere.
            Assert.Equal(!normal, ReferenceEquals(c.sp, c.sp_horror));
            Assert.Same(c.sp[0], c.spriteRenderer.sprite);
            // On the dark level this compares with an empty array and so passes whatever the
            // sprite is; the check has force only on the normal levels.
            Assert.DoesNotContain(c.spriteRenderer.sprite, normal ? c.sp_horror : Array.Empty<Sprite>());
        }
    }

    [Theory]
    [InlineData("bright", "bg_normal")]
    [InlineData("neon", "bg_neon")]
    public void The_level_style_picks_the_picture_of_the_normal_background(string style, string picture)
    {
        Level Styled(Level l) { l.style = style; return l; }
        // Only the third level is styled, and it is the one played: level 1 would show the dark
        // background, where the normal picture is not active.
        using var f = new StageFixture(levels: () => new List<Level> { StageFixture.TestLevel("L0"), StageFixture.TestLevel("L1"), Styled(StageFixture.TestLevel("L2")) });
        f.Play(2);
        Assert.True(f.Stage.obj_bg_1.activeSelf);
        Assert.False(f.Stage.obj_bg_2.activeSelf);
        Assert.Equal(picture, f.Stage.obj_bg_1.GetComponent<SpriteRenderer>()!.sprite!.name);
    }

    [Fact]
    public void A_second_manager_does_not_replace_the_live_one_but_the_next_visit_registers_anew()
    {
        using var f = new StageFixture();
        f.Play();
        var first = f.Stage;
        var another = new GameObject("Another");
        another.AddComponent<IngameManager>();
        // Checked while both managers exist, before any frame is stepped.
        Assert.Same(first, IngameManager.ins);
        EngineObject.DestroyImmediate(another); // it has no scene data to start with

        f.Stage.canvasGameplay.Btn_BackToMenu();
        f.Host.StepUntil(() => f.Runtime.Scenes.activeSceneName == "Home", 5, "back home");
        // Play goes through the main menu's canvas, so the home scene gets two frames before the
        // next level is started.
        f.Host.StepFrames(2);
        f.Play(1);
        Assert.NotSame(first, IngameManager.ins);
        Assert.True(IngameManager.ins.Exists());
        // The loop count belongs to the manager, so a new visit begins at zero.
        Assert.Equal(0, IngameManager.ins.countLoopDone);
    }
}

// What tweens act on: world and local space, single axes, the shortest way round for angles, the
// widget and sprite shortcuts, kills by target, and targets destroyed under a running tween.

namespace MixCrew.Engine.Tests.Tweens;

/// <summary>
/// Checks which value each tween shortcut writes, in which space, and what happens to it when its
/// target is killed or destroyed. The tests build a small object tree on a TweenStage, start tweens
/// through the shortcuts, step frames and read the transform or widget back. Many are driven by
/// string labels that a switch turns into the call under test, so a label and its case must change
/// together. Linear ease is set where a value is checked on the way; tests that read only the end
/// leave the ease alone.
/// </summary>
public class TweenTargetTests
{
    /// <summary>
    /// Pairs are start and end angles in degrees. The first four cross 0 or 180, where plain
    /// interpolation of the numbers would turn 340 degrees instead of 20.
    /// </summary>
    public static TheoryData<float, float> Turns => new()
    {
        { 350f, 10f },
        { 10f, 350f },
        { -170f, 170f },
        { 170f, -170f },
        { 0f, 90f },
        { 45f, -45f },
    };

    /// <summary>
    /// Every frame's angle is collected, since a turn the long way round would still end on the
    /// right angle and pass a check of the end alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotation_takes_the_shortest_way_and_ends_on_the_given_angle(float from, float to)
    {
        using var stage = new TweenStage();
        var t = new GameObject("Icon").transform;
        t.eulerAngles = new Vector3(0f, 0f, from);
        var seen = new List<float>();
        t.DORotate(new Vector3(0f, 0f, to), 0.5f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(t.eulerAngles.z));

        stage.Frames(30);

        // DeltaAngle gives the signed shortest difference, so its size is the short arc: 20 for
        // 350 to 10. An angle of 0 on the way gives 10 + 10 = 20 and passes, while 180 would give
        // 170 + 170 = 340.
        var arc = MathF.Abs(Mathf.DeltaAngle(from, to));
        // One update for each of the 30 frames, the finishing one included.
        Assert.Equal(30, seen.Count);
        foreach (var z in seen)
        {
            // On the short arc, the distances to both ends add up to the arc.
            var onArc = MathF.Abs(Mathf.DeltaAngle(from, z)) + MathF.Abs(Mathf.DeltaAngle(z, to));
            Assert.True(MathF.Abs(onArc - arc) < 0.01f, $"{z} is off the short way from {from} to {to}");
        }
        // The angle must read back as it was given, so -170 stays -170 and is not turned into 190.
        Assert.Equal(to, t.eulerAngles.z);
    }

    /// <summary>
    /// The midpoint of the short way is 360, which rounding may put just under or just over a full
    /// turn. Repeat folds it into 0 to 360, so values near either end are accepted.
    /// </summary>
    [Fact]
    public void Rotating_from_350_to_10_passes_through_0_not_180()
    {
        using var stage = new TweenStage();
        var t = new GameObject("Icon").transform;
        t.localEulerAngles = new Vector3(0f, 0f, 350f);
        t.DOLocalRotate(new Vector3(0f, 0f, 10f), 0.5f).SetEase(Ease.Linear);
        stage.Frames(15);
        var z = Mathf.Repeat(t.localEulerAngles.z, 360f);
        Assert.True(z < 1f || z > 359f, $"halfway the angle is {z}");
    }

    // A child under a parent at (10, 0), scaled 2 and turned 30 degrees.
    public static TheoryData<string, Vector3, Vector3> SpaceCases => new()
    {
        // shortcut, expected local value, expected world value (position or angles)
        { "DOMove", new Vector3(1f, 0f, 0f), new Vector3(12f, 0f, 0f) },
        { "DOLocalMove", new Vector3(1f, 0f, 0f), new Vector3(12f, 0f, 0f) },
        { "DORotate", new Vector3(0f, 0f, 60f), new Vector3(0f, 0f, 90f) },
        { "DOLocalRotate", new Vector3(0f, 0f, 90f), new Vector3(0f, 0f, 120f) },
    };

    /// <summary>
    /// The expected pairs follow from the parent: local x = 1 gives 10 + 2 * 1 = 12 in the world,
    /// and a world angle of 90 under a parent turned by 30 is 60 locally. Reading both spaces shows
    /// that the shortcut took its argument in the right one.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpaceCases))]
    public void Moves_and_turns_act_in_world_space_unless_local(string shortcut, Vector3 local, Vector3 world)
    {
        using var stage = new TweenStage();
        var parent = new GameObject("P").transform;
        parent.localPosition = new Vector3(10f, 0f, 0f);
        parent.localScale = new Vector3(2f, 2f, 1f);
        var child = new GameObject("C", parent).transform;
        var rotates = shortcut.Contains("Rotate");
        // The parent turns only for the rotation cases. Turned during the moves, it would swing
        // the child's offset, and local (1, 0, 0) would no longer lie at world (12, 0, 0).
        if (rotates) parent.localEulerAngles = new Vector3(0f, 0f, 30f);

        switch (shortcut)
        {
            case "DOMove": child.DOMove(new Vector3(12f, 0f, 0f), 0.25f); break;
            case "DOLocalMove": child.DOLocalMove(new Vector3(1f, 0f, 0f), 0.25f); break;
            case "DORotate": child.DORotate(new Vector3(0f, 0f, 90f), 0.25f); break;
            case "DOLocalRotate": child.DOLocalRotate(new Vector3(0f, 0f, 90f), 0.25f); break;
        }
        stage.Frames(15);

        Assert.Equal(local, rotates ? child.localEulerAngles : child.localPosition);
        Assert.Equal(world, rotates ? child.eulerAngles : child.position);
    }

    /// <summary>
    /// Two tweens share one transform and overlap. If either wrote back a whole position remembered
    /// from its start, it would undo the other's axis. X ends at frame 30 and must hold 5 while Y
    /// goes on to frame 60, and z, which no tween touches, must stay 3.
    /// </summary>
    [Fact]
    public void Single_axis_moves_leave_the_other_axes_to_others()
    {
        using var stage = new TweenStage();
        var t = new GameObject("M").transform;
        t.position = new Vector3(1f, 2f, 3f);
        t.DOMoveX(5f, 0.5f);
        t.DOMoveY(-4f, 1f);
        stage.Frames(30);
        Assert.Equal(5f, t.position.x);
        stage.Frames(30);
        Assert.Equal(new Vector3(5f, -4f, 3f), t.position);

        // The parent now rests at (5, -4, 3), so a local shortcut that wrote world positions would
        // end on other local values.
        var child = new GameObject("C", t).transform;
        child.localPosition = new Vector3(7f, 8f, 9f);
        child.DOLocalMoveY(1f, 0.5f);
        child.DOLocalMoveX(2f, 0.5f);
        stage.Frames(30);
        Assert.Equal(new Vector3(2f, 1f, 9f), child.localPosition);
    }

    public static TheoryData<string> Shortcuts => new()
    {
        "Image.DOFade", "Text.DOFade", "SpriteRenderer.DOFade", "CanvasGroup.DOFade",
        "Image.DOColor", "SpriteRenderer.DOColor", "Image.DOFillAmount", "DOScale(float)", "DOScale(Vector3)",
    };

    /// <summary>
    /// Each case starts one tween of a second and supplies a reader with the values expected at
    /// frames 30 and 60. The halfway check shows that the tween interpolates from the current
    /// value; the end check is exact.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void Widget_and_sprite_shortcuts_move_their_own_value_halfway_then_to_the_end(string shortcut)
    {
        using var stage = new TweenStage();
        var go = GameObject.CreateUI("W");
        // The colour channels all differ, so a fade that touched anything but alpha, or mixed
        // channels up, would show.
        var start = new Color(0.2f, 0.4f, 0.6f, 1f);
        // Readings are a colour, a float or a vector depending on the case, so they travel as
        // objects. The delegate reads afresh on each call.
        Func<object> read;
        object half, end;
        switch (shortcut)
        {
            case "Image.DOFade":
            {
                var img = go.AddComponent<Image>(); img.color = start;
                img.DOFade(0f, 1f).SetEase(Ease.Linear);
                read = () => img.color; half = new Color(0.2f, 0.4f, 0.6f, 0.5f); end = new Color(0.2f, 0.4f, 0.6f, 0f);
                break;
            }
            case "Text.DOFade":
            {
                var txt = go.AddComponent<Text>(); txt.color = start;
                txt.DOFade(0f, 1f).SetEase(Ease.Linear);
                read = () => txt.color; half = new Color(0.2f, 0.4f, 0.6f, 0.5f); end = new Color(0.2f, 0.4f, 0.6f, 0f);
                break;
            }
            case "SpriteRenderer.DOFade":
            {
                var sr = go.AddComponent<SpriteRenderer>(); sr.color = start;
                sr.DOFade(0f, 1f).SetEase(Ease.Linear);
                read = () => sr.color; half = new Color(0.2f, 0.4f, 0.6f, 0.5f); end = new Color(0.2f, 0.4f, 0.6f, 0f);
                break;
            }
            case "CanvasGroup.DOFade":
            {
                // Alpha is not set here, so the expected 0.5 halfway relies on a new group
                // starting at 1.
                var cg = go.AddComponent<CanvasGroup>();
                cg.DOFade(0f, 1f).SetEase(Ease.Linear);
                read = () => cg.alpha; half = 0.5f; end = 0f;
                break;
            }
            case "Image.DOColor":
            {
                var img = go.AddComponent<Image>(); img.color = start;
                // All four channels move: red goes from 0.2 to 1 and is 0.6 halfway, while alpha
                // falls from 1 to 0.
                img.DOColor(new Color(1f, 1f, 1f, 0f), 1f).SetEase(Ease.Linear);
                read = () => img.color; half = new Color(0.6f, 0.7f, 0.8f, 0.5f); end = new Color(1f, 1f, 1f, 0f);
                break;
            }
            case "SpriteRenderer.DOColor":
            {
                var sr = go.AddComponent<SpriteRenderer>(); sr.color = start;
                sr.DOColor(new Color(1f, 1f, 1f, 0f), 1f).SetEase(Ease.Linear);
                read = () => sr.color; half = new Color(0.6f, 0.7f, 0.8f, 0.5f); end = new Color(1f, 1f, 1f, 0f);
                break;
            }
            case "Image.DOFillAmount":
            {
                var img = go.AddComponent<Image>(); img.fillAmount = 0f;
                // Halfway is 0.5 and not 0.75, so the end is limited to 1 before interpolation
                // starts, not just when the amount is written.
                img.DOFillAmount(1.5f, 1f).SetEase(Ease.Linear); // amounts stop at 1
                read = () => img.fillAmount; half = 0.5f; end = 1f;
                break;
            }
            case "DOScale(float)":
                go.transform.DOScale(3f, 1f).SetEase(Ease.Linear);
                read = () => go.transform.localScale; half = new Vector3(2f, 2f, 2f); end = new Vector3(3f, 3f, 3f);
                break;
            // Serves the vector form of DOScale, and would also take any label without a case of
            // its own. From a scale of 1 the axes go up, stay and go down, giving (2, 1, 0.5)
            // halfway.
            default:
                go.transform.DOScale(new Vector3(3f, 1f, 0f), 1f).SetEase(Ease.Linear);
                read = () => go.transform.localScale; half = new Vector3(2f, 1f, 0.5f); end = new Vector3(3f, 1f, 0f);
                break;
        }

        stage.Frames(30);
        AssertClose(half, read());
        stage.Frames(30);
        Assert.Equal(end, read());
    }

    /// <summary>
    /// Picks the comparison by the expected value's type, and the cast fails the test if the
    /// reading is of another type. Colours are judged by the sum of their four channel differences.
    /// A new kind of value needs its own case here to be compared.
    /// </summary>
    static void AssertClose(object expected, object actual)
    {
        switch (expected)
        {
            case float f: Assert.Equal(f, (float)actual, 0.001f); break;
            case Vector3 v: Assert.True(Vector3.Distance(v, (Vector3)actual) < 0.001f, $"{actual} is not {v}"); break;
            case Color c:
                var a = (Color)actual;
                Assert.True(MathF.Abs(a.r - c.r) + MathF.Abs(a.g - c.g) + MathF.Abs(a.b - c.b) + MathF.Abs(a.a - c.a) < 0.004f, $"{a} is not {c}");
                break;
        }
    }

    public static TheoryData<string> KillTargets => new() { "object", "transform", "image" };

    /// <summary>
    /// The game object and its transform reach the same two tweens, the move and the scale. The
    /// fill belongs to the image and is killed only through the image, even though that sits on the
    /// same object.
    /// </summary>
    [Theory]
    [MemberData(nameof(KillTargets))]
    public void Killing_a_target_kills_only_that_targets_tweens(string killed)
    {
        using var stage = new TweenStage();
        var a = GameObject.CreateUI("A");
        var img = a.AddComponent<Image>();
        img.fillAmount = 0f;
        var b = new GameObject("B");
        var aMove = a.transform.DOMoveX(1f, 1f);
        var aScale = a.transform.DOScale(2f, 1f);
        var aFill = img.DOFillAmount(1f, 1f);
        var bMove = b.transform.DOMoveX(1f, 1f);
        stage.Frames(10);

        object target = killed switch { "object" => a, "transform" => a.transform, _ => img };
        var count = DOTween.Kill(target);
        // Both values are taken right after the kill, so a killed tween can be held to exactly
        // where it stopped.
        var xAtKill = a.transform.position.x;
        var fillAtKill = img.fillAmount;

        var transformKilled = killed != "image";
        Assert.Equal(transformKilled ? 2 : 1, count);
        Assert.Equal(!transformKilled, aMove.IsActive());
        Assert.Equal(!transformKilled, aScale.IsActive());
        Assert.Equal(transformKilled, aFill.IsActive());
        Assert.True(bMove.IsActive());
        // The move was made through b's transform, yet asking about the game object finds it.
        Assert.True(DOTween.IsTweening(b));
        Assert.Equal(transformKilled, DOTween.IsTweening(img));

        // With the 10 frames before, this is past the 60 that each tween needs, so the survivors
        // stand at their ends.
        stage.Frames(60);
        Assert.Equal(1f, b.transform.position.x);
        Assert.Equal(transformKilled ? xAtKill : 1f, a.transform.position.x);
        Assert.Equal(transformKilled ? 1f : fillAtKill, img.fillAmount);
        // Guards the comparisons above: had a value been 0 or already 1 at the kill, a frozen
        // tween and a finished one could not be told apart.
        Assert.InRange(xAtKill, 0.01f, 0.99f);
        Assert.InRange(fillAtKill, 0.01f, 0.99f);
    }

    public static TheoryData<string> Destructions => new()
    {
        "Destroy(object)", "DestroyImmediate(object)", "Destroy(parent)", "Destroy(image)", "DestroyImmediate(transform)",
    };

    /// <summary>
    /// Covers losing the target directly, through its parent, through the component alone and
    /// through its transform. Unlike a kill, the loss of the target runs neither the completion nor
    /// the kill action.
    /// </summary>
    [Theory]
    [MemberData(nameof(Destructions))]
    public void A_tween_on_a_destroyed_target_stops_quietly(string how)
    {
        using var stage = new TweenStage();
        var parent = new GameObject("P");
        var go = GameObject.CreateUI("Child", parent.transform);
        var img = go.AddComponent<Image>();
        int updates = 0, callbacks = 0;
        var onImage = how == "Destroy(image)";
        var tween = onImage ? img.DOFillAmount(0f, 1f) : go.transform.DOMoveY(5f, 1f);
        // Endless loops ensure that only the destruction can end the tween. Completion and kill
        // share a counter because neither may run.
        tween.SetLoops(-1, LoopType.Yoyo).OnUpdate(() => updates++).OnComplete(() => callbacks++).OnKill(() => callbacks++);
        stage.Frames(10);

        switch (how)
        {
            case "Destroy(object)": EngineObject.Destroy(go); break;
            case "DestroyImmediate(object)": EngineObject.DestroyImmediate(go); break;
            case "Destroy(parent)": EngineObject.Destroy(parent); break;
            case "Destroy(image)": EngineObject.Destroy(img); break;
            case "DestroyImmediate(transform)": EngineObject.DestroyImmediate(go.transform); break;
        }
        stage.Frames(1);
        Assert.False(tween.IsActive()); // dead as soon as its target is gone, not a frame later
        var updatesAtDestroy = updates;
        stage.Frames(120);

        Assert.False(tween.IsActive());
        // Ten frames ran before the destruction, and the frame stepped after it may or may not
        // still have updated the tween, so 10 and 11 are both accepted.
        Assert.InRange(updatesAtDestroy, 10, 11);
        Assert.Equal(updatesAtDestroy, updates);
        Assert.Equal(0, callbacks);
        Assert.Empty(stage.Runtime.CaughtExceptions);
        Assert.Equal(0, stage.Runtime.Tweens.Count);
        tween.Kill(true); // a handle kept by game code stays harmless
        Assert.Equal(0, callbacks);
    }
}

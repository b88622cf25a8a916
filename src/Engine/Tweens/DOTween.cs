// DOTween and the DO* shortcuts: the calls game code makes to start, find and kill tweens.
// Every shortcut starts its tween at once (it takes its first step this frame or the next) with the
// default ease, OutQuad, unless SetEase says otherwise. Moves and rotations without "Local" act in
// world space. A transform's tweens belong to its game object: DOTween.Kill(go), DOTween.Kill(t)
// and t.DOKill() all reach them; an image's or a renderer's tweens belong to that component.
namespace MixCrew.Engine;

public static class DOTween
{
    /// <summary>A float tween through a getter and a setter, with no target until SetTarget.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new FloatTween(getter, setter, endValue, duration);
    }

    /// <summary>Kills every tween of the target (OnKill runs; with complete, each first jumps to its end).</summary>
    public static int Kill(object target, bool complete = false) => Runtime.Current?.Tweens.Kill(target, complete) ?? 0;

    public static int KillAll(bool complete = false) => Runtime.Current?.Tweens.KillAll(complete) ?? 0;

    public static bool IsTweening(object target) => Runtime.Current?.Tweens.IsTweening(target) ?? false;
}

public static class TweenShortcuts
{
    static Tween On(Tween t, Component c)
    {
        t.target = TweenEngine.KeyOf(c);
        t.watched = c;
        return t;
    }

    // Transform: position

    public static Tween DOMove(this Transform t, Vector3 endValue, float duration) => Move(t, endValue, duration, Axes.All);
    public static Tween DOMoveX(this Transform t, float endValue, float duration) => Move(t, new Vector3(endValue, 0, 0), duration, Axes.X);
    public static Tween DOMoveY(this Transform t, float endValue, float duration) => Move(t, new Vector3(0, endValue, 0), duration, Axes.Y);

    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration) => LocalMove(t, endValue, duration, Axes.All);
    public static Tween DOLocalMoveX(this Transform t, float endValue, float duration) => LocalMove(t, new Vector3(endValue, 0, 0), duration, Axes.X);
    public static Tween DOLocalMoveY(this Transform t, float endValue, float duration) => LocalMove(t, new Vector3(0, endValue, 0), duration, Axes.Y);

    static Tween Move(Transform t, Vector3 end, float duration, Axes axes)
        => On(new Vector3Tween(() => t.position, v => t.position = v, end, duration, axes), t);

    static Tween LocalMove(Transform t, Vector3 end, float duration, Axes axes)
        => On(new Vector3Tween(() => t.localPosition, v => t.localPosition = v, end, duration, axes), t);

    // Transform: scale and rotation

    public static Tween DOScale(this Transform t, Vector3 endValue, float duration)
        => On(new Vector3Tween(() => t.localScale, v => t.localScale = v, endValue, duration), t);

    public static Tween DOScale(this Transform t, float endValue, float duration)
        => t.DOScale(new Vector3(endValue, endValue, endValue), duration);

    /// <summary>Turns to the given euler angles (degrees), each axis the shortest way round.</summary>
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration)
        => On(new Vector3Tween(() => t.eulerAngles, v => t.eulerAngles = v, endValue, duration, angles: true), t);

    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration)
        => On(new Vector3Tween(() => t.localEulerAngles, v => t.localEulerAngles = v, endValue, duration, angles: true), t);

    // Screen widgets and sprites

    /// <summary>Fills an image to the amount (clamped to 0..1).</summary>
    public static Tween DOFillAmount(this Image img, float endValue, float duration)
        => On(new FloatTween(() => img.fillAmount, v => img.fillAmount = v, Mathf.Clamp01(endValue), duration), img);

    /// <summary>Fades the alpha of an image or a text, keeping its colour.</summary>
    public static Tween DOFade(this UiGraphic g, float endValue, float duration)
        => On(new FloatTween(() => g.color.a, a => g.color.a = a, endValue, duration), g);

    public static Tween DOFade(this SpriteRenderer r, float endValue, float duration)
        => On(new FloatTween(() => r.color.a, a => r.color.a = a, endValue, duration), r);

    public static Tween DOFade(this CanvasGroup cg, float endValue, float duration)
        => On(new FloatTween(() => cg.alpha, a => cg.alpha = a, endValue, duration), cg);

    public static Tween DOColor(this UiGraphic g, Color endValue, float duration)
        => On(new ColorTween(() => g.color, c => g.color = c, endValue, duration), g);

    public static Tween DOColor(this SpriteRenderer r, Color endValue, float duration)
        => On(new ColorTween(() => r.color, c => r.color = c, endValue, duration), r);

    /// <summary>Kills this component's tweens (for a transform: its game object's). Returns how many.</summary>
    public static int DOKill(this Component c, bool complete = false) => DOTween.Kill(c, complete);
}

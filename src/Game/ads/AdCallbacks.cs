// AdCallbacks: wrappers that keep an ad request's callbacks to their promise (run once, or one of two).
namespace MixCrew.Game.Ads;

/// <summary>Wrappers that keep a request's callbacks to their promise.</summary>
internal static class AdCallbacks
{
    /// <summary>The action, run at most once however often it is called; none for none.</summary>
    public static Action? Once(Action? a)
    {
        if (a == null) return null;
        var done = false;
        return () =>
        {
            if (done) return;
            done = true;
            a();
        };
    }

    /// <summary>Two actions of which at most one ever runs, and that one once.</summary>
    public static (Action? first, Action? second) OneOf(Action? first, Action? second)
    {
        var done = false;
        Action? Wrap(Action? a) => a == null ? null : () =>
        {
            if (done) return;
            done = true;
            a();
        };
        return (Wrap(first), Wrap(second));
    }
}

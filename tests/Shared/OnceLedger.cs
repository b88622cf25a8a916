// OnceLedger: requests that must each end exactly once (an interstitial's continuation, a rewarded
// request's finish or fail). It keeps counts and the set still open rather than one entry per request,
// so a session of hours holds no more than the requests in flight and its own bookkeeping never shows
// in the heap the soak measures.
namespace MixCrew.Game.Tests.Ads;

public sealed class OnceLedger(int outcomes = 1)
{
    readonly HashSet<int> open = new();
    readonly int[] ended = new int[outcomes];
    int next;

    /// <summary>Requests begun.</summary>
    public int Begun => next;

    /// <summary>Requests begun and not yet ended.</summary>
    public int Open => open.Count;

    /// <summary>Ends that came for a request already ended.</summary>
    public int Repeats { get; private set; }

    /// <summary>Requests ended with this outcome (0 to outcomes - 1).</summary>
    public int Ended(int outcome) => ended[outcome];

    public int Begin()
    {
        open.Add(next);
        return next++;
    }

    public void End(int request, int outcome = 0)
    {
        if (open.Remove(request)) ended[outcome]++;
        else Repeats++;
    }
}

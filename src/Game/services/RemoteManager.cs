// RemoteManager: the remote configuration values the ads read, over their built-in defaults. The
// fetch completion writes them from a worker thread of the analytics service while the main thread
// reads them, so each is a volatile field with that one writer.
using MixCrew.Engine;

namespace MixCrew.Game.Services;

public sealed class RemoteManager : MonoBehaviour
{
    public static RemoteManager ins { get => RuntimeRegistry.Of<RemoteManager>()!; set => RuntimeRegistry.Put(value); }

    /// <summary>Seconds both ad clocks must reach before an interstitial may show.</summary>
    public volatile int inter_capping = 20;
    /// <summary>Fetched; nothing reads it.</summary>
    public volatile bool rating_enable = false;
    public volatile bool AOA_showFistTime = true;
    public volatile bool AOA_showSessionStart = true;
    public volatile bool AOA_showSwitchApp = true;

    // The last one to wake wins.
    public override void Awake() => ins = this;
}

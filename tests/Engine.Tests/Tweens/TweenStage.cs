// TweenStage: a headless runtime at 60 frames a second with an empty scene, for tween and animator
// tests. Frame k runs at time k/60, so a tween made before the first frame ends on frame 60 * seconds.
namespace MixCrew.Engine.Tests.Tweens;

internal sealed class TweenStage : IDisposable
{
    public const int Fps = 60;

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    public TweenStage()
    {
        Host = new HeadlessHost();
        Host.RegisterScene("S", () => { });
        Host.Start("S");
    }

    public void Frames(int n) => Host.StepFrames(n);

    public static int FramesFor(double seconds) => (int)Math.Round(seconds * Fps);

    public void Dispose() => Host.Dispose();
}

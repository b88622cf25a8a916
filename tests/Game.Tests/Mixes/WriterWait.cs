// A recording's file is written on a thread of its own, so a wait for it is bounded by wall time, not by
// game time: on a loaded machine the headless frames can outrun the writer by any number of seconds.
namespace MixCrew.Game.Tests.Mixes;

static class WriterWait
{
    public static void StepUntil(HeadlessHost host, Func<bool> written, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!written())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{what} did not hold within 60 s");
            host.StepFrames(1);
            Thread.Yield();
        }
    }
}

// HeapTrend: the managed heap's growth over a long session, as a slope in bytes per hour of game time.
// The slope is the median of the differences between readings a fixed span apart: a leak adds to every
// one of them, while a one-time step (the first recording, a cache filled once, a buffer let go) moves
// only the few that straddle it, and a reading taken while a worker held a level's buffers for a
// moment moves two.
namespace MixCrew.Game.Soak;

public sealed class HeapTrend(int capacity, int span)
{
    // Sized up front: the trend's own list must not grow the heap it reads.
    readonly List<(double hours, long bytes)> readings = new(capacity);

    public int Count => readings.Count;
    public long First => readings[0].bytes;
    public long Last => readings[^1].bytes;

    /// <summary>Whether there are enough readings for a slope: twice the span.</summary>
    public bool Judged => readings.Count > 2 * span;

    public void Add(double gameSeconds, long bytes) => readings.Add((gameSeconds / 3600, bytes));

    /// <summary>The median over i of the slope from reading i to reading i + span, in bytes per hour.</summary>
    public double BytesPerHour()
    {
        if (readings.Count <= span) return 0;
        var slopes = new List<double>(readings.Count - span);
        for (var i = 0; i + span < readings.Count; i++)
            slopes.Add((readings[i + span].bytes - readings[i].bytes) / (readings[i + span].hours - readings[i].hours));
        slopes.Sort();
        var m = slopes.Count / 2;
        return slopes.Count % 2 == 1 ? slopes[m] : (slopes[m - 1] + slopes[m]) / 2;
    }

    public override string ToString() => string.Join(" ", readings.Select(r => (r.bytes / 1024).ToString()));
}

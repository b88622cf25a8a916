// AlignedBlock: a mixing buffer whose first sample sits on a 32-byte boundary, so the mixer's
// eight-float loads and stores never straddle two cache lines (a split access costs about twice a
// whole one, and where a plain array lands is up to the allocator: two mixers with the same voices
// could differ by a tenth in speed). The array is pinned, so the boundary found once holds.
namespace MixCrew.Engine;

internal sealed class AlignedBlock
{
    const int Alignment = 32;
    readonly float[] data;
    readonly int offset;

    public unsafe AlignedBlock(int length)
    {
        data = GC.AllocateArray<float>(length + Alignment / sizeof(float), pinned: true);
        fixed (float* p = data) offset = (int)((Alignment - ((nuint)p & (Alignment - 1))) & (Alignment - 1)) / sizeof(float);
    }

    /// <summary>The first n samples.</summary>
    public Span<float> Span(int n) => data.AsSpan(offset, n);
}

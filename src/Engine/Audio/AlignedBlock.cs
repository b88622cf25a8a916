// AlignedBlock: a mixing buffer whose first sample sits on a 32-byte boundary, so the mixer's
// eight-float loads and stores never straddle two cache lines, and its speed does not depend on
// where the allocator happened to put a plain array.
// Threads: owned by one mixer; used by whichever thread renders.
// Depends on: nothing but the runtime.
// Tuning: the array is pinned, so the boundary found once holds.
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

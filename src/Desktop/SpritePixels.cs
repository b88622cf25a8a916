// SpritePixels: one sprite's RGBA pixels (width x height x 4) in native memory, so that sprites
// rasterised ahead on worker threads leave no large buffers for the garbage collector; freed as soon
// as they are on the GPU.
// Threads: made and filled on a worker, read and freed on the window's thread; never shared at once.
// Uses: NativeMemory.
using System.Runtime.InteropServices;

namespace MixCrew.Desktop;

internal sealed unsafe class SpritePixels : IDisposable
{
    byte* data;

    public int Width { get; }
    public int Height { get; }

    public SpritePixels(int width, int height)
    {
        Width = width;
        Height = height;
        data = (byte*)NativeMemory.Alloc((nuint)width * (nuint)height * 4);
    }

    public Span<byte> Span => data != null ? new Span<byte>(data, Width * Height * 4) : throw new ObjectDisposedException(nameof(SpritePixels));

    public void Dispose()
    {
        if (data == null) return;
        NativeMemory.Free(data);
        data = null;
        GC.SuppressFinalize(this);
    }

    ~SpritePixels() { if (data != null) NativeMemory.Free(data); }
}

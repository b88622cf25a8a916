// SpriteRasterWire: what the game and its sprite helper say to each other over the helper's standard
// input and output. The helper first says hello, so the game knows the program it started is the
// helper. A request is an id, a pixel size, an alpha form and the SVG text; a reply is the id, a
// status and either the pixels (width x height x 4 bytes) or, when the sprite could not be drawn, why.
// Integers are 32-bit little-endian.
using System.Buffers.Binary;

namespace MixCrew.Desktop;

internal static class SpriteRasterWire
{
    public static ReadOnlySpan<byte> Hello => "MXRAS1\0\0"u8;

    /// <summary>Id, width, height, alpha form, bytes of SVG text.</summary>
    public const int RequestBytes = 5 * 4;
    /// <summary>Id, status, bytes that follow.</summary>
    public const int ReplyBytes = 3 * 4;

    public const int Drawn = 0, NotDrawn = 1;

    /// <summary>The largest side and SVG text either side accepts; anything larger is a broken peer.</summary>
    public const int MaxSide = 16384, MaxSvgBytes = 16 << 20, MaxReasonBytes = 4096;

    public static void Put(Span<byte> into, params ReadOnlySpan<int> values)
    {
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(into[(4 * i)..], values[i]);
    }

    public static int At(ReadOnlySpan<byte> from, int index) => BinaryPrimitives.ReadInt32LittleEndian(from[(4 * index)..]);

    /// <summary>Fills <paramref name="into"/>; false when the stream ends before its first byte, an
    /// EndOfStreamException when it ends part-way.</summary>
    public static bool Fill(Stream from, Span<byte> into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = from.Read(into[got..]);
            if (n == 0)
            {
                if (got == 0) return false;
                throw new EndOfStreamException($"the stream ended {into.Length - got} bytes short");
            }
            got += n;
        }
        return true;
    }
}

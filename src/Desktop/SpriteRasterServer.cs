// SpriteRasterServer: the sprite helper's side (`mixcrew --sprite-helper`). It reads requests from
// its input, rasterises them on a few threads and writes each reply as it is done, in any order; it
// stops when its input ends, once the requests it has are answered. A malformed request ends it at
// once (exit 2): the game then sees a helper that stopped and deals with that.
using System.Collections.Concurrent;
using System.Text;
using SkiaSharp;
using MixCrew.Engine;

namespace MixCrew.Desktop;

public static class SpriteRasterServer
{
    public static int Serve(Stream input, Stream output, int workers)
    {
        output.Write(SpriteRasterWire.Hello);
        output.Flush();
        using var queue = new BlockingCollection<(int id, int width, int height, SKAlphaType alpha, string svg)>();
        var threads = Enumerable.Range(0, Math.Clamp(workers, 1, 8))
            .Select(_ => new Thread(() => { foreach (var r in queue.GetConsumingEnumerable()) Answer(output, r.id, r.width, r.height, r.alpha, r.svg); })
            { IsBackground = true, Name = "sprite helper" })
            .ToList();
        threads.ForEach(t => t.Start());
        var code = 0;
        Span<byte> head = stackalloc byte[SpriteRasterWire.RequestBytes];
        try
        {
            while (SpriteRasterWire.Fill(input, head))
            {
                int id = SpriteRasterWire.At(head, 0), width = SpriteRasterWire.At(head, 1), height = SpriteRasterWire.At(head, 2);
                int alpha = SpriteRasterWire.At(head, 3), svgBytes = SpriteRasterWire.At(head, 4);
                if (width is < 1 or > SpriteRasterWire.MaxSide || height is < 1 or > SpriteRasterWire.MaxSide
                    || alpha is not ((int)SKAlphaType.Premul or (int)SKAlphaType.Unpremul) || svgBytes is < 0 or > SpriteRasterWire.MaxSvgBytes)
                {
                    code = 2;
                    break;
                }
                var text = new byte[svgBytes];
                if (!SpriteRasterWire.Fill(input, text) && svgBytes > 0) throw new EndOfStreamException("the stream ended before the SVG text");
                queue.Add((id, width, height, (SKAlphaType)alpha, Encoding.UTF8.GetString(text)));
            }
        }
        catch (IOException) { code = 2; }
        queue.CompleteAdding();
        threads.ForEach(t => t.Join());
        return code;
    }

    static void Answer(Stream output, int id, int width, int height, SKAlphaType alpha, string svg)
    {
        var pixels = new byte[width * height * 4];
        byte[] body;
        int status;
        try
        {
            TextureCache.RasteriseInto(new Sprite("helper", width, height, svg: svg), pixels, width, height, alpha);
            (status, body) = (SpriteRasterWire.Drawn, pixels);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var why = Encoding.UTF8.GetBytes(ex.Message);
            (status, body) = (SpriteRasterWire.NotDrawn, why.Length <= SpriteRasterWire.MaxReasonBytes ? why : why[..SpriteRasterWire.MaxReasonBytes]);
        }
        Span<byte> head = stackalloc byte[SpriteRasterWire.ReplyBytes];
        SpriteRasterWire.Put(head, id, status, body.Length);
        lock (output)
        {
            try
            {
                output.Write(head);
                output.Write(body);
                output.Flush();
            }
            catch (IOException) { } // the game is gone; nothing is left to answer
        }
    }
}

// WindowIcon: the game's icon as the window's icon (Raylib SetWindowIcon; window managers that
// ignore it, as macOS does, simply keep their own) and as a PNG file for desktop entries.
using Raylib_cs;
using SkiaSharp;
using MixCrew.Engine;

namespace MixCrew.Desktop;

public static unsafe class WindowIcon
{
    /// <summary>Sets the open window's icon; a picture that cannot be drawn leaves the window
    /// system's default icon, with one warning. Raylib hands the pixels to the window system, which
    /// copies them, so they need to live only for the call.</summary>
    internal static void Apply(Sprite icon, EngineLog log, ISpriteSource? source = null)
    {
        byte[] pixels;
        try { pixels = SvgRasteriser.Rasterise(icon, SKAlphaType.Unpremul, source); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Warning($"window icon '{icon.name}' could not be drawn: {ex.Message}");
            return;
        }
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = icon.width,
                Height = icon.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>Writes the icon as a PNG file at its pixel size.</summary>
    public static void WritePng(Sprite icon, string path)
    {
        var pixels = SvgRasteriser.Rasterise(icon, SKAlphaType.Unpremul);
        var info = new SKImageInfo(icon.width, icon.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new IOException("the icon could not be encoded as PNG");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}

// CoverageTexture: a one-channel texture that draws as white with its channel as alpha, the way the
// window library's two-channel font atlas draws (white, alpha) at half the memory. The window library
// reads a one-channel texture as grey and opaque, so after its upload the channels are re-routed with
// the GL texture swizzle (core since 3.3, the version the window library asks for). That call is not
// in the window library, so it is taken from the system's GL library; where that cannot be found, the
// fonts keep their two-channel atlases.
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MixCrew.Desktop;

internal static unsafe class CoverageTexture
{
    const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    const int One = 1, Red = 0x1903;

    static readonly string[] GlLibraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    static delegate* unmanaged<int, int, int, void> texParameteri;
    static bool looked;

    /// <summary>Whether one-channel atlases can be drawn here (looked up once, on the window's thread,
    /// after the window opened).</summary>
    public static bool Available
    {
        get
        {
            if (looked) return texParameteri != null;
            looked = true;
            foreach (var name in GlLibraries)
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f))
                {
                    texParameteri = (delegate* unmanaged<int, int, int, void>)f;
                    break;
                }
            return texParameteri != null;
        }
    }

    /// <summary>Uploads a one-channel image as a texture drawing white with the channel as alpha.</summary>
    public static Texture2D Upload(Image coverage)
    {
        var t = Raylib.LoadTextureFromImage(coverage);
        if (t.Id == 0) return t;
        Rlgl.EnableTexture(t.Id);
        texParameteri(Texture2D, SwizzleR, One);
        texParameteri(Texture2D, SwizzleG, One);
        texParameteri(Texture2D, SwizzleB, One);
        texParameteri(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        return t;
    }
}

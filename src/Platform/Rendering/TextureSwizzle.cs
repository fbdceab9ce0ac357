using System.Runtime.InteropServices;
using Raylib_cs;

namespace TableFootball.Platform;

/// <summary>
/// A texture's channel swizzle, which raylib sets only for its own gray formats: here a one-channel
/// texture sampled as white with that channel as its alpha (an alpha-only font atlas). Called
/// straight in the system's OpenGL library, on the window's thread.
/// </summary>
internal static class TextureSwizzle
{
    const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    // the library is one for the process
    [ProcessWide] static unsafe delegate* unmanaged<int, int, int*, void> setter;
    [ProcessWide] static int state; // 0 not looked up yet, 1 found, -1 missing

    static string[] Libraries() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    /// <summary>True when the OpenGL library's glTexParameteriv can be called.</summary>
    public static unsafe bool Available
    {
        get
        {
            if (state != 0) return state > 0;
            foreach (var name in Libraries())
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var f))
                {
                    setter = (delegate* unmanaged<int, int, int*, void>)f;
                    state = 1;
                    return true;
                }
            state = -1;
            return false;
        }
    }

    /// <summary>Makes the texture read as white, its one channel the alpha; needs <see cref="Available"/>.</summary>
    public static unsafe void WhiteWithRedAsAlpha(uint texture)
    {
        int* mask = stackalloc int[4] { One, One, One, Red };
        Rlgl.EnableTexture(texture);
        setter(Texture2D, SwizzleRgba, mask);
        Rlgl.DisableTexture();
    }
}

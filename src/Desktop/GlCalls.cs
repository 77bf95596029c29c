using System.Runtime.InteropServices;

namespace FlipBox.Desktop;

/// <summary>
/// The few GL calls the window library does not offer, looked up in the system's GL library:
/// finishing queued drawing, and a 16-bit depth texture that the shader reads with the
/// hardware's depth compare. Every entry point is looked up at start; one that is missing makes
/// its call report so, and the caller keeps its own way.
/// </summary>
static unsafe class GlCalls
{
    const int Texture2D = 0x0DE1, DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403;
    const int MinFilter = 0x2801, MagFilter = 0x2800, Nearest = 0x2600, WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;
    const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessOrEqual = 0x0203;

    static readonly nint library = Load();
    static readonly delegate* unmanaged<void> finish = (delegate* unmanaged<void>)Export("glFinish");
    static readonly delegate* unmanaged<int, uint*, void> genTextures = (delegate* unmanaged<int, uint*, void>)Export("glGenTextures");
    static readonly delegate* unmanaged<int, uint*, void> deleteTextures = (delegate* unmanaged<int, uint*, void>)Export("glDeleteTextures");
    static readonly delegate* unmanaged<int, uint, void> bindTexture = (delegate* unmanaged<int, uint, void>)Export("glBindTexture");
    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Export("glTexImage2D");
    static readonly delegate* unmanaged<int, int, int, void> texParameteri = (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");
    static readonly delegate* unmanaged<int> getError = (delegate* unmanaged<int>)Export("glGetError");
    static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels =
        (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Export("glReadPixels");
    const int Rgba = 0x1908, UnsignedByte = 0x1401;

    static nint Load()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }

    static nint Export(string name) => library != 0 && NativeLibrary.TryGetExport(library, name, out var f) ? f : 0;

    /// <summary>Whether the driver's finish call was found.</summary>
    public static bool CanFinish => finish != null;

    /// <summary>Waits until the driver has done all drawing queued so far (nothing when the call is not there).</summary>
    public static void Finish()
    {
        if (finish != null) finish();
    }

    /// <summary>Whether pixels can be read back from the framebuffer being drawn.</summary>
    public static bool CanReadPixels => readPixels != null;

    /// <summary>Reads one pixel (GL's rows, up from the bottom) of the framebuffer being drawn, as RGBA bytes; 0 when the call is not there.</summary>
    public static uint ReadPixel(int x, int y)
    {
        if (readPixels == null) return 0;
        uint rgba = 0;
        readPixels(x, y, 1, 1, Rgba, UnsignedByte, &rgba);
        return rgba;
    }

    /// <summary>
    /// Makes a square 16-bit depth texture read through depth compare, so a read of a shadow sampler
    /// says lit (1) or not (0) at the nearest texel. Linear filtering (2x2 texels in one read) was
    /// slower here: the software renderer then reads four texels for every tap. Returns 0 when a
    /// call is missing or the driver refused one (the caller then makes its own).
    /// </summary>
    public static uint CreateCompareDepthTexture(int size)
    {
        if (genTextures == null || deleteTextures == null || bindTexture == null || texImage2D == null
            || texParameteri == null || getError == null)
            return 0;
        for (int i = 0; i < 16 && getError() != 0; i++) { } // errors left by earlier calls are not ours
        uint id = 0;
        genTextures(1, &id);
        if (id == 0) return 0;
        bindTexture(Texture2D, id);
        texImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        texParameteri(Texture2D, MinFilter, Nearest);
        texParameteri(Texture2D, MagFilter, Nearest);
        texParameteri(Texture2D, WrapS, ClampToEdge);
        texParameteri(Texture2D, WrapT, ClampToEdge);
        texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        texParameteri(Texture2D, CompareFunc, LessOrEqual);
        bindTexture(Texture2D, 0);
        if (getError() == 0) return id;
        deleteTextures(1, &id);
        return 0;
    }
}

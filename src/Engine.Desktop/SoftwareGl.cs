using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The few GL calls the drawing device makes itself: a picture to draw into with no depth buffer (2D drawing never
/// tests depth), and a framebuffer blit to copy pixels from it to the window, which a software rasteriser does as a
/// plain copy where drawing it as a texture would shade every pixel. A GPU does these the same as any other.
/// </summary>
internal static partial class SoftwareGl
{
    const uint Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401,
        MinFilter = 0x2801, MagFilter = 0x2800, Nearest = 0x2600;
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    const int ColorBufferBit = 0x4000;

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> to draw into, its pixels undefined, sampled one to one.</summary>
    public static unsafe uint LoadTarget(int width, int height)
    {
        uint id;
        glGenTextures(1, &id);
        glBindTexture(Texture2D, id);
        // Stored red first, as the drawing library's own pictures to draw into are: the software rasteriser's
        // blending rounds differently into a blue-first one (a level or two at the edges of text).
        glTexImage2D(Texture2D, 0, (int)Rgba8, width, height, 0, Rgba, UnsignedByte, null);
        glTexParameteri(Texture2D, MinFilter, (int)Nearest);
        glTexParameteri(Texture2D, MagFilter, (int)Nearest);
        glBindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>
    /// Copies a rectangle of <paramref name="framebuffer"/>'s picture to the same place in the window's, pixel for
    /// pixel (GL's rows, from the bottom). No clip may be on: a blit obeys it.
    /// </summary>
    public static void CopyToWindow(uint framebuffer, int x, int y, int width, int height)
    {
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // The drawing library passes these on as GL's corner coordinates, not as sizes.
        rlBlitFramebuffer(x, y, x + width, y + height, x, y, x + width, y + height, ColorBufferBit);
        Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Threads the software rasteriser draws with unless told otherwise (LP_NUM_THREADS).</summary>
    public const int RasteriserThreads = 4;

    /// <summary>
    /// Before the window opens. The software rasteriser starts a drawing thread per core; on a page-sized frame,
    /// waking and joining them all costs more than the drawing they share (four draw a turning page with about a
    /// third less of the processor, each frame still well within its time). And its quick path for axis-aligned
    /// pictures is kept off: with a colour-only target it takes over and leaves clipped parts of the kept picture
    /// undrawn (seen with Mesa 22.3), and the kept picture is redrawn clipped to what changed. Both are read once,
    /// when the driver loads, only where not set already; a GPU's driver ignores them.
    /// </summary>
    public static void TuneRasteriser()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // The driver reads the C library's environment, which Environment.SetEnvironmentVariable leaves alone.
            _ = setenv("LP_NUM_THREADS", RasteriserThreads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
            _ = setenv("LP_PERF", "no_rast_linear", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library environment to set: the driver's own choices stand.
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGenTextures(int n, uint* textures);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(uint target, uint name, int value);

    [LibraryImport("raylib")]
    private static partial void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}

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
    public static unsafe uint LoadTarget(int width, int height) => LoadTarget(width, height, null);

    /// <summary>The same, holding <paramref name="pixels"/> (rows from GL's first, red first) when not null.</summary>
    static unsafe uint LoadTarget(int width, int height, void* pixels)
    {
        uint id;
        glGenTextures(1, &id);
        glBindTexture(Texture2D, id);
        // Stored red first, as the drawing library's own pictures to draw into are: the software rasteriser's
        // blending rounds differently into a blue-first one (a level or two at the edges of text).
        glTexImage2D(Texture2D, 0, (int)Rgba8, width, height, 0, Rgba, UnsignedByte, pixels);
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
        Copy(framebuffer, 0, x, y, x, y, width, height);
        Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>
    /// Copies a rectangle of one framebuffer's picture into another's, pixel for pixel (GL's rows, from the bottom),
    /// leaving both bound for reading and drawing. Unscaled, unflipped and unclipped, the software rasteriser does
    /// it as a copy of the rows; a clip in force would turn it into a drawing.
    /// </summary>
    public static void Copy(uint from, uint to, int fromX, int fromY, int toX, int toY, int width, int height)
    {
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // The drawing library passes these on as GL's corner coordinates, not as sizes.
        rlBlitFramebuffer(fromX, fromY, fromX + width, fromY + height, toX, toY, toX + width, toY + height, ColorBufferBit);
    }

    /// <summary>Binds <paramref name="framebuffer"/> for drawing and reading again (after a copy).</summary>
    public static void Bind(uint framebuffer) => Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, framebuffer);

    /// <summary>
    /// A texture holding <paramref name="texture"/>'s picture upside down, in a framebuffer: rows as a picture drawn
    /// into a framebuffer lies, so a part of it can be copied row for row to where drawing would have put it. Made
    /// once, its rows read back and turned over here (a turned-over blit is a drawing, for which the software
    /// rasteriser would compile a shader); the caller binds its own framebuffer again and unloads both.
    /// </summary>
    public static unsafe (uint Framebuffer, uint Texture) LoadUpsideDown(uint texture, int width, int height)
    {
        nuint stride = (nuint)width * 4, size = stride * (nuint)height;
        byte* rows = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(size);
        try
        {
            uint source = Raylib_cs.Rlgl.LoadFramebuffer();
            Raylib_cs.Rlgl.FramebufferAttach(source, texture, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
            Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, source);
            glReadPixels(0, 0, width, height, Rgba, UnsignedByte, rows);
            Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, 0);
            Raylib_cs.Rlgl.UnloadFramebuffer(source);
            byte* swap = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(stride);
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                byte* a = rows + (nuint)top * stride, b = rows + (nuint)bottom * stride;
                Buffer.MemoryCopy(a, swap, stride, stride);
                Buffer.MemoryCopy(b, a, stride, stride);
                Buffer.MemoryCopy(swap, b, stride, stride);
            }
            System.Runtime.InteropServices.NativeMemory.Free(swap);
            uint target = LoadTarget(width, height, rows);
            uint fbo = Raylib_cs.Rlgl.LoadFramebuffer();
            Raylib_cs.Rlgl.FramebufferAttach(fbo, target, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
            return (fbo, target);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(rows);
        }
    }

    /// <summary>
    /// Drawing threads of the software rasteriser's own unless told otherwise (LP_NUM_THREADS): none, it draws in
    /// the frame loop's thread.
    /// </summary>
    public const int RasteriserThreads = 0;

    /// <summary>
    /// Before the window opens. The software rasteriser starts a drawing thread per core; what changes in a frame
    /// is small enough for one thread well within the frame's time (a turning page in a full-screen window too),
    /// and handing each frame to helpers and joining them costs more than it shares out: a turn costs about a
    /// quarter less of the processor drawn in the loop's own thread than with four helpers. And its quick path for
    /// axis-aligned pictures is kept off: with a colour-only target it takes over and leaves clipped parts of the
    /// kept picture undrawn (seen with Mesa 22.3), and the kept picture is redrawn clipped to what changed. Both are
    /// read once, when the driver loads, only where not set already; a GPU's driver ignores them.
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
    private static unsafe partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(uint target, uint name, int value);

    [LibraryImport("raylib")]
    private static partial void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}

using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Asks the X server that DISPLAY names whether it answers, before the window library is given the display: that
/// library ends the whole process when it cannot reach one.
/// </summary>
internal static partial class XDisplay
{
    static nint s_held;

    /// <summary>Null when the display answers; otherwise one line saying why no window can open.</summary>
    public static string? WhyNot()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            if (s_held != 0) return null;
            nint display = XOpenDisplay(null);
            if (display == 0) return $"no X server answers at DISPLAY={name}.";
            // Held open, not closed: an X server with no other client resets when its last one leaves, and the
            // window library connecting during that reset finds no display and ends the process.
            s_held = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X client library (libX11) cannot be loaded: {e.Message}";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

}

/// <summary>The open window as the desktop knows it (for a dialog of the desktop's own to sit on it).</summary>
public static class NativeWindow
{
    /// <summary>The X window id of the open window on Linux; 0 without one.</summary>
    public static unsafe ulong X11Id() => OperatingSystem.IsLinux() && Raylib_cs.Raylib.IsWindowReady() ? (ulong)Raylib_cs.Raylib.GetWindowHandle() : 0;
}

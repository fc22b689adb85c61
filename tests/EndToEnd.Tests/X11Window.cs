using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// Talks to a program's top-level window on an X display as a window manager and a keyboard would: finds it by
/// title, sends it key presses and asks it to close (WM_DELETE_WINDOW).
/// </summary>
public sealed class X11Window : IDisposable
{
    const string Lib = "libX11.so.6";
    readonly IntPtr _display;
    readonly ulong _window;

    /// <summary>The window's X id (what xdotool's --window takes).</summary>
    public ulong Id => _window;

    X11Window(IntPtr display, ulong window)
    {
        _display = display;
        _window = window;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for a top-level window titled <paramref name="title"/>.</summary>
    public static X11Window Find(string displayName, string title, TimeSpan timeout)
    {
        var display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {displayName}");
        ulong w = 0;
        if (TestWait.Until(() => (w = FindByTitle(display, XDefaultRootWindow(display), title)) != 0, timeout))
            return new X11Window(display, w);
        _ = XCloseDisplay(display);
        throw new TimeoutException($"no window titled '{title}' within {timeout.TotalSeconds} s");
    }

    static ulong FindByTitle(IntPtr display, ulong parent, string title)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var child = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(display, child, out var name) != 0 && name != IntPtr.Zero)
                {
                    var text = Marshal.PtrToStringAnsi(name);
                    _ = XFree(name);
                    if (text == title) return child;
                }
                var below = FindByTitle(display, child, title);
                if (below != 0) return below;
            }
            return 0;
        }
        finally
        {
            _ = XFree(children);
        }
    }

    /// <summary>Presses and releases the key of an X keysym (for example 0xff53, Right).</summary>
    public void PressKey(ulong keysym)
    {
        uint code = XKeysymToKeycode(_display, keysym);
        foreach (var type in new[] { KeyPress, KeyRelease })
        {
            var e = new XKeyEvent
            {
                type = type, send_event = 1, display = _display, window = _window, root = XDefaultRootWindow(_display),
                time = 0, same_screen = 1, keycode = code,
            };
            _ = XSendEvent(_display, _window, 1, type == KeyPress ? KeyPressMask : KeyReleaseMask, ref e);
            _ = XFlush(_display);
            TestWait.Pause(TimeSpan.FromMilliseconds(120)); // held on purpose: a frame or more between press and release, so the app sees both
        }
    }

    /// <summary>What a window manager's close button does: a WM_DELETE_WINDOW message.</summary>
    public void RequestClose()
    {
        var e = new XClientMessageEvent
        {
            type = ClientMessage, send_event = 1, display = _display, window = _window,
            message_type = XInternAtom(_display, "WM_PROTOCOLS", 0), format = 32,
            data0 = (long)XInternAtom(_display, "WM_DELETE_WINDOW", 0),
        };
        _ = XSendEvent(_display, _window, 0, 0, ref e);
        _ = XFlush(_display);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    const int KeyPress = 2, KeyRelease = 3, ClientMessage = 33;
    const long KeyPressMask = 1, KeyReleaseMask = 2;

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    struct XKeyEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window, root, subwindow, time;
        public int x, y, x_root, y_root;
        public uint state, keycode;
        public int same_screen;
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window, message_type;
        public int format;
        public long data0, data1, data2, data3, data4;
    }

    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib)] static extern int XFetchName(IntPtr display, ulong w, out IntPtr name);
    [DllImport(Lib)] static extern int XFree(IntPtr data);
    [DllImport(Lib)] static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] static extern uint XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, ulong w, int propagate, long mask, ref XKeyEvent e);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, ulong w, int propagate, long mask, ref XClientMessageEvent e);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);
}

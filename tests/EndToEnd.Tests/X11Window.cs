/*
 * Drives another program's window through raw Xlib calls on a display connection of its own. Find
 * opens the connection and searches the window tree; the instance it returns owns that connection,
 * and the other methods use it until Dispose closes it. Keys, close requests and drops are
 * synthetic events: a struct laid out like Xlib's is filled, passed to XSendEvent and flushed,
 * because Xlib otherwise holds requests in a client-side buffer. DropFile also reads events, since
 * a drop is a conversation with the target. Structs and read offsets rely on an 8-byte native
 * long, as on 64-bit Linux.
 */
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
        // The lambda leaves the last search result in w, so a non-zero id both ends the wait and
        // is the value used. On success the connection passes to the new instance; on timeout
        // nobody would own it, so it is closed before the throw.
        if (TestWait.Until(() => (w = FindByTitle(display, XDefaultRootWindow(display), title)) != 0, timeout))
            return new X11Window(display, w);
        _ = XCloseDisplay(display);
        throw new TimeoutException($"no window titled '{title}' within {timeout.TotalSeconds} s");
    }

    /// <summary>
    /// Searches depth first, testing a child before its descendants, and returns 0 when nothing
    /// matches. It recurses because a window manager may put a program's window inside a frame, so
    /// it need not be a direct child of the root. The title must match exactly, case included.
    /// </summary>
    static ulong FindByTitle(IntPtr display, ulong parent, string title)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // The list is an array of 8-byte ids: child 2 is read at byte 16.
                var child = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(display, child, out var name) != 0 && name != IntPtr.Zero)
                {
                    var text = Marshal.PtrToStringAnsi(name);
                    // The text is already copied to a managed string, so Xlib's buffer is freed
                    // before the comparison can return.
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
        // Key events carry a keycode, which depends on the display's keyboard mapping, so the
        // keysym is translated first.
        uint code = XKeysymToKeycode(_display, keysym);
        foreach (var type in new[] { KeyPress, KeyRelease })
        {
            var e = new XKeyEvent
            {
                type = type, send_event = 1, display = _display, window = _window, root = XDefaultRootWindow(_display),
                time = 0, same_screen = 1, keycode = code,
            };
            // The mask picks the receivers: clients that selected presses or releases on this
            // window. Propagate is 1, so the event can move up to an ancestor when nobody did.
            _ = XSendEvent(_display, _window, 1, type == KeyPress ? KeyPressMask : KeyReleaseMask, ref e);
            _ = XFlush(_display);
            TestWait.Pause(TimeSpan.FromMilliseconds(120)); // held on purpose: a frame or more between press and release, so the app sees both
        }
    }

    /// <summary>What a window manager's close button does: a WM_DELETE_WINDOW message.</summary>
    public void RequestClose()
    {
        // Format 32 makes the data a row of longs. The message type says it is a window-manager
        // protocol and data0 says which one.
        var e = new XClientMessageEvent
        {
            type = ClientMessage, send_event = 1, display = _display, window = _window,
            message_type = XInternAtom(_display, "WM_PROTOCOLS", 0), format = 32,
            data0 = (long)XInternAtom(_display, "WM_DELETE_WINDOW", 0),
        };
        // An empty mask without propagation delivers the event to the client that created the
        // window, whatever it selected.
        _ = XSendEvent(_display, _window, 0, 0, ref e);
        _ = XFlush(_display);
    }

    /// <summary>
    /// Drops <paramref name="path"/> onto the window as a file manager would: the drag-and-drop protocol of X (XDND),
    /// spoken from a window of our own that offers the file as a text/uri-list and hands it over when asked.
    /// True once the window said it took the drop.
    /// </summary>
    public bool DropFile(string path, TimeSpan timeout)
    {
        ulong Atom(string name) => XInternAtom(_display, name, 0);
        ulong root = XDefaultRootWindow(_display);
        // Never mapped, this window is only the address for the target's replies and the owner of
        // the selection. Client messages and selection requests reach it without an event mask.
        ulong source = XCreateSimpleWindow(_display, root, 0, 0, 1, 1, 0, 0, 0);
        _ = XSelectInput(_display, source, 0);
        ulong selection = Atom("XdndSelection"), uriList = Atom("text/uri-list"), copy = Atom("XdndActionCopy");
        // Ownership is taken before XdndEnter, because from then on the target may ask for the
        // data, and the server sends that request to the owner.
        _ = XSetSelectionOwner(_display, selection, source, 0);
        var ev = Marshal.AllocHGlobal(192);
        try
        {
            void Send(string message, long d0, long d1, long d2, long d3, long d4)
            {
                var e = new XClientMessageEvent
                {
                    type = ClientMessage, send_event = 1, display = _display, window = _window,
                    message_type = Atom(message), format = 32, data0 = d0, data1 = d1, data2 = d2, data3 = d3, data4 = d4,
                };
                _ = XSendEvent(_display, _window, 0, 0, ref e);
                _ = XFlush(_display);
            }
            _ = XTranslateCoordinates(_display, _window, root, 100, 100, out int rx, out int ry, out _);
            // Bits 24 to 31 of data1 hold the protocol version, 5. The lowest bit stays 0: at most
            // three types are offered, listed in data2 to data4, here just one.
            Send("XdndEnter", (long)source, 5L << 24, (long)uriList, 0, 0);
            // Root x and y share one long: (300, 200) becomes 300 * 65536 + 200 = 19661000.
            Send("XdndPosition", (long)source, 0, ((long)rx << 16) | (uint)ry, 0, (long)copy);
            var until = DateTime.UtcNow + timeout;
            bool dropped = false;
            while (DateTime.UtcNow < until)
            {
                // XNextEvent blocks on an empty queue, so the queue is checked first; otherwise a
                // silent target would keep the loop from reaching its timeout.
                if (XPending(_display) == 0)
                {
                    TestWait.Pause(TimeSpan.FromMilliseconds(10)); // between looks at the event queue
                    continue;
                }
                _ = XNextEvent(_display, ev);
                int type = Marshal.ReadInt32(ev);
                if (type == ClientMessage)
                {
                    var name = XGetAtomName(_display, (ulong)Marshal.ReadInt64(ev, 40));
                    var text = Marshal.PtrToStringAnsi(name);
                    _ = XFree(name);
                    if (text == "XdndStatus" && !dropped)
                    {
                        // Byte 64 is data1 of the client message (data0 starts at 56); its lowest
                        // bit says whether the target accepts.
                        if ((Marshal.ReadInt64(ev, 64) & 1) == 0) return false; // refused
                        Send("XdndDrop", (long)source, 0, 0, 0, 0);
                        dropped = true;
                    }
                    else if (text == "XdndFinished") return dropped;
                }
                else if (type == SelectionRequest)
                {
                    // In a selection request the owner sits at byte 32, then requestor, selection,
                    // target, property and time follow from 40 in steps of 8.
                    ulong requestor = (ulong)Marshal.ReadInt64(ev, 40), target = (ulong)Marshal.ReadInt64(ev, 56), property = (ulong)Marshal.ReadInt64(ev, 64);
                    var data = System.Text.Encoding.UTF8.GetBytes(new Uri(path).AbsoluteUri + "\r\n");
                    // Written before the notify goes out, since the requestor reads the property
                    // once it is told. 8 is the bits per unit, and mode 0 replaces old contents.
                    _ = XChangeProperty(_display, requestor, property, target, 8, 0, data, data.Length);
                    // The answer: a SelectionNotify naming the property that now holds the list.
                    var notify = new XSelectionEvent
                    {
                        type = SelectionNotify, send_event = 1, display = _display, requestor = requestor,
                        selection = selection, target = target, property = property, time = (ulong)Marshal.ReadInt64(ev, 72),
                    };
                    _ = XSendEvent(_display, requestor, 0, 0, ref notify);
                    _ = XFlush(_display);
                }
            }
            return false;
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            // Destroying the owner window also gives up the selection.
            _ = XDestroyWindow(_display, source);
            _ = XFlush(_display);
        }
    }

    /// <summary>
    /// Closes the connection the other methods work on, so it must be the last call.
    /// </summary>
    public void Dispose() => _ = XCloseDisplay(_display);

    const int SelectionRequest = 30, SelectionNotify = 31;

    /// <summary>
    /// Field order and types mirror Xlib's struct; sequential layout pads an int to 8 bytes where a
    /// long follows. Size 192 is a whole XEvent (24 longs), which XSendEvent expects to be given,
    /// so nothing is read past the end. The other two event structs follow the same rule.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    struct XSelectionEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong requestor, selection, target, property, time;
    }

    [DllImport(Lib)] static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [DllImport(Lib)] static extern int XDestroyWindow(IntPtr display, ulong w);
    [DllImport(Lib)] static extern int XSelectInput(IntPtr display, ulong w, long mask);
    [DllImport(Lib)] static extern int XSetSelectionOwner(IntPtr display, ulong selection, ulong owner, ulong time);
    [DllImport(Lib)] static extern int XPending(IntPtr display);
    [DllImport(Lib)] static extern int XNextEvent(IntPtr display, IntPtr e);
    [DllImport(Lib)] static extern IntPtr XGetAtomName(IntPtr display, ulong atom);
    [DllImport(Lib)] static extern int XChangeProperty(IntPtr display, ulong w, ulong property, ulong type, int format, int mode, byte[] data, int count);
    [DllImport(Lib)] static extern int XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, out int rx, out int ry, out ulong child);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, ulong w, int propagate, long mask, ref XSelectionEvent e);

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

    /// <summary>
    /// Padding after format puts data0 at byte 56, the offset DropFile counts from when it reads
    /// replies.
    /// </summary>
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

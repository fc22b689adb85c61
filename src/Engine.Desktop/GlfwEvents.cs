using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's key, character, mouse button and pointer events in the order they happened, taken from the window
/// library's callbacks. The drawing library only samples "is it down now" once per frame, which loses a press and
/// release that both happen between two frames (tap-to-click pads, key repeaters, scripted input). Each callback is
/// chained: the drawing library's own callback still runs first, so its state keeps working.
/// </summary>
/// <remarks>
/// The bundled native library links the window library statically and does not export it, but keeps its symbol
/// table. The callbacks' setters are found there, and the address is checked against an exported function of the
/// same file before anything is called; when that check fails (another build of the library), nothing is installed
/// and input falls back to sampling.
/// </remarks>
internal static unsafe class GlfwEvents
{
    public enum Kind : byte { Key, Char, Button, Cursor }

    /// <summary>One window event: a key (window-library key code, action 0 release / 1 press / 2 repeat), a typed
    /// code point, a mouse button (number, action) or a pointer position in window pixels.</summary>
    public readonly record struct Event(Kind Kind, int Code, int Action, double X, double Y);

    const int F12 = 301;

    static readonly List<Event> s_events = new();
    static readonly object s_lock = new();

    static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_prevKey;
    static delegate* unmanaged[Cdecl]<nint, uint, void> s_prevChar;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_prevButton;
    static delegate* unmanaged[Cdecl]<nint, double, double, void> s_prevCursor;

    static delegate* unmanaged[Cdecl]<double, void> s_waitTimeout;
    static delegate* unmanaged[Cdecl]<void> s_postEmpty;

    /// <summary>Whether the callbacks are in place (after <see cref="TryInstall"/> succeeded).</summary>
    public static bool Installed { get; private set; }

    /// <summary>Whether the loop can block in the window library's own event wait (found with the callbacks).</summary>
    public static bool CanWait => Installed && s_waitTimeout != null && s_postEmpty != null;

    /// <summary>
    /// Blocks until a window event arrives, <see cref="PostEmptyEvent"/> is called or <paramref name="seconds"/>
    /// pass, handing what arrived to the callbacks (so call it after the drawing library's own event poll, whose
    /// per-frame reset then comes before these events). Frame loop thread only.
    /// </summary>
    public static void WaitEvents(double seconds)
    {
        if (s_waitTimeout != null) s_waitTimeout(seconds);
    }

    /// <summary>Ends a <see cref="WaitEvents"/> under way. Safe from any thread.</summary>
    public static void PostEmptyEvent()
    {
        var post = s_postEmpty;
        if (post != null) post();
    }

    /// <summary>Installs the callbacks on the open window. Returns false, changing nothing, when they cannot be found.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            var setters = FindSetters();
            if (setters is null)
            {
                Log.Warning("Window events are sampled per frame: the window library's callbacks were not found.");
                return false;
            }
            var (setKey, setChar, setButton, setCursor, waitTimeout, postEmpty) = setters.Value;
            s_prevKey = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)setKey)(window, &OnKey);
            s_prevChar = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)setChar)(window, &OnChar);
            s_prevButton = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setButton)(window, &OnButton);
            s_prevCursor = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)setCursor)(window, &OnCursor);
            s_waitTimeout = (delegate* unmanaged[Cdecl]<double, void>)waitTimeout;
            s_postEmpty = (delegate* unmanaged[Cdecl]<void>)postEmpty;
            Installed = true;
            // Where the pointer is now, until it moves.
            var at = Raylib.GetMousePosition();
            Add(new Event(Kind.Cursor, 0, 0, at.X, at.Y));
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Window events are sampled per frame (no event callbacks): {e.Message}");
            return false;
        }
    }

    /// <summary>Events arrived that no frame has taken yet (a press and release while the loop sleeps leaves no other trace).</summary>
    public static bool HasPending
    {
        get { lock (s_lock) return s_events.Count > 0; }
    }

    /// <summary>Moves every event that arrived since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<Event> into)
    {
        lock (s_lock)
        {
            into.AddRange(s_events);
            s_events.Clear();
        }
    }

    /// <summary>Forgets the callbacks' state when the window closes (the window library drops the callbacks with it).</summary>
    public static void Reset()
    {
        lock (s_lock) s_events.Clear();
        Installed = false;
        s_prevKey = null; s_prevChar = null; s_prevButton = null; s_prevCursor = null;
        s_waitTimeout = null; s_postEmpty = null;
    }

    static void Add(Event e)
    {
        lock (s_lock)
        {
            // A window nobody reads (a stalled frame) must not grow without bound.
            if (s_events.Count < 4096) s_events.Add(e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // F12 is the app's screenshot key; the drawing library would also write a capture of its own into the
        // working folder for it, so it never sees that key.
        if (s_prevKey != null && key != F12) s_prevKey(window, key, scancode, action, mods);
        Add(new Event(Kind.Key, key, action, 0, 0));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnChar(nint window, uint codepoint)
    {
        if (s_prevChar != null) s_prevChar(window, codepoint);
        Add(new Event(Kind.Char, (int)codepoint, 1, 0, 0));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_prevButton != null) s_prevButton(window, button, action, mods);
        Add(new Event(Kind.Button, button, action, 0, 0));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnCursor(nint window, double x, double y)
    {
        if (s_prevCursor != null) s_prevCursor(window, x, y);
        Add(new Event(Kind.Cursor, 0, 0, x, y));
    }

    // ---- finding the setters ----

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    static extern int dladdr(nint address, out DlInfo info);

    static (nint, nint, nint, nint, nint, nint)? FindSetters()
    {
        var lib = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
        nint anchor = NativeLibrary.GetExport(lib, "InitWindow");
        if (dladdr(anchor, out var info) == 0 || info.FileName == 0) return null;
        var file = Marshal.PtrToStringUTF8(info.FileName);
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return null;
        string[] names = ["InitWindow", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
            "glfwWaitEventsTimeout", "glfwPostEmptyEvent"];
        var found = ElfSymbols.Find(file, names);
        if (names.Any(n => !found.ContainsKey(n) || found[n] == 0)) return null;
        // The symbol table must describe the loaded file: its exported function must be where the table says.
        if (info.FileBase + (nint)found["InitWindow"] != anchor) return null;
        nint At(string n) => info.FileBase + (nint)found[n];
        return (At(names[1]), At(names[2]), At(names[3]), At(names[4]), At(names[5]), At(names[6]));
    }
}

/// <summary>Reads function addresses (relative to the load base) from a 64-bit little-endian ELF file's symbol tables.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var result = new Dictionary<string, ulong>();
        using var fs = File.OpenRead(path);
        using var r = new BinaryReader(fs);
        var ident = r.ReadBytes(16);
        if (ident.Length < 16 || ident[0] != 0x7F || ident[1] != 'E' || ident[2] != 'L' || ident[3] != 'F' || ident[4] != 2 || ident[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        fs.Position = 0x28;
        ulong shoff = r.ReadUInt64();
        fs.Position = 0x3A;
        int shentsize = r.ReadUInt16(), shnum = r.ReadUInt16();
        if (shentsize < 64 || shnum == 0 || shoff == 0 || (long)shoff + (long)shnum * shentsize > fs.Length)
            throw new InvalidDataException("no section headers");
        var sections = new (uint Type, ulong Offset, ulong Size, uint Link, ulong EntSize)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            fs.Position = (long)shoff + (long)i * shentsize;
            r.ReadUInt32();
            uint type = r.ReadUInt32();
            r.ReadUInt64(); r.ReadUInt64();
            ulong offset = r.ReadUInt64(), size = r.ReadUInt64();
            uint link = r.ReadUInt32();
            r.ReadUInt32(); r.ReadUInt64();
            ulong entsize = r.ReadUInt64();
            sections[i] = (type, offset, size, link, entsize);
        }
        var wanted = new HashSet<string>(names);
        foreach (var s in sections)
        {
            if (s.Type is not (2 or 11) || s.EntSize < 24 || s.Link >= shnum) continue; // SHT_SYMTAB, SHT_DYNSYM
            var strtab = sections[s.Link];
            if ((long)(strtab.Offset + strtab.Size) > fs.Length || (long)(s.Offset + s.Size) > fs.Length || strtab.Size > int.MaxValue) continue;
            fs.Position = (long)strtab.Offset;
            var strings = r.ReadBytes((int)strtab.Size);
            if (s.Size > int.MaxValue) continue;
            fs.Position = (long)s.Offset;
            var table = r.ReadBytes((int)s.Size);
            for (long at = 0; at + 24 <= table.Length; at += (long)s.EntSize)
            {
                var entry = table.AsSpan((int)at, 24);
                uint nameOff = BinaryPrimitives.ReadUInt32LittleEndian(entry);
                byte info = entry[4];
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                if ((info & 0xF) != 2 || nameOff >= strings.Length) continue; // STT_FUNC
                int end = Array.IndexOf(strings, (byte)0, (int)nameOff);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(strings, (int)nameOff, end - (int)nameOff);
                if (wanted.Contains(name)) result[name] = value;
            }
        }
        return result;
    }
}

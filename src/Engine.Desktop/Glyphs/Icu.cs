using System.Runtime.InteropServices;

namespace Engine.Desktop.Glyphs;

/// <summary>
/// The system's ICU, called directly: the bidirectional algorithm, line-break opportunities and a few character
/// properties. The runtime's own globalization is off (invariant), so this is the only ICU the app loads. ICU's
/// library names and symbols carry its major version (libicuuc.so.72, ubidi_open_72); both are found at run time,
/// so any installed ICU serves. Without one, <see cref="Available"/> is false and callers fall back to simple rules.
/// Calls go through function pointers (no marshalling), which the native build compiles as they are.
/// </summary>
internal static unsafe class Icu
{
    const int BreakLine = 2, BreakDone = -1, LineHardFrom = 100, LineHardTo = 200;
    const byte DefaultLtr = 0xFE;
    const int PropertyEmojiPresentation = 58, PropertyExtendedPictographic = 64, PropertyRegionalIndicator = 62;

    static readonly delegate* unmanaged<nint> BidiOpen;
    static readonly delegate* unmanaged<nint, char*, int, byte, byte*, int*, void> BidiSetPara;
    static readonly delegate* unmanaged<nint, int*, byte*> BidiGetLevels;
    static readonly delegate* unmanaged<nint, byte> BidiGetParaLevel;
    static readonly delegate* unmanaged<int, byte*, char*, int, int*, nint> BreakOpen;
    static readonly delegate* unmanaged<nint, char*, int, int*, void> BreakSetText;
    static readonly delegate* unmanaged<nint, int> BreakFirst;
    static readonly delegate* unmanaged<nint, int> BreakNext;
    static readonly delegate* unmanaged<nint, int> BreakRuleStatus;
    static readonly delegate* unmanaged<int, int*, int> ScriptOf;
    static readonly delegate* unmanaged<int, int, sbyte> HasProperty;

    static readonly Lock Gate = new();
    static nint _bidi, _lineBreaks;

    /// <summary>Whether the system's ICU was found (the major version it has is <see cref="Version"/>).</summary>
    public static bool Available { get; }
    public static int Version { get; }

    static Icu()
    {
        if (!TryLoad(out var lib, out int version)) return;
        string suffix = "_" + version;
        nint Find(string name) =>
            NativeLibrary.TryGetExport(lib, name + suffix, out var p) || NativeLibrary.TryGetExport(lib, name, out p) ? p : 0;
        nint bidiOpen = Find("ubidi_open"), setPara = Find("ubidi_setPara"), levels = Find("ubidi_getLevels"), paraLevel = Find("ubidi_getParaLevel");
        nint brkOpen = Find("ubrk_open"), setText = Find("ubrk_setText"), first = Find("ubrk_first"), next = Find("ubrk_next"), status = Find("ubrk_getRuleStatus");
        nint script = Find("uscript_getScript"), property = Find("u_hasBinaryProperty");
        if (bidiOpen == 0 || setPara == 0 || levels == 0 || paraLevel == 0 || brkOpen == 0 || setText == 0 || first == 0 || next == 0
            || status == 0 || script == 0 || property == 0)
        {
            Log.Warning($"The system's ICU {version} lacks functions the text layout needs; text is laid out left to right with simple line breaks.");
            return;
        }
        BidiOpen = (delegate* unmanaged<nint>)bidiOpen;
        BidiSetPara = (delegate* unmanaged<nint, char*, int, byte, byte*, int*, void>)setPara;
        BidiGetLevels = (delegate* unmanaged<nint, int*, byte*>)levels;
        BidiGetParaLevel = (delegate* unmanaged<nint, byte>)paraLevel;
        BreakOpen = (delegate* unmanaged<int, byte*, char*, int, int*, nint>)brkOpen;
        BreakSetText = (delegate* unmanaged<nint, char*, int, int*, void>)setText;
        BreakFirst = (delegate* unmanaged<nint, int>)first;
        BreakNext = (delegate* unmanaged<nint, int>)next;
        BreakRuleStatus = (delegate* unmanaged<nint, int>)status;
        ScriptOf = (delegate* unmanaged<int, int*, int>)script;
        HasProperty = (delegate* unmanaged<int, int, sbyte>)property;
        Version = version;
        Available = true;
    }

    static bool TryLoad(out nint lib, out int version)
    {
        // The unversioned name exists where ICU's development files are installed; its version is read from the
        // symbols it exports. Otherwise the newest versioned library present is taken.
        for (int v = 99; v >= 50; v--)
        {
            if (NativeLibrary.TryLoad($"libicuuc.so.{v}", out lib)) { version = v; return true; }
        }
        if (NativeLibrary.TryLoad("libicuuc.so", out lib))
        {
            for (int v = 99; v >= 50; v--)
                if (NativeLibrary.TryGetExport(lib, "ubidi_open_" + v, out _)) { version = v; return true; }
        }
        lib = 0;
        version = 0;
        return false;
    }

    /// <summary>
    /// Embedding levels of one paragraph, one per UTF-16 unit (even left to right, odd right to left), into
    /// <paramref name="levels"/>; returns the paragraph's level, from its first strong character (left to right
    /// when it has none).
    /// </summary>
    public static byte ResolveLevels(ReadOnlySpan<char> paragraph, Span<byte> levels)
    {
        if (!Available) throw new InvalidOperationException("ICU is not available");
        lock (Gate)
        {
            if (_bidi == 0) _bidi = BidiOpen();
            if (_bidi == 0) throw new InsufficientMemoryException("ICU could not open a bidi object");
            int error = 0;
            fixed (char* p = paragraph)
            {
                BidiSetPara(_bidi, p, paragraph.Length, DefaultLtr, null, &error);
                if (error > 0) throw new InvalidOperationException($"ICU ubidi_setPara failed ({error})");
                byte* l = BidiGetLevels(_bidi, &error);
                if (error > 0 || l == null) throw new InvalidOperationException($"ICU ubidi_getLevels failed ({error})");
                new ReadOnlySpan<byte>(l, paragraph.Length).CopyTo(levels);
                return BidiGetParaLevel(_bidi);
            }
        }
    }

    /// <summary>
    /// Appends the offsets inside <paramref name="paragraph"/> (after 0, before its end) where a line may begin:
    /// after spaces, between CJK characters, between Thai words (ICU's dictionary), and so on.
    /// </summary>
    public static void LineBreaks(ReadOnlySpan<char> paragraph, List<int> into)
    {
        if (!Available) throw new InvalidOperationException("ICU is not available");
        lock (Gate)
        {
            int error = 0;
            fixed (char* p = paragraph)
            {
                if (_lineBreaks == 0)
                {
                    byte* root = stackalloc byte[1];
                    root[0] = 0;
                    _lineBreaks = BreakOpen(BreakLine, root, p, paragraph.Length, &error);
                    if (error > 0 || _lineBreaks == 0) { _lineBreaks = 0; throw new InvalidOperationException($"ICU ubrk_open failed ({error})"); }
                }
                else
                {
                    BreakSetText(_lineBreaks, p, paragraph.Length, &error);
                    if (error > 0) throw new InvalidOperationException($"ICU ubrk_setText failed ({error})");
                }
                BreakFirst(_lineBreaks);
                for (int b = BreakNext(_lineBreaks); b != BreakDone && b < paragraph.Length; b = BreakNext(_lineBreaks))
                {
                    int status = BreakRuleStatus(_lineBreaks);
                    // A hard break inside a paragraph (a form feed, a line separator) is still only an opportunity
                    // here: paragraphs are split at line feeds before this.
                    _ = status >= LineHardFrom && status < LineHardTo;
                    if (b > 0) into.Add(b);
                }
                // The iterator must not keep a pointer to text that is no longer pinned.
                BreakSetText(_lineBreaks, null, 0, &error);
            }
        }
    }

    /// <summary>ICU's script code of a character (0 common, 1 inherited).</summary>
    public static int Script(int codePoint)
    {
        if (!Available) return 0;
        int error = 0;
        int s = ScriptOf(codePoint, &error);
        return error > 0 ? 0 : s;
    }

    /// <summary>Whether the character is shown as a colour emoji by default, or is a flag letter.</summary>
    public static bool IsEmojiPresentation(int codePoint) =>
        Available && (HasProperty(codePoint, PropertyEmojiPresentation) != 0 || HasProperty(codePoint, PropertyRegionalIndicator) != 0);

    /// <summary>Whether the character is a pictograph (an emoji with or without colour by default).</summary>
    public static bool IsPictographic(int codePoint) => Available && HasProperty(codePoint, PropertyExtendedPictographic) != 0;
}

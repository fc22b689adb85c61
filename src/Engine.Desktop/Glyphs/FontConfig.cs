/*
 * Asks the system's fontconfig library which font families it would fall back to for a given
 * character. The static constructor loads the library and binds its exports to function pointers,
 * and the public flag turns true only once all of them are found. A lookup then builds a pattern
 * from family and character, has the library complete and sort it, and filters the sorted fonts
 * down to distinct family names. One lock covers the native part of a lookup, and the pattern and
 * font set it creates are released before it returns.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Desktop.Glyphs;

/// <summary>
/// The system's font configuration, asked directly for what the font library does not pass on: every family it
/// would fall back to for a character, in its order (the library gives only the first). Calls go through function
/// pointers, as for ICU. Without the library, <see cref="FamiliesFor"/> answers nothing and the first family serves.
/// </summary>
internal static unsafe class FontConfig
{
    /// <summary>
    /// The first two are fontconfig's own enum values; spacing of 100 or more marks a fixed-width
    /// font.
    /// </summary>
    const int MatchPattern = 0, ResultMatch = 0, SpacingMono = 100;

    static readonly delegate* unmanaged<byte*, nint> NameParse;
    static readonly delegate* unmanaged<nint, nint, int, int> ConfigSubstitute;
    static readonly delegate* unmanaged<nint, void> DefaultSubstitute;
    static readonly delegate* unmanaged<nint, nint, int, nint, int*, nint> FontSort;
    static readonly delegate* unmanaged<nint, byte*, int, byte**, int> GetString;
    static readonly delegate* unmanaged<nint, byte*, int, int*, int> GetInteger;
    static readonly delegate* unmanaged<nint, byte*, int, nint*, int> GetCharSet;
    static readonly delegate* unmanaged<nint, uint, int> HasChar;
    static readonly delegate* unmanaged<nint, void> FontSetDestroy;
    static readonly delegate* unmanaged<nint, void> PatternDestroy;
    static readonly Lock Gate = new();

    public static bool Available { get; }

    /// <summary>
    /// Runs before the first use of the class. An early return leaves the pointers null and
    /// Available false, so nothing may call through them without checking that flag first.
    /// </summary>
    static FontConfig()
    {
        if (!NativeLibrary.TryLoad("libfontconfig.so.1", out var lib) && !NativeLibrary.TryLoad("libfontconfig.so", out lib)) return;
        // Gives 0 for a missing export, which the check below turns into "not available" rather
        // than a later call through null.
        nint Find(string name) => NativeLibrary.TryGetExport(lib, name, out var p) ? p : 0;
        nint parse = Find("FcNameParse"), substitute = Find("FcConfigSubstitute"), defaults = Find("FcDefaultSubstitute"), sort = Find("FcFontSort");
        nint str = Find("FcPatternGetString"), integer = Find("FcPatternGetInteger"), charset = Find("FcPatternGetCharSet"), has = Find("FcCharSetHasChar");
        nint setDestroy = Find("FcFontSetDestroy"), patternDestroy = Find("FcPatternDestroy");
        if (parse == 0 || substitute == 0 || defaults == 0 || sort == 0 || str == 0 || integer == 0 || charset == 0 || has == 0 || setDestroy == 0 || patternDestroy == 0)
            return;
        NameParse = (delegate* unmanaged<byte*, nint>)parse;
        ConfigSubstitute = (delegate* unmanaged<nint, nint, int, int>)substitute;
        DefaultSubstitute = (delegate* unmanaged<nint, void>)defaults;
        FontSort = (delegate* unmanaged<nint, nint, int, nint, int*, nint>)sort;
        GetString = (delegate* unmanaged<nint, byte*, int, byte**, int>)str;
        GetInteger = (delegate* unmanaged<nint, byte*, int, int*, int>)integer;
        GetCharSet = (delegate* unmanaged<nint, byte*, int, nint*, int>)charset;
        HasChar = (delegate* unmanaged<nint, uint, int>)has;
        FontSetDestroy = (delegate* unmanaged<nint, void>)setDestroy;
        PatternDestroy = (delegate* unmanaged<nint, void>)patternDestroy;
        // Set last, so true means every pointer above is bound.
        Available = true;
    }

    /// <summary>
    /// Up to <paramref name="max"/> proportional families that have <paramref name="codePoint"/>, in the order the
    /// configuration would fall back to them from <paramref name="family"/>.
    /// </summary>
    public static List<string> FamiliesFor(string family, int codePoint, int max)
    {
        var families = new List<string>();
        if (!Available) return families;
        // A family name in the configuration's own pattern syntax: its special characters escaped.
        var name = new StringBuilder();
        foreach (char c in family)
        {
            // Unescaped, these would end the name early: "A-B" is passed as "A\-B", since a bare
            // hyphen starts a point size.
            if (c is '\\' or '-' or ':' or ',' or '=') name.Append('\\');
            name.Append(c);
        }
        // The pattern syntax takes the character in hexadecimal, so U+4E00 gives ":charset=4e00".
        name.Append(":charset=").Append(codePoint.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        var bytes = Encoding.UTF8.GetBytes(name.Append('\0').ToString());
        lock (Gate)
        {
            nint pattern;
            fixed (byte* p = bytes) pattern = NameParse(p);
            if (pattern == 0) return families;
            try
            {
                // Both substitutions must come before the sort: the first applies the
                // configuration's rules, the second fills in what is still unset. A config of 0
                // means the current one.
                _ = ConfigSubstitute(0, pattern, MatchPattern);
                DefaultSubstitute(pattern);
                int result;
                // The 1 asks for trimming: a font that adds no characters beyond those of the
                // fonts before it is left out.
                nint set = FontSort(0, pattern, 1, 0, &result);
                if (set == 0) return families;
                try
                {
                    // The set begins with two 4-byte ints, the count and the capacity, so the
                    // array of font pointers starts at byte 8.
                    int count = *(int*)set;
                    var fonts = *(nint**)((byte*)set + 8);
                    for (int i = 0; i < count && families.Count < max; i++)
                    {
                        nint font = fonts[i];
                        nint charset;
                        // The sorted list also holds fonts without the character, so each one's
                        // own coverage is checked.
                        if (Get(font, "charset", &charset) != ResultMatch || HasChar(charset, (uint)codePoint) == 0) continue;
                        int spacing;
                        // A font that states no spacing counts as proportional and is kept.
                        if (GetInt(font, "spacing", &spacing) == ResultMatch && spacing >= SpacingMono) continue;
                        byte* s;
                        if (GetStr(font, "family", &s) != ResultMatch || s is null) continue;
                        var f = Marshal.PtrToStringUTF8((nint)s);
                        // Several styles of one family can appear; only the first adds its name,
                        // so max counts families, not fonts.
                        if (!string.IsNullOrEmpty(f) && !families.Contains(f)) families.Add(f);
                    }
                }
                finally { FontSetDestroy(set); }
            }
            finally { PatternDestroy(pattern); }
        }
        return families;
    }

    /// <summary>
    /// Reads the first value (index 0) stored under the name; value is meaningful only when the
    /// result is ResultMatch.
    /// </summary>
    static int Get(nint font, string obj, nint* value)
    {
        var o = Encoding.ASCII.GetBytes(obj + "\0");
        fixed (byte* p = o) return GetCharSet(font, p, 0, value);
    }

    static int GetInt(nint font, string obj, int* value)
    {
        var o = Encoding.ASCII.GetBytes(obj + "\0");
        fixed (byte* p = o) return GetInteger(font, p, 0, value);
    }

    /// <summary>
    /// The string stays owned by the font's pattern, so it must be copied before the set is
    /// destroyed.
    /// </summary>
    static int GetStr(nint font, string obj, byte** value)
    {
        var o = Encoding.ASCII.GetBytes(obj + "\0");
        fixed (byte* p = o) return GetString(font, p, 0, value);
    }
}

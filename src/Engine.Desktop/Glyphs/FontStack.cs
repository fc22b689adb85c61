using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Engine.Desktop.Glyphs;

/// <summary>A typeface loaded through the font library, with the scale that turns a line height into its em size.</summary>
public sealed class FontFace : IDisposable
{
    internal FontFace(SKTypeface typeface, string name, string? path)
    {
        Typeface = typeface;
        Name = name;
        Path = path;
        _probe = new SKFont(typeface, 1f);
        var m = _probe.Metrics;
        float height = m.Descent - m.Ascent;
        // A font whose metrics say nothing still draws: one em per line.
        EmPerLine = height > 0.01f && float.IsFinite(height) ? 1f / height : 1f;
        AscentPerLine = height > 0.01f && float.IsFinite(height) ? -m.Ascent / height : 0.8f;
    }

    readonly SKFont _probe;
    HarfBuzzSharp.Font? _shaping;
    float _stroke = -1;

    public SKTypeface Typeface { get; }
    /// <summary>Whether its glyphs are pictures in colour (an emoji font), drawn as they are rather than in the text's colour.</summary>
    public bool IsColor => _isColor ??= HasColorTables(Typeface);
    bool? _isColor;

    /// <summary>The face as the shaper reads it (its font tables, scaled to font units), made on first use.</summary>
    internal HarfBuzzSharp.Font Shaping
    {
        get
        {
            if (_shaping is not null) return _shaping;
            // The blob owns the stream from here (it closes it when the shaper lets go).
            var stream = Typeface.OpenStream(out int index);
            var blob = stream is null ? HarfBuzzSharp.Blob.Empty : SkiaSharp.HarfBuzz.BlobExtensions.ToHarfBuzzBlob(stream);
            var face = new HarfBuzzSharp.Face(blob, index);
            face.UnitsPerEm = Typeface.UnitsPerEm;
            var font = new HarfBuzzSharp.Font(face);
            font.SetFunctionsOpenType();
            font.SetScale(Typeface.UnitsPerEm, Typeface.UnitsPerEm);
            blob.Dispose();
            _shapingFace = face;
            return _shaping = font;
        }
    }

    HarfBuzzSharp.Face? _shapingFace;
    bool? _spaceInert;

    /// <summary>Whether words this face draws can be shaped one at a time at spaces (its space is in none of its lookups).</summary>
    internal bool SpaceIsInert => _spaceInert ??= Shaping is not null && SpaceLookups.SpaceIsInert(this, _shapingFace!);

    // Words shaped alone, per script and direction (the script changes which of the face's features apply).
    readonly Dictionary<(uint Script, bool Rtl), Dictionary<string, ShapedWord>> _words = new();

    /// <summary>The words of <paramref name="script"/> in one direction shaped so far with this face.</summary>
    internal Dictionary<string, ShapedWord> Words(uint script, bool rtl)
    {
        if (!_words.TryGetValue((script, rtl), out var words)) _words[(script, rtl)] = words = new(StringComparer.Ordinal);
        return words;
    }

    public int UnitsPerEm => System.Math.Max(1, Typeface.UnitsPerEm);

    static bool HasColorTables(SKTypeface t)
    {
        foreach (var tag in t.GetTableTags())
            if (tag == Tag("CBDT") || tag == Tag("COLR") || tag == Tag("sbix") || tag == Tag("SVG ")) return true;
        return false;
    }

    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    /// <summary>
    /// How heavy its strokes are: twice the ink area over the outline's length (a stem's width), per em, measured on
    /// <paramref name="sample"/> (characters it has). Faces of different scripts compare by this, not by the weight
    /// their makers named.
    /// </summary>
    public float StrokePerEm(string sample)
    {
        if (_stroke >= 0) return _stroke;
        using var font = new SKFont(Typeface, 100f);
        float area = 0, length = 0;
        foreach (var r in sample.EnumerateRunes())
        {
            ushort g = font.GetGlyph(r.Value);
            if (g == 0) continue;
            using var path = font.GetGlyphPath(g);
            if (path is null || path.IsEmpty) continue;
            using (var measure = new SKPathMeasure(path, false, 1f))
                do length += measure.Length; while (measure.NextContour());
            area += InkArea(path);
        }
        return _stroke = length > 0 ? 2 * area / length / 100f : 0;
    }

    static float InkArea(SKPath path)
    {
        var b = path.Bounds;
        int w = (int)MathF.Ceiling(b.Width) + 2, h = (int)MathF.Ceiling(b.Height) + 2;
        if (w <= 2 || h <= 2 || w > 1024 || h > 1024) return 0;
        var pixels = new byte[w * h];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul), (nint)p, w);
                if (surface is null) return 0;
                using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
                surface.Canvas.Translate(1 - b.Left, 1 - b.Top);
                surface.Canvas.DrawPath(path, paint);
                surface.Canvas.Flush();
            }
        }
        long sum = 0;
        foreach (var a in pixels) sum += a;
        return sum / 255f;
    }
    public string Name { get; }
    /// <summary>The file it came from, or null for a face the system's font configuration gave.</summary>
    public string? Path { get; }
    /// <summary>Em size for a line one pixel high (ascent to descent).</summary>
    public float EmPerLine { get; }
    /// <summary>Baseline below the line's top, for a line one pixel high.</summary>
    public float AscentPerLine { get; }

    public ushort GlyphOf(int codePoint) => _probe.GetGlyph(codePoint);

    public override string ToString() => Name;

    public void Dispose()
    {
        _shaping?.Dispose();
        _shapingFace?.Dispose();
        _probe.Dispose();
        Typeface.Dispose();
    }
}

/// <summary>What draws one character: a glyph of a face, a visible box (no font has it), or nothing (a format character).</summary>
public readonly record struct GlyphChoice(FontFace? Face, ushort Glyph, int CodePoint, bool Invisible)
{
    public bool IsBox => Face is null && !Invisible;
}

/// <summary>A glyph's coverage, one byte per pixel, placed relative to the pen on the baseline.</summary>
/// <summary>
/// A glyph's picture placed relative to the pen on the baseline: coverage, one byte per pixel, or for a colour
/// glyph (<see cref="Color"/>) red, green, blue and alpha per pixel, not premultiplied.
/// </summary>
public readonly record struct GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Alpha, bool Color = false)
{
    public int InkPixels
    {
        get
        {
            if (!Color) return Alpha.Count(a => a > 32);
            int n = 0;
            for (int i = 3; i < Alpha.Length; i += 4) if (Alpha[i] > 32) n++;
            return n;
        }
    }
}

/// <summary>
/// One UI font and the fonts behind it: each character is drawn from the UI font when it has it, else from a font the
/// system's font configuration picks for that character, else as a box. Font files are read by the font library,
/// which refuses a damaged file instead of crashing; a UI font that cannot be used is replaced by the system's
/// default face with one log line. Sizes are line heights in pixels, as the UI asks for them.
/// </summary>
public sealed class FontStack : IDisposable
{
    /// <summary>Larger files are not fonts the UI ships; they are refused before the library reads them.</summary>
    public const long MaxFontFileBytes = 64L * 1024 * 1024;

    readonly Dictionary<int, GlyphChoice> _choices = new();
    readonly Dictionary<(FontFace, int), SKFont> _fonts = new();
    readonly Dictionary<(FontFace, ushort, int), float> _advances = new();

    FontStack(FontFace primary) => Primary = primary;

    /// <summary>The face lines are measured by (the UI font, or what replaced it).</summary>
    public FontFace Primary { get; }

    /// <summary>Fonts a frame loop started opening ahead, by path: each loop takes only its own.</summary>
    internal sealed class Preloads
    {
        public readonly ConcurrentDictionary<string, Task<FontStack>> Opening = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Starts opening the font at <paramref name="path"/> on a worker thread; the calling loop's next <see cref="Open"/>
    /// of that path takes it (waiting for it if it is still opening). The font library's first use reads the system's
    /// whole font configuration, which the first frame that draws text then does not wait for.
    /// </summary>
    public static Task Preload(string path) =>
        EngineServices.Current.Get<Preloads>().Opening.GetOrAdd(path, p => Task.Run(() => OpenNow(p)));

    /// <summary>
    /// Opens the font at <paramref name="path"/> with the system's fonts behind it. A missing or damaged file is
    /// logged once and the system's default face takes its place.
    /// </summary>
    public static FontStack Open(string path) =>
        EngineServices.CurrentOrNull?.Get<Preloads>().Opening.TryRemove(path, out var opening) == true
            ? opening.GetAwaiter().GetResult()
            : OpenNow(path);

    static FontStack OpenNow(string path)
    {
        var face = TryLoad(path, out var error);
        if (face is null)
        {
            var system = SystemDefault(bold: System.IO.Path.GetFileName(path).Contains("Bold", StringComparison.OrdinalIgnoreCase));
            Log.Warning($"Font {path} cannot be used ({error}); drawing with the system font {system.Name} instead.");
            face = system;
        }
        return new FontStack(face);
    }

    /// <summary>Loads a font file, or returns null with the reason when it is missing, not a regular file or damaged.</summary>
    public static FontFace? TryLoad(string path, out string? error)
    {
        error = null;
        try
        {
            var kind = FileKinds.Of(path);
            if (kind == FileKind.Missing) { error = "no such file"; return null; }
            // Looked at before opening: a pipe or device in its place would block the reader.
            if (kind != FileKind.Regular) { error = $"it is {FileKinds.Describe(kind)}"; return null; }
            var info = new FileInfo(path);
            if (info.Length == 0) { error = "the file is empty"; return null; }
            if (info.Length > MaxFontFileBytes) { error = "the file is too large for a font"; return null; }
            var bytes = File.ReadAllBytes(path);
            using var data = SKData.CreateCopy(bytes);
            var typeface = SKTypeface.FromData(data);
            if (typeface is null) { error = "the font library cannot read it"; return null; }
            // A file the library opened may still hold no usable outlines (a table directory and nothing else).
            if (typeface.GlyphCount <= 1 || typeface.UnitsPerEm <= 0 || !HasInk(typeface))
            {
                typeface.Dispose();
                error = "it holds no drawable glyphs";
                return null;
            }
            return new FontFace(typeface, string.IsNullOrEmpty(typeface.FamilyName) ? System.IO.Path.GetFileNameWithoutExtension(path) : typeface.FamilyName, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Whether the face draws something for a common letter or digit (a font with only empty glyphs cannot be read).</summary>
    static bool HasInk(SKTypeface typeface)
    {
        using var font = new SKFont(typeface, 32f);
        foreach (var c in "AaHo0\u4E00\u0410")
        {
            ushort g = font.GetGlyph(c);
            if (g == 0) continue;
            using var path = font.GetGlyphPath(g);
            if (path is not null && !path.IsEmpty) return true;
            // Bitmap-only faces have no outline but still report bounds.
            font.GetGlyphWidths([g], [0f], new SKRect[1], null);
            return true;
        }
        return false;
    }

    static FontFace SystemDefault(bool bold)
    {
        var t = SKFontManager.Default.MatchFamily("sans-serif", bold ? SKFontStyle.Bold : SKFontStyle.Normal) ?? SKTypeface.Default;
        return new FontFace(t, string.IsNullOrEmpty(t.FamilyName) ? "default" : t.FamilyName, null);
    }

    /// <summary>What draws <paramref name="codePoint"/>: the UI font, else a system font that has it, else a box.</summary>
    public GlyphChoice Resolve(int codePoint)
    {
        if (_choices.TryGetValue(codePoint, out var known)) return known;
        var choice = Find(codePoint);
        _choices[codePoint] = choice;
        return choice;
    }

    GlyphChoice Find(int cp)
    {
        ushort g = Primary.GlyphOf(cp);
        if (g != 0) return new GlyphChoice(Primary, g, cp, false);
        if (IsInvisible(cp)) return new GlyphChoice(null, 0, cp, true);
        var face = FallbackFor(cp);
        if (face is not null && (g = face.GlyphOf(cp)) != 0) return new GlyphChoice(face, g, cp, false);
        return new GlyphChoice(null, 0, cp, false);
    }

    // Latin letters every text face has, to weigh the UI font's strokes against another script's.
    const string WeightSample = "nolHO";
    readonly Dictionary<int, FontFace?> _byScript = new();
    readonly Dictionary<string, FontFace> _candidates = new();
    FontFace? _emoji;
    bool _emojiLooked;

    /// <summary>
    /// The face that draws <paramref name="cp"/> when the UI font cannot: the family the system's font
    /// configuration picks for it asked with the UI font's weight, width and slant, and of that family's faces the
    /// one whose strokes, measured, are nearest the UI font's, then nearest in width. One face per script, so a
    /// word never mixes faces; a character that face lacks asks again for itself.
    /// </summary>
    FontFace? FallbackFor(int cp)
    {
        int script = Icu.Script(cp);
        bool perScript = script > 1; // not the common or inherited script
        if (perScript && _byScript.TryGetValue(script, out var known) && known is not null && known.GlyphOf(cp) != 0) return known;
        var best = NearestFace(cp);
        if (perScript && !_byScript.ContainsKey(script)) _byScript[script] = best;
        return best;
    }

    FontFace? NearestFace(int cp)
    {
        var manager = SKFontManager.Default;
        var want = Primary.Typeface.FontStyle;
        using var match = manager.MatchCharacter(Primary.Typeface.FamilyName, want, null, cp);
        if (match is null) return null;
        float target = Primary.StrokePerEm(WeightSample);
        // The configuration's first family, then the others it would fall back to, each a little less preferred.
        var families = new List<string> { match.FamilyName };
        FontFace? best = null;
        float bestScore = float.MaxValue;
        for (int rank = 0; rank < families.Count; rank++)
        {
            Consider(manager, families[rank], rank == 0 ? match : null, cp, want, target, 0.04f * rank, ref best, ref bestScore);
            if (rank > 0) continue;
            // Its first family has a face near the UI font's weight: that one, without opening others. Else (a
            // family in one or two weights, such as the system's default sans) the next families are weighed too;
            // but not for Chinese, Japanese and Korean, whose faces draw the same characters in other regional
            // forms, and whose Latin letters, which the strokes are measured on, say little of their own.
            if (bestScore < NearEnough || IsCjk(Icu.Script(cp))) break;
            foreach (var f in FontConfig.FamiliesFor(Primary.Typeface.FamilyName, cp, 4))
                if (!families.Contains(f)) families.Add(f);
        }
        return best;
    }

    // ICU's codes for Han, Hangul, Hiragana, Katakana and Bopomofo.
    static bool IsCjk(int script) => script is 17 or 18 or 20 or 22 or 5;

    /// <summary>Strokes within this share of the UI font's (and the same width) are taken as its weight.</summary>
    const float NearEnough = 0.15f;

    /// <summary>The faces of <paramref name="family"/> that have <paramref name="cp"/>, each scored against the UI font; the best is kept.</summary>
    void Consider(SKFontManager manager, string family, SKTypeface? matched, int cp, SKFontStyle want, float target, float penalty,
        ref FontFace? best, ref float bestScore)
    {
        using var styles = manager.GetFontStyles(family);
        bool sameWidth = false;
        for (int i = 0; i < styles.Count; i++) sameWidth |= styles[i].Width == want.Width && styles[i].Slant == want.Slant;
        for (int i = matched is null ? 0 : -1; i < styles.Count; i++)
        {
            // -1: the matched face itself, which a family listing may not reach (a face of a collection).
            var style = i < 0 ? matched!.FontStyle : styles[i];
            if (i >= 0 && (style.Slant != want.Slant || (sameWidth && style.Width != want.Width))) continue;
            string key = family + "/" + style.Weight + "/" + style.Width + "/" + style.Slant;
            if (!_candidates.TryGetValue(key, out var face))
            {
                var t = i < 0 ? manager.MatchFamily(family, style) : styles.CreateTypeface(i);
                if (t is null) continue;
                face = new FontFace(t, family, null);
                _candidates[key] = face;
            }
            if (face.GlyphOf(cp) == 0) continue;
            // Weight by measured strokes (on the character itself when the face has no Latin), width by class.
            float stroke = face.GlyphOf('n') != 0 ? face.StrokePerEm(WeightSample) : face.StrokePerEm(char.ConvertFromUtf32(cp));
            float score = (target > 0 && stroke > 0 ? MathF.Abs(stroke - target) / target : 1) + penalty;
            score += 0.15f * System.Math.Abs(style.Width - want.Width);
            if (score < bestScore) { bestScore = score; best = face; }
        }
    }

    /// <summary>A colour emoji face, when one is installed (the font configuration's "emoji" family).</summary>
    public FontFace? Emoji
    {
        get
        {
            if (_emojiLooked) return _emoji;
            _emojiLooked = true;
            var t = SKFontManager.Default.MatchFamily("emoji", SKFontStyle.Normal);
            if (t is not null && t.FamilyName.Contains("Emoji", StringComparison.OrdinalIgnoreCase))
            {
                _emoji = new FontFace(t, t.FamilyName, null);
                if (_emoji.GlyphOf(0x1F600) == 0) { _emoji.Dispose(); _emoji = null; }
            }
            else t?.Dispose();
            return _emoji;
        }
    }

    /// <summary>
    /// The face that draws a whole cluster <paramref name="text"/>[<paramref name="start"/>..<paramref name="end"/>)
    /// (a letter with its marks, an emoji sequence): a colour emoji face for emoji, else the UI font when it has
    /// every character, else the fallback for its first character when that has them all. Null: no face has its
    /// first character (a box is drawn). Characters with no look of their own do not count.
    /// </summary>
    public FontFace? FaceFor(string text, int start, int end)
    {
        int first = CodePointAt(text, start);
        // Most clusters are one character: their answer is kept (laying out asks for every cluster of every text).
        bool single = end - start == (first > 0xFFFF ? 2 : 1);
        if (single && _faceOf.TryGetValue(first, out var known)) return known;
        var face = FindFaceFor(text, start, end, first);
        if (single) _faceOf[first] = face;
        return face;
    }

    readonly Dictionary<int, FontFace?> _faceOf = new();
    readonly Dictionary<int, bool> _neutral = new();

    FontFace? FindFaceFor(string text, int start, int end, int first)
    {
        if (IsEmojiCluster(text, start, end, first) && Emoji is { } emoji && emoji.GlyphOf(first) != 0) return emoji;
        if (Covers(Primary, text, start, end)) return Primary;
        var choice = Resolve(first);
        if (choice.Face is null) return choice.Invisible ? Primary : null;
        if (Covers(choice.Face, text, start, end)) return choice.Face;
        // Marks the base's face lacks: a face that has them all, else the base's (the marks then show as its blank).
        foreach (var f in _candidates.Values)
            if (f.GlyphOf(first) != 0 && Covers(f, text, start, end)) return f;
        return choice.Face;
    }

    /// <summary>The code point at <paramref name="i"/> (a lone surrogate stands for itself).</summary>
    public static int CodePointAt(string text, int i) =>
        char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];

    /// <summary>Whether a cluster belongs to no script of its own (spaces, punctuation, digits, symbols).</summary>
    internal bool IsNeutral(string text, int start, int end)
    {
        for (int i = start; i < end; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = CodePointAt(text, i);
            if (!_neutral.TryGetValue(cp, out bool neutral)) _neutral[cp] = neutral = Icu.Script(cp) <= 1;
            if (!neutral) return false;
        }
        return true;
    }

    internal static bool Covers(FontFace face, string text, int start, int end)
    {
        for (int i = start; i < end; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = CodePointAt(text, i);
            if (IsInvisible(cp)) continue;
            if (face.GlyphOf(cp) == 0) return false;
        }
        return true;
    }

    /// <summary>Shown as a picture: an emoji by default, one asked for with the emoji selector, a sequence or a flag.</summary>
    static bool IsEmojiCluster(string text, int start, int end, int first)
    {
        if (Icu.IsEmojiPresentation(first)) return true;
        if (!Icu.IsPictographic(first) && !(first is >= '0' and <= '9' or '#' or '*')) return false;
        for (int i = start; i < end; i++)
            if (text[i] == '\uFE0F' || text[i] == '\u200D' || text[i] == '\u20E3') return true;
        return false;
    }

    /// <summary>Characters that have no look of their own (joiners, direction marks, variation selectors, controls).</summary>
    static bool IsInvisible(int cp)
    {
        if (cp is 0xFE0E or 0xFE0F or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF)) return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }

    /// <summary>Em size that gives a line <paramref name="pixelSize"/> pixels high in the UI font.</summary>
    public float EmSize(float pixelSize) => pixelSize * Primary.EmPerLine;

    /// <summary>Baseline below the top of a line <paramref name="pixelSize"/> pixels high.</summary>
    public float Baseline(int pixelSize) => pixelSize * Primary.AscentPerLine;

    internal SKFont FontFor(FontFace face, int pixelSize)
    {
        if (_fonts.TryGetValue((face, pixelSize), out var f)) return f;
        f = new SKFont(face.Typeface, EmSize(pixelSize))
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Slight,
            Subpixel = false,
        };
        _fonts[(face, pixelSize)] = f;
        return f;
    }

    /// <summary>How far the pen moves after a character.</summary>
    public float Advance(GlyphChoice g, int pixelSize)
    {
        if (g.Invisible) return 0;
        if (g.Face is null) return BoxAdvance(pixelSize);
        if (_advances.TryGetValue((g.Face, g.Glyph, pixelSize), out var a)) return a;
        var font = FontFor(g.Face, pixelSize);
        Span<float> w = stackalloc float[1];
        font.GetGlyphWidths([g.Glyph], w, Span<SKRect>.Empty, null);
        a = float.IsFinite(w[0]) ? w[0] : 0;
        _advances[(g.Face, g.Glyph, pixelSize)] = a;
        return a;
    }

    public static float BoxAdvance(float pixelSize) => MathF.Max(3, MathF.Round(pixelSize * 0.6f));

    /// <summary>The box drawn for a character no font has, relative to the pen on the baseline (y down).</summary>
    public static (float X, float Y, float Width, float Height, float Stroke) BoxShape(int pixelSize)
    {
        float adv = BoxAdvance(pixelSize);
        float h = MathF.Max(3, MathF.Round(pixelSize * 0.62f));
        float w = MathF.Max(2, adv - MathF.Max(1, MathF.Round(pixelSize * 0.12f)));
        return (MathF.Round((adv - w) / 2), -h, w, h, MathF.Max(1, MathF.Round(pixelSize / 16f)));
    }

    /// <summary>Width of one line of text in pixels.</summary>
    public float Measure(string text, int pixelSize)
    {
        float x = 0;
        foreach (var r in text.EnumerateRunes()) x += Advance(Resolve(r.Value), pixelSize);
        return x;
    }

    /// <summary>Draws a glyph's coverage; a box or an invisible character has none.</summary>
    public GlyphBitmap Rasterize(GlyphChoice g, int pixelSize) =>
        g.Face is null ? new GlyphBitmap(0, 0, 0, 0, []) : Rasterize(g.Face, g.Glyph, pixelSize);

    /// <summary>Draws glyph <paramref name="glyph"/> of <paramref name="face"/>: its coverage, or its colours for a colour face.</summary>
    public GlyphBitmap Rasterize(FontFace face, ushort glyph, int pixelSize)
    {
        var font = FontFor(face, pixelSize);
        Span<float> w = stackalloc float[1];
        Span<SKRect> b = stackalloc SKRect[1];
        font.GetGlyphWidths([glyph], w, b, null);
        var r = b[0];
        if (r.IsEmpty || !float.IsFinite(r.Left) || !float.IsFinite(r.Bottom)) return new GlyphBitmap(0, 0, 0, 0, []);
        int left = (int)MathF.Floor(r.Left) - 1, top = (int)MathF.Floor(r.Top) - 1;
        int width = System.Math.Min(2048, (int)MathF.Ceiling(r.Right) + 1 - left);
        int height = System.Math.Min(2048, (int)MathF.Ceiling(r.Bottom) + 1 - top);
        if (width <= 0 || height <= 0) return new GlyphBitmap(0, 0, 0, 0, []);
        bool color = face.IsColor;
        int bpp = color ? 4 : 1;
        var pixels = new byte[width * height * bpp];
        var info = new SKImageInfo(width, height, color ? SKColorType.Rgba8888 : SKColorType.Alpha8, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (nint)p, width * bpp);
                if (surface is null) return new GlyphBitmap(0, 0, 0, 0, []);
                using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun([glyph], font, [new SKPoint(-left, -top)]);
                using var blob = builder.Build();
                if (blob is not null) surface.Canvas.DrawText(blob, 0, 0, paint);
                surface.Canvas.Flush();
            }
        }
        // The window blends with straight alpha.
        if (color)
            for (int i = 0; i < pixels.Length; i += 4)
            {
                int a = pixels[i + 3];
                if (a is 0 or 255) continue;
                for (int c = 0; c < 3; c++) pixels[i + c] = (byte)System.Math.Min(255, pixels[i + c] * 255 / a);
            }
        return new GlyphBitmap(width, height, left, top, pixels, color);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        foreach (var f in _candidates.Values) f.Dispose();
        _candidates.Clear();
        _emoji?.Dispose();
        Primary.Dispose();
    }
}

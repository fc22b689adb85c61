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

    public SKTypeface Typeface { get; }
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
public readonly record struct GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Alpha)
{
    public int InkPixels => Alpha.Count(a => a > 32);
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
    readonly Dictionary<string, FontFace> _fallbacks = new();
    readonly Dictionary<(FontFace, int), SKFont> _fonts = new();
    readonly Dictionary<(FontFace, ushort, int), float> _advances = new();

    FontStack(FontFace primary) => Primary = primary;

    /// <summary>The face lines are measured by (the UI font, or what replaced it).</summary>
    public FontFace Primary { get; }

    static readonly ConcurrentDictionary<string, Task<FontStack>> Preloaded = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts opening the font at <paramref name="path"/> on a worker thread; the next <see cref="Open"/> of that path
    /// takes it (waiting for it if it is still opening). The font library's first use reads the system's whole font
    /// configuration, which the first frame that draws text then does not wait for.
    /// </summary>
    public static Task Preload(string path) => Preloaded.GetOrAdd(path, p => Task.Run(() => OpenNow(p)));

    /// <summary>
    /// Opens the font at <paramref name="path"/> with the system's fonts behind it. A missing or damaged file is
    /// logged once and the system's default face takes its place.
    /// </summary>
    public static FontStack Open(string path) =>
        Preloaded.TryRemove(path, out var opening) ? opening.GetAwaiter().GetResult() : OpenNow(path);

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
        foreach (var f in _fallbacks.Values)
        {
            g = f.GlyphOf(cp);
            if (g != 0) return new GlyphChoice(f, g, cp, false);
        }
        var match = SKFontManager.Default.MatchCharacter(Primary.Typeface.FamilyName, Primary.Typeface.FontStyle, null, cp);
        if (match is not null)
        {
            using var probe = new SKFont(match, 1f);
            g = probe.GetGlyph(cp);
            if (g != 0)
            {
                var key = match.FamilyName + "/" + match.FontStyle.Weight + "/" + match.FontStyle.Slant;
                if (!_fallbacks.TryGetValue(key, out var face))
                {
                    face = new FontFace(match, match.FamilyName, null);
                    _fallbacks[key] = face;
                }
                else match.Dispose();
                return new GlyphChoice(face, g, cp, false);
            }
            match.Dispose();
        }
        return new GlyphChoice(null, 0, cp, IsInvisible(cp));
    }

    /// <summary>Characters that have no look of their own (joiners, direction marks, variation selectors, controls).</summary>
    static bool IsInvisible(int cp)
    {
        if (cp is 0xFE0E or 0xFE0F or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF)) return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }

    /// <summary>Em size that gives a line <paramref name="pixelSize"/> pixels high in the UI font.</summary>
    public float EmSize(int pixelSize) => pixelSize * Primary.EmPerLine;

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

    public static float BoxAdvance(int pixelSize) => MathF.Max(3, MathF.Round(pixelSize * 0.6f));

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
    public GlyphBitmap Rasterize(GlyphChoice g, int pixelSize)
    {
        if (g.Face is null) return new GlyphBitmap(0, 0, 0, 0, []);
        var font = FontFor(g.Face, pixelSize);
        Span<float> w = stackalloc float[1];
        Span<SKRect> b = stackalloc SKRect[1];
        font.GetGlyphWidths([g.Glyph], w, b, null);
        var r = b[0];
        if (r.IsEmpty || !float.IsFinite(r.Left) || !float.IsFinite(r.Bottom)) return new GlyphBitmap(0, 0, 0, 0, []);
        int left = (int)MathF.Floor(r.Left) - 1, top = (int)MathF.Floor(r.Top) - 1;
        int width = System.Math.Min(2048, (int)MathF.Ceiling(r.Right) + 1 - left);
        int height = System.Math.Min(2048, (int)MathF.Ceiling(r.Bottom) + 1 - top);
        if (width <= 0 || height <= 0) return new GlyphBitmap(0, 0, 0, 0, []);
        var pixels = new byte[width * height];
        var info = new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (nint)p, width);
                if (surface is null) return new GlyphBitmap(0, 0, 0, 0, []);
                using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun([g.Glyph], font, [new SKPoint(-left, -top)]);
                using var blob = builder.Build();
                if (blob is not null) surface.Canvas.DrawText(blob, 0, 0, paint);
                surface.Canvas.Flush();
            }
        }
        return new GlyphBitmap(width, height, left, top, pixels);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        foreach (var f in _fallbacks.Values) f.Dispose();
        _fallbacks.Clear();
        Primary.Dispose();
    }
}

/*
 * Wraps SkiaSharp in short helpers that build colours, paints, fonts and closed paths, lay out
 * text, and create and save bitmaps. Callers usually build a path here and pass it to Ink, which
 * fills and outlines it, or wrap text with Wrap and pass the lines to TextBlock. The two typefaces
 * are the shared mutable state: LoadFonts sets them once, before anything asks for a Font. Paints,
 * fonts and bitmaps are handed over new, so the caller disposes them.
 */
using SkiaSharp;

namespace ContentGen;

/// <summary>Shared drawing helpers: colours, paints, text, PNG output.</summary>
static class Gfx
{
    public static SKTypeface Regular = null!;
    public static SKTypeface Bold = null!;

    /// <summary>
    /// Run this before any drawing starts, since pages are rendered on several threads that read
    /// both typefaces. A font that can't be loaded stops the run here and not halfway through a
    /// page.
    /// </summary>
    public static void LoadFonts(string fontDir)
    {
        // Loaded from the committed copies so output never depends on the system's fonts.
        Regular = SKTypeface.FromFile(Path.Combine(fontDir, "ComicNeue-Regular.otf"))
            ?? throw new InvalidOperationException("ComicNeue-Regular.otf missing");
        Bold = SKTypeface.FromFile(Path.Combine(fontDir, "ComicNeue-Bold.otf"))
            ?? throw new InvalidOperationException("ComicNeue-Bold.otf missing");
    }

    /// <summary>
    /// Takes 0xRRGGBB; each byte cast keeps the low eight bits, so 0xF6F1FA gives red F6, green F1
    /// and blue FA. Alpha is full.
    /// </summary>
    public static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    public static SKColor C(uint rgb, byte a) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>
    /// Moves each channel from a to b by the fraction t and cuts off the decimals, so t must stay
    /// within 0 to 1. Red 138 mixed 0.1 towards black gives 124.2, stored as 124. Alpha is mixed
    /// too, so Darker and Lighter make a translucent colour more solid: alpha 200 at 0.25 becomes
    /// 213.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Darker(SKColor c, float t = 0.25f) => Mix(c, SKColors.Black, t);
    public static SKColor Lighter(SKColor c, float t = 0.25f) => Mix(c, SKColors.White, t);
    public static SKColor WithA(SKColor c, byte a) => c.WithAlpha(a);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Pass round as false for sharp mitred corners, as on panel frames; the default suits
    /// hand-inked lines.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w, bool round = true) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = round ? SKStrokeCap.Round : SKStrokeCap.Butt,
        StrokeJoin = round ? SKStrokeJoin.Round : SKStrokeJoin.Miter,
    };

    /// <summary>
    /// Without explicit positions the colours are spread evenly from y0 to y1, and Clamp extends
    /// the end colours beyond them.
    /// </summary>
    public static SKPaint VGrad(float y0, float y1, params SKColor[] cols) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), cols, null, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Used for glows: when the last colour has alpha 0 and the drawn circle has the same radius,
    /// the light fades out with no visible edge.
    /// </summary>
    public static SKPaint RGrad(SKPoint c, float r, params SKColor[] cols) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, r, cols, null, SKShaderTileMode.Clamp),
    };

    public static SKFont Font(bool bold, float size) => new(bold ? Bold : Regular, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    /// <summary>
    /// Expects x, y pairs, with at least one pair; an odd count runs past the end of the array and
    /// throws.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>Fills a path and outlines it: the basic stroke of our ink style.</summary>
    public static void Ink(SKCanvas c, SKPath p, SKColor fill, float line, SKColor? lineColor = null)
    {
        using var f = Fill(fill);
        c.DrawPath(p, f);
        // The outline goes on after the fill and straddles the path edge, so half its width covers
        // the fill. A line of 0 leaves a plain filled shape.
        if (line > 0)
        {
            using var s = Stroke(lineColor ?? Ink0, line);
            c.DrawPath(p, s);
        }
    }

    public static readonly SKColor Ink0 = C(0x1E1A22);

    /// <summary>Greedy word wrap to a pixel width.</summary>
    public static List<string> Wrap(string text, SKFont font, float maxW)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var cur = "";
            foreach (var w in para.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var t = cur.Length == 0 ? w : cur + " " + w;
                // The length check keeps a single word wider than maxW whole on its own line,
                // where it overflows, and avoids adding an empty line before it.
                if (font.MeasureText(t) > maxW && cur.Length > 0) { lines.Add(cur); cur = w; }
                else cur = t;
            }
            // Runs for empty paragraphs as well, so a blank line in the text survives and empty
            // text gives one empty line.
            lines.Add(cur);
        }
        return lines;
    }

    /// <summary>
    /// DefaultIfEmpty makes an empty list measure 0, where Max alone would throw.
    /// </summary>
    public static float MaxWidth(IEnumerable<string> lines, SKFont f) => lines.Select(l => f.MeasureText(l)).DefaultIfEmpty(0).Max();

    /// <summary>Centred text lines; returns nothing, draws at (cx, top).</summary>
    public static void TextBlock(SKCanvas c, List<string> lines, SKFont f, float cx, float top, float lineH, SKColor col)
    {
        using var p = Fill(col);
        // DrawText places the baseline, so each line is pushed down by 0.78 of the font size to
        // make top mean the top of the letters: at size 46 that is about 36.
        for (int i = 0; i < lines.Count; i++)
            c.DrawText(lines[i], cx, top + lineH * i + f.Size * 0.78f, SKTextAlign.Center, f, p);
    }

    /// <summary>Outlined display lettering (titles, sound effects).</summary>
    public static void Lettering(SKCanvas c, string text, float x, float y, float size, SKColor fill, SKColor line, float rot = 0, float outline = 0, SKColor? shadow = null)
    {
        using var f = Font(true, size);
        c.Save();
        // With the origin at (x, y), the text and its shadow turn together around that point.
        c.Translate(x, y);
        c.RotateDegrees(rot);
        // Without an explicit outline the width follows the lettering: size 104 gives about 12.5.
        float ow = outline > 0 ? outline : size * 0.12f;
        if (shadow is { } sh)
        {
            using var sp = Fill(sh);
            using var sps = Stroke(sh, ow * 2);
            c.DrawText(text, ow * 0.9f, ow * 0.9f + size * 0.35f, SKTextAlign.Center, f, sps);
            c.DrawText(text, ow * 0.9f, ow * 0.9f + size * 0.35f, SKTextAlign.Center, f, sp);
        }
        // The stroke is twice ow because the fill drawn next hides its inner half, leaving ow
        // visible around the letters. The 0.35 of the size lowers the baseline so that capitals
        // sit centred on y.
        using (var s = Stroke(line, ow * 2)) c.DrawText(text, 0, size * 0.35f, SKTextAlign.Center, f, s);
        using (var p = Fill(fill)) c.DrawText(text, 0, size * 0.35f, SKTextAlign.Center, f, p);
        c.Restore();
    }

    public static void SavePng(SKBitmap bmp, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var pix = bmp.PeekPixels();
        using var data = pix.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException("png encode failed");
        var bytes = data.ToArray();
        // An identical file is left untouched, so a repeat run doesn't disturb its timestamp.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }

    public static SKBitmap NewBitmap(int w, int h) => new(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));

    /// <summary>For pictures with no transparency: encodes as RGB, a quarter smaller than RGBA.</summary>
    public static SKBitmap NewOpaqueBitmap(int w, int h) => new(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque));

    /// <summary>Five-point star path.</summary>
    public static SKPath Star(float cx, float cy, float r, float inner = 0.45f, int n = 5, float rot = -90)
    {
        var p = new SKPath();
        // Corners alternate between the outer and inner radius, 180/n degrees apart: 36 for five
        // points, 45 for four. As y grows downwards, the default rotation of -90 starts at the
        // top.
        for (int i = 0; i < n * 2; i++)
        {
            float a = (rot + i * 180f / n) * MathF.PI / 180f;
            float rr = i % 2 == 0 ? r : r * inner;
            float x = cx + MathF.Cos(a) * rr, y = cy + MathF.Sin(a) * rr;
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        // Starts at the bottom tip, climbs the left lobe to the notch at 0.45 s above cy, then
        // mirrors the same curve down the right.
        p.MoveTo(cx, cy + s * 0.9f);
        p.CubicTo(cx - s * 1.4f, cy + s * 0.1f, cx - s * 1.0f, cy - s * 1.0f, cx, cy - s * 0.45f);
        p.CubicTo(cx + s * 1.0f, cy - s * 1.0f, cx + s * 1.4f, cy + s * 0.1f, cx, cy + s * 0.9f);
        p.Close();
        return p;
    }

    public static SKPath Diamond(float cx, float cy, float s)
    {
        // Gem: flat table on top, point at the bottom.
        return Poly(cx - s * 0.55f, cy - s * 0.6f, cx + s * 0.55f, cy - s * 0.6f, cx + s, cy - s * 0.15f, cx, cy + s * 0.85f, cx - s, cy - s * 0.15f);
    }
}

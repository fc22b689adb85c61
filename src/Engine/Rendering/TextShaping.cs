using System.Globalization;

namespace Engine.Rendering;

/// <summary>
/// What text layout asks of the drawing device: the Unicode rules (direction levels, line-break opportunities)
/// and shaping (the glyphs that draw a piece of text in one direction, from the fonts the device picks for it).
/// The desktop answers with the system's ICU and HarfBuzz; <see cref="SimpleTextShaper"/> answers with plain rules.
/// </summary>
public interface ITextShaper
{
    /// <summary>Height of one line of <paramref name="font"/> at <paramref name="size"/> pixels.</summary>
    float LineHeight(Font font, float size);

    /// <summary>
    /// Fills one direction level per UTF-16 unit of <paramref name="paragraph"/> (even: left to right, odd: right
    /// to left) and returns the paragraph's own level (set by its first strong character, 0 without one).
    /// </summary>
    byte ResolveLevels(ReadOnlySpan<char> paragraph, Span<byte> levels);

    /// <summary>Appends the offsets inside <paramref name="paragraph"/> (above 0, below its length) where a line may start.</summary>
    void LineBreaks(ReadOnlySpan<char> paragraph, List<int> into);

    /// <summary>
    /// Shapes <paramref name="text"/>[<paramref name="start"/>..<paramref name="end"/>), all of one direction, at
    /// <paramref name="size"/> pixels, appending one run per font it is drawn from, in logical order. The text
    /// around the range is context (joining) only.
    /// </summary>
    void Shape(Font font, string text, int start, int end, bool rightToLeft, float size, List<GlyphRun> into);
}

/// <summary>
/// Glyphs of one face, in one direction, as the device shaped them: in visual order (left to right), each with
/// its pen offset from the run's left edge, its advance, and the UTF-16 index its cluster starts at. Positions
/// are pixels at <see cref="Size"/>; drawn at another size they scale with it.
/// </summary>
public sealed class GlyphRun
{
    /// <summary>The device's face; null for a run of boxes (characters no font has) or of invisible characters.</summary>
    public object? Face { get; init; }
    public required string Text { get; init; }
    public int Start { get; init; }
    public int End { get; init; }
    public bool RightToLeft { get; init; }
    public float Size { get; init; }
    public required ushort[] Glyphs { get; init; }
    /// <summary>Pen position of each glyph from the run's left edge, plus the glyph's own offset.</summary>
    public required float[] X { get; init; }
    /// <summary>The glyph's offset down from the baseline.</summary>
    public required float[] Y { get; init; }
    public required float[] Advances { get; init; }
    public required int[] Clusters { get; init; }
    /// <summary>
    /// Per glyph, whether a line may not be cut at the start of its cluster without shaping both sides again
    /// (the glyph joins or ligates across it); null: a cut anywhere between clusters keeps the glyphs as they are.
    /// </summary>
    public bool[]? UnsafeToBreak { get; init; }
    public float Width { get; init; }

    public int Count => Glyphs.Length;

    /// <summary>The run's characters (the text recorded and fingerprinted for it).</summary>
    public string Characters => _characters ??= Text.Substring(Start, End - Start);
    string? _characters;

    /// <summary>
    /// The glyphs of <paramref name="start"/>..<paramref name="end"/> (cluster boundaries inside this run) as a run
    /// of their own, when cutting there leaves them as they are; null when that piece must be shaped anew.
    /// </summary>
    public GlyphRun? Slice(int start, int end)
    {
        if (start <= Start && end >= End) return this;
        int first = -1, last = -1;
        float before = 0;
        for (int k = 0; k < Count; k++)
        {
            int c = Clusters[k];
            bool inside = c >= start && c < end;
            // A cut where a glyph does not allow one.
            if ((c == start && start > Start || c == end && end < End) && UnsafeToBreak is { } u && u[k]) return null;
            if (inside)
            {
                if (first < 0) first = k;
                else if (last != k - 1) return null; // not contiguous: the shaper moved glyphs across the cut
                last = k;
            }
            else if (first < 0) before += Advances[k];
        }
        if (first < 0) return null;
        int n = last - first + 1;
        var x = new float[n];
        var advances = new float[n];
        float width = 0;
        for (int k = 0; k < n; k++)
        {
            x[k] = X[first + k] - before;
            advances[k] = Advances[first + k];
            width += advances[k];
        }
        return new GlyphRun
        {
            Face = Face, Text = Text, Start = System.Math.Max(start, Start), End = System.Math.Min(end, End), RightToLeft = RightToLeft, Size = Size,
            Glyphs = Glyphs[first..(last + 1)], X = x, Y = Y[first..(last + 1)], Advances = advances, Clusters = Clusters[first..(last + 1)],
            UnsafeToBreak = UnsafeToBreak?[first..(last + 1)], Width = width,
        };
    }

    public override string ToString() => $"{(RightToLeft ? "RTL" : "LTR")} '{Characters}' {Count} glyphs {Width:0.#}px";
}

/// <summary>
/// Text services by plain rules, for devices without the system's (tests, the null device): every character is
/// left to right and <see cref="NullGraphics.CharWidthFactor"/> of the size wide, a cluster (a character with its
/// marks) is one glyph, and lines may start after spaces only.
/// </summary>
public class SimpleTextShaper : ITextShaper
{
    public static readonly SimpleTextShaper Instance = new();

    public virtual float LineHeight(Font font, float size) => size * NullGraphics.LineHeightFactor;

    public virtual byte ResolveLevels(ReadOnlySpan<char> paragraph, Span<byte> levels)
    {
        levels[..paragraph.Length].Clear();
        return 0;
    }

    public virtual void LineBreaks(ReadOnlySpan<char> paragraph, List<int> into)
    {
        for (int i = 1; i < paragraph.Length; i++)
            if (paragraph[i - 1] == ' ' && paragraph[i] != ' ') into.Add(i);
    }

    public virtual void Shape(Font font, string text, int start, int end, bool rightToLeft, float size, List<GlyphRun> into)
    {
        var clusters = new List<int>();
        for (int i = start; i < end; i += TextLayout.Grapheme(text, i, end))
            clusters.Add(i);
        int n = clusters.Count;
        var glyphs = new ushort[n];
        var x = new float[n];
        var advances = new float[n];
        var ids = new int[n];
        float w = size * NullGraphics.CharWidthFactor, pen = 0;
        for (int k = 0; k < n; k++)
        {
            int c = rightToLeft ? clusters[n - 1 - k] : clusters[k];
            int next = rightToLeft ? (n - k < n ? clusters[n - k] : end) : (k + 1 < n ? clusters[k + 1] : end);
            ids[k] = c;
            glyphs[k] = text[c];
            x[k] = pen;
            // One width per UTF-16 unit, as this device's measure always counted.
            advances[k] = w * (next - c);
            pen += advances[k];
        }
        into.Add(new GlyphRun
        {
            Text = text, Start = start, End = end, RightToLeft = rightToLeft, Size = size,
            Glyphs = glyphs, X = x, Y = new float[n], Advances = advances, Clusters = ids, Width = pen,
        });
    }
}

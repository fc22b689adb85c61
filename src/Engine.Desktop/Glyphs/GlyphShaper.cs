using System.Globalization;
using Engine.Rendering;

namespace Engine.Desktop.Glyphs;

/// <summary>
/// The desktop's text services: direction levels and line breaks from the system's ICU, and shaping with HarfBuzz.
/// A piece of text is split into font runs by cluster (each cluster drawn whole from the UI font, a colour emoji
/// face or the fallback that has it), and each run is shaped with its face's own tables, so Arabic joins, Indic
/// clusters reorder, ligatures and marks sit where the font puts them. Glyphs are then drawn by id from the atlas.
/// Without ICU, text is laid out left to right and lines break after spaces.
/// </summary>
public sealed class GlyphShaper : ITextShaper, IDisposable
{
    readonly Dictionary<string, FontStack> _stacks = new();
    readonly HarfBuzzSharp.Buffer _buffer = new();
    // Start-up work on other threads may lay text out while the frame loop does: one shaping at a time (the
    // shaper's buffer and the font caches are not to be shared).
    readonly Lock _gate = new();
    static bool _icuWarned;

    public GlyphShaper()
    {
        if (!Icu.Available && !_icuWarned)
        {
            _icuWarned = true;
            Log.Warning("The system's ICU library (libicuuc) was not found: right-to-left text is shown left to right and lines break only after spaces.");
        }
    }

    public int StackCount => _stacks.Count;

    /// <summary>The font and the fonts behind it for <paramref name="font"/>, opened on first use.</summary>
    public FontStack StackFor(Engine.Font font)
    {
        lock (_gate) return StackForLocked(font);
    }

    FontStack StackForLocked(Engine.Font font)
    {
        if (!_stacks.TryGetValue(font.Path, out var stack))
        {
            // A missing or damaged file is said once, here, and the system's font stands in for it.
            stack = FontStack.Open(font.Path);
            _stacks[font.Path] = stack;
        }
        return stack;
    }

    public float LineHeight(Engine.Font font, float size) => size;

    public byte ResolveLevels(ReadOnlySpan<char> paragraph, Span<byte> levels)
    {
        if (Icu.Available) return Icu.ResolveLevels(paragraph, levels);
        levels[..paragraph.Length].Clear();
        return 0;
    }

    public void LineBreaks(ReadOnlySpan<char> paragraph, List<int> into)
    {
        if (Icu.Available) { Icu.LineBreaks(paragraph, into); return; }
        SimpleTextShaper.Instance.LineBreaks(paragraph, into);
    }

    public void Shape(Engine.Font font, string text, int start, int end, bool rightToLeft, float size, List<GlyphRun> into)
    {
        lock (_gate) ShapeLocked(font, text, start, end, rightToLeft, size, into);
    }

    void ShapeLocked(Engine.Font font, string text, int start, int end, bool rightToLeft, float size, List<GlyphRun> into)
    {
        var stack = StackForLocked(font);
        int runStart = start;
        FontFace? runFace = null;
        bool first = true;
        for (int i = start; i < end;)
        {
            int len = TextLayout.Grapheme(text, i, end);
            var face = stack.FaceFor(text, i, i + len);
            // Spaces and punctuation common to every script go on in the face of the text they stand in (its own
            // spacing, one run to shape), unless either face is a picture face: an emoji belongs to no script either,
            // and a text face that happens to have it would draw it without its colours.
            if (!first && runFace is { IsColor: false } && face is not { IsColor: true } && !ReferenceEquals(face, runFace) && stack.IsNeutral(text, i, i + len)
                && FontStack.Covers(runFace, text, i, i + len))
                face = runFace;
            if (!first && !ReferenceEquals(face, runFace))
            {
                ShapeRun(stack, runFace, text, runStart, i, rightToLeft, size, into);
                runStart = i;
            }
            runFace = face;
            first = false;
            i += len;
        }
        if (!first) ShapeRun(stack, runFace, text, runStart, end, rightToLeft, size, into);
    }

    void ShapeRun(FontStack stack, FontFace? face, string text, int start, int end, bool rtl, float size, List<GlyphRun> into)
    {
        if (face is null)
        {
            into.Add(Boxes(text, start, end, rtl, size));
            return;
        }
        if (face.SpaceIsInert)
        {
            into.Add(ShapeByWords(stack, face, text, start, end, rtl, size));
            return;
        }
        var b = _buffer;
        b.ClearContents();
        b.AddUtf16(text, start, end - start);
        b.Direction = rtl ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
        b.GuessSegmentProperties();
        face.Shaping.Shape(b);
        var infos = b.GetGlyphInfoSpan();
        var positions = b.GetGlyphPositionSpan();
        int n = infos.Length;
        float scale = stack.EmSize(size) / face.UnitsPerEm;
        var glyphs = new ushort[n];
        var x = new float[n];
        var y = new float[n];
        var advances = new float[n];
        var clusters = new int[n];
        var unsafeToBreak = new bool[n];
        float pen = 0;
        for (int k = 0; k < n; k++)
        {
            glyphs[k] = (ushort)infos[k].Codepoint;
            clusters[k] = (int)infos[k].Cluster;
            unsafeToBreak[k] = (infos[k].GlyphFlags & HarfBuzzSharp.GlyphFlags.UnsafeToBreak) != 0;
            x[k] = pen + positions[k].XOffset * scale;
            y[k] = -positions[k].YOffset * scale;
            advances[k] = positions[k].XAdvance * scale;
            pen += advances[k];
        }
        into.Add(new GlyphRun
        {
            Face = face, Text = text, Start = start, End = end, RightToLeft = rtl, Size = size,
            Glyphs = glyphs, X = x, Y = y, Advances = advances, Clusters = clusters, UnsafeToBreak = unsafeToBreak, Width = pen,
        });
    }

    // Words kept per face, script and direction before the oldest are let go (a long session's comments).
    const int MaxWordsKept = 8192;
    readonly List<(int Start, int End)> _wordRanges = new();

    /// <summary>
    /// A run of a face whose space joins nothing, shaped a word at a time: each word with the spaces after it, as
    /// HarfBuzz shapes the whole run (same script and direction), so the glyphs are the same; a word already
    /// shaped with this face is taken as it was. A word whose neighbour outside the run is not a space is shaped
    /// with that context and not kept.
    /// </summary>
    GlyphRun ShapeByWords(FontStack stack, FontFace face, string text, int start, int end, bool rtl, float size)
    {
        var b = _buffer;
        var direction = rtl ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
        // The script and language the whole run would be shaped with.
        b.ClearContents();
        b.AddUtf16(text, start, end - start);
        b.Direction = direction;
        b.GuessSegmentProperties();
        var script = b.Script;
        var language = b.Language;
        var words = face.Words((uint)script, rtl);
        if (words.Count > MaxWordsKept) words.Clear();
        var lookup = words.GetAlternateLookup<ReadOnlySpan<char>>();

        var ranges = _wordRanges;
        ranges.Clear();
        int ws = start;
        for (int i = start + 1; i < end; i++)
            // After a space, before a character that is not one (a space followed by a mark is one cluster).
            if (text[i - 1] == ' ' && text[i] != ' ' && TextLayout.Grapheme(text, i - 1, end) == 1)
            {
                ranges.Add((ws, i));
                ws = i;
            }
        ranges.Add((ws, end));

        int count = 0;
        var shaped = new ShapedWord[ranges.Count];
        for (int w = 0; w < ranges.Count; w++)
        {
            var (s, e) = ranges[w];
            bool keep = (s == 0 || text[s - 1] == ' ') && (e == text.Length || text[e - 1] == ' ');
            var span = text.AsSpan(s, e - s);
            if (!keep || !lookup.TryGetValue(span, out var word))
            {
                b.ClearContents();
                b.AddUtf16(text, s, e - s);
                b.Direction = direction;
                b.Script = script;
                b.Language = language;
                face.Shaping.Shape(b);
                word = Read(b, s);
                if (keep) lookup[span] = word;
            }
            shaped[w] = word;
            count += word.Glyphs.Length;
        }

        float scale = stack.EmSize(size) / face.UnitsPerEm;
        var glyphs = new ushort[count];
        var x = new float[count];
        var y = new float[count];
        var advances = new float[count];
        var clusters = new int[count];
        var unsafeToBreak = new bool[count];
        float pen = 0;
        int k = 0;
        for (int n = 0; n < shaped.Length; n++)
        {
            // Right to left, the last word typed is the leftmost shown.
            int w = rtl ? shaped.Length - 1 - n : n;
            var word = shaped[w];
            int wordStart = ranges[w].Start;
            for (int g = 0; g < word.Glyphs.Length; g++, k++)
            {
                glyphs[k] = word.Glyphs[g];
                clusters[k] = wordStart + word.Clusters[g];
                unsafeToBreak[k] = word.UnsafeToBreak[g];
                x[k] = pen + word.XOffsets[g] * scale;
                y[k] = -word.YOffsets[g] * scale;
                advances[k] = word.Advances[g] * scale;
                pen += advances[k];
            }
        }
        return new GlyphRun
        {
            Face = face, Text = text, Start = start, End = end, RightToLeft = rtl, Size = size,
            Glyphs = glyphs, X = x, Y = y, Advances = advances, Clusters = clusters, UnsafeToBreak = unsafeToBreak, Width = pen,
        };
    }

    /// <summary>The buffer's glyphs, in font units, clusters from its first character (at <paramref name="from"/> in the text).</summary>
    static ShapedWord Read(HarfBuzzSharp.Buffer b, int from)
    {
        var infos = b.GetGlyphInfoSpan();
        var positions = b.GetGlyphPositionSpan();
        int n = infos.Length;
        var word = new ShapedWord
        {
            Glyphs = new ushort[n], XOffsets = new int[n], YOffsets = new int[n], Advances = new int[n], Clusters = new int[n], UnsafeToBreak = new bool[n],
        };
        for (int k = 0; k < n; k++)
        {
            word.Glyphs[k] = (ushort)infos[k].Codepoint;
            word.Clusters[k] = (int)infos[k].Cluster - from;
            word.UnsafeToBreak[k] = (infos[k].GlyphFlags & HarfBuzzSharp.GlyphFlags.UnsafeToBreak) != 0;
            word.XOffsets[k] = positions[k].XOffset;
            word.YOffsets[k] = positions[k].YOffset;
            word.Advances[k] = positions[k].XAdvance;
        }
        return word;
    }

    /// <summary>A box for each cluster no font has.</summary>
    static GlyphRun Boxes(string text, int start, int end, bool rtl, float size)
    {
        var starts = new List<int>();
        for (int i = start; i < end; i += TextLayout.Grapheme(text, i, end)) starts.Add(i);
        if (rtl) starts.Reverse();
        int n = starts.Count;
        float w = FontStack.BoxAdvance(size);
        var x = new float[n];
        var advances = new float[n];
        for (int k = 0; k < n; k++) { x[k] = k * w; advances[k] = w; }
        return new GlyphRun
        {
            Face = null, Text = text, Start = start, End = end, RightToLeft = rtl, Size = size,
            Glyphs = new ushort[n], X = x, Y = new float[n], Advances = advances, Clusters = starts.ToArray(), Width = n * w,
        };
    }

    public void Dispose()
    {
        lock (_gate) DisposeLocked();
    }

    void DisposeLocked()
    {
        _buffer.Dispose();
        foreach (var s in _stacks.Values) s.Dispose();
        _stacks.Clear();
    }
}

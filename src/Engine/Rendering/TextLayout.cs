using System.Globalization;

namespace Engine.Rendering;

/// <summary>
/// A text shaped once for a font, a size and a device's text services: each paragraph (split at line feeds) with
/// its direction levels from the bidirectional algorithm, its level runs shaped, the advance before every
/// character and where a line may break. What a <see cref="TextLayout"/> keeps across widths: laying the text out
/// for another width only breaks its lines again.
/// </summary>
public sealed class ShapedText
{
    readonly Paragraph[] _paragraphs;

    ShapedText(ITextShaper shaper, Font font, string text, float size)
    {
        Shaper = shaper;
        Font = font;
        Text = text;
        Size = size;
        LineHeight = shaper.LineHeight(font, size);
        int count = 1;
        foreach (char c in text) if (c == '\n') count++;
        _paragraphs = new Paragraph[count];
        var scratch = new Scratch();
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            int nl = text.IndexOf('\n', p);
            if (nl < 0) nl = text.Length;
            int contentEnd = nl > p && text[nl - 1] == '\r' ? nl - 1 : nl;
            var paragraph = Paragraph.Shape(this, p, contentEnd, scratch);
            _paragraphs[i] = paragraph;
            NaturalWidth = MathF.Max(NaturalWidth, paragraph.Natural);
            p = nl + 1;
        }
    }

    public ITextShaper Shaper { get; }
    public Font Font { get; }
    public string Text { get; }
    public float Size { get; }
    public float LineHeight { get; }

    /// <summary>The widest paragraph's visible width unwrapped: the width the text would take on one line each.</summary>
    public float NaturalWidth { get; }

    internal ReadOnlySpan<Paragraph> Paragraphs => _paragraphs;

    /// <summary>Shapes <paramref name="text"/>: its paragraphs' levels, runs, advances and break opportunities.</summary>
    public static ShapedText Shape(ITextShaper shaper, Font font, string text, float size) => new(shaper, font, text, size);

    /// <summary>Whether this is <paramref name="text"/> shaped as asked (the same services, font and size).</summary>
    public bool IsFor(ITextShaper shaper, Font font, string text, float size) =>
        ReferenceEquals(Shaper, shaper) && ReferenceEquals(Font, font) && Size == size && string.Equals(Text, text, StringComparison.Ordinal);

    /// <summary>Lists shaping reuses from paragraph to paragraph.</summary>
    internal sealed class Scratch
    {
        public readonly List<GlyphRun> Runs = new();
        public readonly List<int> Breaks = new();
    }

    internal readonly record struct LevelRun(int Start, int End, byte Level, GlyphRun[] Runs);

    /// <summary>One paragraph shaped: [<see cref="Start"/>, <see cref="End"/>) without its line feed.</summary>
    internal sealed class Paragraph
    {
        public int Start, End;
        public byte Level;
        public byte[] Levels = [];
        public LevelRun[] Runs = [];
        /// <summary>Advance from the paragraph's start to each offset (clusters' advances at their first unit).</summary>
        public float[] Prefix = [];
        /// <summary>Where a line may be cut when a word must be: a cluster and a grapheme start there.</summary>
        public bool[] Cut = [];
        /// <summary>Offsets a line may start at (line-break opportunities that are cuts), the paragraph's length last.</summary>
        public int[] Breaks = [];
        public float Natural;

        /// <summary>Width of [<paramref name="a"/>, <paramref name="b"/>) (offsets) without the spaces that end it.</summary>
        public float Width(string text, int a, int b)
        {
            while (b > a && char.IsWhiteSpace(text[Start + b - 1])) b--;
            return Prefix[b] - Prefix[a];
        }

        public static Paragraph Shape(ShapedText owner, int ps, int pe, Scratch scratch)
        {
            var para = new Paragraph { Start = ps, End = pe };
            int n = pe - ps;
            if (n == 0) return para;
            string text = owner.Text;
            var shaper = owner.Shaper;
            var levels = new byte[n];
            para.Level = shaper.ResolveLevels(text.AsSpan(ps, n), levels);
            para.Levels = levels;
            int runCount = 0;
            for (int i = 0; i < n; i++) if (i == 0 || levels[i] != levels[i - 1]) runCount++;
            var runs = new LevelRun[runCount];
            for (int i = 0, r = 0; i < n; r++)
            {
                int j = i + 1;
                while (j < n && levels[j] == levels[i]) j++;
                scratch.Runs.Clear();
                shaper.Shape(owner.Font, text, ps + i, ps + j, (levels[i] & 1) != 0, owner.Size, scratch.Runs);
                runs[r] = new LevelRun(ps + i, ps + j, levels[i], scratch.Runs.ToArray());
                i = j;
            }
            para.Runs = runs;

            var prefix = new float[n + 1];
            // Cluster starts first; then the starts inside a grapheme (a ligature's inner characters) are taken out.
            var cut = new bool[n + 1];
            cut[n] = true;
            foreach (var r in runs)
                foreach (var g in r.Runs)
                    for (int k = 0; k < g.Count; k++)
                    {
                        int c = g.Clusters[k] - ps;
                        if (c < 0 || c >= n) continue;
                        prefix[c + 1] += g.Advances[k];
                        cut[c] = true;
                    }
            for (int i = 0; i < n; i++) prefix[i + 1] += prefix[i];
            for (int i = 0; i < n;)
            {
                int len = TextLayout.Grapheme(text, ps + i, pe);
                for (int k = i + 1; k < i + len && k < n; k++) cut[k] = false;
                i += len;
            }
            para.Prefix = prefix;
            para.Cut = cut;

            var breaks = scratch.Breaks;
            breaks.Clear();
            shaper.LineBreaks(text.AsSpan(ps, n), breaks);
            int m = 0;
            foreach (int o in breaks) if (o > 0 && o < n && cut[o]) m++;
            var kept = new int[m + 1];
            m = 0;
            foreach (int o in breaks) if (o > 0 && o < n && cut[o]) kept[m++] = o;
            kept[m] = n;
            para.Breaks = kept;
            para.Natural = para.Width(text, 0, n);
            return para;
        }
    }
}

/// <summary>
/// A text laid out in lines as a typesetter does it, from its <see cref="ShapedText"/>: lines break at the
/// line-break opportunities that fit (a word too long for a line is cut between clusters, never inside one), and
/// each line's runs are put in visual order. Built once per change of text, font, size or width (a width change
/// reuses the shaping); drawing and caret queries then only read it. Widths are pixels at <see cref="Size"/>.
/// </summary>
public sealed class TextLayout
{
    readonly List<TextLine> _lines = new();

    TextLayout(ShapedText shaped, float maxWidth)
    {
        Shaped = shaped;
        MaxWidth = maxWidth;
    }

    public ShapedText Shaped { get; }
    public string Text => Shaped.Text;
    public float Size => Shaped.Size;
    public float LineHeight => Shaped.LineHeight;
    /// <summary>The width lines were broken at (infinity: only at line feeds).</summary>
    public float MaxWidth { get; }
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The widest paragraph's visible width unwrapped: the width the text would take on one line each.</summary>
    public float NaturalWidth => Shaped.NaturalWidth;

    /// <summary>The widest line's visible width.</summary>
    public float Width
    {
        get
        {
            float w = 0;
            foreach (var l in _lines) w = MathF.Max(w, l.InkWidth);
            return w;
        }
    }

    /// <summary>Lays out <paramref name="text"/>; lines wrap at <paramref name="maxWidth"/> (infinity: only at line feeds).</summary>
    public static TextLayout Build(ITextShaper shaper, Font font, string text, float size, float maxWidth) =>
        Build(ShapedText.Shape(shaper, font, text, size), maxWidth);

    /// <summary>Lays out a shaped text for <paramref name="maxWidth"/>: only its lines are broken and ordered.</summary>
    public static TextLayout Build(ShapedText shaped, float maxWidth)
    {
        var layout = new TextLayout(shaped, maxWidth);
        var b = new Builder(shaped, maxWidth, layout._lines);
        foreach (var p in shaped.Paragraphs) b.Paragraph(p);
        return layout;
    }

    /// <summary>The line holding boundary <paramref name="index"/> (a boundary where a wrapped line ends belongs to the next).</summary>
    public int LineOf(int index)
    {
        int line = 0;
        for (int i = 1; i < _lines.Count; i++)
        {
            if (_lines[i].Start > index) break;
            line = i;
        }
        return line;
    }

    /// <summary>Where the caret at <paramref name="index"/> stands: its line and x from the line's left edge.</summary>
    public (int Line, float X) Caret(int index) => Caret(index, -1, out _);

    /// <summary>
    /// Where the caret at <paramref name="index"/> stands, at <paramref name="stop"/> of its line when that is one
    /// of its places (where the arrows put it), else where it stands by default. Where the direction changes a
    /// position shows in two places (after the text before it, before the text after it): <paramref name="other"/>
    /// is the second, or NaN.
    /// </summary>
    public (int Line, float X) Caret(int index, int stop, out float other)
    {
        other = float.NaN;
        if (_lines.Count == 0) return (0, 0);
        int line = LineOf(index);
        var l = _lines[line];
        var stops = l.Stops(this);
        int at = l.StopOf(stops, index, stop);
        float x = at >= 0 ? stops[at].X : l.CaretX(index);
        foreach (var s in stops)
            if (s.Index == index && MathF.Abs(s.X - x) > 0.5f) { other = s.X; break; }
        return (line, x);
    }

    /// <summary>The caret position nearest to <paramref name="x"/> (from the line's left edge) on <paramref name="line"/>.</summary>
    public int IndexAt(int line, float x) => IndexAt(line, x, out _);

    /// <summary>The caret position nearest to <paramref name="x"/> on <paramref name="line"/>, and the stop of the line it is shown at.</summary>
    public int IndexAt(int line, float x, out int stop)
    {
        stop = -1;
        if (_lines.Count == 0) return 0;
        var l = _lines[System.Math.Clamp(line, 0, _lines.Count - 1)];
        var stops = l.Stops(this);
        float bestDistance = float.MaxValue;
        for (int i = 0; i < stops.Count; i++)
        {
            float d = MathF.Abs(stops[i].X - x);
            if (d < bestDistance) { bestDistance = d; stop = i; }
        }
        return stops[stop].Index;
    }

    /// <summary>
    /// The caret position one step to the right (<paramref name="direction"/> &gt; 0) or left of
    /// <paramref name="index"/> as the line shows it; past a line's visual end it goes on to the next line in
    /// reading order (forward past the end a paragraph reads towards, back past the other).
    /// </summary>
    public int MoveVisually(int index, int direction)
    {
        int stop = -1;
        return MoveVisually(index, direction, ref stop);
    }

    /// <summary>
    /// One step as <see cref="MoveVisually(int, int)"/> from the caret shown at <paramref name="stop"/> of its line
    /// (-1: where it stands by default), which then holds the stop reached. Every place on a line is a stop, so
    /// where the direction changes a position is passed twice, once at each of its places.
    /// </summary>
    public int MoveVisually(int index, int direction, ref int stop)
    {
        if (_lines.Count == 0) { stop = -1; return index; }
        int line = LineOf(index);
        var l = _lines[line];
        var stops = l.Stops(this);
        int at = l.StopOf(stops, index, stop);
        if (at < 0) { stop = -1; return IndexAt(line, l.CaretX(index)); }
        int next = at + System.Math.Sign(direction);
        if (next >= 0 && next < stops.Count)
        {
            stop = next;
            return stops[next].Index;
        }
        // Past the text's first or last place the caret stays where it is shown.
        stop = at;
        bool forward = direction > 0 != l.RightToLeft;
        if (forward ? line + 1 >= _lines.Count : line == 0) return index;
        stop = -1;
        if (forward) return _lines[line + 1].Start;
        int max = 0;
        foreach (var s in _lines[line - 1].Stops(this)) max = System.Math.Max(max, s.Index);
        return max;
    }

    /// <summary>Appends the x ranges (from the line's left edge) that the characters of [<paramref name="from"/>, <paramref name="to"/>) cover on a line.</summary>
    public void SelectionSpans(int line, int from, int to, List<(float X0, float X1)> into)
    {
        var l = _lines[line];
        int first = into.Count;
        foreach (var p in l.Pieces)
        {
            if (p.End <= from || p.Start >= to) continue;
            // The spaces a wrapped line broke at lie past its shown end.
            if (!l.HardEnd && p.Start >= l.TrailingStart) continue;
            if (into.Count > first && MathF.Abs(into[^1].X1 - p.X0) < 0.01f) into[^1] = (into[^1].X0, p.X1);
            else into.Add((p.X0, p.X1));
        }
    }

    /// <summary>Length of the grapheme at <paramref name="i"/> (before <paramref name="end"/>); plain Latin without the full rules.</summary>
    public static int Grapheme(string text, int i, int end)
    {
        if (i + 1 >= end) return System.Math.Max(1, end - i);
        char c = text[i], d = text[i + 1];
        // Below the combining marks, two characters are always two graphemes (but a CR before an LF).
        if (c < 0x300 && d < 0x300 && c != '\r') return 1;
        if (SurelyApart(c, d)) return 1;
        return System.Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(i, end - i)));
    }

    /// <summary>
    /// Whether a grapheme surely ends between <paramref name="c"/> and <paramref name="d"/> without the full rules:
    /// neither is a surrogate, a Hangul jamo or syllable, a carriage return or a prefix sign, and the second does
    /// not attach (a mark, a joiner, a variation selector, Thai and Lao sara am). Anything else is asked of the rules.
    /// </summary>
    static bool SurelyApart(char c, char d)
    {
        if (char.IsSurrogate(c) || char.IsSurrogate(d) || c == '\r') return false;
        if (c is >= '\u1100' and <= '\u11FF' or >= '\uA960' and <= '\uA97F' or >= '\uAC00' and <= '\uD7FF') return false;
        if (d is >= '\u1100' and <= '\u11FF' or >= '\uA960' and <= '\uA97F' or >= '\uD7B0' and <= '\uD7FF') return false;
        if (c is >= '\u0600' and <= '\u0605' or '\u06DD' or '\u070F' or '\u0890' or '\u0891' or '\u08E2' or '\u0D4E') return false;
        if (d is '\u0E33' or '\u0EB3') return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory(d);
        return cat is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format);
    }

    sealed class Builder(ShapedText shaped, float maxWidth, List<TextLine> lines)
    {
        readonly string text = shaped.Text;
        readonly List<GlyphRun> _scratch = new();
        readonly List<(GlyphRun Run, byte Level, bool Trailing)> _pieces = new();

        public void Paragraph(ShapedText.Paragraph para)
        {
            int ps = para.Start, pe = para.End, n = pe - ps;
            if (n == 0)
            {
                lines.Add(new TextLine(text, ps, pe, false, [], [], []) { HardEnd = true, TrailingStart = pe });
                return;
            }
            if (float.IsPositiveInfinity(maxWidth) || float.IsNaN(maxWidth) || para.Natural <= maxWidth + 0.01f)
            {
                Line(para, 0, n);
                return;
            }
            var breaks = para.Breaks;
            var cut = para.Cut;
            int lineStart = 0, lastFit = -1;
            for (int bi = 0; bi < breaks.Length;)
            {
                int o = breaks[bi];
                if (para.Width(text, lineStart, o) <= maxWidth + 0.01f)
                {
                    lastFit = o;
                    bi++;
                    continue;
                }
                if (lastFit > lineStart)
                {
                    Line(para, lineStart, lastFit);
                    lineStart = lastFit;
                    continue;
                }
                // One word wider than the line: as many whole clusters as fit, at least one.
                int end = lineStart + 1;
                while (end < o && !cut[end]) end++;
                for (int c = end + 1; c < o; c++)
                {
                    if (!cut[c]) continue;
                    if (para.Width(text, lineStart, c) > maxWidth + 0.01f) break;
                    end = c;
                }
                Line(para, lineStart, end);
                lineStart = end;
                lastFit = -1;
            }
            if (lineStart < n) Line(para, lineStart, n);
        }

        /// <summary>One line of the paragraph: its pieces cut from the shaped runs (or shaped anew), reordered for display.</summary>
        void Line(ShapedText.Paragraph para, int a, int b)
        {
            int ps = para.Start;
            byte paraLevel = para.Level;
            int absA = ps + a, absB = ps + b;
            int ws = absB;
            while (ws > absA && char.IsWhiteSpace(text[ws - 1])) ws--;
            var pieces = _pieces;
            pieces.Clear();
            foreach (var r in para.Runs)
            {
                int s = System.Math.Max(r.Start, absA), e = System.Math.Min(r.End, ws);
                if (s < e) Take(r, s, e, r.Level, false, pieces);
                // Spaces at the end of a line take the paragraph's direction, so they lie at its far end.
                int ts = System.Math.Max(r.Start, ws), te = System.Math.Min(r.End, absB);
                if (ts < te) Take(r, ts, te, paraLevel, true, pieces);
            }
            // Reversal from the highest level down to the lowest odd one.
            int max = 0, minOdd = int.MaxValue;
            foreach (var p in pieces)
            {
                max = System.Math.Max(max, p.Level);
                if ((p.Level & 1) != 0) minOdd = System.Math.Min(minOdd, p.Level);
            }
            for (int lev = max; lev >= minOdd && lev > 0; lev--)
            {
                for (int i = 0; i < pieces.Count;)
                {
                    if (pieces[i].Level < lev) { i++; continue; }
                    int j = i;
                    while (j < pieces.Count && pieces[j].Level >= lev) j++;
                    pieces.Reverse(i, j - i);
                    i = j;
                }
            }

            var visual = new GlyphRun[pieces.Count];
            var xs = new float[pieces.Count];
            var trailing = new bool[pieces.Count];
            float x = 0;
            for (int i = 0; i < pieces.Count; i++)
            {
                visual[i] = pieces[i].Run;
                xs[i] = x;
                trailing[i] = pieces[i].Trailing;
                x += pieces[i].Run.Width;
            }
            lines.Add(new TextLine(text, absA, absB, (paraLevel & 1) != 0, visual, xs, trailing)
            {
                HardEnd = absB == para.End,
                TrailingStart = ws,
            });
        }

        /// <summary>
        /// The glyphs of [<paramref name="s"/>, <paramref name="e"/>) of level run <paramref name="r"/> at
        /// <paramref name="level"/>: the paragraph's own where they can be cut out as they are, else shaped anew.
        /// </summary>
        void Take(ShapedText.LevelRun r, int s, int e, byte level, bool trailing, List<(GlyphRun, byte, bool)> into)
        {
            if (level == r.Level)
            {
                bool whole = true;
                int mark = into.Count;
                foreach (var g in r.Runs)
                {
                    int gs = System.Math.Max(g.Start, s), ge = System.Math.Min(g.End, e);
                    if (gs >= ge) continue;
                    if (g.Slice(gs, ge) is { } piece) into.Add((piece, level, trailing));
                    else { whole = false; break; }
                }
                if (whole) return;
                into.RemoveRange(mark, into.Count - mark);
            }
            _scratch.Clear();
            shaped.Shaper.Shape(shaped.Font, text, s, e, (level & 1) != 0, shaped.Size, _scratch);
            foreach (var g in _scratch) into.Add((g, level, trailing));
        }
    }
}

/// <summary>A place the caret can stand on a line: the position it stands for and its x from the line's left edge.</summary>
public readonly record struct CaretStop(int Index, float X);

/// <summary>A grapheme as a line shows it: its characters and the x range (from the line's left edge) it covers.</summary>
public readonly record struct TextCluster(int Start, int End, float X0, float X1, bool Rtl);

/// <summary>One laid-out line: its characters' range, direction, shaped runs in visual order and caret pieces.</summary>
public sealed class TextLine
{

    internal TextLine(string text, int start, int end, bool rtl, GlyphRun[] runs, float[] runX, bool[] trailing)
    {
        _text = text;
        Start = start;
        End = end;
        RightToLeft = rtl;
        _runs = runs;
        _runX = runX;
        _trailing = trailing;
        float w = 0, ws = 0;
        for (int i = 0; i < runs.Length; i++)
        {
            w += runs[i].Width;
            if (trailing[i]) ws += runs[i].Width;
        }
        Width = w;
        InkWidth = w - ws;
        InkLeft = rtl ? ws : 0;
    }

    readonly string _text;
    readonly GlyphRun[] _runs;
    readonly float[] _runX;
    readonly bool[] _trailing;
    // Worked out when the caret or a selection first asks (most texts are only drawn).
    List<TextCluster>? _pieces;
    internal List<TextCluster> Pieces => _pieces ??= ClustersOf(_text, _runs, _runX);
    /// <summary>The line's graphemes in visual order, each with the x range it covers (a ligature's share evenly).</summary>
    public IReadOnlyList<TextCluster> Clusters => Pieces;
    List<CaretStop>? _stops;

    /// <summary>First character (UTF-16 index).</summary>
    public int Start { get; }
    /// <summary>Past the last character; a line feed ending the paragraph is not part of it.</summary>
    public int End { get; }
    /// <summary>The paragraph reads right to left (its first strong character is).</summary>
    public bool RightToLeft { get; }
    /// <summary>Whether the paragraph ends here (not wrapped).</summary>
    public bool HardEnd { get; init; }
    /// <summary>Where the spaces closing the line begin (<see cref="End"/> without any).</summary>
    public int TrailingStart { get; init; }
    /// <summary>The runs in visual order, left to right, and where each starts.</summary>
    public IReadOnlyList<GlyphRun> Runs => _runs;
    public IReadOnlyList<float> RunX => _runX;
    /// <summary>Whether run <paramref name="i"/> holds only the spaces that end a wrapped line (not drawn, not aligned).</summary>
    public bool IsTrailingSpace(int i) => _trailing[i];
    public float Width { get; }
    /// <summary>The visible part: from <see cref="InkLeft"/>, this wide (spaces ending the line left out).</summary>
    public float InkWidth { get; }
    public float InkLeft { get; }

    /// <summary>x of the caret at <paramref name="index"/>: before the character after it, or, where the direction changes there, after the one before.</summary>
    public float CaretX(int index)
    {
        TextCluster? after = null, before = null;
        foreach (var p in Pieces)
        {
            if (p.Start == index) after = p;
            if (p.End == index) before = p;
        }
        if (after is { } a && (before is null || before.Value.Rtl == a.Rtl)) return a.Rtl ? a.X1 : a.X0;
        if (before is { } b) return b.Rtl ? b.X0 : b.X1;
        if (Pieces.Count == 0) return RightToLeft ? Width : 0;
        // Inside a cluster (not a caret position): the nearest edge.
        foreach (var p in Pieces)
            if (index > p.Start && index < p.End) return p.Rtl ? p.X1 : p.X0;
        return index <= Start ? (RightToLeft ? Width : 0) : (RightToLeft ? 0 : Width);
    }

    /// <summary>
    /// The places the caret can stand on this line, from left to right as shown: every edge between two graphemes
    /// and both ends. At an edge where the direction changes, the position after the grapheme on the left and the
    /// one before the grapheme on the right differ: both are stops there (in that order), and each of those
    /// positions has a second place elsewhere on the line.
    /// </summary>
    internal List<CaretStop> Stops(TextLayout layout)
    {
        if (_stops is not null) return _stops;
        var stops = new List<CaretStop>();
        // A wrapped line's end is the next line's start; the caret there is shown on the next line.
        bool keepEnd = HardEnd || ReferenceEquals(layout.Lines[^1], this);
        void Add(int index, float x)
        {
            if (index < Start || index > End || (index == End && End > Start && !keepEnd)) return;
            if (stops.Count > 0 && stops[^1].Index == index && MathF.Abs(stops[^1].X - x) < 0.01f) return;
            stops.Add(new CaretStop(index, x));
        }
        var pieces = Pieces;
        if (pieces.Count > 0)
        {
            var first = pieces[0];
            Add(first.Rtl ? first.End : first.Start, first.X0);
            for (int k = 1; k < pieces.Count; k++)
            {
                var left = pieces[k - 1];
                var right = pieces[k];
                Add(left.Rtl ? left.Start : left.End, left.X1);
                Add(right.Rtl ? right.End : right.Start, right.X0);
            }
            var last = pieces[^1];
            Add(last.Rtl ? last.Start : last.End, last.X1);
        }
        if (stops.Count == 0) stops.Add(new CaretStop(Start, CaretX(Start)));
        _stops = stops;
        return stops;
    }

    /// <summary><paramref name="stop"/> when it is a place of <paramref name="index"/>, else the place nearest its default x; -1 when it has none.</summary>
    internal int StopOf(List<CaretStop> stops, int index, int stop)
    {
        if (stop >= 0 && stop < stops.Count && stops[stop].Index == index) return stop;
        int best = -1;
        float x = CaretX(index), bestDistance = float.MaxValue;
        for (int i = 0; i < stops.Count; i++)
        {
            if (stops[i].Index != index) continue;
            float d = MathF.Abs(stops[i].X - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>The line's characters as caret pieces in visual order: each grapheme with the x range it covers.</summary>
    static List<TextCluster> ClustersOf(string text, GlyphRun[] visual, float[] xs)
    {
        var pieces = new List<TextCluster>();
        for (int r = 0; r < visual.Length; r++)
        {
            var g = visual[r];
            // The run's cluster starts in logical order, once each: where each cluster ends.
            var starts = new int[g.Count + 1];
            int m = 0;
            starts[m++] = g.Start;
            foreach (var c in g.Clusters) if (c > g.Start && c < g.End) starts[m++] = c;
            Array.Sort(starts, 0, m);
            int distinct = 0;
            for (int i = 0; i < m; i++) if (distinct == 0 || starts[distinct - 1] != starts[i]) starts[distinct++] = starts[i];
            float pen = xs[r];
            int k = 0;
            while (k < g.Count)
            {
                int c = g.Clusters[k];
                float x0 = pen;
                while (k < g.Count && g.Clusters[k] == c) pen += g.Advances[k++];
                int si = Array.BinarySearch(starts, 0, distinct, System.Math.Clamp(c, g.Start, g.End - 1));
                int end = si >= 0 && si + 1 < distinct ? starts[si + 1] : g.End;
                AddGraphemes(text, pieces, System.Math.Clamp(c, g.Start, g.End), end, x0, pen, g.RightToLeft);
            }
            if (g.Count == 0 && g.End > g.Start) AddGraphemes(text, pieces, g.Start, g.End, pen, pen, g.RightToLeft);
        }
        return pieces;
    }

    static void AddGraphemes(string text, List<TextCluster> into, int start, int end, float x0, float x1, bool rtl)
    {
        if (end <= start) return;
        Span<int> bounds = stackalloc int[System.Math.Min(64, end - start + 1)];
        int m = 0;
        bounds[m++] = start;
        for (int i = start; i < end && m < bounds.Length;)
        {
            i += TextLayout.Grapheme(text, i, end);
            bounds[m++] = System.Math.Min(i, end);
        }
        if (bounds[m - 1] != end) bounds[m - 1] = end;
        int count = m - 1;
        float w = (x1 - x0) / count;
        for (int j = 0; j < count; j++)
        {
            // Right to left, the logically first grapheme is the rightmost.
            int logical = rtl ? count - 1 - j : j;
            into.Add(new TextCluster(bounds[logical], bounds[logical + 1], x0 + j * w, x0 + (j + 1) * w, rtl));
        }
    }
}

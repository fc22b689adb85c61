using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold }

/// <summary>
/// A text in its rectangle: font, size in canvas units, alignment, wrapping. The drawing device's text services
/// lay it out (<see cref="TextLayout"/>: direction per paragraph, shaping, lines broken where the script allows) and
/// the layout is kept until the text, its look, the rectangle's width or the device change, so a frame at rest only
/// submits the shaped runs it holds.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    static readonly NullGraphics FallbackMetrics = new();

    string _text = "";
    Font? _font;
    int _fontSize = 14;
    FontStyle _fontStyle;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    float _lineSpacing = 1f;

    readonly List<string> _lines = new();
    ShapedText? _shaped;
    TextLayout? _layout;
    bool _shapedValid, _linesValid, _lineStringsValid;
    int _layoutVersion;

    /// <summary>The input field whose caret and selection are drawn with this text (set by the field).</summary>
    internal InputField? editor;

    // Caret and selection geometry, kept until the caret, the selection or the lines change: a focused field at
    // rest measures nothing.
    int _decoCaret = -1, _decoAnchor = -1, _decoStop = -1, _decoVersion = -1, _caretLine;
    float _caretX, _otherCaretX = float.NaN;
    // The first line shown when a field being edited holds more lines than fit: the caret's line stays in view.
    int _firstLine;
    readonly List<(int Line, float X0, float X1)> _selection = new();
    readonly List<(float X0, float X1)> _spans = new();
    float _linesForWidth, _lineHeight;

    public string text
    {
        get => _text;
        set { value ??= ""; if (_text == value) return; _text = value; Invalidate(); }
    }

    /// <summary>The typeface; the UI font (regular or bold by <see cref="fontStyle"/>) when none is set.</summary>
    public Font font
    {
        get => _font ?? (_fontStyle == FontStyle.Bold ? Fonts.Bold : Fonts.Default);
        set { if (ReferenceEquals(_font, value)) return; _font = value; Invalidate(); }
    }

    /// <summary>Size in canvas units.</summary>
    public int fontSize
    {
        get => _fontSize;
        set { value = System.Math.Max(0, value); if (_fontSize == value) return; _fontSize = value; Invalidate(); }
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle == value) return; _fontStyle = value; Invalidate(); }
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set { if (_horizontalOverflow == value) return; _horizontalOverflow = value; Invalidate(); }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => _verticalOverflow = value;
    }

    /// <summary>Distance between lines as a multiple of the font's line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing == value) return; _lineSpacing = value; Invalidate(); }
    }

    /// <summary>The lines as broken for the current rectangle width.</summary>
    public IReadOnlyList<string> lines
    {
        get
        {
            var layout = EnsureLines(rectTransform.rect.width);
            if (_lineStringsValid) return _lines;
            _lines.Clear();
            bool wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
            foreach (var line in layout.Lines)
            {
                int end = line.End;
                // A wrapped line's closing spaces are where it broke, not part of what it shows.
                if (wrap) while (end > line.Start && char.IsWhiteSpace(_text[end - 1])) end--;
                _lines.Add(_text.Substring(line.Start, end - line.Start));
            }
            _lineStringsValid = true;
            return _lines;
        }
    }

    void Invalidate()
    {
        _shapedValid = false;
        _linesValid = false;
        SetLayoutDirty();
    }

    static IGraphics Metrics => UIRenderer.Device ?? FallbackMetrics;

    /// <summary>The text shaped for the device: once per change of the text, its look or the device, then kept.</summary>
    ShapedText Shaped()
    {
        var shaper = Metrics.TextShaper;
        var f = font;
        if (_shapedValid && _shaped is not null && ReferenceEquals(_shaped.Shaper, shaper) && ReferenceEquals(_shaped.Font, f)) return _shaped;
        _shaped = ShapedText.Shape(shaper, f, _text, _fontSize);
        _shapedValid = true;
        _linesValid = false;
        return _shaped;
    }

    /// <summary>
    /// The text laid out for <paramref name="width"/>: broken into lines and ordered for display once per change
    /// of the shaping or the width, then kept. A new width only breaks the lines again (the shaping is kept), and
    /// not even that when the text fits on its lines at both widths.
    /// </summary>
    TextLayout EnsureLines(float width)
    {
        var shaped = Shaped();
        bool wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        float max = wrap ? MathF.Max(0, width) : float.PositiveInfinity;
        if (_linesValid && _layout is not null && ReferenceEquals(_layout.Shaped, shaped))
        {
            if (max == _linesForWidth) return _layout;
            float natural = shaped.NaturalWidth + 0.01f;
            if (natural <= max && natural <= _linesForWidth) { _linesForWidth = max; return _layout; }
        }
        _linesForWidth = max;
        _layoutVersion++;
        _layout = TextLayout.Build(shaped, max);
        _lineHeight = _layout.LineHeight;
        _linesValid = true;
        _lineStringsValid = false;
        return _layout;
    }

    float LineAdvance => _lineHeight * _lineSpacing;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;

    /// <summary>The widest line without wrapping.</summary>
    public float preferredWidth => Shaped().NaturalWidth;

    int _fitLargest;

    /// <summary>
    /// Keeps the text on one line inside its rectangle (less <paramref name="padding"/>): at its font size where it
    /// fits, smaller (down to <paramref name="smallest"/>) where it would not, instead of wrapping out of sight.
    /// Call after each change of the text; the font size it had at the first call is the largest it is drawn at.
    /// </summary>
    public void FitOnOneLine(float padding = 0, int smallest = 12)
    {
        if (_fitLargest == 0) _fitLargest = _fontSize;
        horizontalOverflow = HorizontalWrapMode.Overflow;
        fontSize = _fitLargest;
        float room = rectTransform.rect.width - padding;
        float width = preferredWidth;
        if (room > 0 && width > room) fontSize = System.Math.Max(smallest, (int)(_fitLargest * room / width));
    }

    public float flexibleWidth => -1;
    public float minHeight => 0;

    /// <summary>The height of every line, wrapped at the rectangle's current width.</summary>
    public float preferredHeight
    {
        get
        {
            return EnsureLines(rectTransform.rect.width).Lines.Count * LineAdvance;
        }
    }

    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    /// <summary>Lines shown in a rectangle of <paramref name="height"/>, and the first one's top (units down from the rectangle's top).</summary>
    void VisibleBlock(float height, out int visible, out float top)
    {
        float advance = LineAdvance;
        visible = _layout!.Lines.Count;
        if (_verticalOverflow == VerticalWrapMode.Truncate && advance > 0)
            visible = System.Math.Min(visible, (int)MathF.Floor(height / advance + 1e-3f));
        float total = visible * advance;
        int v = (int)_alignment / 3;
        top = v == 0 ? 0 : v == 1 ? (height - total) / 2 : height - total;
    }

    // The shown window of lines follows the caret while a field is edited; otherwise the text shows from its start.
    int FirstLine(int visible)
    {
        if (editor is not { isFocused: true } || visible <= 0) return _firstLine = 0;
        int lines = _layout!.Lines.Count;
        if (_caretLine < _firstLine) _firstLine = _caretLine;
        else if (_caretLine >= _firstLine + visible) _firstLine = _caretLine - visible + 1;
        return _firstLine = System.Math.Clamp(_firstLine, 0, System.Math.Max(0, lines - visible));
    }

    /// <summary>
    /// Where line <paramref name="i"/>'s left edge lies, in units from the rectangle's left edge. Left alignment is
    /// the start of the line's paragraph: a paragraph that reads right to left starts at the right.
    /// </summary>
    float LineLeft(int i, float width)
    {
        var line = _layout!.Lines[i];
        int h = (int)_alignment % 3;
        if (h == 0 && line.RightToLeft) h = 2;
        float w = line.InkWidth;
        return (h == 0 ? 0 : h == 1 ? (width - w) / 2 : width - w) - line.InkLeft;
    }

    /// <summary>
    /// The character boundary nearest to a point in this rectangle's local space (the one a click there puts the
    /// caret at): the line under the point, then the caret position whose x is closest.
    /// </summary>
    public int GetCharacterIndexAt(Vector2 localPoint) => GetCharacterIndexAt(localPoint, out _);

    /// <summary>As <see cref="GetCharacterIndexAt(Vector2)"/>, with the stop of its line the point is nearest (where the caret is then shown).</summary>
    internal int GetCharacterIndexAt(Vector2 localPoint, out int stop)
    {
        stop = -1;
        var r = rectTransform.rect;
        var layout = EnsureLines(r.width);
        VisibleBlock(r.height, out int visible, out float top);
        if (layout.Lines.Count == 0) return 0;
        float advance = LineAdvance;
        int lineCount = System.Math.Max(1, visible);
        float fromTop = r.yMax - localPoint.Y - top;
        int line = advance > 0 ? System.Math.Clamp((int)MathF.Floor(fromTop / advance), 0, lineCount - 1) : 0;
        line = System.Math.Min(line + FirstLine(visible), layout.Lines.Count - 1);
        return layout.IndexAt(line, localPoint.X - r.xMin - LineLeft(line, r.width), out stop);
    }

    /// <summary>
    /// The caret position one step right (+1) or left (-1) of <paramref name="index"/> as the text is shown, from
    /// the place <paramref name="stop"/> it is shown at; <paramref name="stop"/> then holds the place reached.
    /// </summary>
    internal int MoveVisually(int index, int direction, ref int stop) => EnsureLines(rectTransform.rect.width).MoveVisually(index, direction, ref stop);

    /// <summary>Whether the paragraph at <paramref name="index"/> reads right to left.</summary>
    internal bool RightToLeftAt(int index)
    {
        var layout = EnsureLines(rectTransform.rect.width);
        return layout.Lines.Count > 0 && layout.Lines[layout.LineOf(index)].RightToLeft;
    }

    /// <summary>The start and end of the shown line holding <paramref name="index"/>.</summary>
    internal (int Start, int End) LineRange(int index)
    {
        var layout = EnsureLines(rectTransform.rect.width);
        if (layout.Lines.Count == 0) return (0, 0);
        var line = layout.Lines[layout.LineOf(index)];
        int end = line.End;
        // The end of a wrapped line is shown on the next one; End stops before its closing spaces' last.
        if (!line.HardEnd && !ReferenceEquals(line, layout.Lines[^1])) end = System.Math.Max(line.Start, end - 1);
        return (line.Start, end);
    }

    void UpdateDecoration(InputField field)
    {
        int caret = System.Math.Clamp(field.caretPosition, 0, _text.Length);
        int anchor = System.Math.Clamp(field.selectionAnchorPosition, 0, _text.Length);
        int stop = field.caretStop;
        if (caret == _decoCaret && anchor == _decoAnchor && stop == _decoStop && _decoVersion == _layoutVersion) return;
        _decoCaret = caret;
        _decoAnchor = anchor;
        _decoStop = stop;
        _decoVersion = _layoutVersion;
        var layout = _layout!;
        (_caretLine, _caretX) = layout.Caret(caret, stop, out _otherCaretX);
        _selection.Clear();
        int from = System.Math.Min(caret, anchor), to = System.Math.Max(caret, anchor);
        if (from == to) return;
        for (int i = layout.LineOf(from); i < layout.Lines.Count && layout.Lines[i].Start < to; i++)
        {
            _spans.Clear();
            layout.SelectionSpans(i, from, to, _spans);
            foreach (var (x0, x1) in _spans) if (x1 > x0) _selection.Add((i, x0, x1));
        }
    }

    internal override void Draw(IGraphics g, Rect device, float groupAlpha, float pixelsPerUnit)
    {
        var c = DrawColor(groupAlpha);
        var field = editor;
        bool decorate = field is not null && field.isFocused && ReferenceEquals(field.textComponent, this) && !field.IsDestroyed;
        if (_fontSize <= 0 || (!decorate && (c.a <= 0 || _text.Length == 0))) return;
        var r = rectTransform.rect;
        var layout = EnsureLines(r.width);
        float advance = LineAdvance;
        VisibleBlock(r.height, out int visible, out float top);
        if (visible <= 0) return;

        if (decorate) UpdateDecoration(field!);
        int first = decorate ? FirstLine(visible) : _firstLine = 0;
        if (decorate)
        {
            // Behind the characters it covers.
            var sc = field!.selectionColor;
            sc = sc.WithAlpha(sc.a * groupAlpha);
            for (int s = 0; s < _selection.Count; s++)
            {
                var (line, x0, x1) = _selection[s];
                if (line < first) continue;
                if (line >= first + visible) break;
                float left = LineLeft(line, r.width);
                g.FillRect(new Rect(device.x + (left + x0) * pixelsPerUnit, device.y + (top + (line - first) * advance) * pixelsPerUnit,
                    (x1 - x0) * pixelsPerUnit, _lineHeight * pixelsPerUnit), sc);
            }
        }

        if (c.a > 0 && _text.Length > 0)
        {
            float pixelSize = _fontSize * pixelsPerUnit;
            var f = font;
            var lines = layout.Lines;
            for (int i = first; i < first + visible && i < lines.Count; i++)
            {
                var line = lines[i];
                float x = LineLeft(i, r.width);
                float y = device.y + (top + (i - first) * advance) * pixelsPerUnit;
                for (int k = 0; k < line.Runs.Count; k++)
                {
                    if (line.IsTrailingSpace(k) || line.Runs[k].Count == 0) continue;
                    g.DrawGlyphs(f, line.Runs[k], new Vector2(device.x + (x + line.RunX[k]) * pixelsPerUnit, y), pixelSize, c);
                }
            }
        }

        if (decorate && field!.caretVisible && _caretLine >= first && _caretLine < first + visible)
        {
            var cc = field.caretColor;
            cc = cc.WithAlpha(cc.a * groupAlpha);
            float x = device.x + (LineLeft(_caretLine, r.width) + _caretX) * pixelsPerUnit;
            float y = device.y + (top + (_caretLine - first) * advance) * pixelsPerUnit, w = MathF.Max(1f, field.caretWidth * pixelsPerUnit);
            g.FillRect(new Rect(x, y, w, _lineHeight * pixelsPerUnit), cc);
            // Where the direction changes, the same position also shows at the other side of the run: a short
            // second caret there, in the line's lower half, tells where text of the other direction would go.
            if (!float.IsNaN(_otherCaretX))
            {
                float other = device.x + (LineLeft(_caretLine, r.width) + _otherCaretX) * pixelsPerUnit;
                float half = _lineHeight * pixelsPerUnit / 2;
                g.FillRect(new Rect(other, y + half, w, half), cc);
            }
        }
    }
}

using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A drawing device that keeps the last frame it drew (in a picture of its own) and can redraw just part of it:
/// what <see cref="DamageGraphics"/> hands its frames to.
/// </summary>
public interface IRetainedGraphics : IGraphics
{
    /// <summary>Whether this device keeps its frames now; when not, it is drawn to as any other device.</summary>
    bool RetainsFrames { get; }

    /// <summary>
    /// Whether the picture from the last frame is still there at the size and place the next frame draws at; when
    /// not (the first frame, a resize, a moved viewport), the next frame is drawn whole.
    /// </summary>
    bool HoldsLastFrame { get; }

    /// <summary>
    /// Confines the frame about to begin to <paramref name="damage"/> (device pixels; every pixel outside it stays as
    /// the last frame left it), or, when null, redraws all of it. An empty rectangle redraws nothing and shows the
    /// last frame again. <paramref name="clearHidden"/>: a solid drawing covers all of it, so the frame's clear
    /// colour need not be filled in first.
    /// </summary>
    void SetDamage(Rect? damage, bool clearHidden = false);
}

/// <summary>
/// Records a frame's drawing, compares it with the frame before, and hands a retained device only what changed:
/// the damage is the union of the areas of every drawing that differs (moved, new, gone, or drawn with other
/// pixels), and the frame is replayed in order with everything clipped to it, so each pixel in it comes out as a
/// whole redraw would make it and every pixel outside it is one the last frame already drew the same way. Drawings
/// wholly outside the damage, or wholly under a later opaque one within it, are not passed on. The recording lists
/// are reused, so a frame allocates nothing once they have grown.
/// </summary>
internal sealed class DamageGraphics : IGraphics
{
    enum Op : byte { Texture, Fill, Text, Push, Pop, Glyphs }

    struct Command
    {
        public Op Op;
        public object? Target;   // texture or font
        public string? Text;
        public GlyphRun? Run;
        public int Version;
        public Rect Source, Destination, Clip;
        public Color Color;
        public Vector2 Position;
        public float Size;

        public readonly bool Draws => Op is Op.Texture or Op.Fill or Op.Text or Op.Glyphs;

        public readonly bool SameAs(in Command o) =>
            Op == o.Op && ReferenceEquals(Target, o.Target) && Version == o.Version && Source == o.Source
            && Destination == o.Destination && Clip == o.Clip && Color == o.Color && Position == o.Position
            && Size == o.Size && string.Equals(Text, o.Text, StringComparison.Ordinal) && ReferenceEquals(Run, o.Run);
    }

    /// <summary>How far the damage reaches past a drawing's rectangle: the pixels a fractional edge touches.</summary>
    const float EdgeMargin = 1f;

    List<Command> _frame = new(), _last = new();
    readonly List<(int Index, Rect Cover)> _solids = new();
    readonly Stack<Rect> _clips = new();
    IRetainedGraphics? _device;
    int _width, _height, _lastWidth = -1, _lastHeight = -1;
    Color _clear, _lastClear;
    bool _hasLast;

    /// <summary>The area the last frame redrew (device pixels): empty when nothing changed.</summary>
    public Rect LastDamage { get; private set; }

    /// <summary>Whether the last frame was drawn whole.</summary>
    public bool LastWasWhole { get; private set; }

    /// <summary>Drawings passed on to the device in the last frame.</summary>
    public int LastPassedOn { get; private set; }

    public IGraphics Begin(IRetainedGraphics device)
    {
        _device = device;
        return this;
    }

    /// <summary>Forgets the last frame, so the next is drawn whole (a new device, a lost picture).</summary>
    public void Forget() => _hasLast = false;

    public void BeginFrame(int width, int height, Color clear)
    {
        _frame.Clear();
        _clips.Clear();
        _width = width;
        _height = height;
        _clear = clear;
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) =>
        _frame.Add(new Command { Op = Op.Texture, Target = texture, Version = texture.version, Source = source, Destination = destination, Color = tint, Clip = CurrentClip });

    public void FillRect(Rect destination, Color color) =>
        _frame.Add(new Command { Op = Op.Fill, Destination = destination, Color = color, Clip = CurrentClip });

    public void DrawText(Font font, string text, Vector2 position, float pixelSize, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        _frame.Add(new Command { Op = Op.Text, Target = font, Text = text, Position = position, Size = pixelSize, Color = color, Clip = CurrentClip });
    }

    public Vector2 MeasureText(Font font, string text, float pixelSize) => _device!.MeasureText(font, text, pixelSize);

    public ITextShaper TextShaper => _device?.TextShaper ?? SimpleTextShaper.Instance;

    // A shaped run is made once per change of its text and never altered, so the object stands for its glyphs.
    public void DrawGlyphs(Font font, GlyphRun run, Vector2 position, float pixelSize, Color color) =>
        _frame.Add(new Command { Op = Op.Glyphs, Target = font, Run = run, Position = position, Size = pixelSize, Color = color, Clip = CurrentClip });

    public void PushClip(Rect rect)
    {
        var r = CurrentClip.Intersect(rect);
        _clips.Push(r);
        _frame.Add(new Command { Op = Op.Push, Destination = rect, Clip = r });
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        _frame.Add(new Command { Op = Op.Pop, Clip = CurrentClip });
    }

    Rect CurrentClip => _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, _width, _height);

    public void EndFrame()
    {
        var device = _device!;
        bool whole = !_hasLast || !device.HoldsLastFrame || _width != _lastWidth || _height != _lastHeight || _clear != _lastClear;
        var screen = new Rect(0, 0, _width, _height);
        Rect damage = whole ? screen : Damage(device).Intersect(screen);
        LastWasWhole = whole;
        LastDamage = damage;

        // The solid drawings, found once: what may hide the rest is looked up among these alone.
        _solids.Clear();
        for (int i = 0; i < _frame.Count; i++)
            if (Opaque(_frame[i])) _solids.Add((i, _frame[i].Destination.Intersect(_frame[i].Clip)));
        device.SetDamage(whole ? null : damage, CoveredBySolid(-1, damage));
        device.BeginFrame(_width, _height, _clear);
        int passed = 0;
        bool empty = damage.width <= 0 || damage.height <= 0;
        for (int i = 0; i < _frame.Count; i++)
        {
            var c = _frame[i];
            switch (c.Op)
            {
                case Op.Push: device.PushClip(c.Destination); continue;
                case Op.Pop: device.PopClip(); continue;
            }
            if (empty || !Visible(c, damage) || Hidden(i, damage))
            {
                // Not redrawn, yet still on screen: the picture budget must keep it as drawn.
                if (c.Target is Texture2D kept) kept.MarkDrawn();
                continue;
            }
            passed++;
            switch (c.Op)
            {
                case Op.Texture: device.DrawTexture((Texture2D)c.Target!, c.Source, c.Destination, c.Color); break;
                case Op.Fill: device.FillRect(c.Destination, c.Color); break;
                case Op.Text: device.DrawText((Font)c.Target!, c.Text!, c.Position, c.Size, c.Color); break;
                case Op.Glyphs: device.DrawGlyphs((Font)c.Target!, c.Run!, c.Position, c.Size, c.Color); break;
            }
        }
        device.EndFrame();
        LastPassedOn = passed;

        (_last, _frame) = (_frame, _last);
        _lastWidth = _width;
        _lastHeight = _height;
        _lastClear = _clear;
        _hasLast = true;
        _device = null;
    }

    /// <summary>
    /// Draws the last frame again whole, every drawing of it passed on (none left out as hidden): what the kept
    /// picture must look like, for a check of it.
    /// </summary>
    public void RedrawLastWhole(IRetainedGraphics device)
    {
        device.SetDamage(null, clearHidden: false);
        device.BeginFrame(_lastWidth, _lastHeight, _lastClear);
        foreach (var c in _last)
        {
            switch (c.Op)
            {
                case Op.Push: device.PushClip(c.Destination); break;
                case Op.Pop: device.PopClip(); break;
                case Op.Texture: device.DrawTexture((Texture2D)c.Target!, c.Source, c.Destination, c.Color); break;
                case Op.Fill: device.FillRect(c.Destination, c.Color); break;
                case Op.Text: device.DrawText((Font)c.Target!, c.Text!, c.Position, c.Size, c.Color); break;
                case Op.Glyphs: device.DrawGlyphs((Font)c.Target!, c.Run!, c.Position, c.Size, c.Color); break;
            }
        }
        device.EndFrame();
    }

    /// <summary>
    /// The union of the areas of the drawings that are not in both frames in the same order: the two lists are
    /// walked together, and a drawing that matches neither side's next one is looked for a few steps ahead, so one
    /// thing added, removed or changed in the middle leaves the rest matched.
    /// </summary>
    Rect Damage(IRetainedGraphics device)
    {
        const int LookAhead = 8;
        var a = _last;
        var b = _frame;
        int i = 0, j = 0;
        bool any = false;
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        void Add(Rect r)
        {
            if (r.width <= 0 || r.height <= 0) return;
            if (!any) { x0 = r.xMin; y0 = r.yMin; x1 = r.xMax; y1 = r.yMax; any = true; return; }
            x0 = MathF.Min(x0, r.xMin); y0 = MathF.Min(y0, r.yMin); x1 = MathF.Max(x1, r.xMax); y1 = MathF.Max(y1, r.yMax);
        }
        while (i < a.Count || j < b.Count)
        {
            while (i < a.Count && !a[i].Draws) i++;
            while (j < b.Count && !b[j].Draws) j++;
            if (i >= a.Count || j >= b.Count)
            {
                for (; i < a.Count; i++) if (a[i].Draws) Add(Area(a[i], device));
                for (; j < b.Count; j++) if (b[j].Draws) Add(Area(b[j], device));
                break;
            }
            if (a[i].SameAs(b[j])) { i++; j++; continue; }
            int inOld = Find(a, i + 1, b[j], LookAhead), inNew = Find(b, j + 1, a[i], LookAhead);
            if (inNew >= 0 && (inOld < 0 || inNew - j <= inOld - i))
            {
                // Drawings new in this frame before a[i].
                for (; j < inNew; j++) if (b[j].Draws) Add(Area(b[j], device));
            }
            else if (inOld >= 0)
            {
                // Drawings of the last frame gone before b[j].
                for (; i < inOld; i++) if (a[i].Draws) Add(Area(a[i], device));
            }
            else
            {
                Add(Area(a[i++], device));
                Add(Area(b[j++], device));
            }
        }
        if (!any) return default;
        return Rect.MinMaxRect(MathF.Floor(x0 - EdgeMargin), MathF.Floor(y0 - EdgeMargin), MathF.Ceiling(x1 + EdgeMargin), MathF.Ceiling(y1 + EdgeMargin));
    }

    static int Find(List<Command> list, int from, in Command c, int lookAhead)
    {
        int end = System.Math.Min(list.Count, from + lookAhead);
        for (int k = from; k < end; k++)
            if (list[k].SameAs(c)) return k;
        return -1;
    }

    /// <summary>The pixels a drawing can touch, inside its clip.</summary>
    static Rect Area(in Command c, IRetainedGraphics device)
    {
        Rect r = c.Op switch
        {
            Op.Text => TextArea(c, device),
            Op.Glyphs => GlyphsArea(c),
            _ => c.Destination,
        };
        return r.Intersect(c.Clip);
    }

    static Rect TextArea(in Command c, IRetainedGraphics device)
    {
        var size = device.MeasureText((Font)c.Target!, c.Text!, c.Size);
        // Glyphs reach past the line's box (accents above, tails below, overhangs): half a line all round.
        float m = c.Size * 0.5f;
        return new Rect(c.Position.X - m, c.Position.Y - m, size.X + 2 * m, size.Y + 2 * m);
    }

    static Rect GlyphsArea(in Command c)
    {
        var run = c.Run!;
        float scale = run.Size > 0 ? c.Size / run.Size : 1;
        // Glyphs reach past the line's box (accents above, tails below, overhangs): half a line all round.
        float m = c.Size * 0.5f;
        return new Rect(c.Position.X - m, c.Position.Y - m, run.Width * scale + 2 * m, c.Size + 2 * m);
    }

    static bool Visible(in Command c, Rect damage)
    {
        // Text is left to the clip: measuring every label of every frame would cost more than drawing it clipped.
        if (c.Op is Op.Text or Op.Glyphs) return c.Clip.Overlaps(damage);
        return c.Destination.Intersect(c.Clip).Overlaps(damage);
    }

    /// <summary>Wholly under a later opaque drawing within the damage: nothing of it would show.</summary>
    bool Hidden(int index, Rect damage)
    {
        var c = _frame[index];
        if (c.Op is Op.Text or Op.Glyphs) return false;
        var part = c.Destination.Intersect(c.Clip).Intersect(damage);
        if (part.width <= 0 || part.height <= 0) return true;
        return CoveredBySolid(index, part);
    }

    /// <summary>Whether a solid drawing after <paramref name="index"/> covers all of <paramref name="part"/>.</summary>
    bool CoveredBySolid(int index, Rect part)
    {
        if (part.width <= 0 || part.height <= 0) return false;
        foreach (var (k, cover) in _solids)
            if (k > index && cover.xMin <= part.xMin && cover.yMin <= part.yMin && cover.xMax >= part.xMax && cover.yMax >= part.yMax) return true;
        return false;
    }

    static bool Opaque(in Command c) => c.Op switch
    {
        Op.Fill => c.Color.a >= 1f,
        // A texture covers its rectangle only where every pixel of it is solid and the whole picture is drawn
        // (a stand-in still decoding draws nothing).
        Op.Texture => c.Color.a >= 1f && c.Target is Texture2D t && t.isOpaque && t.isDecoded && WholeSource(c, t),
        _ => false,
    };

    static bool WholeSource(in Command c, Texture2D t) =>
        c.Source.x >= 0 && c.Source.y >= 0 && c.Source.xMax <= t.width && c.Source.yMax <= t.height;
}

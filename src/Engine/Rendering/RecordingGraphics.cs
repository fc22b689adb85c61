using System.Numerics;

namespace Engine.Rendering;

public enum DrawKind { Texture, Fill, Text, PushClip, PopClip }

/// <summary>One submitted call with its arguments and the clip in force (device pixels, top-left origin).</summary>
public sealed record DrawCall(DrawKind Kind, Rect Destination, Color Color, Rect Clip)
{
    public Texture2D? Texture { get; init; }
    public Rect Source { get; init; }
    public string? Text { get; init; }
    public Font? Font { get; init; }
    public float PixelSize { get; init; }
    /// <summary>The shaped run a text call drew (null for a plain string).</summary>
    public GlyphRun? Run { get; init; }

    public override string ToString() => Kind switch
    {
        DrawKind.Text => $"Text '{Text}' at {Destination.position} size {PixelSize} clip {Clip}",
        DrawKind.Texture => $"Texture {Texture?.name} {Source} -> {Destination} clip {Clip}",
        _ => $"{Kind} {Destination} clip {Clip}",
    };
}

/// <summary>
/// Records what the UI submits in the last frame, in order, with the clip in force, for tests to assert on.
/// Text metrics are those of <see cref="NullGraphics"/>.
/// </summary>
public sealed class RecordingGraphics : IGraphics
{
    readonly Stack<Rect> _clips = new();
    readonly List<DrawCall> _calls = new();

    /// <summary>The calls of the frame drawn last (or being drawn).</summary>
    public IReadOnlyList<DrawCall> Calls => _calls;
    public int FramesDrawn { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The clip in force now (the whole frame when nothing is pushed).</summary>
    public Rect CurrentClip => _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, Width, Height);

    public int ClipDepth => _clips.Count;

    public void BeginFrame(int width, int height, Color clear)
    {
        _calls.Clear();
        _clips.Clear();
        Width = width;
        Height = height;
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) =>
        _calls.Add(new DrawCall(DrawKind.Texture, destination, tint, CurrentClip) { Texture = texture, Source = source });

    public void FillRect(Rect destination, Color color) =>
        _calls.Add(new DrawCall(DrawKind.Fill, destination, color, CurrentClip));

    public void DrawText(Font font, string text, Vector2 position, float pixelSize, Color color)
    {
        var size = NullGraphics.Measure(text, pixelSize);
        _calls.Add(new DrawCall(DrawKind.Text, new Rect(position.X, position.Y, size.X, size.Y), color, CurrentClip)
        { Text = text, Font = font, PixelSize = pixelSize });
    }

    /// <summary>Text measurements asked for since the device was made (text layout is cached, so rest frames ask none).</summary>
    public int MeasureCalls { get; private set; }

    public Vector2 MeasureText(Font font, string text, float pixelSize)
    {
        MeasureCalls++;
        return NullGraphics.Measure(text, pixelSize);
    }

    /// <summary>The text services texts are laid out with: plain rules unless a test sets real ones. Set it before texts are laid out.</summary>
    public ITextShaper InnerShaper { get; set; } = SimpleTextShaper.Instance;

    /// <summary><see cref="InnerShaper"/>, with every shaping counted in <see cref="MeasureCalls"/>.</summary>
    public ITextShaper TextShaper => _shaper ??= new CountingShaper(this);
    CountingShaper? _shaper;

    sealed class CountingShaper(RecordingGraphics owner) : ITextShaper
    {
        public float LineHeight(Font font, float size) => owner.InnerShaper.LineHeight(font, size);
        public byte ResolveLevels(ReadOnlySpan<char> paragraph, Span<byte> levels) => owner.InnerShaper.ResolveLevels(paragraph, levels);
        public void LineBreaks(ReadOnlySpan<char> paragraph, List<int> into) => owner.InnerShaper.LineBreaks(paragraph, into);

        public void Shape(Font font, string text, int start, int end, bool rightToLeft, float size, List<GlyphRun> into)
        {
            owner.MeasureCalls++;
            owner.InnerShaper.Shape(font, text, start, end, rightToLeft, size, into);
        }
    }

    /// <summary>Recorded as a text call of the run's characters, its box scaled to the size drawn.</summary>
    public void DrawGlyphs(Font font, GlyphRun run, Vector2 position, float pixelSize, Color color)
    {
        float scale = run.Size > 0 ? pixelSize / run.Size : 1;
        _calls.Add(new DrawCall(DrawKind.Text, new Rect(position.X, position.Y, run.Width * scale, pixelSize * NullGraphics.LineHeightFactor), color, CurrentClip)
        { Text = run.Characters, Font = font, PixelSize = pixelSize, Run = run });
    }

    public void PushClip(Rect rect)
    {
        var clip = CurrentClip.Intersect(rect);
        _calls.Add(new DrawCall(DrawKind.PushClip, rect, Color.clear, clip));
        _clips.Push(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clips.Pop();
        _calls.Add(new DrawCall(DrawKind.PopClip, default, Color.clear, CurrentClip));
    }

    public void EndFrame()
    {
        if (_clips.Count != 0) throw new InvalidOperationException($"Frame ended with {_clips.Count} clip(s) still pushed.");
        FramesDrawn++;
    }

    public IEnumerable<DrawCall> OfKind(DrawKind kind) => _calls.Where(c => c.Kind == kind);
    public IEnumerable<string> Texts => _calls.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);
}

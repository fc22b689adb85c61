using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// Passes a frame's drawing on to the real device and sums up what was drawn, so the frame loop can tell a frame
/// that looks exactly like the one before: then nothing on screen is moving and the loop may sleep.
/// </summary>
internal sealed class FrameFingerprint : IGraphics
{
    static readonly IGraphics Nothing = new NullGraphics();
    IGraphics _inner = Nothing;
    HashCode _hash;
    int _last;
    bool _hasLast;

    /// <summary>Whether the last frame drew anything different from the frame before it.</summary>
    public bool Changed { get; private set; } = true;

    public IGraphics Begin(IGraphics device)
    {
        _inner = device;
        _hash = new HashCode();
        return this;
    }

    public void Finish()
    {
        int print = _hash.ToHashCode();
        Changed = !_hasLast || print != _last;
        _last = print;
        _hasLast = true;
        _inner = Nothing;
    }

    /// <summary>Nothing was drawn (no device): nothing can look different.</summary>
    public void Skip() => Changed = false;

    public void BeginFrame(int width, int height, Color clear)
    {
        _hash.Add(width); _hash.Add(height); Add(clear);
        _inner.BeginFrame(width, height, clear);
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        _hash.Add(1);
        _hash.Add(RuntimeHelpers.GetHashCode(texture)); _hash.Add(texture.version);
        Add(source); Add(destination); Add(tint);
        _inner.DrawTexture(texture, source, destination, tint);
    }

    public void FillRect(Rect destination, Color color)
    {
        _hash.Add(2); Add(destination); Add(color);
        _inner.FillRect(destination, color);
    }

    public void DrawText(Font font, string text, Vector2 position, float pixelSize, Color color)
    {
        _hash.Add(3); _hash.Add(RuntimeHelpers.GetHashCode(font)); _hash.Add(text);
        _hash.Add(position.X); _hash.Add(position.Y); _hash.Add(pixelSize); Add(color);
        _inner.DrawText(font, text, position, pixelSize, color);
    }

    public Vector2 MeasureText(Font font, string text, float pixelSize) => _inner.MeasureText(font, text, pixelSize);

    public ITextShaper TextShaper => _inner.TextShaper;

    public void DrawGlyphs(Font font, GlyphRun run, Vector2 position, float pixelSize, Color color)
    {
        // A run is made once per change of its text and never altered, so the object stands for its glyphs.
        _hash.Add(6); _hash.Add(RuntimeHelpers.GetHashCode(font)); _hash.Add(RuntimeHelpers.GetHashCode(run));
        _hash.Add(position.X); _hash.Add(position.Y); _hash.Add(pixelSize); Add(color);
        _inner.DrawGlyphs(font, run, position, pixelSize, color);
    }

    public void PushClip(Rect rect)
    {
        _hash.Add(4); Add(rect);
        _inner.PushClip(rect);
    }

    public void PopClip()
    {
        _hash.Add(5);
        _inner.PopClip();
    }

    public void EndFrame() => _inner.EndFrame();

    void Add(Rect r) { _hash.Add(r.x); _hash.Add(r.y); _hash.Add(r.width); _hash.Add(r.height); }
    void Add(Color c) { _hash.Add(c.r); _hash.Add(c.g); _hash.Add(c.b); _hash.Add(c.a); }
}

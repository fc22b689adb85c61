using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A device that draws nothing, with deterministic text metrics: each character is half the pixel size wide and
/// a line is 1.2 times the pixel size high.
/// </summary>
public class NullGraphics : IGraphics
{
    public const float CharWidthFactor = 0.5f, LineHeightFactor = 1.2f;

    public virtual void BeginFrame(int width, int height, Color clear) { }
    public virtual void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) { }
    public virtual void FillRect(Rect destination, Color color) { }
    public virtual void DrawText(Font font, string text, Vector2 position, float pixelSize, Color color) { }

    public Vector2 MeasureText(Font font, string text, float pixelSize) => Measure(text, pixelSize);

    public virtual ITextShaper TextShaper => SimpleTextShaper.Instance;
    public virtual void DrawGlyphs(Font font, GlyphRun run, Vector2 position, float pixelSize, Color color) { }

    public static Vector2 Measure(string text, float pixelSize) =>
        new(text.Length * pixelSize * CharWidthFactor, pixelSize * LineHeightFactor);

    public virtual void PushClip(Rect rect) { }
    public virtual void PopClip() { }
    public virtual void EndFrame() { }
}

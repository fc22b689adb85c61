using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The drawing device the UI is submitted to each frame. Coordinates are window pixels with the origin at the
/// top-left corner and y growing downwards. Texture source rectangles are texture pixels, origin top-left.
/// The desktop backend draws with the GPU; tests use a null or a recording device.
/// </summary>
public interface IGraphics
{
    void BeginFrame(int width, int height, Color clear);

    void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint);

    void FillRect(Rect destination, Color color);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(Font font, string text, Vector2 position, float pixelSize, Color color);

    /// <summary>Width and height in pixels of one line of text.</summary>
    Vector2 MeasureText(Font font, string text, float pixelSize);

    /// <summary>The Unicode rules and shaping text is laid out with on this device.</summary>
    ITextShaper TextShaper { get; }

    /// <summary>
    /// Draws a run this device's <see cref="TextShaper"/> shaped, with the top-left corner of its line at
    /// <paramref name="position"/>, at <paramref name="pixelSize"/> (positions scale from the size it was shaped at).
    /// </summary>
    void DrawGlyphs(Font font, GlyphRun run, Vector2 position, float pixelSize, Color color);

    /// <summary>Restricts drawing to the overlap of <paramref name="rect"/> and the current clip.</summary>
    void PushClip(Rect rect);

    void PopClip();

    void EndFrame();
}

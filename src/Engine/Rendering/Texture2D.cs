using System.Numerics;

namespace Engine;

/// <summary>A picture in texture pixels (pixel storage, decoding and encoding: Texture2D.Pixels.cs).</summary>
public sealed partial class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; } = "";
}

namespace Engine;

/// <summary>A picture in texture pixels. (Decoding, pixel access and PNG encoding are filled in with the picture support.)</summary>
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

/// <summary>A rectangle of a texture, in texture pixels with the origin at the bottom-left (as sprite rectangles are given).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, string name = "")
    {
        this.texture = texture;
        this.rect = rect;
        this.name = name;
    }

    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.width, texture.height), texture.name);

    public Texture2D texture { get; }
    public Rect rect { get; }
    /// <summary>The same rectangle in the texture (this runtime does not pack sprites, so it equals <see cref="rect"/>).</summary>
    public Rect textureRect => rect;
    public string name { get; set; }
}

/// <summary>A typeface by file; the backend rasterises it at each size drawn.</summary>
public sealed class Font
{
    public Font(string path, string name)
    {
        Path = path;
        this.name = name;
    }

    public string Path { get; }
    public string name { get; }
    public override string ToString() => name;
}

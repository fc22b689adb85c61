using System.Numerics;

namespace Engine;

/// <summary>A rectangle of a texture, in texture pixels with the origin at the bottom-left (as sprite rectangles are given).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, string name = "")
    {
        this.texture = texture;
        _rect = rect;
        this.name = name;
    }

    /// <summary>A sprite of the whole texture; its rectangle follows the texture's size (which a picture not read yet learns later).</summary>
    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.width, texture.height), texture.name) { _whole = true };

    bool _whole;

    /// <summary>A sprite of <paramref name="rect"/> (texture pixels, origin bottom-left) with its pivot as a fraction of its size.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot)
    {
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {rect} lies outside the {texture.width}x{texture.height} texture.");
        return new Sprite(texture, rect, texture.name) { pivot = pivot };
    }

    public static Sprite Create(Texture2D texture, Rect rect) => Create(texture, rect, new Vector2(0.5f, 0.5f));

    /// <summary>The pivot as a fraction of the sprite's size, (0.5, 0.5) being its centre.</summary>
    public Vector2 pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>The same rectangle with the origin at the texture's top-left, as drawing devices take source rectangles.</summary>
    public Rect sourceRectTopLeft => new(rect.x, texture.height - rect.yMax, rect.width, rect.height);

    public Texture2D texture { get; }
    public Rect rect => _whole ? new Rect(0, 0, texture.width, texture.height) : _rect;

    readonly Rect _rect;
    /// <summary>The same rectangle in the texture (this runtime does not pack sprites, so it equals <see cref="rect"/>).</summary>
    public Rect textureRect => rect;
    public string name { get; set; }
}

using System.Numerics;

namespace Engine;

/// <summary>A picture in texture pixels (pixel storage, decoding and encoding: Texture2D.Pixels.cs).</summary>
public sealed partial class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        _width = width;
        _height = height;
    }

    int _width, _height;

    /// <summary>Width in pixels. A texture over a picture whose size is not known yet has its stand-in's, until the picture is read.</summary>
    public int width
    {
        get
        {
            FollowSource();
            return _width;
        }
    }

    /// <summary>Height in pixels (see <see cref="width"/>).</summary>
    public int height
    {
        get
        {
            FollowSource();
            return _height;
        }
    }
    public string name { get; set; } = "";
}

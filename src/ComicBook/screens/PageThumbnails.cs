using Engine;

/// <summary>
/// Page pictures at tile size. A thumbnail is its own texture over the same file, box-filtered down when it is
/// decoded, so a grid of forty pages never holds a full-size page in memory. Kept for the whole run, one texture
/// per picture and width; a tile of another shape gets its own sprite over that texture.
/// </summary>
public static class PageThumbnails
{
    static readonly Dictionary<(string Path, int Width), Texture2D> Textures = new();
    static readonly Dictionary<(string Path, int Width, int Aspect), Sprite> Cache = new();

    /// <summary>Tile shapes are told apart to this many steps per unit of width ÷ height.</summary>
    const float ASPECT_STEPS = 1000f;

    /// <summary>Widths are rounded up to this step, so nearby screen sizes share thumbnails.</summary>
    public const int WIDTH_STEP = 64;

    /// <summary>
    /// The thumbnail of <paramref name="full"/> at most <paramref name="maxWidth"/> pixels wide; the picture itself
    /// when it has no file. With <paramref name="aspect"/> (width ÷ height) &gt; 0 the sprite is the top of the page
    /// cut to that shape (<see cref="TopCrop"/>), so a tile shows the page undistorted.
    /// </summary>
    public static Sprite? Get(Sprite? full, int maxWidth, float aspect = 0)
    {
        if (full?.texture.sourcePath is not { } path || maxWidth <= 0) return full;
        int width = (maxWidth + WIDTH_STEP - 1) / WIDTH_STEP * WIDTH_STEP;
        int aspectKey = aspect > 0 && float.IsFinite(aspect) ? (int)MathF.Round(aspect * ASPECT_STEPS) : 0;
        lock (Cache)
        {
            if (Cache.TryGetValue((path, width, aspectKey), out var cached)) return cached;
            try
            {
                if (!Textures.TryGetValue((path, width), out var texture))
                {
                    texture = Texture2D.FromFile(path, width);
                    texture.name = full.texture.name;
                    Textures[(path, width)] = texture;
                }
                var sprite = aspectKey > 0
                    ? Sprite.Create(texture, TopCrop(texture.width, texture.height, aspectKey / ASPECT_STEPS))
                    : Sprite.Create(texture);
                sprite.name = full.name;
                Cache[(path, width, aspectKey)] = sprite;
                return sprite;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"No thumbnail of '{path}': {e.Message}");
                return full;
            }
        }
    }

    /// <summary>
    /// The largest part of a <paramref name="width"/> × <paramref name="height"/> picture of the shape
    /// <paramref name="aspect"/> (width ÷ height): from the top edge down for a tall page (where its title and first
    /// panels are), centred across for a wide one. Bottom-left origin, whole pixels.
    /// </summary>
    public static Rect TopCrop(int width, int height, float aspect)
    {
        if (width <= 0 || height <= 0 || !(aspect > 0)) return new Rect(0, 0, width, height);
        if (width / (float)height > aspect)
        {
            int w = Math.Clamp((int)MathF.Round(height * aspect), 1, width);
            return new Rect((width - w) / 2, 0, w, height);
        }
        int h = Math.Clamp((int)MathF.Round(width / aspect), 1, height);
        return new Rect(0, height - h, width, h);
    }

    public static void Clear()
    {
        lock (Cache)
        {
            Cache.Clear();
            Textures.Clear();
        }
    }
}

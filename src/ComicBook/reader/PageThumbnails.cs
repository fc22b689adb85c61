using Engine;

/// <summary>
/// Page pictures at tile size. A thumbnail is its own texture over the same picture, shrunk when it is decoded, so a
/// grid of forty pages never holds a full-size page in memory. Kept for the whole run, one texture per picture and
/// tile size; it is the whole page, shown at its own shape inside the tile.
/// </summary>
public static class PageThumbnails
{
    static Dictionary<(string Path, int Width, int Height), Sprite> Cache => ReaderState.Current.Thumbnails;

    /// <summary>Widths are rounded up to this step, so nearby screen sizes share thumbnails.</summary>
    public const int WIDTH_STEP = 64;

    /// <summary>
    /// The thumbnail of <paramref name="full"/> fitting <paramref name="maxWidth"/> pixels across and, with
    /// <paramref name="aspect"/> (the tile's width ÷ height) &gt; 0, the tile's height; the picture itself when it
    /// has no source. A tall page is then decoded no taller than its tile, a wide spread no wider.
    /// </summary>
    public static Sprite? Get(Sprite? full, int maxWidth, float aspect = 0)
    {
        if (full?.texture.source is not { } source || maxWidth <= 0) return full;
        int width = (maxWidth + WIDTH_STEP - 1) / WIDTH_STEP * WIDTH_STEP;
        int height = aspect > 0 && float.IsFinite(aspect) ? (int)MathF.Ceiling(width / aspect) : 0;
        lock (Cache)
        {
            if (Cache.TryGetValue((source.Key, width, height), out var cached)) return cached;
            var texture = Texture2D.FromSource(source, width, height, full.texture.name);
            var sprite = Sprite.Create(texture);
            sprite.name = full.name;
            Cache[(source.Key, width, height)] = sprite;
            return sprite;
        }
    }

    public static void Clear()
    {
        lock (Cache) Cache.Clear();
    }
}

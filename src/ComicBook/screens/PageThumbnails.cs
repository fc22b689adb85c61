using Engine;

/// <summary>
/// Page pictures at tile size. A thumbnail is its own texture over the same file, box-filtered down when it is
/// decoded, so a grid of forty pages never holds a full-size page in memory. Kept for the whole run, one per
/// picture and width.
/// </summary>
public static class PageThumbnails
{
    static readonly Dictionary<(string Path, int Width), Sprite> Cache = new();

    /// <summary>Widths are rounded up to this step, so nearby screen sizes share thumbnails.</summary>
    public const int WIDTH_STEP = 64;

    /// <summary>The thumbnail of <paramref name="full"/> at most <paramref name="maxWidth"/> pixels wide; the picture itself when it has no file.</summary>
    public static Sprite? Get(Sprite? full, int maxWidth)
    {
        if (full?.texture.sourcePath is not { } path || maxWidth <= 0) return full;
        int width = (maxWidth + WIDTH_STEP - 1) / WIDTH_STEP * WIDTH_STEP;
        lock (Cache)
        {
            if (Cache.TryGetValue((path, width), out var cached)) return cached;
            try
            {
                var texture = Texture2D.FromFile(path, width);
                texture.name = full.texture.name;
                var sprite = Sprite.Create(texture);
                sprite.name = full.name;
                Cache[(path, width)] = sprite;
                return sprite;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"No thumbnail of '{path}': {e.Message}");
                return full;
            }
        }
    }

    public static void Clear()
    {
        lock (Cache) Cache.Clear();
    }
}

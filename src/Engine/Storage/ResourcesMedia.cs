using System.Collections.Concurrent;
using Engine.Rendering;

namespace Engine;

/// <summary>Pictures and sounds by resource path ("Pictures/page_01" → content/Pictures/page_01.png), each loaded once.</summary>
public static partial class Resources
{
    static ConcurrentDictionary<string, Texture2D?> Textures => S.Textures;
    static ConcurrentDictionary<string, Sprite?> Sprites => S.Sprites;
    static ConcurrentDictionary<string, AudioClip?> Clips => S.Clips;
    static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".webp"];
    static readonly string[] SoundExtensions = [".wav", ".ogg"];

    /// <summary>
    /// Largest size, in pixels a side, a picture is decoded at: enough for a page full screen on a large screen; a
    /// larger picture is decoded shrunk to fit, so its memory stays that of a screenful whatever the file's size.
    /// </summary>
    public const int MaxPictureSide = 2048;

    /// <summary>The texture of a picture resource (PNG, JPEG or WebP; size read now, pixels when first drawn), or null when there is none.</summary>
    public static Texture2D? LoadTexture(string path) => Textures.GetOrAdd(Key(path), p =>
    {
        var file = Locate(p, PictureExtensions);
        if (file is null) return null;
        try
        {
            // A pipe or device in a picture's place would block its reading for ever: unreadable, like a damaged file.
            FileKinds.RequireRegular(file);
            var t = Texture2D.FromSource(PictureSource.FromFile(file), MaxPictureSide, MaxPictureSide, Path.GetFileName(p));
            return t;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Could not load picture '{p}': {e.Message}");
            return null;
        }
    });

    /// <summary>Forgets what was loaded, so the next load reads the files again (the content folder changed).</summary>
    public static void ForgetLoaded()
    {
        Textures.Clear();
        Sprites.Clear();
        Clips.Clear();
    }

    /// <summary>
    /// The size a picture resource's texture has (its header's, fitted to <see cref="MaxPictureSide"/>), with nothing
    /// kept: one already loaded answers from memory, any other from its header. Null when there is none or it
    /// cannot be read. Lets a screen know the shapes of thousands of pictures without a texture for each.
    /// </summary>
    public static (int Width, int Height)? ReadPictureSize(string path)
    {
        var key = Key(path);
        if (Textures.TryGetValue(key, out var loaded)) return loaded is null ? null : (loaded.width, loaded.height);
        var file = Locate(key, PictureExtensions);
        if (file is null) return null;
        try
        {
            FileKinds.RequireRegular(file);
            var info = PictureSource.FromFile(file).Info;
            return PictureDecoder.FitSize(info.Width, info.Height, MaxPictureSide, MaxPictureSide);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A sprite covering the whole texture of a picture resource, or null.</summary>
    public static Sprite? LoadSprite(string path) => Sprites.GetOrAdd(Key(path), p =>
        LoadTexture(p) is { } t ? Sprite.Create(t) : null);

    /// <summary>A sound resource (.wav or .ogg), or null.</summary>
    public static AudioClip? LoadAudioClip(string path) => Clips.GetOrAdd(Key(path), p =>
    {
        var file = Locate(p, SoundExtensions);
        if (file is null) return null;
        try
        {
            FileKinds.RequireRegular(file);
            var c = AudioClip.FromFile(file);
            c.name = Path.GetFileName(p);
            return c;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Could not load sound '{p}': {e.Message}");
            return null;
        }
    });

    /// <summary>Forgets loaded pictures and sounds (after the content folder changes).</summary>
    public static void ClearMediaCache()
    {
        Textures.Clear();
        Sprites.Clear();
        Clips.Clear();
    }

    static string Key(string path) => path.Replace('\\', '/');
}

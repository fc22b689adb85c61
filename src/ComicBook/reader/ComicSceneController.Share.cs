using System.Collections;
using Engine;

/// <summary>Sharing the page on screen: its picture goes to the share sheet as "sharedimg.png" in the cache folder.</summary>
public partial class ComicSceneController
{
    public const string SHARED_IMAGE_NAME = "sharedimg.png";

    /// <summary>The share sheet this screen shares through (the app's one unless a test sets its own).</summary>
    public IShareSheet? shareSheet;

    /// <summary>The share button.</summary>
    public void RunShareCurrentPictureAction()
    {
        var slides = PageList();
        int current = GetCurrentComicPage();
        Log.Info("slides len " + slides.Length + " CurrentPage: " + current);
        // The placeholder page after the last one (and any position outside the list) has nothing to share.
        if (current < 0 || current >= slides.Length) return;
        if (!slides[current].isUnlocked)
        {
            lockedImageDialog?.SetActive(true);
            return;
        }
        Texture2D? picture;
        try
        {
            picture = getTextureOfClickedSlide();
        }
        catch (InvalidDataException e)
        {
            Log.Warning("Share: the page's picture cannot be read: " + e.Message);
            return;
        }
        if (picture is null) return;
        texture = picture;
        StartCoroutine(ShareImage());
    }

    /// <summary>The picture of the page on screen, cut out of its texture; null when the page has no picture.</summary>
    public Texture2D? getTextureOfClickedSlide()
    {
        var slides = PageList();
        int current = GetCurrentComicPage();
        if (current < 0 || current >= slides.Length) return null;
        var sprite = spritesManager?.GetSpriteByName(slides[current].name ?? "");
        return sprite is null ? null : textureFromSprite(sprite);
    }

    /// <summary>
    /// A sprite as wide as its texture is the texture itself (shared whole, not copied); any other sprite is
    /// copied out of its texture into a texture of its own size.
    /// </summary>
    public static Texture2D textureFromSprite(Sprite sprite)
    {
        if (sprite.rect.width == sprite.texture.width) return sprite.texture;
        var copy = new Texture2D((int)sprite.rect.width, (int)sprite.rect.height) { name = sprite.name };
        var r = sprite.textureRect;
        var block = sprite.texture.GetPixels((int)r.x, (int)r.y, (int)r.width, (int)r.height);
        copy.SetPixels(block);
        copy.Apply();
        return copy;
    }

    /// <summary>At the end of the frame, writes <see cref="texture"/> as the shared PNG and opens the share sheet with it.</summary>
    public IEnumerator ShareImage()
    {
        var request = (shareSheet ?? ShareSheet.Current).CreateRequest();
        yield return WaitForEndOfFrame.Instance;
        var path = Path.Combine(Application.temporaryCachePath, SHARED_IMAGE_NAME);
        byte[] png;
        try
        {
            png = (texture ?? throw new InvalidOperationException("There is no picture to share.")).EncodeToPNG();
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            // Nothing is shared: a half-written or stale file must not reach the sheet.
            Log.Warning("Share: could not write " + path + ": " + e.Message);
            yield break;
        }
        request.AddFile(path);
        request.Share();
    }
}

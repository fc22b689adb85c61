using Engine;
using Engine.UI;

/// <summary>The full-screen picture: opening it from a page (its own listener takes the back key while it is open).</summary>
public partial class ComicSceneController
{
    /// <summary>The drag handler of the full-screen picture (its root's first child's first child).</summary>
    public DragUI? zoomedPictureDragUI;

    partial void TakeZoomedPictureDragUI() => zoomedPictureDragUI = PictureObject(zoomedPicture)?.GetComponent<DragUI>();

    /// <summary>The picture object of a full-screen picture root: its first child's first child.</summary>
    public static GameObject? PictureObject(GameObject? root)
    {
        var t = root?.transform;
        if (t is null || t.childCount == 0 || t.GetChild(0).childCount == 0) return null;
        return t.GetChild(0).GetChild(0).gameObject;
    }

    /// <summary>
    /// Opens the full-screen picture on <paramref name="model"/>'s page. Its picture is taken by the page's position
    /// in the catalogue; a position the sprite list does not cover falls back to the picture found by name.
    /// </summary>
    public void OpenZoomedPicture(SlideModel model)
    {
        if (!model.isUnlocked || zoomedPicture is null) return;
        var sprite = PictureInOrder(model) ?? spritesManager?.GetSpriteByName(model.name ?? "");
        if (sprite is null)
        {
            Log.Warning("No picture for page " + model.name + "; the full-screen picture stays closed");
            return;
        }
        if (PictureObject(zoomedPicture)?.GetComponent<Image>() is { } image)
        {
            image.sprite = sprite;
            if (image.GetComponent<AspectRatioFitter>() is { } fitter && sprite.rect.height > 0)
                fitter.aspectRatio = sprite.rect.width / sprite.rect.height;
        }
        // Activation enables the drag handler, which resets it: every opening starts unzoomed and centred.
        zoomedPicture.SetActive(true);
        if (zoomedPicture.GetComponent<Image>() is { } backdrop) backdrop.raycastTarget = true;
        AdsManager.Instance.HideBanner();
    }

    Sprite? PictureInOrder(SlideModel model)
    {
        var sprites = spritesManager?.sprites;
        if (sprites is null) return null;
        int i = GetSlideNumberInOrder(model);
        return i >= 0 && i < sprites.Count ? sprites[i] : null;
    }
}

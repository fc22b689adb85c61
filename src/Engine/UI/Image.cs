using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A sprite drawn to fill its rectangle (or to fit it, keeping the sprite's shape); a plain colour without one.</summary>
public class Image : Graphic, ILayoutElement
{
    Sprite? _sprite;
    bool _preserveAspect;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Drawn instead of the sprite when its picture turns out broken as it is decoded (a page's default picture).</summary>
    public Sprite? brokenPictureSprite { get; set; }

    /// <summary>Fit the sprite inside the rectangle, centred, instead of stretching it.</summary>
    public bool preserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    /// <summary>
    /// With <see cref="preserveAspect"/>, the shape fitted inside the rectangle instead of the sprite's own (zero: the
    /// sprite's): a sprite of another shape is cropped, centred, to fill it. Pictures stacked over one another keep one
    /// outline this way whatever their own shapes.
    /// </summary>
    public Vector2 shownShape { get; set; }

    /// <summary>Where the sprite is drawn inside <paramref name="r"/> (the rectangle itself unless the shape is kept).</summary>
    public Rect ShownRect(Rect r)
    {
        if (!_preserveAspect) return r;
        if (shownShape.X > 0 && shownShape.Y > 0) return FitAspect(r, shownShape.X, shownShape.Y);
        return _sprite is { } s ? FitAspect(r, s.rect.width, s.rect.height) : r;
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = _sprite.rect.size;
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float preferredWidth => _sprite?.rect.width ?? 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float preferredHeight => _sprite?.rect.height ?? 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    internal override void Draw(IGraphics g, Rect device, float groupAlpha, float pixelsPerUnit)
    {
        var c = DrawColor(groupAlpha);
        if (c.a <= 0) return;
        var s = _sprite;
        if (s is null)
        {
            g.FillRect(device, c);
            return;
        }
        // Broken whichever size of the picture found it so (they share their source's failure).
        if (brokenPictureSprite is { } broken && (s.texture.decodeError ?? s.texture.source?.Failure) is not null) s = broken;
        var source = SourceRect(s);
        Rect dest;
        if (_preserveAspect && shownShape.X > 0 && shownShape.Y > 0)
        {
            dest = FitAspect(device, shownShape.X, shownShape.Y);
            source = FitAspect(source, dest.width, dest.height);
        }
        else dest = _preserveAspect ? FitAspect(device, s.rect.width, s.rect.height) : device;
        // A picture drawn smaller than its texture is drawn from a copy decoded at about the size shown.
        var t = s.texture.ForDrawing(dest.width, dest.height);
        g.DrawTexture(t, t.ScaleFrom(s.texture, source), dest, c);
    }

    /// <summary>The sprite's rectangle (bottom-left origin) as texture pixels with the origin top-left.</summary>
    public static Rect SourceRect(Sprite s)
    {
        var r = s.textureRect;
        return new Rect(r.x, s.texture.height - r.y - r.height, r.width, r.height);
    }

    /// <summary>The largest rectangle of the given shape centred inside <paramref name="r"/>.</summary>
    public static Rect FitAspect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.width <= 0 || r.height <= 0) return r;
        float aspect = w / h;
        if (r.width / r.height > aspect)
        {
            float nw = r.height * aspect;
            return new Rect(r.x + (r.width - nw) / 2, r.y, nw, r.height);
        }
        float nh = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - nh) / 2, r.width, nh);
    }
}

/// <summary>A texture (or part of it, by normalised coordinates) drawn to fill the rectangle.</summary>
public class RawImage : Graphic
{
    public Texture2D? texture { get; set; }

    /// <summary>Normalised texture coordinates, origin bottom-left.</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Draw(IGraphics g, Rect device, float groupAlpha, float pixelsPerUnit)
    {
        var c = DrawColor(groupAlpha);
        if (c.a <= 0) return;
        var t = texture;
        if (t is null)
        {
            g.FillRect(device, c);
            return;
        }
        var uv = uvRect;
        var src = new Rect(uv.x * t.width, (1 - uv.yMax) * t.height, uv.width * t.width, uv.height * t.height);
        g.DrawTexture(t, src, device, c);
    }
}

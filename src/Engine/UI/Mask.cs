using System.Numerics;

namespace Engine.UI;

/// <summary>A component that clips everything below it to its rectangle, for drawing and for pointer events.</summary>
public interface IClipper
{
    /// <summary>Whether the clip is in force (enabled on an active object).</summary>
    bool isClipping { get; }
}

/// <summary>Clips its children to its rectangle. With <see cref="showMaskGraphic"/> off, its own graphic is not drawn.</summary>
public class Mask : Component, IClipper
{
    RectTransform? _rt;

    public bool showMaskGraphic { get; set; } = true;

    public bool isClipping => isActiveAndEnabled;

    public RectTransform rectTransform => _rt ??= gameObject.rectTransform;

    protected internal override void Awake() => rectTransform.clipper ??= this;

    protected internal override void OnDestroy()
    {
        if (_rt is not null && ReferenceEquals(_rt.clipper, this)) _rt.clipper = null;
    }

    /// <summary>Whether every mask above <paramref name="rt"/> (not counting its own) lets <paramref name="screenPoint"/> through.</summary>
    public static bool ClipsAllow(RectTransform rt, Vector2 screenPoint)
    {
        for (var t = rt.parent; t is not null; t = t.parent)
            if (t is RectTransform r && r.clipper is { isClipping: true }
                && !RectTransformUtility.RectangleContainsScreenPoint(r, screenPoint))
                return false;
        return true;
    }
}

/// <summary>Clips its children to its rectangle; needs no graphic of its own.</summary>
public sealed class RectMask2D : Mask
{
}

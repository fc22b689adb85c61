namespace Engine.UI;

/// <summary>
/// Applies to a whole subtree: an alpha multiplier, whether its controls can be used and whether it takes
/// pointer events. Groups multiply down the tree unless one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;
    RectTransform? _rt;

    public float alpha
    {
        get => _alpha;
        set => _alpha = System.Math.Clamp(value, 0f, 1f);
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    protected internal override void Awake()
    {
        if (transform is RectTransform rt)
        {
            _rt = rt;
            rt.canvasGroup ??= this;
        }
    }

    protected internal override void OnDestroy()
    {
        if (_rt is not null && _rt.canvasGroup == this) _rt.canvasGroup = null;
    }

    /// <summary>The alpha that the groups on and above <paramref name="t"/> give it.</summary>
    public static float GetAlphaInHierarchy(Transform t)
    {
        float a = 1f;
        for (var x = t; x is not null; x = x.parent)
        {
            if ((x as RectTransform)?.canvasGroup is not { } g || !g.isActiveAndEnabled) continue;
            a *= g._alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when a group on or above <paramref name="t"/> turns raycasts off.</summary>
    public static bool BlocksRaycastsAt(Transform t)
    {
        for (var x = t; x is not null; x = x.parent)
        {
            if ((x as RectTransform)?.canvasGroup is not { } g || !g.isActiveAndEnabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when a group on or above <paramref name="t"/> makes it non-interactable.</summary>
    public static bool IsInteractableAt(Transform t)
    {
        for (var x = t; x is not null; x = x.parent)
        {
            if ((x as RectTransform)?.canvasGroup is not { } g || !g.isActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds the topmost pointer target under a screen point: canvases from the highest sorting order down, and
/// within a canvas in reverse draw order (a later sibling, or a child, lies over what was drawn before it).
/// Subtrees outside a mask are skipped whole; each graphic also checks its own target flag, canvas groups and masks.
/// </summary>
public static class UIRaycaster
{
    public static GameObject? Raycast(Vector2 screenPoint)
    {
        var canvases = UISystem.SortedCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.isRootCanvas || !canvas.isActiveAndEnabled) continue;
            // A canvas seen through a camera is hit where its content appears.
            var p = canvas.worldCamera is { isActiveAndEnabled: true } cam ? cam.ScreenToViewPoint(screenPoint) : screenPoint;
            var hit = Walk(canvas.rectTransform, p);
            if (hit is not null) return hit;
        }
        return null;
    }

    static GameObject? Walk(RectTransform rt, Vector2 p)
    {
        if (!rt.gameObject.activeInHierarchy) return null;
        if (rt.clipper is { isClipping: true } && !RectTransformUtility.RectangleContainsScreenPoint(rt, p)) return null;
        // Inactive children cannot be hit; skipping them keeps a long page strip as cheap as a short one.
        var children = rt.ActiveChildren();
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = Walk(children[i], p);
            if (hit is not null) return hit;
        }
        return rt.graphic is { } g && g.IsPointerTargetAt(p) ? rt.gameObject : null;
    }
}

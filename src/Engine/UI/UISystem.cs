using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI toolkit's per-frame state, bound to the current <see cref="Player"/>: root canvases, rectangles whose
/// size may have changed, and layouts waiting for the frame's layout pass. A new frame loop starts it afresh.
/// </summary>
internal static class UISystem
{
    internal sealed class State
    {
        public bool Hooked;
        public readonly List<RectTransform> Changed = new();
        public readonly List<Canvas> Canvases = new();
        public bool CanvasOrderDirty;
    }

    static State S => Player.Current.Services.UI;

    internal static List<RectTransform> Changed => S.Changed;
    internal static List<Canvas> Canvases => S.Canvases;
    internal static bool CanvasOrderDirty { get => S.CanvasOrderDirty; set => S.CanvasOrderDirty = value; }

    /// <summary>Hooks the toolkit to the current frame loop's layout and draw steps (once per loop).</summary>
    internal static void Ensure()
    {
        var p = Player.Current;
        var s = p.Services.UI;
        if (s.Hooked) return;
        s.Hooked = true;
        Screen.SizeChanged += OnScreenSizeChanged;
        p.Layout += LayoutRebuilder.RunLayoutPass;
        p.Draw += UIRenderer.DrawFrame;
        p.AddActivityCheck(UIRenderer.DrawChanged, "the last frame drew something new");
        p.AddActivityCheck(LayoutPending, "layout pending");
        // Any canvas takes pointer events, whether or not a control or the input was set up first.
        EventSystem.For(p);
    }

    // Geometry or layout changed since the last layout pass (outside a frame): the next frame must show it.
    static readonly Func<bool> LayoutPending = () => Changed.Count > 0 || LayoutRebuilder.QueuedCount > 0;

    internal static void AddChanged(RectTransform rt)
    {
        Ensure();
        rt.inChangedList = true;
        Changed.Add(rt);
    }

    internal static void OnParentChanged(RectTransform rt, Transform? oldParent)
    {
        if (oldParent is RectTransform op) LayoutRebuilder.MarkParentLayout(op);
        if (rt.parent is RectTransform np) LayoutRebuilder.MarkParentLayout(np);
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    internal static void OnActiveChanged(RectTransform rt, bool active)
    {
        // A rectangle that was inactive may have changed size unseen; compare again once it is back.
        if (active && !rt.inChangedList) AddChanged(rt);
        if (rt.parent is RectTransform p) LayoutRebuilder.MarkParentLayout(p);
        if (active) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    internal static void RegisterCanvas(Canvas c)
    {
        Ensure();
        if (!Canvases.Contains(c)) Canvases.Add(c);
        CanvasOrderDirty = true;
    }

    internal static void UnregisterCanvas(Canvas c) => Canvases.Remove(c);

    /// <summary>Root canvases ordered by sorting order, ties in the order they were enabled (no allocation).</summary>
    internal static List<Canvas> SortedCanvases()
    {
        if (CanvasOrderDirty)
        {
            // Insertion sort: stable, in place, and the list is tiny.
            for (int i = 1; i < Canvases.Count; i++)
            {
                var c = Canvases[i];
                int j = i - 1;
                while (j >= 0 && Canvases[j].sortingOrder > c.sortingOrder)
                {
                    Canvases[j + 1] = Canvases[j];
                    j--;
                }
                Canvases[j + 1] = c;
            }
            CanvasOrderDirty = false;
        }
        return Canvases;
    }

    static void OnScreenSizeChanged()
    {
        var canvases = Canvases;
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateGeometry();
    }
}

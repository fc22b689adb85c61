namespace Engine.UI;

/// <summary>
/// Rebuilds dirty layouts once per frame (the frame's layout step), then tells every rectangle whose size changed.
/// A rebuild runs per axis, horizontal first: sizes are gathered bottom-up, then rectangles are set top-down.
/// Marking is cheap and can happen any number of times per frame; nothing runs until the layout step.
/// </summary>
public static class LayoutRebuilder
{
    internal sealed class State
    {
        public readonly List<RectTransform> Queue = new();
        public readonly List<RectTransform> Batch = new();
        public readonly List<RectTransform> Notify = new();
        // Marks what one round of the pass has seen; only ever compared for equality, so it never needs resetting.
        public int Stamp;
    }

    static State S => Player.Current.Services.Layout;

    static List<RectTransform> Queue => S.Queue;
    static List<RectTransform> Batch => S.Batch;
    static List<RectTransform> Notify => S.Notify;

    // Bounds for layouts that keep disturbing each other; each round is a full pass over what is dirty.
    const int MaxSettleRounds = 16, MaxNoticeRounds = 8;

    /// <summary>Layouts waiting for the next layout step.</summary>
    internal static int QueuedCount => Queue.Count;

    /// <summary>
    /// Marks the layout that <paramref name="rect"/> takes part in for the next layout step: the outermost chain of
    /// layout groups above it, or the rectangle itself when it has a layout controller.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed || !rect.gameObject.activeInHierarchy) return;
        var root = rect;
        for (var p = rect.parent as RectTransform; p is not null && HasActiveGroup(p); p = p.parent as RectTransform) root = p;
        if (root == rect && !HasActiveController(rect)) return;
        if (root.layoutQueued) return;
        UISystem.Ensure();
        root.layoutQueued = true;
        Queue.Add(root);
    }

    /// <summary>Marks <paramref name="parent"/>'s layout when it arranges its children.</summary>
    internal static void MarkParentLayout(RectTransform parent)
    {
        if (HasActiveGroup(parent)) MarkLayoutForRebuild(parent);
    }

    /// <summary>Lays out <paramref name="rect"/> and what it controls now, instead of at the layout step.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        S.Stamp++;
        Rebuild(rect);
    }

    /// <summary>The frame's layout step.</summary>
    internal static void RunLayoutPass()
    {
        var changed = UISystem.Changed;
        for (int round = 0; round < MaxNoticeRounds; round++)
        {
            Settle();
            if (changed.Count == 0) return;

            Notify.Clear();
            Notify.AddRange(changed);
            for (int i = 0; i < changed.Count; i++) changed[i].inChangedList = false;
            changed.Clear();
            if (Notify.Count > 1) Notify.Sort(DepthComparer.Instance);

            for (int i = 0; i < Notify.Count; i++)
            {
                var rt = Notify[i];
                // An inactive rectangle is compared again when it becomes active.
                if (rt.IsDestroyed || !rt.gameObject.activeInHierarchy) continue;
                var size = rt.rect.size;
                if (size == rt.notifiedSize) continue;
                rt.notifiedSize = size;
                SendDimensionsChanged(rt);
            }
            Notify.Clear();
            if (changed.Count == 0 && Queue.Count == 0) return;
        }
        Log.Warning("Layout: rectangles kept changing size after their size notices; giving up for this frame.");
    }

    static void SendDimensionsChanged(RectTransform rt)
    {
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabledCalled || c.destroyed || c is Transform) continue;
            try { c.OnRectTransformDimensionsChange(); }
            catch (Exception e) { Log.Error($"Exception in OnRectTransformDimensionsChange of {c}: {e}"); }
        }
        try { rt.RaiseSizeChanged(); }
        catch (Exception e) { Log.Error($"Exception in a size-change handler of {rt.gameObject.name}: {e}"); }
    }

    /// <summary>Rebuilds queued layouts until no rectangle's size change calls for another rebuild.</summary>
    static void Settle()
    {
        var changed = UISystem.Changed;
        int scanned = 0;
        for (int round = 0; round < MaxSettleRounds; round++)
        {
            S.Stamp++;
            if (Queue.Count > 0)
            {
                Batch.Clear();
                Batch.AddRange(Queue);
                for (int i = 0; i < Queue.Count; i++) Queue[i].layoutQueued = false;
                Queue.Clear();
                if (Batch.Count > 1) Batch.Sort(DepthComparer.Instance);
                for (int i = 0; i < Batch.Count; i++) Rebuild(Batch[i]);
                Batch.Clear();
            }

            // Layouts react to size changes before anyone else is told, so notices see final sizes.
            for (; scanned < changed.Count; scanned++)
            {
                var rt = changed[scanned];
                if (rt.IsDestroyed || !rt.gameObject.activeInHierarchy) continue;
                var size = rt.rect.size;
                if (size == rt.layoutSeenSize) continue;
                rt.layoutSeenSize = size;
                // What was just laid out in this round is already at its new size.
                if (rt.layoutStamp != S.Stamp && HasActiveController(rt)) MarkLayoutForRebuild(rt);
                if (rt.parent is RectTransform p && p.layoutStamp != S.Stamp && HasActiveGroup(p)) MarkLayoutForRebuild(p);
            }
            if (Queue.Count == 0) return;
        }
        Log.Warning("Layout: layouts kept marking each other dirty; giving up for this frame.");
    }

    static void Rebuild(RectTransform root)
    {
        if (root.IsDestroyed || !root.gameObject.activeInHierarchy) return;
        CalculateInput(root, 0);
        SetLayout(root, 0);
        CalculateInput(root, 1);
        SetLayout(root, 1);
    }

    static void CalculateInput(RectTransform rt, int axis)
    {
        if (!rt.gameObject.activeInHierarchy) return;
        var comps = rt.gameObject.Components;
        if (HasActiveController(rt))
        {
            // Children first: a group's sizes are built from its children's.
            var kids = rt.children;
            for (int i = 0; i < kids.Count; i++)
                if (kids[i] is RectTransform child) CalculateInput(child, axis);
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && comps[i].isActiveAndEnabled)
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
    }

    static void SetLayout(RectTransform rt, int axis)
    {
        if (!rt.gameObject.activeInHierarchy) return;
        var comps = rt.gameObject.Components;
        bool any = false;
        // Self controllers first: a fitter sizes the rectangle a group on the same object then fills.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController lc || !comps[i].isActiveAndEnabled) continue;
                if ((lc is ILayoutSelfController) != (pass == 0)) continue;
                any = true;
                if (axis == 0) lc.SetLayoutHorizontal();
                else lc.SetLayoutVertical();
            }
        rt.layoutStamp = S.Stamp;
        if (!any) return;
        var kids = rt.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) SetLayout(child, axis);
    }

    internal static bool HasActiveGroup(RectTransform rt)
    {
        if (rt.IsDestroyed || !rt.gameObject.activeInHierarchy) return false;
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    internal static bool HasActiveController(RectTransform rt)
    {
        if (rt.IsDestroyed || !rt.gameObject.activeInHierarchy) return false;
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    sealed class DepthComparer : IComparer<RectTransform>
    {
        public static readonly DepthComparer Instance = new();
        public int Compare(RectTransform? a, RectTransform? b) => Depth(a) - Depth(b);

        static int Depth(Transform? t)
        {
            int d = 0;
            for (; t?.parent is not null; t = t.parent) d++;
            return d;
        }
    }
}

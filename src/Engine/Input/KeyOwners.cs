namespace Engine;

/// <summary>Something open on screen that the back key and the page keys go to while it is the topmost owner.</summary>
public interface IKeyOwner
{
    /// <summary>The back key went down and this is the topmost owner that takes it; the press is used up for everything else.</summary>
    void OnBackKey();

    /// <summary>
    /// Whether this frame's back-key press is this owner's (read <see cref="Input"/> to tell which key it was). One that
    /// is not goes on to the owner below.
    /// </summary>
    bool TakesBackKey => true;

    /// <summary>
    /// The frame's other keys (page keys, typing into a box), once a frame while this is the topmost owner that holds
    /// them: read them from <see cref="Input"/>.
    /// </summary>
    void OnKeys() { }

    /// <summary>
    /// Whether the keys other than the back key stop here. An overlay holds them from the screen below even when it
    /// has none of its own; a panel beside the page (or the window's own owner) lets them through.
    /// </summary>
    bool HoldsKeys => true;
}

/// <summary>
/// One stack of key owners per frame loop: screens at the bottom, what opens over them above (pop-ups, dialogs, the
/// full-screen picture, sheets, adverts). At the frame's event step, before any component's update, the back key goes
/// to the topmost owner that takes it and is used up there, and then the other keys to the topmost owner that holds
/// them. The order: an owner's layer first (its canvas's sorting order; screens lie below every layer, the window's
/// own owner just above them), then, for owners drawn on one canvas, the one drawn later (over the other), then the
/// order owners opened in.
/// </summary>
public static class KeyOwners
{
    /// <summary>The layer of the screens: below everything that opens over them.</summary>
    public const int ScreenLayer = int.MinValue;

    /// <summary>The layer of what belongs to the window (leaving full screen): over the screens, under every overlay.</summary>
    public const int WindowLayer = int.MinValue + 1;

    internal sealed class State
    {
        public readonly List<Entry> Owners = new();
        public bool Hooked;
    }

    internal readonly record struct Entry(IKeyOwner Owner, int Layer, Transform? DrawnAt);

    static State S => Player.Current.Services.KeyOwners;

    /// <summary>Puts <paramref name="owner"/> on top of every owner of its layer or below (again on top when already in).</summary>
    public static void Open(IKeyOwner owner, int layer = 0) => Insert(owner, layer, null);

    /// <summary>
    /// Puts <paramref name="owner"/>, drawn at <paramref name="drawnAt"/>, on the layer of that object's canvas: over
    /// the owners drawn under it there, under those drawn over it, whatever order they opened in.
    /// </summary>
    public static void Open(IKeyOwner owner, Transform drawnAt) =>
        Insert(owner, UI.Canvas.FindRootCanvas(drawnAt)?.sortingOrder ?? 0, drawnAt);

    /// <summary>Opens <paramref name="owner"/> as a screen: below every overlay.</summary>
    public static void OpenScreen(IKeyOwner owner) => Insert(owner, ScreenLayer, null);

    static void Insert(IKeyOwner owner, int layer, Transform? drawnAt)
    {
        var s = S;
        Hook(s);
        Remove(s, owner);
        int at = s.Owners.Count;
        while (at > 0 && Above(s.Owners[at - 1], layer, drawnAt)) at--;
        s.Owners.Insert(at, new Entry(owner, layer, drawnAt));
    }

    /// <summary>Whether <paramref name="e"/> lies over an owner of <paramref name="layer"/> drawn at <paramref name="drawnAt"/>.</summary>
    static bool Above(Entry e, int layer, Transform? drawnAt)
    {
        if (e.Layer != layer) return e.Layer > layer;
        return e.DrawnAt is { } a && drawnAt is not null && DrawnLater(a, drawnAt);
    }

    /// <summary>Whether <paramref name="a"/> is drawn after (over) <paramref name="b"/> on the same canvas.</summary>
    internal static bool DrawnLater(Transform a, Transform b)
    {
        if (!GameObject.IsAlive(a.gameObject) || !GameObject.IsAlive(b.gameObject)) return false;
        var pa = SiblingPath(a);
        var pb = SiblingPath(b);
        if (pa.Root != pb.Root) return false;
        for (int i = 0; i < Math.Min(pa.Path.Count, pb.Path.Count); i++)
            if (pa.Path[i] != pb.Path[i]) return pa.Path[i] > pb.Path[i];
        // A child is drawn after its parent.
        return pa.Path.Count > pb.Path.Count;
    }

    static (Transform Root, List<int> Path) SiblingPath(Transform t)
    {
        var path = new List<int>();
        while (t.parent is { } parent)
        {
            path.Add(t.GetSiblingIndex());
            t = parent;
        }
        path.Reverse();
        return (t, path);
    }

    public static void Close(IKeyOwner owner) => Remove(S, owner);

    /// <summary>The owner on top of the stack, or null when nothing owns the keys.</summary>
    public static IKeyOwner? Topmost => S.Owners is { Count: > 0 } o ? o[^1].Owner : null;

    public static bool IsTopmost(IKeyOwner owner) => ReferenceEquals(Topmost, owner);

    /// <summary>The owner the keys other than the back key go to now (the wheel over a page asks it too), or null.</summary>
    public static IKeyOwner? KeysOwner
    {
        get
        {
            var o = S.Owners;
            for (int i = o.Count - 1; i >= 0; i--)
                if (o[i].Owner.HoldsKeys) return o[i].Owner;
            return null;
        }
    }

    static void Remove(State s, IKeyOwner owner)
    {
        for (int i = s.Owners.Count - 1; i >= 0; i--)
            if (ReferenceEquals(s.Owners[i].Owner, owner)) s.Owners.RemoveAt(i);
    }

    static void Hook(State s)
    {
        if (s.Hooked) return;
        s.Hooked = true;
        Player.Current.DispatchEvents += Dispatch;
    }

    // Runs every frame: no delegates or lists made here.
    static void Dispatch()
    {
        DispatchBackKey();
        if (KeysOwner is not { } keys) return;
        try { keys.OnKeys(); }
        catch (Exception e) { Log.Error($"Exception in the page keys' owner {keys}: {e}"); }
    }

    static void DispatchBackKey()
    {
        if (!Input.backKeyDown) return;
        var o = S.Owners;
        for (int i = o.Count - 1; i >= 0; i--)
        {
            var owner = o[i].Owner;
            if (!owner.TakesBackKey) continue;
            Input.UseBackKey();
            try { owner.OnBackKey(); }
            catch (Exception e) { Log.Error($"Exception in the back key's owner {owner}: {e}"); }
            return;
        }
    }
}

namespace Engine;

/// <summary>Something open on screen that the back key and the page keys go to while it is the topmost owner.</summary>
public interface IKeyOwner
{
    /// <summary>The back key went down and this is the topmost owner; the press is used up for everything else.</summary>
    void OnBackKey();
}

/// <summary>
/// One stack of key owners per frame loop: screens at the bottom, what opens over them above (pop-ups, dialogs, the
/// full-screen picture, sheets, adverts). The back key goes to the topmost owner first, at the frame's event step
/// before any component's update, and is used up there; page keys are for the topmost owner alone. An owner's layer
/// (its canvas's sorting order) comes first, then the order owners opened in.
/// </summary>
public static class KeyOwners
{
    internal sealed class State
    {
        public readonly List<(IKeyOwner Owner, int Layer)> Owners = new();
        public bool Hooked;
    }

    static State S => Player.Current.Services.KeyOwners;

    /// <summary>Puts <paramref name="owner"/> on top of every owner of its layer or below (again on top when already in).</summary>
    public static void Open(IKeyOwner owner, int layer = 0)
    {
        var s = S;
        Hook(s);
        Remove(s, owner);
        int at = s.Owners.Count;
        while (at > 0 && s.Owners[at - 1].Layer > layer) at--;
        s.Owners.Insert(at, (owner, layer));
    }

    public static void Close(IKeyOwner owner) => Remove(S, owner);

    /// <summary>The owner the keys go to now, or null when nothing owns them.</summary>
    public static IKeyOwner? Topmost => S.Owners is { Count: > 0 } o ? o[^1].Owner : null;

    public static bool IsTopmost(IKeyOwner owner) => ReferenceEquals(Topmost, owner);

    static void Remove(State s, IKeyOwner owner)
    {
        for (int i = s.Owners.Count - 1; i >= 0; i--)
            if (ReferenceEquals(s.Owners[i].Owner, owner)) s.Owners.RemoveAt(i);
    }

    static void Hook(State s)
    {
        if (s.Hooked) return;
        s.Hooked = true;
        Player.Current.DispatchEvents += DispatchBackKey;
    }

    static void DispatchBackKey()
    {
        if (!Input.backKeyDown || Topmost is not { } top) return;
        Input.UseBackKey();
        try { top.OnBackKey(); }
        catch (Exception e) { Log.Error($"Exception in the back key's owner {top}: {e}"); }
    }
}

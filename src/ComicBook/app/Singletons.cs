using Engine;

/// <summary>Liveness of the app's run-wide objects (manager, sound, adverts).</summary>
public static class Singletons
{
    /// <summary>
    /// True when <paramref name="c"/> is alive and belongs to the running frame loop's scenes. A manager left over
    /// from an earlier frame loop (each test host starts a new one) counts as gone, so it is made afresh.
    /// </summary>
    public static bool IsLive(Component? c)
    {
        if (!Component.IsAlive(c)) return false;
        var scene = c!.gameObject.Scene;
        if (scene is null) return false;
        foreach (var loaded in SceneManager.LoadedScenes)
            if (ReferenceEquals(loaded, scene)) return true;
        return false;
    }
}

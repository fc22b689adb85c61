namespace Engine;

/// <summary>
/// Scene loading by name or build-list position. A load is only requested here; the frame loop applies it
/// at the end of the frame, so code running in a frame never sees its own objects vanish mid-frame.
/// </summary>
public static class SceneManager
{
    static SceneState S => Player.Current.Scenes;

    public static void SetBuildList(IEnumerable<SceneDefinition> scenes) => S.SetBuildList(scenes);
    public static int sceneCountInBuildSettings => S.BuildList.Count;
    public static IReadOnlyList<SceneDefinition> BuildList => S.BuildList;

    public static void LoadScene(string name) => S.Request(S.IndexOf(name));
    public static void LoadScene(int buildIndex) => S.Request(buildIndex);

    public static Scene GetActiveScene() => S.Active;

    /// <summary>Raised after a scene was built, with the new scene.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => S.Loaded += value;
        remove => S.Loaded -= value;
    }

    /// <summary>The active scene, then the scene of objects that survive loads.</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return S.Active;
            yield return S.Persistent;
        }
    }

    internal static Scene ActiveSceneForNewObjects => S.Active;

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.scene == S.Persistent) return;
        root.scene?.RemoveRoot(root);
        SetSceneRecursive(root, S.Persistent);
        S.Persistent.AddRoot(root);
    }

    static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    /// <summary>Every component of type T on objects active in the hierarchy, in tree order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in LoadedScenes)
            foreach (var root in s.Roots.ToArray())
                root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in LoadedScenes)
            foreach (var root in s.Roots.ToArray())
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }
}

internal sealed class SceneState
{
    List<SceneDefinition> _buildList = new();
    int? _pending;

    public SceneState()
    {
        Active = new Scene("Untitled", -1);
        Persistent = new Scene("DontDestroyOnLoad", -1);
    }

    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    public IReadOnlyList<SceneDefinition> BuildList => _buildList;
    public event Action<Scene>? Loaded;
    public bool HasPendingLoad => _pending.HasValue;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes) => _buildList = scenes.ToList();

    public int IndexOf(string name)
    {
        int i = _buildList.FindIndex(s => s.Name == name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not in the build list.");
        return i;
    }

    public void Request(int index)
    {
        if (index < 0 || index >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Scene index {index} is not in the build list ({_buildList.Count} scenes).");
        _pending = index; // the last request of a frame wins
    }

    /// <summary>Applies a requested load: unloads the active scene's objects, then builds the new scene.</summary>
    public void ApplyPending()
    {
        if (_pending is not int index) return;
        _pending = null;
        var old = Active;
        foreach (var root in old.Roots.ToArray()) root.DestroyNow();
        old.isLoaded = false;
        var def = _buildList[index];
        Active = new Scene(def.Name, index);
        def.Build(Active);
        Loaded?.Invoke(Active);
    }
}

/*
 * Keeps the life cycle of the object tree: when components wake, are enabled and are destroyed,
 * and in which order they hear of it. Activation, enabled changes and AddComponent all end in
 * Enable or Disable, which keep a component's flag, its registration with the Player and its
 * callbacks in step. Activation runs from parent to children, and its result is cached in
 * _activeInHierarchy. Destroy marks a subtree at once and leaves the teardown to the Player's
 * frame, or does it directly when there is no Player. Callbacks may change the tree, so the loops
 * around them walk copies.
 */
namespace Engine;

/// <summary>A named node of the object tree carrying components. Every object has a transform.</summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag and its ancestors' flags. The constructor, Activate
    /// and Deactivate set it, so it changes together with the callbacks.
    /// </summary>
    bool _activeInHierarchy;
    /// <summary>
    /// pendingDestroy is set by Destroy while the object still works; destroyed is set near the end
    /// of the teardown, after the OnDestroy calls.
    /// </summary>
    internal bool destroyed, pendingDestroy;
    internal Scene? scene;

    public string name { get; set; }
    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";

    /// <summary>Creates an active root object in the active scene. Pass <c>typeof(RectTransform)</c> for a UI object.</summary>
    public GameObject(string name = "GameObject", params Type[] components)
    {
        this.name = name;
        bool rect = components.Contains(typeof(RectTransform));
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        _components.Add(transform);
        transform.awoken = true;
        scene = SceneManager.ActiveSceneForNewObjects;
        scene.AddRoot(this);
        // Set before the components are added, so that AddComponent wakes and enables them during
        // construction.
        _activeInHierarchy = true;
        foreach (var type in components)
            if (type != typeof(RectTransform) && type != typeof(Transform)) AddComponent(type);
    }

    /// <summary>Creates a UI object (with a layout rectangle) under <paramref name="parent"/>.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' has no layout rectangle.");

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public bool IsDestroyed => destroyed || pendingDestroy;

    public static bool IsAlive(GameObject? go) => go is not null && !go.IsDestroyed;

    public Scene? Scene => scene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = _activeInHierarchy;
        _activeSelf = value;
        // Under an inactive parent nothing more happens than the flag change above; the callbacks
        // wait until the parent becomes active.
        RefreshHierarchyActivation(was);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.");
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponentInstance(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' has been destroyed.");
        c.Attach(this);
        _components.Add(c);
        // On an inactive object the component is just listed, and Activate wakes it later. Awake
        // may disable the component, deactivate the object or destroy either, hence the second
        // check before Enable.
        if (_activeInHierarchy)
        {
            c.awoken = true;
            c.Awake();
            if (c.enabled && _activeInHierarchy && !c.IsDestroyed) Enable(c);
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // A component waiting for destruction is still found; it drops out once its destroyed flag
        // is set.
        foreach (var c in _components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, as its descendants are inactive
        // too.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Fills one shared list depth-first, parent before children, which spares an array per level.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and does not look at whether the objects are
        // active.
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => _components;

    // ---- activation ----

    internal void RefreshHierarchyActivation(bool wasActiveInHierarchy)
    {
        var parent = transform.parent;
        var now = _activeSelf && (parent is null || parent.gameObject._activeInHierarchy) && !destroyed;
        if (now == wasActiveInHierarchy && now == _activeInHierarchy) return;
        if (now) Activate(); else Deactivate();
    }

    void Activate()
    {
        if (_activeInHierarchy || !_activeSelf || destroyed) return;
        _activeInHierarchy = true;
        transform.OnActiveInHierarchyChanged(true);
        // Iterate over a copy: an Awake may add components or children.
        foreach (var c in _components.ToArray())
        {
            // An Awake or OnEnable may have deactivated the object; the remaining components must
            // then be left alone.
            if (!_activeInHierarchy) return;
            if (c.destroyed || c is Transform) continue;
            if (!c.awoken) { c.awoken = true; c.Awake(); }
            if (c.enabled && _activeInHierarchy && !c.IsDestroyed) Enable(c);
        }
        // A child whose own flag is off returns at the top of its Activate, so its branch stays
        // inactive.
        foreach (var child in transform.children.ToArray())
            if (_activeInHierarchy) child.gameObject.Activate();
    }

    void Deactivate()
    {
        if (!_activeInHierarchy) return;
        _activeInHierarchy = false;
        transform.OnActiveInHierarchyChanged(false);
        // Testing enabledCalled rather than enabled gives OnDisable just to components that have
        // had their OnEnable.
        foreach (var c in _components.ToArray())
            if (c.enabledCalled) Disable(c);
        Player.CurrentOrNull?.Tasks.StopAllOnObject(this);
        foreach (var child in transform.children.ToArray()) child.gameObject.Deactivate();
    }

    internal void RefreshEnabledState(Component c)
    {
        if (!_activeInHierarchy || c.destroyed) return;
        if (c.enabled && !c.enabledCalled)
        {
            // Reached, for instance, when one component's Awake enables a later one that Activate
            // has not come to yet; Awake must still precede OnEnable.
            if (!c.awoken) { c.awoken = true; c.Awake(); }
            if (c.enabled && _activeInHierarchy) Enable(c);
        }
        else if (!c.enabled && c.enabledCalled) Disable(c);
    }

    static void Enable(Component c)
    {
        if (c.enabledCalled) return;
        // The flag and the registration come before OnEnable, so a component that disables itself
        // there is unregistered again, and a nested call does not enable it twice.
        c.enabledCalled = true;
        Player.CurrentOrNull?.Register(c);
        c.OnEnable();
    }

    static void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Player.CurrentOrNull?.Unregister(c);
        c.OnDisable();
    }

    internal void NotifyChildrenChanged()
    {
        if (!_activeInHierarchy) return;
        foreach (var c in _components.ToArray())
            if (c.enabledCalled) c.OnTransformChildrenChanged();
    }

    internal void NotifyParentChanged()
    {
        // Transforms are told whatever their enabledCalled says, because Activate skips them and
        // leaves it unset.
        foreach (var c in _components.ToArray())
            if (c.enabledCalled || c is Transform) c.OnTransformParentChanged();
    }

    // ---- destruction ----

    /// <summary>Destroys the object (with its children) at the end of the frame.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        // Marking first makes IsDestroyed true for the whole subtree at once, while OnDisable and
        // OnDestroy wait for the Player to work through its queue.
        go.MarkPendingDestroy();
        if (Player.CurrentOrNull is { } p) p.QueueDestroy(go);
        else go.DestroyNow();
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        if (c is Transform) throw new InvalidOperationException("A transform cannot be removed from its object.");
        c.pendingDestroy = true;
        if (Player.CurrentOrNull is { } p) p.QueueDestroy(c);
        else c.gameObject.DestroyComponentNow(c);
    }

    /// <summary>Destroys at once, for scene unloads and tests.</summary>
    public static void DestroyImmediate(GameObject? go)
    {
        // Tests destroyed alone, so an object already queued can still be destroyed now; its
        // queued DestroyNow then returns at once.
        if (go is null || go.destroyed) return;
        go.DestroyNow();
    }

    void MarkPendingDestroy()
    {
        pendingDestroy = true;
        foreach (var child in transform.children) child.gameObject.MarkPendingDestroy();
    }

    /// <summary>
    /// Disables the whole branch, destroys the children, then calls this object's OnDestroy
    /// methods, drops its tasks and delayed calls, and last takes it out of the tree. A child's
    /// OnDestroy therefore runs before its parent's.
    /// </summary>
    internal void DestroyNow()
    {
        if (destroyed) return;
        if (_activeInHierarchy)
        {
            // Deactivate first so every enabled component hears OnDisable once.
            _activeSelf = false;
            Deactivate();
        }
        foreach (var child in transform.children.ToArray()) child.gameObject.DestroyNow();
        foreach (var c in _components.ToArray())
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            // A component that was never woken, such as one on an object that was never active,
            // gets no OnDestroy.
            if (c.awoken && c is not Transform) c.OnDestroy();
        }
        Player.CurrentOrNull?.Tasks.StopAllOnObject(this);
        Player.CurrentOrNull?.Tasks.CancelInvokesOnObject(this);
        destroyed = true;
        pendingDestroy = false;
        if (transform.parent is not null) transform.DetachFromParentForDestroy();
        else scene?.RemoveRoot(this);
        scene = null;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        // OnDisable comes before OnDestroy, as in DestroyNow; the component leaves the list last,
        // after its tasks and delayed calls are dropped.
        if (c.enabledCalled) Disable(c);
        c.destroyed = true;
        if (c.awoken) c.OnDestroy();
        Player.CurrentOrNull?.Tasks.StopAll(c);
        Player.CurrentOrNull?.Tasks.CancelInvokes(c);
        _components.Remove(c);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        // Passing a child moves its root, and so the entire tree it belongs to.
        var root = go.transform.root.gameObject;
        SceneManager.MoveToPersistent(root);
    }

    /// <summary>The first active object with this name, in any loaded scene.</summary>
    public static GameObject? Find(string name)
    {
        // Searches depth-first, so a match deep under the first root wins over a later root of
        // that name.
        foreach (var s in SceneManager.LoadedScenes)
            foreach (var root in s.Roots)
            {
                var found = FindIn(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        // Inactive objects hide their whole branch from the search.
        if (!go._activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var child in go.transform.children)
        {
            var found = FindIn(child.gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => name;
}

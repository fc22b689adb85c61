using System.Collections;

namespace Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. The frame loop calls the
/// virtual steps below; a component that overrides none of them costs nothing per frame beyond a list entry.
/// </summary>
public abstract class Component
{
    GameObject? _gameObject;
    bool _enabled = true;
    internal bool awoken, started, enabledCalled, destroyed, pendingDestroy;
    /// <summary>Places in the frame loop's Update and LateUpdate lists; -1 when not in them.</summary>
    internal int updateIndex = -1, lateUpdateIndex = -1;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to an object.");
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => destroyed || pendingDestroy || _gameObject is null || _gameObject.IsDestroyed;

    /// <summary>Null-safe liveness test: false for null and for destroyed components.</summary>
    public static bool IsAlive(Component? c) => c is not null && !c.IsDestroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject is { activeInHierarchy: true } && !destroyed;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Runs once, the first time the object is active in the hierarchy.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Runs once, before the first <see cref="Update"/> of this component.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnRectTransformDimensionsChange() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Called when the set of direct children of this object changes.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }
    /// <summary>Called when this object's parent changes.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    // ---- convenience over the object ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    // ---- stepped tasks and delayed calls ----
    /// <summary>Starts a stepped task owned by this component. It runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (!isActiveAndEnabled && !(_gameObject?.activeInHierarchy ?? false))
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{_gameObject?.name}' is inactive.");
        return Player.Current.Tasks.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null) Player.Current.Tasks.Stop(coroutine);
    }

    public void StopAllCoroutines() => Player.Current.Tasks.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(Action action, float seconds) => Player.Current.Tasks.Invoke(this, action, seconds);

    public void CancelInvoke() => Player.Current.Tasks.CancelInvokes(this);

    public bool IsInvoking() => Player.Current.Tasks.HasInvokes(this);

    public override string ToString() => $"{(_gameObject?.name ?? "<detached>")} ({GetType().Name})";
}

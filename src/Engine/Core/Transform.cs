using System.Numerics;

namespace Engine;

/// <summary>
/// Position in the object tree: parent, ordered children, local position and scale.
/// UI objects use the <see cref="RectTransform"/> subclass.
/// </summary>
public class Transform : Component
{
    Transform? _parent;
    internal readonly List<Transform> children = new();
    /// <summary>Bumped whenever <see cref="children"/> gains, loses or reorders an entry (caches of it compare this).</summary>
    internal int childrenVersion;
    Vector3 _localPosition;
    Vector3 _localScale = Vector3.One;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>The top of this object's tree.</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            OnLocalPositionChanged();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            OnLocalScaleChanged();
        }
    }

    /// <summary>World position: local positions and scales accumulated up the tree (no rotation).</summary>
    public virtual Vector3 position
    {
        get => _parent is null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Scale accumulated up the tree.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    /// <summary>Maps a point in this object's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = local * _localScale + localPosition;
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    /// <summary>Maps a world point into this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        return SafeDivide(p - localPosition, _localScale);
    }

    static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the scene's roots), last among its siblings.
    /// With <paramref name="worldPositionStays"/> the world position and scale are kept.
    /// </summary>
    public virtual void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t is not null; t = t._parent)
            if (t == this) throw new InvalidOperationException("An object cannot be parented under itself or its children.");

        var worldPos = position;
        var worldScale = lossyScale;
        var oldParent = _parent;
        var wasActive = gameObject.activeInHierarchy;

        if (oldParent is not null)
        {
            oldParent.children.Remove(this);
            oldParent.childrenVersion++;
        }
        else gameObject.scene?.RemoveRoot(gameObject);

        _parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            newParent.childrenVersion++;
            gameObject.scene = newParent.gameObject.scene;
        }
        else (gameObject.scene ?? SceneManager.ActiveSceneForNewObjects).AddRoot(gameObject);

        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localScale = SafeDivide(worldScale, parentScale);
            position = worldPos;
        }

        OnParentChanged(oldParent);
        oldParent?.gameObject.NotifyChildrenChanged();
        newParent?.gameObject.NotifyChildrenChanged();
        gameObject.NotifyParentChanged();
        gameObject.RefreshHierarchyActivation(wasActive);
    }

    /// <summary>Hook for subclasses (layout rectangles mark layouts dirty).</summary>
    protected virtual void OnParentChanged(Transform? oldParent) { }
    protected virtual void OnLocalPositionChanged() { }
    protected virtual void OnLocalScaleChanged() { }
    /// <summary>Hook for subclasses when the order of children changes.</summary>
    protected virtual void OnChildOrderChanged() { }
    /// <summary>Hook for layout rectangles: the object became active or inactive in the hierarchy.</summary>
    internal virtual void OnActiveInHierarchyChanged(bool active) { }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent.children.IndexOf(this);
        return gameObject.scene?.RootIndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            gameObject.scene?.MoveRoot(gameObject, index);
            return;
        }
        var list = _parent.children;
        int current = list.IndexOf(this);
        index = System.Math.Clamp(index, 0, list.Count - 1);
        if (current == index) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        _parent.childrenVersion++;
        _parent.OnChildOrderChanged();
        _parent.gameObject.NotifyChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a direct or nested child by a '/'-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null)
        {
            _parent.children.Remove(this);
            _parent.childrenVersion++;
            _parent.gameObject.NotifyChildrenChanged();
            _parent = null;
        }
    }
}

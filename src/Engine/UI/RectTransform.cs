using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// A layout rectangle. Its size and position come from anchors in the parent's rectangle plus a size delta and an
/// anchored position (the pivot's offset from the anchor reference point). Geometry is computed lazily and cached;
/// a change marks this rectangle and the ones that depend on it dirty, so a tree at rest recomputes nothing.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    float _localZ;

    // Cached geometry. Invariant: a rectangle whose rect is dirty has every descendant's rect, position and world
    // dirty too; one whose world is dirty has every descendant's world dirty. Cleaning always goes parent first.
    bool _rectDirty, _posDirty, _worldDirty;
    Rect _rect = new(-50, -50, 100, 100);
    Vector2 _localPos2;
    Vector3 _worldOrigin, _worldScale = Vector3.One;

    // Size-change bookkeeping for the frame's layout pass.
    internal bool inChangedList;
    internal Vector2 notifiedSize = new(float.NaN, float.NaN);
    internal Vector2 layoutSeenSize = new(float.NaN, float.NaN);
    internal bool layoutQueued;
    internal int layoutStamp;

    // UI components that sit on this rectangle, registered by themselves (saves a component search per frame).
    internal Canvas? canvas;
    internal Graphic? graphic;
    internal CanvasGroup? canvasGroup;
    internal IClipper? clipper;

    // The children the renderer walks: the active ones, in order. A strip of hundreds of pages with a handful
    // active then costs the handful, not the hundreds. Rebuilt when a child turns on or off or the children change.
    readonly List<RectTransform> _activeChildren = new();
    int _activeChildrenOf = -1, _activeChildrenActivation = -1;
    int _activationVersion;

    internal List<RectTransform> ActiveChildren()
    {
        if (_activeChildrenOf == childrenVersion && _activeChildrenActivation == _activationVersion) return _activeChildren;
        _activeChildren.Clear();
        var list = children;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform c && c.gameObject.activeInHierarchy) _activeChildren.Add(c);
        _activeChildrenOf = childrenVersion;
        _activeChildrenActivation = _activationVersion;
        return _activeChildren;
    }

    /// <summary>Raised in the frame's layout pass when this rectangle's size has changed (with the component notices).</summary>
    public event Action<RectTransform>? sizeChanged;

    internal void RaiseSizeChanged() => sizeChanged?.Invoke(this);

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; _anchorMin = value; OwnRectChanged(); }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; _anchorMax = value; OwnRectChanged(); }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; _pivot = value; OwnRectChanged(); }
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            _posDirty = true;
            MarkWorldDirty();
        }
    }

    /// <summary>The size beyond the distance between the anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; _sizeDelta = value; OwnRectChanged(); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta = _sizeDelta - delta;
            anchoredPosition = _anchoredPosition + delta * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta = _sizeDelta + delta;
            anchoredPosition = _anchoredPosition + delta * _pivot;
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, _localZ);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            if (_localZ != value.Z) { _localZ = value.Z; MarkWorldDirty(); }
        }
    }

    /// <summary>The rectangle in this object's local space, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            if (_rectDirty) ComputeRect();
            return _rect;
        }
    }

    RectTransform? ParentRect => parent as RectTransform;

    void ComputeRect()
    {
        var parentSize = ParentRect is { } p ? p.rect.size : Vector2.Zero;
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _rectDirty = false;
    }

    /// <summary>The anchor reference point in the parent's local space (relative to the parent's pivot).</summary>
    Vector2 AnchorReference()
    {
        if (ParentRect is not { } p) return Vector2.Zero;
        var pr = p.rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.min + pr.size * anchor;
    }

    public override Vector3 localPosition
    {
        get
        {
            if (_posDirty)
            {
                _localPos2 = AnchorReference() + _anchoredPosition;
                _posDirty = false;
            }
            return new Vector3(_localPos2, _localZ);
        }
        set
        {
            var ap = new Vector2(value.X, value.Y) - AnchorReference();
            if (_localZ != value.Z) { _localZ = value.Z; MarkWorldDirty(); }
            anchoredPosition = ap;
        }
    }

    /// <summary>World position of the pivot (cached).</summary>
    public override Vector3 position
    {
        get
        {
            EnsureWorld();
            return _worldOrigin;
        }
        set => base.position = value;
    }

    /// <summary>Accumulated scale (cached).</summary>
    public Vector3 worldScale
    {
        get
        {
            EnsureWorld();
            return _worldScale;
        }
    }

    void EnsureWorld()
    {
        // Moves of a plain transform are not tracked, so a rectangle directly under one recomputes each time.
        // (UI trees are rectangles all the way down; a plain transform deeper up is treated as fixed.)
        var p = parent;
        if (!_worldDirty && p is not null and not RectTransform) _worldDirty = true;
        if (!_worldDirty) return;
        var lp = localPosition;
        if (p is RectTransform pr)
        {
            pr.EnsureWorld();
            _worldScale = pr._worldScale * localScale;
            _worldOrigin = pr._worldOrigin + pr._worldScale * lp;
        }
        else if (p is not null)
        {
            _worldScale = p.lossyScale * localScale;
            _worldOrigin = p.TransformPoint(lp);
        }
        else
        {
            _worldScale = localScale;
            _worldOrigin = lp;
        }
        _worldDirty = false;
    }

    /// <summary>Maps a local point (relative to the pivot) to world space.</summary>
    public Vector3 LocalToWorld(Vector2 local)
    {
        EnsureWorld();
        return _worldOrigin + _worldScale * new Vector3(local, 0);
    }

    /// <summary>Maps a world point into this rectangle's local space (relative to the pivot). False when the scale is zero.</summary>
    public bool WorldToLocal(Vector3 world, out Vector2 local)
    {
        EnsureWorld();
        if (_worldScale.X == 0 || _worldScale.Y == 0) { local = default; return false; }
        local = new Vector2((world.X - _worldOrigin.X) / _worldScale.X, (world.Y - _worldOrigin.Y) / _worldScale.Y);
        return true;
    }

    /// <summary>The rectangle in world space (no rotation, so corners are axis-aligned).</summary>
    public Rect worldRect
    {
        get
        {
            var r = rect;
            EnsureWorld();
            float x0 = _worldOrigin.X + _worldScale.X * r.xMin, x1 = _worldOrigin.X + _worldScale.X * r.xMax;
            float y0 = _worldOrigin.Y + _worldScale.Y * r.yMin, y1 = _worldOrigin.Y + _worldScale.Y * r.yMax;
            return Rect.MinMaxRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Needs an array of four corners.", nameof(corners));
        var r = rect;
        corners[0] = LocalToWorld(new Vector2(r.xMin, r.yMin));
        corners[1] = LocalToWorld(new Vector2(r.xMin, r.yMax));
        corners[2] = LocalToWorld(new Vector2(r.xMax, r.yMax));
        corners[3] = LocalToWorld(new Vector2(r.xMax, r.yMin));
    }

    /// <summary>Corners in local space (relative to the pivot), in the same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Needs an array of four corners.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    Vector2 ParentSize => ParentRect is { } p ? p.rect.size : Vector2.Zero;

    /// <summary>Gives the rectangle <paramref name="size"/> along one axis without touching its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var sd = _sizeDelta;
        var span = Get(ParentSize, i) * (Get(_anchorMax, i) - Get(_anchorMin, i));
        sizeDelta = With(sd, i, size - span);
    }

    /// <summary>Anchors the rectangle to one parent edge, <paramref name="inset"/> away from it and <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1 : 0;
        anchorMin = With(_anchorMin, axis, a);
        anchorMax = With(_anchorMax, axis, a);
        sizeDelta = With(_sizeDelta, axis, size);
        float p = Get(_pivot, axis);
        anchoredPosition = With(_anchoredPosition, axis, end ? -inset - size * (1 - p) : inset + size * p);
    }

    // ---- dirty marking ----

    /// <summary>An own anchor, pivot or size change: own rect and position, and everything below.</summary>
    void OwnRectChanged()
    {
        _posDirty = true;
        MarkWorldDirty();
        if (!_rectDirty)
        {
            _rectDirty = true;
            ListAsChanged();
            MarkChildrenParentChanged();
        }
        else ListAsChanged();
    }

    /// <summary>The parent's rectangle (or the parent itself) changed.</summary>
    void ParentRectChanged()
    {
        _posDirty = true;
        MarkWorldDirty();
        if (_rectDirty) return;
        _rectDirty = true;
        ListAsChanged();
        MarkChildrenParentChanged();
    }

    void MarkChildrenParentChanged()
    {
        var list = children;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform c) c.ParentRectChanged();
    }

    void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        var list = children;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform c) c.MarkWorldDirty();
    }

    void ListAsChanged()
    {
        if (inChangedList) return;
        UISystem.AddChanged(this);
    }

    protected override void OnParentChanged(Transform? oldParent)
    {
        ParentRectChanged();
        ListAsChanged();
        UISystem.OnParentChanged(this, oldParent);
    }

    protected override void OnLocalPositionChanged() => MarkWorldDirty();

    protected override void OnLocalScaleChanged() => MarkWorldDirty();

    internal override void OnActiveInHierarchyChanged(bool active)
    {
        if (parent is RectTransform p) p._activationVersion++;
        UISystem.OnActiveChanged(this, active);
    }

    static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;
    static Vector2 With(Vector2 v, int i, float value) => i == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    public override string ToString() => $"{name} (RectTransform {rect})";
}

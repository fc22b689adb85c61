using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A viewport onto a larger content rectangle. The content follows a dragging pointer one to one (in canvas
/// units), coasts on release with <see cref="velocity"/> decaying by <see cref="decelerationRate"/> per second,
/// and at the edges either runs free, springs back (<see cref="MovementType.Elastic"/>) or stops
/// (<see cref="MovementType.Clamped"/>). The wheel scrolls by <see cref="scrollSensitivity"/> units per notch.
/// </summary>
/// <remarks>
/// Movement is applied in <see cref="LateUpdate"/>, so code in Update that reads <see cref="velocity"/> sees the
/// value of the previous frame and code that sets it (zero stops the coasting) is honoured this frame.
/// Velocity is in content units per second: negative x while the content moves left.
/// </remarks>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public class ScrollRectEvent : UIEvent<Vector2> { }

    /// <summary>Speeds below this (units per second) count as stopped, so coasting ends with exactly zero.</summary>
    public const float StopSpeed = 1f;

    public RectTransform? content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Roughly the seconds an elastic edge takes to pull the content back.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Content units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    public ScrollRectEvent onValueChanged { get; set; } = new();

    Vector2 _velocity;
    bool _dragging;
    Vector2 _pointerStartLocal, _contentStartPosition;
    Vector2 _prevPosition;
    Rect _prevContentBounds, _prevViewBounds;
    bool _hasPrev;
    readonly Vector3[] _corners = new Vector3[4];

    public RectTransform viewRect => viewport ?? gameObject.rectTransform;

    /// <summary>Current speed of the content. Set it to zero to stop coasting; set it to start a coast.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>A pointer is dragging the content.</summary>
    public bool isDragging => _dragging;

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---------------- geometry ----------------

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    Rect ContentBoundsInView()
    {
        var c = content!;
        var view = viewRect;
        if (c.parent == view)
        {
            // The usual case, done without the round trip through world space so edges come out exact.
            var lp = c.localPosition;
            var s = c.localScale;
            var r = c.rect;
            float ax = lp.X + r.xMin * s.X, bx = lp.X + r.xMax * s.X, ay = lp.Y + r.yMin * s.Y, by = lp.Y + r.yMax * s.Y;
            return Rect.MinMaxRect(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by));
        }
        c.GetWorldCorners(_corners);
        view.WorldToLocal(_corners[0], out var a);
        view.WorldToLocal(_corners[2], out var b);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Content bounds as the edges see them: content smaller than the view is treated as view-sized, grown around
    /// its pivot, so a short list rests where its pivot puts it instead of wobbling between the edges.
    /// </summary>
    Rect EffectiveBounds(Rect contentBounds, Rect view)
    {
        var pivot = content!.pivot;
        float x0 = contentBounds.xMin, x1 = contentBounds.xMax, y0 = contentBounds.yMin, y1 = contentBounds.yMax;
        float ex = view.width - contentBounds.width;
        if (ex > 0) { x0 -= ex * pivot.X; x1 += ex * (1 - pivot.X); }
        float ey = view.height - contentBounds.height;
        if (ey > 0) { y0 -= ey * pivot.Y; y1 += ey * (1 - pivot.Y); }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Viewport units per unit of the content's parent (1 when the content sits directly in the viewport).</summary>
    Vector2 ViewPerContentUnit()
    {
        var vs = viewRect.worldScale;
        var ps = (content!.parent as RectTransform)?.worldScale ?? Vector3.One;
        return new Vector2(vs.X == 0 ? 1 : ps.X / vs.X, vs.Y == 0 ? 1 : ps.Y / vs.Y);
    }

    /// <summary>How far (in content units) the content must move to be back inside the edges after moving by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted) return Vector2.Zero;
        var view = viewRect.rect;
        var k = ViewPerContentUnit();
        var b = EffectiveBounds(ContentBoundsInView(), view);
        var d = delta * k;
        float ox = 0, oy = 0;
        if (horizontal)
        {
            float lo = b.xMin + d.X, hi = b.xMax + d.X;
            if (lo > view.xMin) ox = view.xMin - lo;
            else if (hi < view.xMax) ox = view.xMax - hi;
        }
        if (vertical)
        {
            float lo = b.yMin + d.Y, hi = b.yMax + d.Y;
            if (lo > view.yMin) oy = view.yMin - lo;
            else if (hi < view.yMax) oy = view.yMax - hi;
        }
        return new Vector2(ox / k.X, oy / k.Y);
    }

    /// <summary>Moves the content, on the enabled axes only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content!;
        var cur = c.anchoredPosition;
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        c.anchoredPosition = position;
    }

    // ---------------- normalised position ----------------

    /// <summary>Position along each axis: 0 shows the left (bottom) end of the content, 1 the right (top) end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    float GetNormalized(int axis)
    {
        if (content is null) return 0;
        var view = viewRect.rect;
        var b = EffectiveBounds(ContentBoundsInView(), view);
        float hidden = axis == 0 ? b.width - view.width : b.height - view.height;
        float offset = axis == 0 ? view.xMin - b.xMin : view.yMin - b.yMin;
        if (hidden <= 0) return offset > 0 ? 1 : 0;
        return offset / hidden;
    }

    /// <summary>Not-a-number (an empty range computed upstream) is ignored and leaves the content where it is.</summary>
    void SetNormalized(int axis, float value)
    {
        if (content is null || float.IsNaN(value) || float.IsInfinity(value)) return;
        var view = viewRect.rect;
        var b = EffectiveBounds(ContentBoundsInView(), view);
        float hidden = axis == 0 ? b.width - view.width : b.height - view.height;
        float wantMin = (axis == 0 ? view.xMin : view.yMin) - value * MathF.Max(0, hidden);
        float move = wantMin - (axis == 0 ? b.xMin : b.yMin);
        if (MathF.Abs(move) < 0.001f) return;
        var k = ViewPerContentUnit();
        var pos = content.anchoredPosition;
        if (axis == 0) pos.X += move / k.X; else pos.Y += move / k.Y;
        // Set on the asked axis even when dragging is off for it: code may place content the user cannot move.
        content.anchoredPosition = pos;
    }

    // ---------------- pointer events ----------------

    bool Usable(PointerEventData e) => isActiveAndEnabled && content is not null && e.button == MouseButton.Left;

    /// <summary>A touch on a coasting view stops it (the finger catches the content).</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (!Usable(eventData)) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!Usable(eventData)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, out _pointerStartLocal)) return;
        _contentStartPosition = content!.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !Usable(eventData)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out var local)) return;
        var k = ViewPerContentUnit();
        var pointerDelta = (local - _pointerStartLocal) / k;
        var position = _contentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - content!.anchoredPosition);
        if (movementType == MovementType.Clamped) position += offset;
        else if (movementType == MovementType.Elastic)
        {
            var view = viewRect.rect.size / k;
            // At the edge plus a resisted share of the overshoot (the overshoot is minus the offset).
            if (offset.X != 0) position.X += offset.X + RubberBand(-offset.X, view.X);
            if (offset.Y != 0) position.Y += offset.Y + RubberBand(-offset.Y, view.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != MouseButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        var notches = eventData.scrollDelta;
        // Wheel away from the user shows what lies above (vertical) or before (horizontal).
        Vector2 move;
        if (vertical && !horizontal) move = new Vector2(0, -(MathF.Abs(notches.X) > MathF.Abs(notches.Y) ? notches.X : notches.Y));
        else if (horizontal && !vertical) move = new Vector2(MathF.Abs(notches.Y) > MathF.Abs(notches.X) ? notches.Y : -notches.X, 0);
        else move = new Vector2(-notches.X, -notches.Y);
        var position = content.anchoredPosition + move * scrollSensitivity;
        // There is no finger to pull against, so the wheel stops at the edges whatever the movement type.
        if (movementType != MovementType.Unrestricted) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>The resisted distance for an overshoot of <paramref name="overshoot"/> past an edge: grows ever slower, never beyond the view size.</summary>
    static float RubberBand(float overshoot, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overshoot) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overshoot);
    }

    // ---------------- the frame step ----------------

    protected internal override void OnEnable()
    {
        EventSystem.For(Player.Current);
        _hasPrev = false;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        float dt = Time.unscaledDeltaTime;
        if (!_hasPrev) RememberState();

        if (!_dragging && dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            // Rounding in the layout maths leaves specks of offset at a settled edge; they are not movement.
            if (MathF.Abs(offset.X) < 0.001f) offset.X = 0;
            if (MathF.Abs(offset.Y) < 0.001f) offset.Y = 0;
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                var position = content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    if (!(axis == 0 ? horizontal : vertical)) { SetAxis(ref _velocity, axis, 0); continue; }
                    float off = Get(offset, axis), v = Get(_velocity, axis), p = Get(position, axis);
                    if (movementType == MovementType.Elastic && off != 0)
                    {
                        float target = p + off;
                        p = SpringTowards(p, target, ref v, elasticity, dt);
                        // The spring only nears its target; settle exactly once it is within a tenth of a unit.
                        if (MathF.Abs(target - p) < 0.1f) { p = target; v = 0; }
                    }
                    else if (inertia)
                    {
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < StopSpeed) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    SetAxis(ref _velocity, axis, v);
                    SetAxis(ref position, axis, p);
                }
                if (movementType == MovementType.Clamped)
                {
                    var clamp = CalculateOffset(position - content.anchoredPosition);
                    position += clamp;
                    // Hitting a clamped edge ends the coast on that axis.
                    if (clamp.X != 0) _velocity.X = 0;
                    if (clamp.Y != 0) _velocity.Y = 0;
                }
                SetContentAnchoredPosition(position);
                Player.Current.RequestFrame(); // coasting or springing back: keep the frames coming
            }
        }

        if (_dragging && inertia && dt > 0)
        {
            var frameVelocity = (content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, frameVelocity, MathF.Min(1f, dt * 10f));
        }
        else if (_dragging) _velocity = Vector2.Zero;

        var view = viewRect.rect;
        var bounds = ContentBoundsInView();
        if (content.anchoredPosition != _prevPosition || bounds != _prevContentBounds || view != _prevViewBounds)
        {
            RememberState();
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    void RememberState()
    {
        _prevPosition = content!.anchoredPosition;
        _prevContentBounds = ContentBoundsInView();
        _prevViewBounds = viewRect.rect;
        _hasPrev = true;
    }

    /// <summary>A critically damped spring: reaches <paramref name="target"/> in about <paramref name="smoothTime"/> without overshooting.</summary>
    static float SpringTowards(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        // Never pass the target.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
}

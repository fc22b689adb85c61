using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by a fill rectangle stretched from the
/// start and a handle placed at the value, both inside their parents. A press on the slider moves the value to
/// the pointer; a press on the handle keeps the grab point under the pointer while dragging.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public class SliderEvent : UIEvent<float> { }

    float _min, _max = 1, _value;
    bool _wholeNumbers;
    Direction _direction;
    RectTransform? _fillRect, _handleRect;
    Vector2 _grabOffset;

    public SliderEvent onValueChanged { get; set; } = new();

    public float minValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>The value, clamped to the range (and rounded with <see cref="wholeNumbers"/>).</summary>
    public float value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction of the range, 0 at <see cref="minValue"/>.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Clamp(v);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (_fillRect is not null)
        {
            Vector2 lo = Vector2.Zero, hi = Vector2.One;
            if (reversed) lo = With(lo, a, 1 - n); else hi = With(hi, a, n);
            _fillRect.anchorMin = lo;
            _fillRect.anchorMax = hi;
        }
        if (_handleRect is not null)
        {
            float p = reversed ? 1 - n : n;
            _handleRect.anchorMin = With(Vector2.Zero, a, p);
            _handleRect.anchorMax = With(Vector2.One, a, p);
        }
    }

    static Vector2 With(Vector2 v, int axis, float x) => axis == 0 ? new Vector2(x, v.Y) : new Vector2(v.X, x);
    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The rectangle the value maps across: the handle's parent, else the fill's, else the slider's own.</summary>
    RectTransform Track =>
        _handleRect?.parent as RectTransform ?? _fillRect?.parent as RectTransform ?? gameObject.rectTransform;

    bool Usable(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == MouseButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!Usable(eventData)) return;
        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        if (_handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, out var inHandle))
            _grabOffset = inHandle;
        else
            MoveTo(eventData.position);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A slider follows the finger at once rather than waiting for the drag threshold.
        eventData.useDragThreshold = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!Usable(eventData)) return;
        MoveTo(eventData.position);
    }

    void MoveTo(Vector2 screenPoint)
    {
        var track = Track;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screenPoint, out var local)) return;
        var r = track.rect;
        int a = axis;
        float size = Get(r.size, a);
        if (size <= 0) return;
        // The handle's pivot sits on the value, so take the grab point back off.
        float pos = Get(local, a) - Get(_handleRect is null ? Vector2.Zero : _grabOffset * ScaleFromHandleToTrack(track), a);
        float n = Math.Clamp((pos - Get(r.min, a)) / size, 0f, 1f);
        normalizedValue = reversed ? 1 - n : n;
    }

    Vector2 ScaleFromHandleToTrack(RectTransform track)
    {
        var hs = _handleRect!.worldScale;
        var ts = track.worldScale;
        return new Vector2(ts.X == 0 ? 1 : hs.X / ts.X, ts.Y == 0 ? 1 : hs.Y / ts.Y);
    }
}

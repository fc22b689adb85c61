namespace Engine.UI;

/// <summary>Tints of a control's target graphic in its states, multiplied with the graphic's own colour.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color pressedColor;
    public Color disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Base of the pressable controls: whether it can be used (<see cref="interactable"/>, and every enclosing
/// canvas group's interactable flag), and the tint of its target graphic for normal, pressed and disabled.
/// It can take focus: a press on it makes it the event system's selected object.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    Graphic? _targetGraphic;
    ColorBlock _colors = ColorBlock.defaultColorBlock;
    Color _appliedTint = Color.white;
    bool _tintApplied;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && isPointerDown) isPointerDown = false;
            if (!value && EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
            UpdateTint();
        }
    }

    /// <summary>The graphic tinted by the state; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic == value) return;
            RemoveTint();
            _targetGraphic = value;
            UpdateTint();
        }
    }

    public ColorBlock colors
    {
        get => _colors;
        set { _colors = value; UpdateTint(); }
    }

    /// <summary>The pointer went down on this control and has not come up or dragged away.</summary>
    protected bool isPointerDown { get; private set; }

    public bool isPressed => isPointerDown && IsInteractable();

    protected internal override void Awake()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        EventSystem.For(Player.Current);
        UpdateTint();
    }

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        UpdateTint();
    }

    /// <summary>Usable: <see cref="interactable"/> and no enclosing canvas group forbids it.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable) return false;
        return CanvasGroup.IsInteractableAt(transform);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != MouseButton.Left) return;
        isPointerDown = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != MouseButton.Left) return;
        isPointerDown = false;
        UpdateTint();
    }

    public virtual void OnSelect(BaseEventData eventData) { }
    public virtual void OnDeselect(BaseEventData eventData) { }

    /// <summary>Re-applies the tint for the current state (call after a canvas group's interactable flag changed).</summary>
    public void UpdateTint()
    {
        var g = _targetGraphic;
        if (g is null || IsDestroyed) return;
        var tint = !IsInteractable() ? _colors.disabledColor : isPointerDown ? _colors.pressedColor : _colors.normalColor;
        if (_tintApplied && tint.Equals(_appliedTint)) return;
        RemoveTint();
        g.tint = tint;
        _appliedTint = tint;
        _tintApplied = true;
    }

    void RemoveTint()
    {
        if (_tintApplied && _targetGraphic is { } g) g.tint = Color.white;
        _tintApplied = false;
    }
}

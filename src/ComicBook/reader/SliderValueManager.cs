/*
 * Lets a slider edit one live value of a ScrollSnap or LoadGraphics, picked by changeValueOf.
 * Start loads the current value into the slider; after that each change runs ValueChangeCheck,
 * which refreshes the label and stores the value at once. The target, the label and changeValueOf
 * must therefore be set before Start runs.
 */
using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>Binds the slider on its object to one parameter of the page strip or of the page animation.</summary>
public class SliderValueManager : Component
{
    /// <summary>
    /// CurrentValue and ValueChangeCheck both switch on these, so a new member needs a case in
    /// each; without them it reads as 0 and its changes are dropped.
    /// </summary>
    public enum ChangeValueOf
    {
        PageStep = 0,
        TransitionSpeed = 1,
        FastSwipeThreshold = 2,
        SwipeVelocityThreshold = 3,
        positionChangeTriggerValue = 4,
        colorChangeStepSpeedValue = 5,
        minColorTransparencyValue = 6,
    }

    public Text? text;
    public string textName = "";
    public ScrollSnap? scrollSnap;
    public LoadGraphics? _LoadGraphics;
    public ChangeValueOf changeValueOf;
    Slider? _slider;

    protected override void Start()
    {
        _slider = GetComponent<Slider>();
        if (_slider is null) return;
        _slider.onValueChanged.AddListener(_ => ValueChangeCheck());
        // The label's own text becomes the prefix, so it must be read before ShowValue first
        // overwrites it: "Page step" turns into "Page step: 1.5".
        textName = text?.text ?? "";
        // Subscribed first on purpose: a slider that moves to the bound value writes it back clamped to its range.
        _slider.value = CurrentValue();
        // Covers a bound value equal to the slider's present one, where no change event comes to
        // fill in the label.
        ShowValue();
    }

    /// <summary>
    /// A missing target reads as 0, and ValueChangeCheck then skips the write.
    /// </summary>
    float CurrentValue() => changeValueOf switch
    {
        ChangeValueOf.PageStep => scrollSnap?.PageStep ?? 0,
        ChangeValueOf.TransitionSpeed => scrollSnap?.transitionSpeed ?? 0,
        ChangeValueOf.FastSwipeThreshold => scrollSnap?.FastSwipeThreshold ?? 0,
        ChangeValueOf.SwipeVelocityThreshold => scrollSnap?.SwipeVelocityThreshold ?? 0,
        ChangeValueOf.positionChangeTriggerValue => _LoadGraphics?.PositionChangeTriggerValue ?? 0,
        ChangeValueOf.colorChangeStepSpeedValue => _LoadGraphics?.ColorChangeStepSpeedValue ?? 0,
        ChangeValueOf.minColorTransparencyValue => _LoadGraphics?.MinColorTransparencyValue ?? 0,
        _ => 0,
    };

    void ShowValue()
    {
        if (text is not null && _slider is not null)
            text.text = textName + ": " + _slider.value.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>Shows the slider's value and writes it into the bound parameter (the thresholds truncated).</summary>
    public void ValueChangeCheck()
    {
        if (_slider is null) return;
        ShowValue();
        float v = _slider.value;
        switch (changeValueOf)
        {
            case ChangeValueOf.PageStep: if (scrollSnap is not null) scrollSnap.PageStep = v; break;
            case ChangeValueOf.TransitionSpeed: if (scrollSnap is not null) scrollSnap.transitionSpeed = v; break;
            // The cast drops the fraction: at 49.8 the label shows 49.8 but 49 is stored.
            case ChangeValueOf.FastSwipeThreshold: if (scrollSnap is not null) scrollSnap.FastSwipeThreshold = (int)v; break;
            case ChangeValueOf.SwipeVelocityThreshold: if (scrollSnap is not null) scrollSnap.SwipeVelocityThreshold = (int)v; break;
            case ChangeValueOf.positionChangeTriggerValue: if (_LoadGraphics is not null) _LoadGraphics.PositionChangeTriggerValue = v; break;
            case ChangeValueOf.colorChangeStepSpeedValue: if (_LoadGraphics is not null) _LoadGraphics.ColorChangeStepSpeedValue = v; break;
            case ChangeValueOf.minColorTransparencyValue: if (_LoadGraphics is not null) _LoadGraphics.MinColorTransparencyValue = v; break;
        }
    }
}

using Engine;
using Engine.UI;

/// <summary>Binds the toggle on its object to the page strip's fast-swipe switch.</summary>
public class ToggleController : Component
{
    public ScrollSnap? scrollSnap;
    Toggle? _toggle;

    protected override void Start()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is null) return;
        _toggle.onValueChanged.AddListener(toggleChanged);
        if (scrollSnap is not null) _toggle.isOn = scrollSnap.UseFastSwipe;
    }

    public void toggleChanged(bool isOn)
    {
        if (scrollSnap is not null) scrollSnap.UseFastSwipe = isOn;
    }
}

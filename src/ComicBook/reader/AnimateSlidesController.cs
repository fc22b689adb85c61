using Engine;
using Engine.UI;

/// <summary>Binds the toggle on its object to whether the page views animate.</summary>
public class AnimateSlidesController : Component
{
    public LoadGraphics? _loadGraphics;
    Toggle? _toggle;

    protected override void Start()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is null) return;
        changeSlidesAnimation(_toggle.isOn);
        _toggle.onValueChanged.AddListener(changeSlidesAnimation);
    }

    public void changeSlidesAnimation(bool change)
    {
        if (_loadGraphics is not null) _loadGraphics.isSlideAnimated = change;
    }
}

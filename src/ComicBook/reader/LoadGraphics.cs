using Engine;

/// <summary>The reveal animation's parameters, shared by every page view in the container that carries this.</summary>
public class LoadGraphics : Component
{
    public bool isSlideAnimated = true;

    /// <summary>Distance from the screen's centre, in world units, within which a page counts as centred.</summary>
    public float PositionChangeTriggerValue = 4.0f;

    /// <summary>Opacity change per frame (not per second).</summary>
    public float ColorChangeStepSpeedValue = 0.02f;

    /// <summary>Opacity below which a receding page stops fading.</summary>
    public float MinColorTransparencyValue = 0.5f;
}

using Engine;

/// <summary>The reveal animation's parameters, shared by every page view in the container that carries this.</summary>
public class LoadGraphics : Component
{
    public bool isSlideAnimated = true;

    /// <summary>
    /// Pages grow and fade in as they reach the screen's centre. Off in continuous (vertical) reading, where several
    /// pages share the view and none is at the centre for long.
    /// </summary>
    public bool revealAtCentre = true;

    /// <summary>Distance from the screen's centre, in world units, within which a page counts as centred.</summary>
    public float PositionChangeTriggerValue = 4.0f;

    /// <summary>Opacity change per frame (not per second).</summary>
    public float ColorChangeStepSpeedValue = 0.02f;

    /// <summary>Opacity below which a receding page stops fading.</summary>
    public float MinColorTransparencyValue = 0.5f;
}

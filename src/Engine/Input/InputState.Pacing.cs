namespace Engine;

public sealed partial class InputState
{
    /// <summary>
    /// True when the next frame has input to see: something arrived since the last frame, or a touch, a held
    /// button's drag or a pinch is under way (each frame of it reports a phase).
    /// </summary>
    internal bool NeedsFrame() =>
        HasQueuedInput
        || _pendingWheel != System.Numerics.Vector2.Zero
        || _frameTouches.Count > 0 || _fingers.Count > 0 || _pinchActive || _mouseTouchActive || _mouseTouchEndNextFrame;
}

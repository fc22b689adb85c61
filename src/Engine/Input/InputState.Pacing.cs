namespace Engine;

public sealed partial class InputState
{
    /// <summary>
    /// True when the next frame has input to see: something arrived since the last frame, or a touch, a held
    /// button's drag or a pinch is under way (each frame of it reports a phase).
    /// </summary>
    internal bool NeedsFrame() =>
        _pendingDown.Count > 0 || _pendingUp.Count > 0 || _pendingRepeat.Count > 0 || _releaseAfterFrame.Count > 0
        || _pendingPointer != _framePointer || _pendingButtons != _frameButtons
        || _pendingPressed != 0 || _pendingReleased != 0 || _buttonsReleaseAfterFrame != 0
        || _pendingWheel != System.Numerics.Vector2.Zero || _pendingText.Length > 0
        || _frameTouches.Count > 0 || _fingers.Count > 0 || _pinchActive || _mouseTouchActive || _mouseTouchEndNextFrame;
}

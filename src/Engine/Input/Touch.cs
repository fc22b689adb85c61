using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen during one frame. Positions are pixels, origin bottom-left, y up.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, bool synthetic = false)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.deltaPosition = deltaPosition;
        this.phase = phase;
        this.synthetic = synthetic;
    }

    public int fingerId { get; }
    public Vector2 position { get; }
    /// <summary>Movement since the previous frame; zero in the frame the finger came down.</summary>
    public Vector2 deltaPosition { get; }
    public TouchPhase phase { get; }

    /// <summary>
    /// True for the two fingers made up from Ctrl+wheel. They feed gesture readers (pinch) but are not pointers:
    /// the event system does not press or drag with them.
    /// </summary>
    public bool synthetic { get; }

    /// <summary>The mouse's touch: the event system already handles the mouse as a pointer of its own.</summary>
    internal bool fromMouse { get; init; }

    public override string ToString() => $"Touch {fingerId} {phase} at {position} (moved {deltaPosition})";
}

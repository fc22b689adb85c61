namespace Engine;

/// <summary>
/// Something that delivers the window's input at the start of each frame (the desktop backend).
/// <see cref="Poll"/> runs in the frame's input step, just before the state is taken for the frame.
/// </summary>
public interface IInputSource
{
    void Poll(InputState state);
}

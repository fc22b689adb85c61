namespace Engine;

/// <summary>The system clipboard's text, implemented by the desktop backend.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard kept in memory: the default until a backend installs the system one, and for tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>
/// Something that delivers the window's input at the start of each frame (the desktop backend).
/// <see cref="Poll"/> runs in the frame's input step, just before the state is taken for the frame.
/// </summary>
public interface IInputSource
{
    void Poll(InputState state);
}

namespace Engine;

/// <summary>A clipboard kept in memory: the default until a backend installs the system one, and for tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

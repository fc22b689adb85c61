namespace Engine;

/// <summary>The system clipboard's text, implemented by the desktop backend.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

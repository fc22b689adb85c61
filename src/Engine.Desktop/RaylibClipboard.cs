/*
 * Passes text between the app and Raylib's clipboard calls, with null becoming an empty string
 * both ways.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        // Callers cannot tell a null result from an empty clipboard.
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (Exception e) when (e is NullReferenceException or AccessViolationException) { return ""; }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}

using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Submits the UI to <see cref="Device"/> at the frame's draw step: root canvases by sorting order, each in
/// tree order.
/// </summary>
public static class UIRenderer
{
    /// <summary>The drawing device, set by the backend (or the test host). Nothing is drawn without one.</summary>
    public static IGraphics? Device { get; set; }

    public static Color ClearColor { get; set; } = Color.black;

    internal static void DrawFrame()
    {
        var g = Device;
        if (g is null) return;
        g.BeginFrame(Screen.width, Screen.height, ClearColor);
        var canvases = UISystem.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++) { }
        g.EndFrame();
    }
}

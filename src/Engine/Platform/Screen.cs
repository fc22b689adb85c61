namespace Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The drawing surface's size in pixels, its density and the requested orientation.</summary>
public static class Screen
{
    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;
    public static float dpi { get; set; } = 96f;

    /// <summary>The orientation the app asks for; the desktop draws a fixed portrait screen pillarboxed.</summary>
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.AutoRotation;

    public static bool fullScreen { get; set; }

    /// <summary>Raised when the backend reports a new size.</summary>
    public static event Action? SizeChanged;

    /// <summary>Set by the backend (or a test) when the window's drawable size changes.</summary>
    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        if (w == width && h == height) return;
        width = w;
        height = h;
        SizeChanged?.Invoke();
        Player.CurrentOrNull?.RequestFrame(); // an idle loop redraws at the new size
    }
}

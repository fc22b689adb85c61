namespace Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The drawing surface's size in pixels, its density and the requested orientation.</summary>
public static class Screen
{
    internal sealed class State
    {
        public int Width = 540, Height = 960;
        public float Dpi = 96f;
        public float UiScale;
        public ScreenOrientation Orientation = ScreenOrientation.AutoRotation;
        public bool FullScreen;
        public Action? SizeChanged;
    }

    static State S => Player.Current.Services.Screen;

    public static int width => S.Width;
    public static int height => S.Height;
    public static float dpi { get => S.Dpi; set => S.Dpi = value; }

    /// <summary>The orientation the app asks for; the desktop draws a fixed portrait screen pillarboxed.</summary>
    public static ScreenOrientation orientation { get => S.Orientation; set => S.Orientation = value; }

    public static bool fullScreen { get => S.FullScreen; set => S.FullScreen = value; }

    /// <summary>
    /// The screen's density as a scale of the UI (the monitor's content scale: 1 at 96 dpi, 2 at 192), or 0 when
    /// none is known; then the UI is always laid out 800 units high, whatever the screen's size.
    /// </summary>
    public static float uiScale => S.UiScale;

    /// <summary>Sets <see cref="uiScale"/> (the backend from the monitor, or the command line); the UI is laid out again.</summary>
    public static void SetUiScale(float scale)
    {
        if (!float.IsFinite(scale) || scale < 0) return;
        var s = S;
        if (s.UiScale == scale) return;
        s.UiScale = scale;
        s.SizeChanged?.Invoke();
        Player.CurrentOrNull?.RequestFrame();
    }

    /// <summary>Raised when the backend reports a new size.</summary>
    public static event Action? SizeChanged
    {
        add => S.SizeChanged += value;
        remove => S.SizeChanged -= value;
    }

    /// <summary>Set by the backend (or a test) when the window's drawable size changes.</summary>
    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        var s = S;
        if (w == s.Width && h == s.Height) return;
        s.Width = w;
        s.Height = h;
        s.SizeChanged?.Invoke();
        Player.CurrentOrNull?.RequestFrame(); // an idle loop redraws at the new size
    }
}

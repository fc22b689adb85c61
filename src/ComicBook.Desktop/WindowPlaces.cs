using Engine;
using Engine.Desktop;

namespace ComicBook;

/// <summary>The window's place between runs, kept with the reader's stored settings: size, position, full screen.</summary>
public static class WindowPlaces
{
    public const string X_KEY = "window_x", Y_KEY = "window_y", WIDTH_KEY = "window_width", HEIGHT_KEY = "window_height",
        FULL_SCREEN_KEY = "window_full_screen";

    /// <summary>The place the window was closed at, or null when none is stored (or it is no window's size).</summary>
    public static WindowPlace? Load()
    {
        if (!PlayerPrefs.HasKey(WIDTH_KEY) || !PlayerPrefs.HasKey(HEIGHT_KEY)) return null;
        var place = new WindowPlace(PlayerPrefs.GetInt(X_KEY), PlayerPrefs.GetInt(Y_KEY), PlayerPrefs.GetInt(WIDTH_KEY),
            PlayerPrefs.GetInt(HEIGHT_KEY), PlayerPrefs.GetInt(FULL_SCREEN_KEY) == 1);
        return place.Width is >= 64 and <= 16384 && place.Height is >= 64 and <= 16384 ? place : null;
    }

    public static void Save(WindowPlace place)
    {
        PlayerPrefs.SetInt(X_KEY, place.X);
        PlayerPrefs.SetInt(Y_KEY, place.Y);
        PlayerPrefs.SetInt(WIDTH_KEY, place.Width);
        PlayerPrefs.SetInt(HEIGHT_KEY, place.Height);
        PlayerPrefs.SetInt(FULL_SCREEN_KEY, place.FullScreen ? 1 : 0);
        PlayerPrefs.Save();
    }
}

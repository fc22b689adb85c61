/// <summary>
/// Which platform the app runs on. This build runs only as a desktop window: it is neither a phone platform nor
/// the development editor, so the facade takes its desktop paths.
/// </summary>
public static class PlatformUtils
{
    public static bool IsAndroid => false;

    public static bool IsIOS => false;

    public static bool IsTizen => false;

    /// <summary>There is no development editor for this app; it always runs as the player.</summary>
    public static bool IsEditor => false;

    /// <summary>The desktop window, where the house-ads SDK draws its banner with a real height.</summary>
    public static bool IsDesktop => OperatingSystem.IsLinux() || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <summary>The graphics device's version text, as the backend reports it ("OpenGL 3.3" on the desktop).</summary>
    public static string GraphicsDeviceVersion { get => AdsState.Current.GraphicsDeviceVersion; set => AdsState.Current.GraphicsDeviceVersion = value; }
}

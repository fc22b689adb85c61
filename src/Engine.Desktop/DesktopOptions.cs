using System.Globalization;

namespace Engine.Desktop;

/// <summary>A window's place on the desktop: its windowed position and size in pixels, and whether it was full screen.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height, bool FullScreen);

/// <summary>How the desktop window runs: its size, and the screenshot mode (run N frames, write a PNG, quit).</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool FullScreen { get; set; }

    /// <summary>No size was asked for: the window takes a portrait shape about 85 % of its monitor's height.</summary>
    public bool SizeFromScreen { get; set; }

    /// <summary>Where the window stood when the app last closed (used when <see cref="SizeFromScreen"/>); null for none.</summary>
    public WindowPlace? Remembered { get; set; }

    /// <summary>Told the window's place (its windowed size and position, and whether it was full screen) as it closes.</summary>
    public Action<WindowPlace>? Closing { get; set; }

    /// <summary>
    /// The UI follows the screen's density (see <c>Screen.uiScale</c>): <see cref="Scale"/>, or the monitor's
    /// content scale when that is null. Off, the UI is laid out 800 units high at any size, as a phone's is.
    /// </summary>
    public bool ScaleUi { get; set; }

    /// <summary>The UI's scale with <see cref="ScaleUi"/>; null to follow the monitor's content scale.</summary>
    public float? Scale { get; set; }
    /// <summary>The window's title; the product name when null.</summary>
    public string? Title { get; set; }
    /// <summary>Where the screenshot mode writes its PNG; null for a normal run.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Frames to run in screenshot mode (or before quitting, when set without a screenshot).</summary>
    public int? Frames { get; set; }
    /// <summary>
    /// Samples keys and buttons once per frame instead of taking the window library's events: what input falls back
    /// to when those cannot be reached (another build of the library), chosen on purpose to check that path.
    /// </summary>
    public bool SampleInput { get; set; }

    /// <summary>
    /// Takes the window's options out of <paramref name="args"/>: <c>--window WxH</c>, <c>--fullscreen</c>,
    /// <c>--screenshot PATH</c>, <c>--frames N</c>. Everything else is returned in <paramref name="rest"/>.
    /// Throws <see cref="ArgumentException"/> for a malformed value.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        var o = new DesktopOptions();
        rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--window":
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--window wants WIDTHxHEIGHT (64 to 16384 each), not '{v}'.");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--screenshot": o.ScreenshotPath = Path.GetFullPath(Value()); break;
                case "--frames":
                    var f = Value();
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new ArgumentException($"--frames wants a positive whole number, not '{f}'.");
                    o.Frames = n;
                    break;
                default: rest.Add(a); break;
            }
        }
        if (o.ScreenshotPath is not null) o.Frames ??= 10;
        return o;
    }
}

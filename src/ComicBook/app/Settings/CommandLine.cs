using System.Globalization;

namespace ComicBook;

/// <summary>What the command line asked for. Null members were not given.</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; set; }
    public string? Content { get; set; }
    public string? Server { get; set; }
    public string? Window { get; set; }

    /// <summary>The UI's scale (1 for a 96-dpi screen, 2 for 192 dpi); null to follow the monitor.</summary>
    public float? Scale { get; set; }

    /// <summary>Write a screenshot of the window to this PNG file (used by the window host).</summary>
    public string? Screenshot { get; set; }

    /// <summary>Run this many frames, then quit (used by the window host).</summary>
    public int? Frames { get; set; }

    public bool Help { get; set; }

    public bool Version { get; set; }

    /// <summary>Register the build this runs from with the user's desktop (entry, icon, file types), then exit.</summary>
    public bool Install { get; set; }

    /// <summary>Remove what <see cref="Install"/> put in place, then exit.</summary>
    public bool Uninstall { get; set; }

    /// <summary>Asks for something other than the window (help, version, install, uninstall).</summary>
    public bool NoWindow => Help || Version || Install || Uninstall;
}

/// <summary>Parses the app's options: "--name value" or "--name=value".</summary>
public static class CommandLine
{
    /// <summary>The help text, naming the program as it was run.</summary>
    public static string Usage(string program) => $"""
        Usage: {program} [OPTION]... [COMIC]
        Reads COMIC (a comic archive such as .cbz, a folder of pages or a content folder); without one, the bundled
        comic. A second start on the same data folder hands its comic to the window already open.
          --content PATH     the comic, as COMIC above
          --data-dir DIR     folder of the stored progress (default: the user's data folder)
          --server URL       comics server base address, or embedded (default)
          --window WxH       window size in pixels (default: portrait, 85% of the screen's height; then as last closed)
          --scale S          the UI's scale, 0.5 to 4 (default: the screen's own, 2 on a 192-dpi screen)
          --screenshot PATH  save a PNG of the window after the last frame
          --frames N         quit after N frames
          --install          register this build with the desktop: menu entry, icon, comic file types
          --uninstall        remove what --install put in place
          --version          print the version
          --help             print this help
        Keys:
          Ctrl+O             open a comic (a file chooser; the shelf of comics read before is beside it)
          Ctrl+Q             quit
          F11                full screen on or off
          F12                save a screenshot into the data folder
          Left/Right, Page Up/Page Down, mouse wheel   previous/next page
          Home/End           first/last page
          Escape, Backspace  back (on the reading screen pressed twice to quit)
        Settings come from comicbook.json beside the executable and COMICBOOK_* variables (see README).
        """;

    /// <summary>The program's name as it was started (its first argument as given), for the help text.</summary>
    public static string ProgramName()
    {
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/self/cmdline"))
            {
                var raw = File.ReadAllBytes("/proc/self/cmdline");
                int end = Array.IndexOf(raw, (byte)0);
                var first = System.Text.Encoding.UTF8.GetString(raw, 0, end < 0 ? raw.Length : end);
                // Started through the runtime host ("dotnet App.dll"): the app's own name says more.
                if (first.Length > 0 && Path.GetFileNameWithoutExtension(first) != "dotnet") return first;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Path.GetFileNameWithoutExtension(Environment.ProcessPath) is { Length: > 0 } name && name != "dotnet" ? name : "ComicBook.Desktop";
    }

    /// <summary>The build's version (its informational version, without the source revision).</summary>
    public static string VersionText()
    {
        var assembly = typeof(CommandLine).Assembly;
        var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(assembly, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
        var version = info?.InformationalVersion ?? assembly.GetName().Version?.ToString() ?? "0";
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? version[..plus] : version;
    }

    static readonly string[] ValueOptions = ["--data-dir", "--content", "--server", "--window", "--scale", "--screenshot", "--frames"];

    /// <summary>The options, or null with a one-line reason in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h": options.Help = true; continue;
                case "--version": options.Version = true; continue;
                case "--install": options.Install = true; continue;
                case "--uninstall": options.Uninstall = true; continue;
            }
            // A plain argument is the comic to read, as every reader takes it ("--" ends the options).
            if (arg == "--" || !arg.StartsWith('-') || arg == "-")
            {
                var rest = arg == "--" ? args.Skip(i + 1).ToList() : [arg];
                i = arg == "--" ? args.Count : i;
                foreach (var path in rest)
                {
                    if (path.Length == 0 || options.Content is not null)
                    {
                        error = path.Length == 0 ? "the comic's path is empty" : $"unexpected argument '{path}': one comic at a time (see --help)";
                        return null;
                    }
                    options.Content = path;
                }
                continue;
            }
            string name;
            string? value = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }
            if (!ValueOptions.Contains(name))
            {
                error = $"unknown option '{name}' (see --help)";
                return null;
            }
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"option {name} needs a value";
                    return null;
                }
                value = args[++i];
            }
            if (value.Length == 0)
            {
                error = $"option {name} needs a value";
                return null;
            }

            switch (name)
            {
                case "--data-dir": options.DataDir = value; break;
                case "--content":
                    if (options.Content is not null)
                    {
                        error = $"unexpected argument '{value}': one comic at a time (see --help)";
                        return null;
                    }
                    options.Content = value;
                    break;
                case "--server": options.Server = value; break;
                case "--window": options.Window = value; break;
                case "--scale":
                    if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var scale) || !(scale >= 0.5f && scale <= 4))
                    {
                        error = $"option --scale needs a number from 0.5 to 4, not '{value}'";
                        return null;
                    }
                    options.Scale = scale;
                    break;
                case "--screenshot": options.Screenshot = value; break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"option --frames needs a whole number above 0, not '{value}'";
                        return null;
                    }
                    options.Frames = frames;
                    break;
            }
        }
        return options;
    }
}

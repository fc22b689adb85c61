/*
 * Turns the argument list into a LaunchOptions, or into null plus a one-line reason that
 * AppStartup.Configure reports with its usage-error exit code. Parsing is a single left-to-right
 * pass that stops at the first bad argument, so a caller gets a complete result or none. Only the
 * option syntax and the frame count are checked here; Configure lays the folder, content, server
 * and window values over its settings and validates those.
 */
using System.Globalization;

namespace ComicBook;

/// <summary>What the command line asked for. Null members were not given.</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; set; }
    public string? Content { get; set; }
    public string? Server { get; set; }
    public string? Window { get; set; }

    /// <summary>Write a screenshot of the window to this PNG file (used by the window host).</summary>
    public string? Screenshot { get; set; }

    /// <summary>Run this many frames, then quit (used by the window host).</summary>
    public int? Frames { get; set; }

    public bool Help { get; set; }
}

/// <summary>Parses the app's options: "--name value" or "--name=value".</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: comicbook [--data-dir DIR] [--content PATH] [--server URL] [--window WxH]
                         [--screenshot PATH] [--frames N]
          --data-dir DIR     folder of the stored progress (default: the user's data folder)
          --content PATH     the comic: a content folder (XmlData/Pictures.xml), a folder of pages or a .cbz/.zip (default: bundled content/)
          --server URL       comics server base address, or embedded (default)
          --window WxH       window size in pixels
          --screenshot PATH  save a PNG of the window after the last frame
          --frames N         quit after N frames
        Settings come from comicbook.json beside the executable and COMICBOOK_* variables (see README).
        """;

    /// <summary>
    /// Each name here also needs a case in the switch of Parse; without one its value would be
    /// accepted and silently dropped.
    /// </summary>
    static readonly string[] ValueOptions = ["--data-dir", "--content", "--server", "--window", "--screenshot", "--frames"];

    /// <summary>The options, or null with a one-line reason in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                // Parsing goes on, so a bad argument after the help flag still ends in an error
                // instead of the usage text.
                options.Help = true;
                continue;
            }
            string name;
            string? value = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Only the first '=' splits, so "--content=a=b.cbz" gives the name "--content" and the
            // value "a=b.cbz".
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
                error = arg.StartsWith('-') ? $"unknown option '{name}' (see README)" : $"unexpected argument '{arg}' (see README)";
                return null;
            }
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"option {name} needs a value";
                    return null;
                }
                // The next argument is taken whatever it looks like, and advancing i keeps the
                // loop from reading it again as an option.
                value = args[++i];
            }
            // Reached by "--server=" as well as by an empty separate argument.
            if (value.Length == 0)
            {
                error = $"option {name} needs a value";
                return null;
            }

            switch (name)
            {
                case "--data-dir": options.DataDir = value; break;
                case "--content": options.Content = value; break;
                case "--server": options.Server = value; break;
                case "--window": options.Window = value; break;
                case "--screenshot": options.Screenshot = value; break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail to parse,
                    // as does a number too large for int; "0" parses and is stopped by the range
                    // test.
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

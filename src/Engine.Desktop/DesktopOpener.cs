using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// The desktop's opener, for addresses and for files and folders: both go to the system's opener program, found on
/// the PATH (absolute entries only, so the working folder never decides which program runs). An address or a path is
/// always one argument of the opener, never part of a shell command. Only absolute http, https and market addresses
/// are passed on, and a store address only when some program on the machine handles its scheme; otherwise the same
/// app's page on the web is opened through <see cref="StoreWebUrl"/>, or, without one, it ends in one log line.
/// </summary>
public sealed class DesktopOpener : IUrlOpener, ISystemOpener
{
    /// <summary>Runs a program with its arguments and returns its exit code and standard output (null: could not start).</summary>
    public delegate (int ExitCode, string Output)? ProcessRunner(string program, IReadOnlyList<string> arguments, bool waitForExit);

    public enum OSPlatform { Linux, MacOS, Windows }

    /// <summary>The opener program on Linux desktops.</summary>
    public const string LinuxOpener = "xdg-open";

    readonly ProcessRunner? _run;
    readonly bool _inBackground;
    readonly OSPlatform _platform;
    readonly Func<string?> _pathVariable;

    /// <param name="run">Runs the opener by its name; unless given, the program is looked up on the PATH and started.</param>
    /// <param name="inBackground">Whether an address is opened off the calling thread (asking the system which program
    /// handles a scheme can take a moment, and the frame loop does not wait for it).</param>
    /// <param name="pathVariable">The PATH the opener is looked up on; the process's unless given.</param>
    public DesktopOpener(ProcessRunner? run = null, bool inBackground = true, OSPlatform? platform = null, Func<string?>? pathVariable = null)
    {
        _run = run;
        _inBackground = inBackground;
        _platform = platform ?? CurrentPlatform();
        _pathVariable = pathVariable ?? (() => Environment.GetEnvironmentVariable("PATH"));
    }

    string OpenerProgram => _platform switch
    {
        OSPlatform.MacOS => "open",
        // Explorer hands an address to the default browser without going through a command shell.
        OSPlatform.Windows => "explorer.exe",
        _ => LinuxOpener,
    };

    /// <summary>The opener's full path, or null when no directory of the PATH holds an executable one.</summary>
    public string? ProgramPath => FindOnPath(OpenerProgram);

    /// <summary>
    /// The web page of a store app, "{id}" standing for the app's identifier (escaped), opened for a store address
    /// where nothing handles those; null or empty to open nothing then.
    /// </summary>
    public string? StoreWebUrl { get; init; }

    /// <summary>The web page standing for a store address, or null when there is no template or no identifier in it.</summary>
    public string? WebPageFor(Uri market)
    {
        if (string.IsNullOrEmpty(StoreWebUrl) || !StoreWebUrl.Contains("{id}", StringComparison.Ordinal)) return null;
        string? id = null;
        foreach (var part in market.Query.TrimStart('?').Split('&'))
            if (part.StartsWith("id=", StringComparison.Ordinal)) id = Uri.UnescapeDataString(part[3..]);
        if (string.IsNullOrEmpty(id)) return null;
        var url = StoreWebUrl.Replace("{id}", Uri.EscapeDataString(id), StringComparison.Ordinal);
        return Uri.TryCreate(url, UriKind.Absolute, out var web) && web.Scheme is "http" or "https" ? url : null;
    }

    /// <summary>Whether files and folders can be opened: the opener program is there.</summary>
    public bool IsAvailable => ProgramPath is not null;

    void IUrlOpener.Open(string url) => OpenUrl(url);

    void ISystemOpener.Open(string path) => OpenFile(path);

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "market"))
        {
            Log.Warning("Not opening an address that is not a web or store address: " + url);
            return;
        }
        if (_inBackground) Task.Run(() => OpenUrlNow(uri));
        else OpenUrlNow(uri);
    }

    void OpenUrlNow(Uri uri)
    {
        var url = uri.OriginalString;
        if (uri.Scheme == "market" && !HasHandler("market"))
        {
            var web = WebPageFor(uri);
            if (web is null)
            {
                Log.Info("No program on this machine opens market:// addresses; not opened: " + url);
                return;
            }
            url = web;
        }
        if (Run(OpenerProgram, [url], waitForExit: false) is null)
            Log.Info("Could not start " + OpenerProgram + " to open " + url);
    }

    /// <summary>Opens a file or a folder with the desktop's chosen program.</summary>
    public void OpenFile(string path)
    {
        if (_run is null && !IsAvailable)
        {
            Log.Warning("No " + OpenerProgram + " on this machine; cannot open " + path);
            return;
        }
        // An absolute path never starts with '-', so the opener cannot read it as an option.
        if (Run(OpenerProgram, [Path.GetFullPath(path)], waitForExit: false) is null)
            Log.Warning("Could not start " + OpenerProgram + " to open " + path);
    }

    bool HasHandler(string scheme)
    {
        switch (_platform)
        {
            case OSPlatform.Linux:
                var answer = Run("xdg-mime", ["query", "default", "x-scheme-handler/" + scheme], waitForExit: true);
                return answer is { ExitCode: 0, Output: var o } && o.Trim().Length > 0;
            default:
                // No cheap question to ask there; the system's opener reports an unknown scheme itself.
                return true;
        }
    }

    (int ExitCode, string Output)? Run(string program, IReadOnlyList<string> arguments, bool waitForExit)
    {
        if (_run is not null) return _run(program, arguments, waitForExit);
        var full = FindOnPath(program);
        return full is null ? null : RunProcess(full, arguments, waitForExit);
    }

    string? FindOnPath(string program)
    {
        var dirs = _pathVariable();
        if (string.IsNullOrEmpty(dirs)) return null;
        foreach (var dir in dirs.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, program);
            if (IsExecutableFile(candidate)) return candidate;
        }
        return null;
    }

    static bool IsExecutableFile(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsMacOS() ? OSPlatform.MacOS : OperatingSystem.IsWindows() ? OSPlatform.Windows : OSPlatform.Linux;

    static (int, string)? RunProcess(string program, IReadOnlyList<string> arguments, bool waitForExit)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = waitForExit,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p is null) return null;
            if (!waitForExit) return (0, "");
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) return null;
            return (p.ExitCode, output);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

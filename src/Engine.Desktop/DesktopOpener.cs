using System.ComponentModel;
using System.Diagnostics;
using Engine;

/// <summary>
/// Opens addresses on the desktop. Web addresses go to the system's opener; a store address goes there only when
/// some program on the machine handles its scheme, otherwise it ends in one log line. The address is always one
/// argument of the opener (never part of a shell command), and only absolute http, https and market addresses
/// are passed on.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>Runs a program with its arguments and returns its exit code and standard output (null: could not start).</summary>
    public delegate (int ExitCode, string Output)? ProcessRunner(string program, IReadOnlyList<string> arguments, bool waitForExit);

    readonly ProcessRunner _run;
    readonly bool _inBackground;
    readonly OSPlatform _platform;

    public enum OSPlatform { Linux, MacOS, Windows }

    public DesktopUrlOpener() : this(RunProcess, inBackground: true, CurrentPlatform()) { }

    public DesktopUrlOpener(ProcessRunner run, bool inBackground, OSPlatform platform)
    {
        _run = run;
        _inBackground = inBackground;
        _platform = platform;
    }

    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "market"))
        {
            Log.Warning("Not opening an address that is not a web or store address: " + url);
            return;
        }
        // Asking the system which program handles a scheme can take a moment; the frame loop does not wait for it.
        if (_inBackground) Task.Run(() => OpenNow(uri));
        else OpenNow(uri);
    }

    void OpenNow(Uri uri)
    {
        var url = uri.OriginalString;
        if (uri.Scheme == "market" && !HasHandler("market"))
        {
            Log.Info("No program on this machine opens market:// addresses; not opened: " + url);
            return;
        }
        var (program, args) = _platform switch
        {
            OSPlatform.MacOS => ("open", new[] { url }),
            // Explorer hands an address to the default browser without going through a command shell.
            OSPlatform.Windows => ("explorer.exe", new[] { url }),
            _ => ("xdg-open", new[] { url }),
        };
        if (_run(program, args, waitForExit: false) is null)
            Log.Info("Could not start " + program + " to open " + url);
    }

    bool HasHandler(string scheme)
    {
        switch (_platform)
        {
            case OSPlatform.Linux:
                var answer = _run("xdg-mime", ["query", "default", "x-scheme-handler/" + scheme], waitForExit: true);
                return answer is { ExitCode: 0, Output: var o } && o.Trim().Length > 0;
            default:
                // No cheap question to ask there; the system's opener reports an unknown scheme itself.
                return true;
        }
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
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}

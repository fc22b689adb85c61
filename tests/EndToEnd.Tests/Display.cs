using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// The X display the window tests draw on: the one in DISPLAY, else a virtual screen (Xvfb) started for the run.
/// Where there is neither, the tests skip, except on CI (CI=true), where a missing display is a failure.
/// </summary>
public static class Display
{
    static readonly Lazy<(string? Display, string? Reason)> Found = new(Find);
    static Process? _xvfb;

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why the window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "window tests need Linux with X (DISPLAY or Xvfb)";
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return FindOnPath("Xvfb") is null ? "no DISPLAY is set and Xvfb is not installed" : null;
        }
    }

    /// <summary>The display to run the window on; starts Xvfb on first use when needed.</summary>
    public static string Get()
    {
        var (d, reason) = Found.Value;
        return d ?? throw new InvalidOperationException("No display for the window tests: " + reason);
    }

    /// <summary>
    /// A virtual screen of the calling test's own, stopped when disposed: nothing an earlier test left in the shared
    /// server (its windows, focus, keyboard state) reaches it. With DISPLAY set, that display (nothing is started).
    /// </summary>
    public static OwnDisplay Own()
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env)) return new OwnDisplay(env, null);
        var (server, name, reason) = StartServer();
        return name is null ? throw new InvalidOperationException("No display for the window test: " + reason) : new OwnDisplay(name, server);
    }

    public sealed class OwnDisplay : IDisposable
    {
        readonly Process? _server;

        public OwnDisplay(string name, Process? server)
        {
            Name = name;
            _server = server;
            // Held for a whole class, it goes with the test run at the latest.
            if (server is not null) AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
        }

        public string Name { get; }

        public void Dispose() => StopServer(_server);
    }

    static (string?, string?) Find()
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env)) return (env, null);
        var (server, name, reason) = StartServer();
        if (server is null) return (null, reason);
        _xvfb = server;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return (name, null);
    }

    static (Process? Server, string? Name, string? Reason) StartServer()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return (null, null, "no DISPLAY is set and Xvfb is not installed");
        for (int n = 99; n < 1000; n++)
        {
            // A lock whose server is gone (one killed with its run) is free: Xvfb takes such a number over itself.
            if (HeldByALiveServer(n)) continue;
            // -noreset: a server resets when its last client leaves, and a window opening during the reset finds no
            // display; the tests start one program after another.
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1920x1200x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Ready once its socket takes connections (the file appears a moment before the server listens on it).
            TestWait.Until(() => p.HasExited || Accepts($"/tmp/.X11-unix/X{n}"), TimeSpan.FromSeconds(15));
            if (p.HasExited) continue; // lost a race for this number: try the next
            if (!Accepts($"/tmp/.X11-unix/X{n}"))
            {
                p.Kill();
                return (null, null, "Xvfb did not start within 15 s");
            }
            return (p, $":{n}", null);
        }
        return (null, null, "no free X display number for Xvfb");
    }

    static bool Accepts(string socketPath)
    {
        if (!File.Exists(socketPath)) return false;
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try
        {
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    static bool HeldByALiveServer(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || pid <= 0 || kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() != 3 /* ESRCH */;
        }
        catch (IOException)
        {
            return true;
        }
    }

    // A terminated server removes its lock and socket; a killed one leaves them for every later run to step over.
    static void Stop() => StopServer(_xvfb);

    static void StopServer(Process? server)
    {
        try
        {
            if (server is not { HasExited: false } p) return;
            _ = kill(p.Id, 15 /* SIGTERM */);
            if (!p.WaitForExit(2000)) p.Kill();
        }
        catch (InvalidOperationException) { }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, exe)).FirstOrDefault(File.Exists);
}

/// <summary>A test that needs a display: skipped with the reason where there is none, failed instead on CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var reason = Display.Unavailable;
        if (reason is not null && !Display.OnCi) Skip = reason;
    }
}

/// <summary>
/// The virtual screen of one window test class (<typeparamref name="TClass"/>), started on first use and stopped with
/// the run: nothing other window tests left on a shared screen (windows, focus, keyboard state) reaches its windows.
/// </summary>
public static class OwnScreen<TClass>
{
    static readonly Lazy<Display.OwnDisplay> s_screen = new(Display.Own);

    /// <summary>The screen's X display name (for DISPLAY).</summary>
    public static string Name => s_screen.Value.Name;
}

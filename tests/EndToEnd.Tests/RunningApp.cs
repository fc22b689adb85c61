using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// The app running in a window on a test's own screen, its output gathered line by line as it comes (for waiting on a
/// line and for the failure messages); killed with its children when disposed.
/// </summary>
sealed class RunningApp : IDisposable
{
    public const string ReadingScreenLine = "Reading screen: first frame with the page picture drawn";

    readonly StringBuilder _log = new();
    readonly Process _process;
    readonly object _gate = new();
    string? _awaited;
    readonly ManualResetEventSlim _seen = new(false);

    RunningApp(Process process)
    {
        _process = process;
        _ = process.StandardError.ReadToEndAsync();
        _ = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
                lock (_gate)
                {
                    _log.AppendLine(line);
                    if (_awaited is not null && line.Contains(_awaited, StringComparison.Ordinal)) _seen.Set();
                }
            _seen.Set(); // the output ended: a wait ends too, and says so
        });
    }

    /// <summary>Starts <paramref name="program"/> (a built assembly, run by dotnet) on <paramref name="screen"/>.</summary>
    public static RunningApp Start(string screen, string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(program);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        return new RunningApp(Process.Start(psi)!);
    }

    public Process Process => _process;

    /// <summary>What the app wrote so far.</summary>
    public string Log
    {
        get { lock (_gate) return _log.ToString(); }
    }

    /// <summary>Waits for a line containing <paramref name="text"/> (one already written counts); fails the test without one.</summary>
    public void WaitForLine(string text, int milliseconds = 90_000)
    {
        lock (_gate)
        {
            _awaited = text;
            _seen.Reset();
            if (_log.ToString().Contains(text, StringComparison.Ordinal)) return;
        }
        _seen.Wait(milliseconds);
        Assert.True(Log.Contains(text, StringComparison.Ordinal), $"no line \"{text}\" within {milliseconds / 1000} s:\n{Log}");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}

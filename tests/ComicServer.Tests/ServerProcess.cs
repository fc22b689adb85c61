/*
 * Runs the server as a child process for tests and collects its standard output and error in one
 * buffer. Start launches it, and reader callbacks pass each line to OnLine, which stores it and
 * completes the address once the server announces it. A test awaits AddressAsync before sending
 * requests, then usually calls Terminate, WaitForExitAsync and reads Output, in that order, so
 * that the output is complete. Dispose kills a process that is still running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace ComicServer.Tests;

/// <summary>The standalone server as its own process, the way an operator runs it; everything it prints is kept.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private bool _disposed;
    /// <summary>
    /// Also the lock for itself: the callbacks of both streams append while a test may be reading.
    /// </summary>
    private readonly StringBuilder _output = new();
    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not carry on inside the output
    /// callback and hold up further lines.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        _process = process;
        // The handlers are attached before reading begins, or the first lines could be missed.
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>Starts the server with <paramref name="args"/>; the token is passed in the environment when given.</summary>
    public static ServerProcess Start(IEnumerable<string> args, string? environmentToken, IReadOnlyDictionary<string, string>? environment = null)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "ComicServer.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(serverDll);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        // Variables inherited from the test run are removed first, so the server sees only what
        // the caller passes.
        info.Environment.Remove("COMICSERVER_TOKEN");
        info.Environment.Remove("COMICSERVER_DB");
        info.Environment.Remove("COMICSERVER_MODERATOR_TOKEN");
        if (environmentToken is not null)
            info.Environment["COMICSERVER_TOKEN"] = environmentToken;
        // Applied last, so an entry here overrides the token set above.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        return new ServerProcess(Process.Start(info) ?? throw new InvalidOperationException("could not start the server process"));
    }

    /// <summary>The first address it says it listens on.</summary>
    public async Task<Uri> AddressAsync()
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Ends when the process exits, and is cancelled after 30 seconds. Either way WhenAny
        // returns it and the exception below shows the output so far.
        var exited = _process.WaitForExitAsync(wait.Token);
        var first = await Task.WhenAny(_address.Task, exited);
        if (first != _address.Task)
            throw new InvalidOperationException("The server printed no address:\n" + Output);
        return await _address.Task;
    }

    /// <summary>
    /// Signal 15 is SIGTERM, which asks the process to stop; kill returns 0 when the signal was
    /// sent.
    /// </summary>
    public void Terminate() => Assert.Equal(0, kill(_process.Id, 15));

    public async Task<int> WaitForExitAsync()
    {
        // A process still running after 30 seconds makes the wait throw, so a hanging server fails
        // the test.
        using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await _process.WaitForExitAsync(exit.Token);
        return _process.ExitCode;
    }

    public void Dispose()
    {
        // Callers may dispose twice, and HasExited would throw on a Process already disposed.
        if (_disposed)
            return;
        _disposed = true;
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void OnLine(string? line)
    {
        // A null line marks the end of a stream, not an empty line.
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
        // Only the first announced address counts; TrySetResult ignores later ones, where
        // SetResult would throw.
        if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            _address.TrySetResult(new Uri(line["Listening on ".Length..]));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

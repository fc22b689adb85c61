namespace Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// Plain-text diagnostic lines. Safe to call from any thread: a line is written whole to every sink. The sinks are
/// the process's (the console, by default), unless the current frame loop was given its own: a test capturing one
/// loop's lines then sees only that loop's, however many loops run at once.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] Current => Player.CurrentOrNull?.Services.LogSinks ?? Volatile.Read(ref ProcessWide.LogSinks);

    static void Replace(ILogSink[] sinks)
    {
        if (Player.CurrentOrNull is { } player) player.Services.LogSinks = sinks;
        else Volatile.Write(ref ProcessWide.LogSinks, sinks);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sinks = Current;
        lock (Gate)
            foreach (var s in sinks)
            {
                try { s.Write(level, message); }
                catch (IOException) { } // a broken console must not take the app down
            }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) Replace([.. Current, sink]);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) Replace(Current.Where(s => s != sink).ToArray());
    }

    /// <summary>Replaces every sink of the current loop, or of the process without one (tests start from a clean capture).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) Replace(sinks.ToArray());
    }

    internal static string Format(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "Warning: " + message,
        LogLevel.Error => "Error: " + message,
        _ => message,
    };
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(Log.Format(level, message));
    }
}

/// <summary>Appends lines to a file, one per message, flushed as written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Log.Format(level, message)}");

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps every line in memory so tests can assert on what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> _entries = new();

    public void Write(LogLevel level, string message)
    {
        lock (_entries) _entries.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Messages
    {
        get { lock (_entries) return _entries.Select(e => e.Message).ToArray(); }
    }

    public bool Contains(string fragment) => Messages.Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}

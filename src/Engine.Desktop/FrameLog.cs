using System.Diagnostics;
using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// Writes the time between two frames shown one straight after the other (milliseconds, one a line), for a
/// benchmark to read the frame pacing of movement from: the gap after a rest in the window's wait is no frame
/// interval and is not written. Lines are written out when the loop goes to rest and at the end, so a frame in
/// movement never waits on the disk. Turned on with COMICBOOK_FRAMELOG=PATH.
/// </summary>
internal sealed class FrameLog : IDisposable
{
    readonly TextWriter _out;
    long _last;
    bool _rested = true;

    public FrameLog(TextWriter output) => _out = output;

    /// <summary>The log COMICBOOK_FRAMELOG names, or null when it names none or the file cannot be made.</summary>
    public static FrameLog? FromEnvironment()
    {
        return DebugLogFile.FromEnvironment("COMICBOOK_FRAMELOG", "frame log") is { } file ? new FrameLog(file) : null;
    }

    /// <summary>A frame reached the window at <paramref name="timestamp"/> (<see cref="Stopwatch.GetTimestamp"/> ticks).</summary>
    public void Shown(long timestamp)
    {
        if (!_rested)
            _out.WriteLine((Stopwatch.GetElapsedTime(_last, timestamp).TotalMilliseconds).ToString("0.000", CultureInfo.InvariantCulture));
        _last = timestamp;
        _rested = false;
    }

    /// <summary>The loop rested in the window's wait before the next frame: that gap is not an interval.</summary>
    public void Rested()
    {
        if (_rested) return;
        _rested = true;
        _out.Flush();
    }

    public void Dispose()
    {
        _out.Flush();
        _out.Dispose();
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// Writes why the loop woke and why each frame ran (seconds since the window opened, then what asked), for finding
/// what keeps a window at rest from sleeping. Turned on with COMICBOOK_WAKELOG=PATH; the loop's requests, timers and
/// posted work then remember who asked (<see cref="Player.TellsNeeds"/>), which costs a stack walk each. Lines are
/// written out when the loop goes to rest, so a burst of frames is whole in the file while it sleeps.
/// </summary>
internal sealed class WakeLog : IDisposable
{
    readonly TextWriter _out;
    readonly long _start = Stopwatch.GetTimestamp();

    public WakeLog(TextWriter output) => _out = output;

    /// <summary>The log COMICBOOK_WAKELOG names, or null when it names none or the file cannot be made.</summary>
    public static WakeLog? FromEnvironment()
    {
        return DebugLogFile.FromEnvironment("COMICBOOK_WAKELOG", "wake log") is { } file ? new WakeLog(file) : null;
    }

    string Now => Stopwatch.GetElapsedTime(_start).TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>A frame is about to run, for <paramref name="why"/>.</summary>
    public void Frame(string why) => _out.WriteLine($"{Now} frame: {why}");

    /// <summary>What the frame drew: whether anything differed from the frame before, and the area drawn again.</summary>
    public void Drew(bool changed, Rect damage, int passedOn) =>
        _out.WriteLine(changed
            ? FormattableString.Invariant($"  drew: changed, {passedOn} drawings again in {damage.x:0},{damage.y:0} {damage.width:0}x{damage.height:0}")
            : "  drew: the same as before");

    /// <summary>The window's wait for at most <paramref name="asked"/> ended after <paramref name="seconds"/>; <paramref name="what"/> says what it brought.</summary>
    public void Woke(double seconds, double asked, string what) =>
        _out.WriteLine(FormattableString.Invariant($"{Now} woke after {seconds:0.000} s (of {asked:0.###}): {what}"));

    /// <summary>The loop goes to rest: what it wrote so far goes to the file.</summary>
    public void Resting() => _out.Flush();

    public void Dispose()
    {
        _out.Flush();
        _out.Dispose();
    }
}

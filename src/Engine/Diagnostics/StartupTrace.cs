using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Where start-up time goes: each phase marks when it ends, and <see cref="Summary"/> tells them apart in
/// milliseconds after process start (the runtime's own start is the first phase, up to the first mark).
/// </summary>
public static class StartupTrace
{
    static readonly object Gate = new();
    // A class, not a tuple: a list of a reference type runs the framework's precompiled shared code, where a list of
    // a struct would be compiled by the JIT on the start-up path itself.
    internal sealed record PhaseEnd(string Phase, DateTime At);

    static List<PhaseEnd> Marks => ProcessWide.StartupMarks;

    /// <summary>Notes that <paramref name="phase"/> has ended now (the first time only; any thread).</summary>
    public static void Mark(string phase)
    {
        var now = DateTime.UtcNow;
        lock (Gate)
        {
            foreach (var m in Marks) if (m.Phase == phase) return;
            Marks.Add(new PhaseEnd(phase, now));
        }
    }

    /// <summary>
    /// "main 61 ms (+61), settings 83 ms (+22), ...; JIT 2100 methods, 180 ms (main thread 90 ms)" in the order the
    /// phases ended, then what the JIT has compiled so far: what precompiled code did not cover, on any thread and on
    /// the calling one (the main thread, for the start-up path).
    /// </summary>
    public static string Summary()
    {
        var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var sb = new StringBuilder();
        double last = 0;
        lock (Gate)
            foreach (var (phase, at) in Marks.OrderBy(m => m.At))
            {
                double ms = (at - start).TotalMilliseconds;
                if (sb.Length > 0) sb.Append(", ");
                sb.Append(CultureInfo.InvariantCulture, $"{phase} {ms:F0} ms (+{ms - last:F0})");
                last = ms;
            }
        sb.Append(CultureInfo.InvariantCulture,
            $"; JIT {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms (main thread {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms)");
        return sb.ToString();
    }
}

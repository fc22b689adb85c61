using System.Diagnostics;

namespace Engine;

/// <summary>The source of real time for the frame loop; tests drive a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed start.</summary>
    double Seconds { get; }
}

public sealed class SystemClock : IClock
{
    readonly long _start = Stopwatch.GetTimestamp();
    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }
    public void Advance(double seconds) => Seconds += seconds;
}

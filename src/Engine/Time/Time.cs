namespace Engine;

/// <summary>Frame timing: scaled and unscaled delta, game time, real time, time scale and frame count.</summary>
public static class Time
{
    static TimeState S => Player.Current.TimeState;

    /// <summary>Scaled duration of the last frame.</summary>
    public static float deltaTime => S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Scaled time since start.</summary>
    public static float time => (float)S.Time;
    public static float unscaledTime => (float)S.UnscaledTime;
    /// <summary>Real seconds since the frame loop started, read from the clock at each call.</summary>
    public static float realtimeSinceStartup => (float)S.Realtime;
    public static int frameCount => S.FrameCount;

    public static float timeScale
    {
        get => S.TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            S.TimeScale = value;
        }
    }

    /// <summary>Longest frame the game clock will step; a stall longer than this is not replayed at once.</summary>
    public static float maximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = value;
    }
}

internal sealed class TimeState
{
    readonly IClock _clock;
    readonly double _start;
    double _lastFrame;

    public TimeState(IClock clock)
    {
        _clock = clock;
        _start = _lastFrame = clock.Seconds;
    }

    public float DeltaTime, UnscaledDeltaTime;
    public double Time, UnscaledTime;
    public int FrameCount;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 1f / 3f;

    public double Realtime => _clock.Seconds - _start;

    /// <summary>Clock reading at the start of the last frame.</summary>
    public double LastFrameClock => _lastFrame;

    /// <summary>
    /// Counts a stretch the loop slept through with nothing moving as time that passed, as if frames had run: the
    /// game clocks move on by all of it (no stall cap) and the next frame's delta covers only what follows.
    /// </summary>
    public void CreditIdle(double seconds)
    {
        if (!(seconds > 0)) return;
        _lastFrame += seconds;
        UnscaledTime += seconds;
        Time += seconds * TimeScale;
    }

    public void BeginFrame()
    {
        double now = _clock.Seconds;
        float raw = (float)(now - _lastFrame);
        _lastFrame = now;
        UnscaledDeltaTime = System.Math.Min(raw, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        UnscaledTime += UnscaledDeltaTime;
        Time += DeltaTime;
        FrameCount++;
    }
}

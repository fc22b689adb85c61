namespace Engine.Desktop;

/// <summary>
/// When the audio output is worth keeping open. An open output runs the sound library's mixing thread a few hundred
/// times a second whether or not anything plays (half a percent of a core at rest), so it closes once nothing has
/// played for <see cref="CloseAfterSeconds"/> and opens again with the next sound (a few milliseconds).
/// </summary>
internal sealed class AudioOutputIdle(Func<double> now)
{
    /// <summary>Quiet this long closes the output: clicks in a row keep it open.</summary>
    public const double CloseAfterSeconds = 5;

    /// <summary>While short sounds play, how often the loop looks whether they have ended.</summary>
    public const double SoundCheckSeconds = 1;

    double _quietSince = double.NaN;

    /// <summary>After an update: whether the output should close now, with <paramref name="voices"/> still playing.</summary>
    public bool ShouldClose(int voices)
    {
        if (voices > 0)
        {
            _quietSince = double.NaN;
            return false;
        }
        if (double.IsNaN(_quietSince)) _quietSince = now();
        return now() - _quietSince >= CloseAfterSeconds;
    }

    /// <summary>
    /// Seconds until an update is due for the output's sake (a sound's end to notice, the close), +∞ when closed.
    /// Streams are fed on their own schedule.
    /// </summary>
    public double UpdateWithin(bool open, int voices)
    {
        if (!open) return double.PositiveInfinity;
        if (voices > 0) return SoundCheckSeconds;
        double since = double.IsNaN(_quietSince) ? 0 : now() - _quietSince;
        return System.Math.Max(0.001, CloseAfterSeconds - since);
    }
}

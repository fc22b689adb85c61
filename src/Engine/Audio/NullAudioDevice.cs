namespace Engine.Audio;

/// <summary>
/// A silent device that keeps time from the frame clock (unscaled game time), so tests and machines without
/// sound can ask what played, how, and for how long.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    readonly List<PlayRecord> _plays = new();
    readonly Func<double> _now;

    public NullAudioDevice() : this(() => Player.CurrentOrNull is { } p ? p.TimeState.UnscaledTime : 0) { }

    /// <summary>A device reading time from <paramref name="now"/> (seconds).</summary>
    public NullAudioDevice(Func<double> now) => _now = now;

    /// <summary>Every play so far, oldest first.</summary>
    public IReadOnlyList<PlayRecord> Plays
    {
        get { lock (_plays) return _plays.ToArray(); }
    }

    public void Clear()
    {
        lock (_plays) _plays.Clear();
    }

    /// <summary>Plays of <paramref name="clip"/> still sounding now.</summary>
    public IEnumerable<PlayRecord> PlayingNow => Plays.Where(p => p.IsPlaying);

    public IAudioVoice Play(AudioClip clip, AudioSource? source, in VoiceSettings settings)
    {
        var r = new PlayRecord(this, clip, source, settings);
        lock (_plays) _plays.Add(r);
        return r;
    }

    public void Update() { }

    internal double Now => _now();

    /// <summary>One play: what, from where, how, and when it started and stopped.</summary>
    public sealed class PlayRecord : IAudioVoice
    {
        readonly NullAudioDevice _device;
        double? _stoppedAt;

        internal PlayRecord(NullAudioDevice device, AudioClip clip, AudioSource? source, VoiceSettings s)
        {
            _device = device;
            Clip = clip;
            Source = source;
            OneShot = s.OneShot;
            Loop = s.Loop;
            Volume = s.Volume;
            Muted = MutedAtStart = s.Mute;
            StartOffset = System.Math.Clamp(s.StartTime, 0f, clip.length);
            StartTime = device.Now;
        }

        public AudioClip Clip { get; }
        public AudioSource? Source { get; }
        public bool OneShot { get; }
        public bool Loop { get; private set; }
        public float Volume { get; private set; }
        public bool MutedAtStart { get; }
        public bool Muted { get; private set; }
        /// <summary>Clip seconds the play started at.</summary>
        public float StartOffset { get; }
        /// <summary>Device time the play started.</summary>
        public double StartTime { get; }

        /// <summary>Device time it stopped: when <see cref="Stop"/> was called, or when a non-looping clip ran out; null while playing.</summary>
        public double? StoppedAt
        {
            get
            {
                if (_stoppedAt is not null) return _stoppedAt;
                if (!Loop && _device.Now - StartTime >= Clip.length - StartOffset) return StartTime + Clip.length - StartOffset;
                return null;
            }
        }

        /// <summary>True when <see cref="Stop"/> ended it (rather than the clip running out).</summary>
        public bool StoppedExplicitly { get; private set; }

        public bool IsPlaying => StoppedAt is null;

        /// <summary>Seconds it has sounded (until now, or until it stopped).</summary>
        public double Duration => (StoppedAt ?? _device.Now) - StartTime;

        public float Time
        {
            get
            {
                double t = StartOffset + Duration;
                float len = Clip.length;
                if (len <= 0) return 0;
                return Loop ? (float)(t % len) : (float)System.Math.Min(t, len);
            }
        }

        public void SetVolume(float volume) => Volume = volume;
        public void SetMute(bool mute) => Muted = mute;

        public void SetLoop(bool loop)
        {
            if (!IsPlaying) return;
            Loop = loop;
        }

        public void Stop()
        {
            if (!IsPlaying) return;
            _stoppedAt = _device.Now;
            StoppedExplicitly = true;
        }

        public override string ToString() =>
            $"{Clip.name}{(OneShot ? " (one-shot)" : "")}{(Loop ? " (loop)" : "")}{(MutedAtStart ? " (muted)" : "")} at {StartTime:0.###}s";
    }
}

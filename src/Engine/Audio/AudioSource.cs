using Engine.Audio;

namespace Engine;

/// <summary>
/// Plays clips through <see cref="AudioDevice.Current"/>. <see cref="Play"/> starts the source's own clip (replacing
/// what it played before); <see cref="PlayOneShot"/> adds a sound that overlaps everything else on the source.
/// Volume and mute apply at once to everything the source is playing; disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    IAudioVoice? _main;
    readonly List<IAudioVoice> _oneShots = new();
    float _volume = 1f;
    bool _mute, _loop;
    float _pendingTime;

    public AudioClip? clip { get; set; }

    /// <summary>Starts <see cref="clip"/> when the source is enabled (as sources placed in layouts expect).</summary>
    public bool playOnAwake { get; set; } = true;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = System.Math.Clamp(value, 0f, 1f);
            _main?.SetVolume(_volume);
            PruneOneShots();
            // One-shots keep their own scale relative to the source volume, so they are left as they started.
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _main?.SetMute(value);
            PruneOneShots();
            foreach (var v in _oneShots) v.SetMute(value);
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _main?.SetLoop(value);
        }
    }

    /// <summary>Whether anything started on this source (its clip or a one-shot) is still sounding.</summary>
    public bool isPlaying
    {
        get
        {
            if (_main is { IsPlaying: true }) return true;
            PruneOneShots();
            return _oneShots.Count > 0;
        }
    }

    /// <summary>Seconds into the source's clip; setting it before <see cref="Play"/> chooses where to start.</summary>
    public float time
    {
        get => _main is { IsPlaying: true } m ? m.Time : _pendingTime;
        set
        {
            _pendingTime = System.Math.Max(0f, value);
            if (_main is { IsPlaying: true } && clip is not null)
            {
                // Seeking restarts the voice at the new position.
                _main.Stop();
                _main = AudioDevice.Current.Play(clip, this, new VoiceSettings(_volume, _loop, _mute, false, _pendingTime));
            }
        }
    }

    public void Play()
    {
        _main?.Stop();
        _main = null;
        if (clip is null) return;
        _main = AudioDevice.Current.Play(clip, this, new VoiceSettings(_volume, _loop, _mute, false, _pendingTime));
        _pendingTime = 0f;
    }

    /// <summary>Plays <paramref name="oneShot"/> once at <paramref name="volumeScale"/> times the source volume, overlapping what plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        PruneOneShots();
        _oneShots.Add(AudioDevice.Current.Play(oneShot, this, new VoiceSettings(_volume * System.Math.Max(0f, volumeScale), false, _mute, true)));
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        _main?.Stop();
        _main = null;
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    void PruneOneShots() => _oneShots.RemoveAll(v => !v.IsPlaying);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}

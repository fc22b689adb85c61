using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays clips through the machine's audio output. Short clips are loaded once as sounds and each play gets its own
/// alias, so one-shots overlap; long or looping clips stream as music, one stream per play. The output is open only
/// while sounds play and a little after (<see cref="AudioOutputIdle"/>).
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips longer than this stream from memory instead of being decoded whole.</summary>
    public const float StreamAboveSeconds = 8f;

    /// <summary>
    /// Each of a stream's two buffers holds this much sound, so a loop at rest need only wake to refill one about
    /// once a second (the library's default of a thirtieth of a second would wake it thirty times a second).
    /// </summary>
    public const double StreamBufferSeconds = 1.5;

    /// <summary>How often a playing stream must be fed, with a margin inside <see cref="StreamBufferSeconds"/>.</summary>
    public const double FeedSeconds = 1.0;

    readonly Dictionary<AudioClip, Sound> _sounds = new();
    readonly List<Voice> _voices = new();
    readonly AudioOutputIdle _idle = new(() => Environment.TickCount64 / 1000.0);
    bool _open = true;

    RaylibAudioDevice() { }

    /// <summary>Whether the output is open now (it closes when quiet).</summary>
    public bool IsOpen => _open;

    /// <summary>Opens the output closed while quiet; false when it cannot open any more (the sound stays silent).</summary>
    bool EnsureOpen()
    {
        if (_open) return true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _open = Raylib.IsAudioDeviceReady();
        if (!_open) Log.Warning("The audio output could not be opened again; sounds are silent.");
        return _open;
    }

    void Close()
    {
        // Sounds belong to the output they were made for: made again from their clips once it is open again.
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }

    /// <summary>Opens the audio output; without one (no sound card, CI) the silent device, with one warning line.</summary>
    public static IAudioDevice OpenOrFallBack()
    {
        if (NoSoundServiceOnLinux())
        {
            Log.Warning("No audio output device; sounds are silent.");
            return new NullAudioDevice();
        }
        try
        {
            // The host's own warning below is the one line a machine without sound gets.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"No audio output ({e.Message}); sounds are silent.");
            return new NullAudioDevice();
        }
        Log.Warning("No audio output device; sounds are silent.");
        return new NullAudioDevice();
    }

    /// <summary>
    /// Neither a sound card nor a sound server: opening the device would only fill the console with the sound
    /// library's complaints before failing.
    /// </summary>
    static bool NoSoundServiceOnLinux()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Directory.Exists("/dev/snd")) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return false;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return false;
        return true;
    }

    public IAudioVoice Play(AudioClip clip, AudioSource? source, in VoiceSettings settings)
    {
        Voice v;
        if (!EnsureOpen()) return new NullAudioDevice().Play(clip, source, settings with { Loop = false, StartTime = clip.length });
        try
        {
            v = settings.Loop || clip.length > StreamAboveSeconds ? StreamVoice(clip, settings) : SoundVoice(clip, settings);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Could not play sound '{clip.name}': {e.Message}");
            return new NullAudioDevice().Play(clip, source, settings with { Loop = false, StartTime = clip.length });
        }
        _voices.Add(v);
        return v;
    }

    Voice SoundVoice(AudioClip clip, VoiceSettings s)
    {
        if (!_sounds.TryGetValue(clip, out var baseSound))
        {
            var wave = Raylib.LoadWaveFromMemory(clip.fileExtension, clip.GetFileBytes());
            baseSound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            _sounds[clip] = baseSound;
        }
        var alias = Raylib.LoadSoundAlias(baseSound);
        var v = new Voice(this, clip, alias, null, s);
        Raylib.PlaySound(alias);
        return v;
    }

    Voice StreamVoice(AudioClip clip, VoiceSettings s)
    {
        // The stream decodes from these bytes for as long as it plays, so they must not move: pin them until it is unloaded.
        var bytes = clip.GetFileBytes();
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(bytes, System.Runtime.InteropServices.GCHandleType.Pinned);
        Raylib.SetAudioStreamBufferSizeDefault((int)(clip.frequency > 0 ? clip.frequency * StreamBufferSeconds : 48000 * StreamBufferSeconds));
        var music = Raylib.LoadMusicStreamFromMemory(clip.fileExtension, bytes);
        music.Looping = s.Loop;
        var v = new Voice(this, clip, null, music, s) { Pin = pin };
        Raylib.PlayMusicStream(music);
        if (s.StartTime > 0) Raylib.SeekMusicStream(music, s.StartTime);
        return v;
    }

    /// <summary>
    /// Seconds until <see cref="Update"/> must run again: while a stream plays, to feed it; while the output is open,
    /// to notice the sounds' end and close it; else never.
    /// </summary>
    public double FeedWithin
    {
        get
        {
            foreach (var v in _voices)
                if (v.IsStream && v.IsPlaying) return FeedSeconds;
            return _idle.UpdateWithin(_open, _voices.Count);
        }
    }

    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Pump();
            if (!v.IsPlaying)
            {
                v.Free();
                _voices.RemoveAt(i);
            }
        }
        if (_open && _idle.ShouldClose(_voices.Count)) Close();
    }

    public void Dispose()
    {
        foreach (var v in _voices) v.Free();
        _voices.Clear();
        if (_open) Close();
    }

    sealed class Voice : IAudioVoice
    {
        readonly RaylibAudioDevice _device;
        readonly AudioClip _clip;
        Sound? _sound;
        Music? _music;
        internal System.Runtime.InteropServices.GCHandle Pin;
        float _volume;
        bool _mute, _stopped;
        readonly double _started = Environment.TickCount64 / 1000.0;

        public Voice(RaylibAudioDevice device, AudioClip clip, Sound? sound, Music? music, VoiceSettings s)
        {
            _device = device;
            _clip = clip;
            _sound = sound;
            _music = music;
            _volume = s.Volume;
            _mute = s.Mute;
            ApplyVolume();
        }

        public bool IsStream => _music is not null;

        public bool IsPlaying =>
            !_stopped && (_sound is { } s ? (bool)Raylib.IsSoundPlaying(s) : _music is { } m && (bool)Raylib.IsMusicStreamPlaying(m));

        public float Time => _music is { } m ? Raylib.GetMusicTimePlayed(m)
            : IsPlaying ? (float)System.Math.Min(Environment.TickCount64 / 1000.0 - _started, _clip.length) : 0f;

        public void SetVolume(float volume) { _volume = volume; ApplyVolume(); }
        public void SetMute(bool mute) { _mute = mute; ApplyVolume(); }

        public void SetLoop(bool loop)
        {
            if (_music is { } m) { m.Looping = loop; _music = m; }
        }

        void ApplyVolume()
        {
            float v = _mute ? 0f : _volume;
            if (_sound is { } s) Raylib.SetSoundVolume(s, v);
            if (_music is { } m) Raylib.SetMusicVolume(m, v);
        }

        public void Stop()
        {
            if (_stopped) return;
            if (_sound is { } s) Raylib.StopSound(s);
            if (_music is { } m) Raylib.StopMusicStream(m);
            _stopped = true;
        }

        internal void Pump()
        {
            if (!_stopped && _music is { } m) Raylib.UpdateMusicStream(m);
        }

        internal void Free()
        {
            Stop();
            if (_sound is { } s) Raylib.UnloadSoundAlias(s);
            if (_music is { } m) Raylib.UnloadMusicStream(m);
            if (Pin.IsAllocated) Pin.Free();
            _sound = null;
            _music = null;
            _ = _device;
        }
    }
}

namespace Engine.Audio;

/// <summary>What a sound source asks of the machine's audio output.</summary>
public interface IAudioDevice
{
    /// <summary>Starts <paramref name="clip"/> from <paramref name="startTime"/> seconds and returns its voice.</summary>
    IAudioVoice Play(AudioClip clip, AudioSource? source, in VoiceSettings settings);

    /// <summary>Called once a frame by the backend (streams are refilled here).</summary>
    void Update();
}

public readonly record struct VoiceSettings(float Volume, bool Loop, bool Mute, bool OneShot, float StartTime = 0f);

/// <summary>One playing sound. Changes apply at once to what is heard.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    /// <summary>Seconds into the clip.</summary>
    float Time { get; }
    void SetVolume(float volume);
    void SetMute(bool mute);
    void SetLoop(bool loop);
    void Stop();
}

/// <summary>The audio device the sources play through; the silent <see cref="NullAudioDevice"/> until a backend sets one.</summary>
public static class AudioDevice
{
    internal sealed class State
    {
        public IAudioDevice Current = new NullAudioDevice();
    }

    static State S => Player.Current.Services.Audio;

    public static IAudioDevice Current
    {
        get => S.Current;
        set => S.Current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

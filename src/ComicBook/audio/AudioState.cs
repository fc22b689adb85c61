using Engine;

/// <summary>The sound's run-time state in the frame loop's services: the one audio manager, made on first use.</summary>
public sealed class AudioState
{
    public static AudioState Current => EngineServices.Current.Get<AudioState>();

    public AudioManager? Manager;
}

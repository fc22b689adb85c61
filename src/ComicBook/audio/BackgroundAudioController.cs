using Engine;

/// <summary>Keeps a music source alive across screen changes; the music itself is the sound manager's.</summary>
public class BackgroundAudioController : Component
{
    public AudioSource? audioSource;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        var sources = GetComponents<AudioSource>();
        audioSource = sources.Length > 1 ? sources[1] : null;
    }

    /// <summary>Plays nothing: the sound manager owns the music.</summary>
    public void StartPlayingMusic() { }
}

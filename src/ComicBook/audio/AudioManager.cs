using Engine;

/// <summary>
/// The app's sound: three short effects on the first sound source of its object and a looping music track on the
/// second. Placed with its sources and clips in the first screen's layout; it survives every screen change.
/// </summary>
public class AudioManager : Component
{
    static AudioManager? instance { get => AudioState.Current.Manager; set => AudioState.Current.Manager = value; }

    public AudioSource? audioSource;
    public AudioSource? ambientMusic;
    public AudioClip? buttonSound;
    public AudioClip? diamondSound;
    public AudioClip? buttonLikeSound;
    public List<AudioClip> backgroundMusic = new();

    /// <summary>The registered manager; one without sounds is made when no layout placed one.</summary>
    public static AudioManager Instance
    {
        get
        {
            if (!IsAlive(instance))
            {
                var go = new GameObject("AudioManager");
                instance = go.AddComponent<AudioManager>();
            }
            return instance!;
        }
    }

    protected override void Awake()
    {
        SetAudioSources();
        instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        SetAllSoundsEnabled(PlayerPrefsHelper.GetSoundEnabled());
        SetAudioSources();
    }

    /// <summary>The effects source is the object's first sound source, the music source its second.</summary>
    public void SetAudioSources()
    {
        var sources = GetComponents<AudioSource>();
        // A manager made on demand has no sources of its own; it gets two silent ones so every call stays safe.
        while (sources.Length < 2)
        {
            var added = gameObject.AddComponent<AudioSource>();
            added.playOnAwake = false;
            sources = GetComponents<AudioSource>();
        }
        audioSource = sources[0];
        ambientMusic = sources[1];
    }

    /// <summary>Mutes (or unmutes) the sound source of each direct child object.</summary>
    public void SetAllSoundsEnabled(bool enabled)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var source = transform.GetChild(i).gameObject.GetComponent<AudioSource>();
            if (source is not null) source.mute = !enabled;
        }
    }

    public void PlayButtonSound() => PlayEffect(buttonSound);

    public void PlayDiamondSound() => PlayEffect(diamondSound);

    public void PlayLikeSound() => PlayEffect(buttonLikeSound);

    void PlayEffect(AudioClip? clip)
    {
        if (!PlayerPrefsHelper.GetSoundEnabled()) return;
        audioSource?.PlayOneShot(clip);
    }

    /// <summary>Starts a randomly drawn track, looping. Callers check <see cref="IsBackgroundMusicPlaying"/> first.</summary>
    public void PlayBackgroundMusic()
    {
        if (!PlayerPrefsHelper.GetMusicEnabled()) return;
        if (ambientMusic is null || backgroundMusic.Count == 0) return;
        var track = backgroundMusic[new Random().Next(0, backgroundMusic.Count)];
        ambientMusic.clip = track;
        ambientMusic.loop = true;
        ambientMusic.Play();
    }

    public bool IsBackgroundMusicPlaying() => ambientMusic is { isPlaying: true };

    public void StopBackgroundMusic() => ambientMusic?.Stop();
}

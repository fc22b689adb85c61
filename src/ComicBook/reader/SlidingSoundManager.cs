using Engine;

/// <summary>Plays the page strip's sounds as one-shots on its own source, so quick page turns may overlap.</summary>
public class SlidingSoundManager : Component
{
    /// <summary>Played in turn for single page moves.</summary>
    public AudioClip?[] slidingSounds = [];
    public AudioClip? noMoreSlidesSound;
    public AudioClip? multiplePagesSound;
    public AudioClip? multiplePagesSoundScrolled;

    public AudioSource? audioSource;
    public int currentSound;

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
    }

    public void PlayNextSound()
    {
        if (slidingSounds.Length == 0) return;
        if (currentSound >= slidingSounds.Length || currentSound < 0) currentSound = 0;
        PlayOneShot(slidingSounds[currentSound]);
        currentSound = (currentSound + 1) % slidingSounds.Length;
    }

    public void PlayNoMorePictures() => PlayOneShot(noMoreSlidesSound);

    public void PlayMultiplePagesSound() => PlayOneShot(multiplePagesSound);

    /// <summary>Asked for every frame of a fast fling: only starts when the source is silent, so requests do not pile up.</summary>
    public void PlayMultiplePagesSoundScrolled()
    {
        if (audioSource is null || audioSource.isPlaying) return;
        PlayOneShot(multiplePagesSoundScrolled);
    }

    void PlayOneShot(AudioClip? clip)
    {
        if (clip is null || audioSource is null) return;
        audioSource.PlayOneShot(clip);
    }
}

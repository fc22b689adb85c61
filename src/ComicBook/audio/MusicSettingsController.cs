/*
 * Keeps the music toggle's picture, its label and AudioManager's track in step with the stored
 * setting. Awake and a click both end in SetToggle, so merely creating the toggle can start or
 * stop the music.
 */
using Engine;
using Engine.UI;

/// <summary>The music toggle of the settings panel: flips the stored setting and starts or stops the music to match.</summary>
public class MusicSettingsController : Component
{
    public Sprite? soundOff;
    public Sprite? soundOn;
    public Text? text;
    Image? toggleImage;

    protected override void Awake()
    {
        toggleImage = GetComponent<Image>();
        SetToggle();
    }

    public void SetToggle()
    {
        var audio = AudioManager.Instance;
        if (!PlayerPrefsHelper.GetMusicEnabled())
        {
            audio.StopBackgroundMusic();
            if (toggleImage is not null) toggleImage.sprite = soundOff;
            if (text is not null) text.text = "Music disabled";
        }
        else
        {
            if (toggleImage is not null) toggleImage.sprite = soundOn;
            if (text is not null) text.text = "Music enabled";
            // PlayBackgroundMusic draws a new random track, so without this check a track already
            // playing would be replaced.
            if (!audio.IsBackgroundMusicPlaying()) audio.PlayBackgroundMusic();
        }
    }

    public void OnToggleClick()
    {
        PlayerPrefsHelper.SetMusicEnabled(!PlayerPrefsHelper.GetMusicEnabled());
        SetToggle();
    }
}

/*
 * Shows the stored sound setting and flips it on a click. The click writes the setting first and
 * then redraws from the store, while AudioManager reads the same setting before each effect.
 */
using Engine;
using Engine.UI;

/// <summary>The sounds toggle of the settings panel: flips the stored setting; picture and label follow it.</summary>
public class AudioSettingsController : Component
{
    public Sprite? soundOff;
    public Sprite? soundOn;
    public Text? text;
    Image? toggleImage;

    protected override void Awake()
    {
        // Must precede SetToggle, which skips the picture while this is null.
        toggleImage = GetComponent<Image>();
        SetToggle();
    }

    public void SetToggle()
    {
        bool on = PlayerPrefsHelper.GetSoundEnabled();
        Log.Info("Sound enabled: " + (on ? "True" : "False"));
        if (toggleImage is not null) toggleImage.sprite = on ? soundOn : soundOff;
        if (text is not null) text.text = on ? "Sounds enabled" : "Sounds disabled";
    }

    public void OnToggleClick()
    {
        PlayerPrefsHelper.SetSoundEnabled(!PlayerPrefsHelper.GetSoundEnabled());
        SetToggle();
    }
}

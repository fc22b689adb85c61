/*
 * Checks the audio manager and the two settings toggles against a device that records every play,
 * so the assertions read the recorded list. The constructor puts the stored settings back to their
 * defaults, and most tests then place the manager through the splash layout, act on it and look at
 * the plays. A toggle is made after the manager, because the music toggle already starts a track
 * while it is being created. Effects are told from music by the one-shot flag on each record.
 */
using Engine;
using Engine.UI;

namespace ComicBook.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    readonly AppHarness _app = new();

    /// <summary>
    /// The harness field is initialised before this body runs, so the settings are written with the
    /// application already set up. A new instance serves each theory row, so a setting switched off
    /// by one case does not reach the next.
    /// </summary>
    public AudioTests() => PlayerPrefsHelper.SetDefaultSettings();

    public void Dispose() => _app.Dispose();

    static AudioManager Manager() => SplashSceneLayout.BuildAudioManager();

    /// <summary>
    /// Keeps the order of the recorded plays, so callers can compare whole sequences; without a
    /// filter it takes every play.
    /// </summary>
    string[] ClipsPlayed(Func<Engine.Audio.NullAudioDevice.PlayRecord, bool>? where = null) =>
        _app.Audio.Plays.Where(where ?? (_ => true)).Select(p => p.Clip.name).ToArray();

    [Fact]
    public void The_layout_places_the_manager_with_its_two_sources_and_clips_so_Instance_finds_it()
    {
        var placed = Manager();
        Assert.Same(placed, AudioManager.Instance);
        var sources = placed.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Length);
        Assert.Same(sources[0], placed.audioSource);
        Assert.Same(sources[1], placed.ambientMusic);
        Assert.Equal(2, placed.backgroundMusic.Count);
        Assert.Equal("DontDestroyOnLoad", placed.gameObject.Scene!.name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sounds_setting_gates_the_three_effects_and_leaves_the_music_alone(bool soundsOn)
    {
        var m = Manager();
        // Set after the manager exists, so the test shows that the gate follows the stored setting
        // at play time and not only its value at creation.
        PlayerPrefsHelper.SetSoundEnabled(soundsOn);
        m.PlayBackgroundMusic();
        m.PlayButtonSound();
        m.PlayDiamondSound();
        m.PlayLikeSound();

        var effects = ClipsPlayed(p => p.OneShot);
        Assert.Equal(soundsOn ? ["button", "diamond", "like"] : [], effects);
        // With sounds off there is nothing to iterate and this passes trivially; it carries weight
        // only in the row with sounds on.
        Assert.All(_app.Audio.Plays.Where(p => p.OneShot), p => Assert.Same(m.audioSource, p.Source));
        var music = Assert.Single(_app.Audio.Plays, p => !p.OneShot);
        Assert.True(music.Loop);
        Assert.True(m.IsBackgroundMusicPlaying());
        Assert.StartsWith("music_", music.Clip.name);
    }

    [Fact]
    public void Effects_overlap_on_the_effects_source()
    {
        var m = Manager();
        m.PlayButtonSound();
        m.PlayButtonSound();
        // Two clips still playing show that the second call did not cut off the first.
        Assert.Equal(2, _app.Audio.PlayingNow.Count(p => p.Clip.name == "button"));
    }

    [Fact]
    public void The_music_toggle_stops_a_track_and_starts_one_and_keeps_a_playing_one()
    {
        var m = Manager();
        var (toggle, label) = Toggle<MusicSettingsController>();
        // Created with music on: it starts a track.
        Assert.True(m.IsBackgroundMusicPlaying());
        Assert.Equal("Music enabled", label.text);
        // Single throws unless exactly one clip is playing, so this also proves that creation did
        // not start two tracks.
        var first = _app.Audio.PlayingNow.Single();

        toggle.OnToggleClick();
        Assert.False(PlayerPrefsHelper.GetMusicEnabled());
        Assert.False(m.IsBackgroundMusicPlaying());
        Assert.True(first.StoppedExplicitly);
        Assert.Equal("Music disabled", label.text);
        m.PlayBackgroundMusic();
        Assert.False(m.IsBackgroundMusicPlaying()); // the setting is off

        toggle.OnToggleClick();
        Assert.True(m.IsBackgroundMusicPlaying());
        var second = _app.Audio.PlayingNow.Single();
        Assert.True(second.Loop);

        // SetToggle applies the stored setting again without flipping it. The same record still
        // playing, and a total of two plays (one at creation, one at the second click), show that
        // the track was not restarted.
        toggle.SetToggle();
        Assert.Same(second, _app.Audio.PlayingNow.Single());
        Assert.Equal(2, _app.Audio.Plays.Count);
    }

    [Fact]
    public void The_sounds_toggle_flips_the_stored_value_and_logs_each_new_value()
    {
        Manager();
        var (toggle, label) = Toggle<AudioSettingsController>();
        var image = toggle.GetComponent<Image>()!;
        Assert.Equal("Sounds enabled", label.text);
        Assert.Same(toggle.soundOn, image.sprite);

        toggle.OnToggleClick();
        Assert.False(PlayerPrefsHelper.GetSoundEnabled());
        Assert.Equal("Sounds disabled", label.text);
        Assert.Same(toggle.soundOff, image.sprite);

        toggle.OnToggleClick();
        Assert.True(PlayerPrefsHelper.GetSoundEnabled());
        Assert.Equal("Sounds enabled", label.text);
        // The two clicks account for the last two lines; the first True was logged before them,
        // during setup.
        Assert.Equal(["Sound enabled: True", "Sound enabled: False", "Sound enabled: True"],
            _app.Log.Messages.Where(x => x.StartsWith("Sound enabled: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_manager_asked_for_before_any_layout_placed_one_stays_silent_and_safe()
    {
        // No layout has run, so Instance has to supply a manager by itself. Music and sounds are
        // on by default, so the silence does not come from the settings.
        var m = AudioManager.Instance;
        m.PlayButtonSound();
        m.PlayBackgroundMusic();
        Assert.False(m.IsBackgroundMusicPlaying());
        Assert.Empty(_app.Audio.Plays);
    }

    [Fact]
    public void Muting_at_creation_reaches_the_sources_of_the_child_objects()
    {
        // Has to come before the manager is created, since the muting under test happens at
        // creation.
        PlayerPrefsHelper.SetSoundEnabled(false);
        var go = new GameObject("AudioManager");
        // Kept inactive while it is put together, so that the manager starts up only once its
        // sources and children are in place.
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        go.AddComponent<AudioSource>();
        var child = new GameObject("Ambience");
        child.transform.SetParent(go.transform);
        var childSource = child.AddComponent<AudioSource>();
        // A child without an AudioSource checks that the pass over the children copes with one
        // that has nothing to mute.
        new GameObject("NoSource").transform.SetParent(go.transform);
        go.AddComponent<AudioManager>();
        go.SetActive(true);
        Assert.True(childSource.mute);
    }

    static (T Toggle, Text Label) Toggle<T>() where T : Component, new()
    {
        var root = Ui.Root("Settings");
        var label = Ui.Text(root, "Label", "");
        var button = Ui.Button(root, "Toggle", "Ui/sound_on");
        var t = button.gameObject.AddComponent<T>();
        var (on, off) = (Ui.Sprite("Ui/sound_on"), Ui.Sprite("Ui/sound_off"));
        // The two controllers are filled through their own types; another T would come back with
        // no sprites or label assigned.
        switch (t)
        {
            case AudioSettingsController a: (a.soundOn, a.soundOff, a.text) = (on, off, label); break;
            case MusicSettingsController m: (m.soundOn, m.soundOff, m.text) = (on, off, label); break;
        }
        // Activated last: the toggle writes its label and sprite when it starts, so those fields
        // must be assigned by then.
        root.gameObject.SetActive(true);
        return (t, label);
    }
}

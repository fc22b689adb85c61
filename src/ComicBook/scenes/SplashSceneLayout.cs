/*
 * Creates two separate object trees: the sound manager, then the splash canvas carrying the
 * SplashScreen component. Each is filled while inactive and switched on as its last step. The
 * sound manager is not a child of the canvas, so it does not depend on that canvas staying alive.
 */
using Engine;
using Engine.UI;
using Korvane;

/// <summary>The splash screen: the logo on the background while the advertising facade starts, and the sound manager.</summary>
public static class SplashSceneLayout
{
    public static void Build(Scene scene)
    {
        BuildAudioManager();

        var root = Ui.Root("SplashCanvas");
        root.gameObject.AddComponent<SplashScreen>();
        Ui.Panel(root, "Background", Palette.Background);
        Ui.Image(root, "BackgroundArt", "Ui/background_portrait", preserveAspect: false, color: Color.white.WithAlpha(0.35f)).Fill();
        Ui.Image(root, "Logo", "Ui/splash_logo").Anchor(0.5f, 0.5f).Size(420, 262).Pos(0, 40);
        Ui.Text(root, "Loading", "Loading...", 26, TextAnchor.MiddleCenter, Palette.Text).Anchor(0.5f, 0).Size(400, 40).Pos(0, 80);
        root.gameObject.SetActive(true);
    }

    /// <summary>The sound manager with its effects source, its music source and its clips; it outlives the splash.</summary>
    public static AudioManager BuildAudioManager()
    {
        var go = new GameObject("AudioManager");
        // Inactive while the sources and clips are attached, so the manager wakes with them set.
        go.SetActive(false);
        var effects = go.AddComponent<AudioSource>();
        var music = go.AddComponent<AudioSource>();
        effects.playOnAwake = music.playOnAwake = false;
        var manager = go.AddComponent<AudioManager>();
        manager.buttonSound = Clip("Sounds/button");
        manager.diamondSound = Clip("Sounds/diamond");
        manager.buttonLikeSound = Clip("Sounds/like");
        // A track that fails to load is left out, so with one of the two missing the list holds a
        // single entry; the effect fields above may instead be null.
        foreach (var path in new[] { "Sounds/music_0", "Sounds/music_1" })
            if (Clip(path) is { } track) manager.backgroundMusic.Add(track);
        go.SetActive(true);
        return manager;
    }

    static AudioClip? Clip(string path)
    {
        var clip = Resources.LoadAudioClip(path);
        if (clip is null) Log.Warning($"Sound '{path}' is missing.");
        return clip;
    }
}

using ComicBook.Tests.Ads;
using Engine;
using Engine.Audio;
using Engine.Testing;

namespace ComicBook.Tests;

/// <summary>
/// The whole app on the headless host: a fresh frame loop on a manual clock, memory-only stored settings (or a
/// file), the bundled content, a recording audio device and a scripted advertising SDK.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public TestHost Host { get; }
    public CaptureLogSink Log { get; } = new();
    public NullAudioDevice Audio { get; } = new();
    public FakeAdsSdk Sdk { get; } = new();

    public AppHarness(string? prefsFile = null, Func<IAdsSdk>? sdk = null, AdsSettings? settings = null)
    {
        Host = new TestHost(450, 800);
        if (prefsFile is not null) PlayerPrefs.Open(prefsFile);
        Engine.Log.SetSinks(Log);
        Resources.ContentRoot = ContentDir;
        AudioDevice.Current = Audio;
        AdsManager.Settings = settings ?? new AdsSettings();
        AdsManager.SdkFactory = sdk ?? (() => Sdk);
        PlatformUtils.GraphicsDeviceVersion = "OpenGL 3.3";
    }

    /// <summary>The repository's content folder.</summary>
    public static string ContentDir
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "content", "XmlData", "Pictures.xml")))
                    return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("content/ not found above the test's folder");
        }
    }

    public Player Player => Host.Player;

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public void RunFrames(int frames = 1, float dt = TestHost.DefaultFrameTime) => Host.RunFrames(frames, dt);

    public void RunSeconds(float seconds, float dt = TestHost.DefaultFrameTime) =>
        Host.RunFrames((int)MathF.Ceiling(seconds / dt), dt);

    /// <summary>Starts at the splash screen and runs until the reading screen is up (the facade waits 2 s).</summary>
    public void StartToReadingScreen()
    {
        SceneList.Start();
        RunFrames(1);
        Assert.Equal(SceneList.SPLASH_SCENE_NAME, ActiveScene);
        RunSeconds(2.2f);
        Assert.Equal("ComicsScene", ActiveScene);
        RunFrames(2); // the screen settles its arrangement on its first frames
    }

    /// <summary>The button sounds played so far.</summary>
    public int ButtonSounds => Audio.Plays.Count(p => p.Clip.name == "button");

    public GameObject Find(string name) =>
        GameObject.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}' in {ActiveScene}.");

    public void Tap(string name) => Host.Tap(Find(name));

    /// <summary>Taps the first active control of the active screen whose name starts with <paramref name="prefix"/>
    /// (the reading screen names its controls after their arrangement: BackButtonPortrait, BackButtonLandscape).</summary>
    public void TapControl(string prefix)
    {
        GameObject? found = null;
        void Walk(GameObject go)
        {
            if (found is not null || !go.activeInHierarchy) return;
            if (go.name.StartsWith(prefix, StringComparison.Ordinal) && go.GetComponent<Engine.UI.Button>() is not null) { found = go; return; }
            for (int i = 0; i < go.transform.childCount; i++) Walk(go.transform.GetChild(i).gameObject);
        }
        foreach (var root in SceneManager.GetActiveScene().Roots) Walk(root);
        Host.Tap(found ?? throw new InvalidOperationException($"No active control named {prefix}... in {ActiveScene}."));
    }

    // The host's frame loop owns the engine's and the app's state; the next host starts from nothing. Only the log
    // is the process's.
    public void Dispose()
    {
        Host.MakeCurrent(); // the test framework may call this outside the test's flow
        Engine.Log.SetSinks();
        Host.Dispose();
    }
}

using Engine.Rendering;
using Engine.UI;

namespace Engine.Testing;

/// <summary>
/// A headless frame loop for tests: a fresh <see cref="Player"/> on a manual clock, a screen of the given size,
/// stored settings in memory, and the UI drawn to a <see cref="RecordingGraphics"/>.
/// </summary>
public sealed partial class TestHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public TestHost(int width = 540, int height = 960)
    {
        ResetStatics(width, height);
        Clock = new ManualClock();
        Player = new Player(Clock);
        Graphics = new RecordingGraphics();
        UIRenderer.Device = Graphics;
        UISystem.Ensure();
    }

    public Player Player { get; }
    public ManualClock Clock { get; }
    public RecordingGraphics Graphics { get; }

    /// <summary>Puts the process-wide state back to a clean start: memory-only settings and the screen size.</summary>
    public static void ResetStatics(int width = 540, int height = 960)
    {
        PlayerPrefs.Open(null);
        Screen.SetSize(width, height);
        Screen.orientation = ScreenOrientation.AutoRotation;
        Screen.fullScreen = false;
        UIRenderer.Device = null;
    }

    /// <summary>Runs <paramref name="frames"/> frames, advancing the clock by <paramref name="dt"/> before each.</summary>
    public void RunFrames(int frames, float dt = DefaultFrameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            Player.RunFrame();
        }
    }

    public void RunFrame(float dt = DefaultFrameTime) => RunFrames(1, dt);

    /// <summary>Changes the screen size as a window resize would (canvases follow at once, layouts at the next frame).</summary>
    public void Resize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>A root object with a canvas.</summary>
    public Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A UI object under <paramref name="parent"/>.</summary>
    public static RectTransform CreateUI(string name, Transform parent) => GameObject.CreateUI(name, parent).rectTransform;

    public void Dispose()
    {
        if (ReferenceEquals(UIRenderer.Device, Graphics)) UIRenderer.Device = null;
    }
}

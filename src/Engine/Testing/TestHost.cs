using Engine.Rendering;
using Engine.UI;

namespace Engine.Testing;

/// <summary>
/// A headless frame loop for tests: a fresh <see cref="Player"/> on a manual clock, a screen of the given size,
/// stored settings in memory, and the UI drawn to a <see cref="RecordingGraphics"/>. The loop runs on the thread that
/// calls <see cref="RunFrames"/>; the player is current in the code that made the host.
/// </summary>
public sealed partial class TestHost : LoopHost, IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>A new frame loop, which brings fresh engine state of its own (nothing from an earlier host remains).</summary>
    public TestHost(int width = 540, int height = 960) : this(new ManualClock())
    {
        Screen.SetSize(width, height);
        UIRenderer.Device = Graphics;
        UISystem.Ensure();
    }

    TestHost(ManualClock clock) : base(clock)
    {
        Clock = clock;
        Graphics = new RecordingGraphics();
    }

    /// <summary>A bare frame loop on <paramref name="clock"/>: no screen size, drawing device or UI set up.</summary>
    public static TestHost Bare(ManualClock? clock = null) => new(clock ?? new ManualClock());

    public ManualClock Clock { get; }
    public RecordingGraphics Graphics { get; }

    /// <summary>Runs <paramref name="frames"/> frames, advancing the clock by <paramref name="dt"/> before each.</summary>
    public void RunFrames(int frames, float dt = DefaultFrameTime)
    {
        MakeCurrent();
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
        MakeCurrent();
        // The data folder the test opened is let go with its loop.
        Player.Services.DataFolder?.Dispose();
        if (ReferenceEquals(UIRenderer.Device, Graphics)) UIRenderer.Device = null;
    }
}

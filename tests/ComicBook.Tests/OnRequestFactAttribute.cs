namespace ComicBook.Tests;

/// <summary>
/// A test that opens the real window and writes screenshots: it runs only when <c>variable</c> names where to put
/// them, and on its own (xvfb-run dotnet test --filter …), since the window leaves process-wide state behind.
/// </summary>
public sealed class OnRequestFactAttribute : FactAttribute
{
    public OnRequestFactAttribute(string variable, string what)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable)))
            Skip = $"set {variable} and run under a display to take {what}";
    }
}

/// <summary>Opens the app in a real window with a driver component that survives scene loads, until the driver quits.</summary>
public static class RealWindow
{
    /// <param name="prepare">Runs on the new frame loop before the window opens (start-up of a chosen comic).</param>
    /// <param name="host">The window's host when the caller set state up in its loop first; a new one otherwise.</param>
    public static T Run<T>(Action<T> configure, int width = 450, int height = 800, Action? prepare = null, Engine.Desktop.DesktopHost? host = null) where T : Engine.Component, new()
    {
        host ??= new Engine.Desktop.DesktopHost();
        prepare?.Invoke();
        T? driver = null;
        var code = host.Run(new Engine.Desktop.DesktopOptions { Width = width, Height = height }, () =>
        {
            SceneList.Start();
            var go = new Engine.GameObject("ScreenshotDriver");
            Engine.GameObject.DontDestroyOnLoad(go);
            driver = go.AddComponent<T>();
            configure(driver);
        });
        Assert.Equal(0, code);
        return driver!;
    }
}

/// <summary>A component that scripts the real window over frames and writes its screenshots into <see cref="Folder"/>.</summary>
public abstract class ScreenshotDriver : Engine.Component
{
    public string Folder = "";
    public int Shots;
    int _frames;

    protected override void Start() => StartCoroutine(Script());

    protected abstract System.Collections.IEnumerator Script();

    protected static System.Collections.IEnumerator Wait(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    /// <summary>Writes the window as it is at the end of the frame, once every picture asked for is decoded.</summary>
    protected System.Collections.IEnumerator Shot(string name)
    {
        Engine.TextureCache.WaitForDecodes();
        yield return Wait(3);
        yield return Engine.WaitForEndOfFrame.Instance;
        Engine.Desktop.DesktopHost.WriteScreenshot(Path.Combine(Folder, name));
        Shots++;
    }

    protected override void Update()
    {
        if (++_frames > 3000) Engine.MainThread.Loop.RequestQuit(); // never hang a test run
    }
}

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
    public static T Run<T>(Action<T> configure, int width = 450, int height = 800, Action? prepare = null) where T : Engine.Component, new()
    {
        _ = new Engine.Player();
        prepare?.Invoke();
        T? driver = null;
        var code = Engine.Desktop.DesktopHost.Run(new Engine.Desktop.DesktopOptions { Width = width, Height = height }, () =>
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

namespace Engine.Desktop;

/// <summary>The window operations the desktop's own keys drive.</summary>
public interface IWindowControl
{
    bool IsFullScreen { get; }
    void ToggleFullScreen();
}

/// <summary>
/// The keys that belong to the window rather than to the app, read from the frame's input (so a quick tap counts):
/// F11 toggles full screen; Escape in full screen leaves it first and is then no back key; Ctrl+Q quits as closing
/// the window does (quit notices, saving); F12 asks for a screenshot. Runs right after the frame takes its input.
/// </summary>
public sealed class WindowKeys
{
    readonly IWindowControl _window;
    readonly Player _player;

    public WindowKeys(Player player, IWindowControl window)
    {
        _player = player;
        _window = window;
    }

    /// <summary>F12 went down in the frame that just took its input.</summary>
    public bool ScreenshotRequested { get; private set; }

    /// <summary>Hooks the keys to <paramref name="player"/>'s input step, after the input state has taken the frame's events.</summary>
    public static WindowKeys Attach(Player player, IWindowControl window)
    {
        var keys = new WindowKeys(player, window);
        var input = InputState.For(player);
        player.PollInput += () => keys.Step(input);
        return keys;
    }

    public void Step(InputState input)
    {
        ScreenshotRequested = input.GetKeyDown(KeyCode.F12);
        if (input.GetKeyDown(KeyCode.F11)) Toggle();
        else if (input.GetKeyDown(KeyCode.Escape) && _window.IsFullScreen)
        {
            Toggle();
            input.UseBackKey();
        }
        if (input.control && input.GetKeyDown(KeyCode.Q)) _player.RequestQuit();
    }

    void Toggle()
    {
        _window.ToggleFullScreen();
        Screen.fullScreen = _window.IsFullScreen;
    }
}

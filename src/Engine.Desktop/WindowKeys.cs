namespace Engine.Desktop;

/// <summary>The window operations the desktop's own keys drive.</summary>
public interface IWindowControl
{
    bool IsFullScreen { get; }
    void ToggleFullScreen();
}

/// <summary>
/// The keys that belong to the window rather than to the app, read from the frame's input (so a quick tap counts):
/// F11 toggles full screen; Ctrl+Q quits as closing the window does (quit notices, saving); F12 asks for a
/// screenshot. Runs right after the frame takes its input. In full screen the window is a key owner of its own, the
/// lowest one over the screens: Escape leaves full screen once whatever lies over the screen has been closed.
/// </summary>
public sealed class WindowKeys : IKeyOwner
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
        else OwnTheEscapeKey();
        if (input.control && input.GetKeyDown(KeyCode.Q)) _player.RequestQuit();
    }

    bool _owning;

    /// <summary>On the keys' stack exactly while the window is in full screen (however it got there).</summary>
    void OwnTheEscapeKey()
    {
        bool full = _window.IsFullScreen;
        if (full == _owning) return;
        _owning = full;
        if (full) KeyOwners.Open(this, KeyOwners.WindowLayer);
        else KeyOwners.Close(this);
    }

    void Toggle()
    {
        _window.ToggleFullScreen();
        Screen.fullScreen = _window.IsFullScreen;
        OwnTheEscapeKey();
    }

    // Only Escape leaves full screen; Backspace and the mouse's back button are the app's, below.
    bool IKeyOwner.TakesBackKey => InputState.For(_player).GetKeyDown(KeyCode.Escape);

    void IKeyOwner.OnBackKey()
    {
        if (_window.IsFullScreen) Toggle();
    }

    // Page keys are the screen's.
    bool IKeyOwner.HoldsKeys => false;
}

using Engine.Desktop;
using Engine.Testing;

namespace Engine.Tests.Desktop;

/// <summary>The keys that belong to the window: full screen, leaving it with Escape, quitting with Ctrl+Q, the screenshot key.</summary>
public sealed class WindowKeysTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    sealed class FakeWindow(bool fullScreen) : IWindowControl
    {
        public bool IsFullScreen { get; private set; } = fullScreen;
        public int Toggles;
        public void ToggleFullScreen() { IsFullScreen = !IsFullScreen; Toggles++; }
    }

    [Theory]
    // full screen at the start, key, control held → full screen after, the app sees a back key, quit asked for
    [InlineData(false, KeyCode.F11, false, true, false, false)]
    [InlineData(true, KeyCode.F11, false, false, false, false)]
    [InlineData(true, KeyCode.Escape, false, false, false, false)]  // Escape leaves full screen, and only that
    [InlineData(false, KeyCode.Escape, false, false, true, false)]  // in a window it is the app's back key
    [InlineData(false, KeyCode.Q, true, false, false, true)]
    [InlineData(true, KeyCode.Q, true, true, false, true)]
    [InlineData(false, KeyCode.Q, false, false, false, false)]      // Q alone is just a letter
    public void Window_keys_act_on_a_quick_tap(bool fullBefore, KeyCode key, bool control, bool fullAfter, bool backSeen, bool quit)
    {
        var window = new FakeWindow(fullBefore);
        Screen.fullScreen = fullBefore;
        var keys = WindowKeys.Attach(_host.Player, window);
        bool sawBack = false;
        _host.Input.Source = null;
        if (control) _host.Input.KeyDown(KeyCode.LeftControl);
        // Down and up before one frame, as a key repeater or xdotool sends them.
        _host.Input.KeyDown(key);
        _host.Input.KeyUp(key);
        var probe = new GameObject("probe").AddComponent<BackProbe>();
        probe.Seen = () => sawBack = true;
        _host.RunFrames(2);

        Assert.Equal(fullAfter, window.IsFullScreen);
        Assert.Equal(fullAfter, Screen.fullScreen);
        Assert.Equal(backSeen, sawBack);
        Assert.Equal(quit, _host.Player.QuitRequested || _host.Player.HasQuit);
        Assert.False(keys.ScreenshotRequested);
    }

    [Fact]
    public void F12_asks_for_one_screenshot()
    {
        var keys = WindowKeys.Attach(_host.Player, new FakeWindow(false));
        _host.Input.PressKey(KeyCode.F12);
        _host.RunFrame();
        Assert.True(keys.ScreenshotRequested);
        _host.RunFrame();
        Assert.False(keys.ScreenshotRequested);
    }

    sealed class BackProbe : Component
    {
        public Action? Seen;
        protected internal override void Update()
        {
            if (Engine.Input.backKeyDown) Seen?.Invoke();
        }
    }
}

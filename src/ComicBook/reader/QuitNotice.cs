using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// Quitting the reading screen on purpose: the back key with nothing left to close shows "Press Escape again to
/// quit" (naming the key pressed) for two seconds, and only a second press within them quits. While it shows the
/// notice owns the keys, so the second press comes here whatever lies below. The window's close button and Ctrl+Q
/// still quit at once.
/// </summary>
public class QuitNotice : Component, IKeyOwner
{
    public const float SHOW_SECONDS = 2f;

    /// <summary>Where the notice is drawn (the reading screen's root).</summary>
    public RectTransform? parent;

    Toast? _toast;
    Coroutine? _hide;

    public bool IsShowing => _toast is not null && IsAlive(_toast);

    public static string Message(string key) => $"Press {key} again to quit";

    /// <summary>The name of the back key that went down this frame, as the reader knows it.</summary>
    public static string PressedKeyName() =>
        Input.GetKeyDown(KeyCode.Escape) ? "Escape" : Input.GetKeyDown(KeyCode.Backspace) ? "Backspace" : "Back";

    /// <summary>A first press shows the notice; a press while it shows quits.</summary>
    public void BackKeyWithNothingToClose()
    {
        if (IsShowing)
        {
            Quit();
            return;
        }
        Show(PressedKeyName());
    }

    public void Show(string key)
    {
        Close();
        var on = parent ?? gameObject.rectTransform;
        _toast = Toast.Show(on, Message(key), anchorY: 0, offsetY: 120);
        _toast.closeWhenShown = false;
        _toast.gameObject.name = "QuitNotice";
        KeyOwners.Open(this, Canvas.FindRootCanvas(on)?.sortingOrder ?? 0);
        _hide = StartCoroutine(HideLater());
    }

    IEnumerator HideLater()
    {
        // Real seconds: a paused game clock must not keep the notice up.
        yield return new WaitForSecondsRealtime(SHOW_SECONDS);
        _hide = null;
        Close();
    }

    public void Close()
    {
        if (_hide is not null) StopCoroutine(_hide);
        _hide = null;
        KeyOwners.Close(this);
        if (_toast is not null && IsAlive(_toast)) GameObject.Destroy(_toast.gameObject);
        _toast = null;
    }

    public void OnBackKey() => Quit();

    // Only the back key is the notice's: reading on while it shows turns the page.
    public bool HoldsKeys => false;

    void Quit()
    {
        Close();
        Log.Info("App quit");
        Application.Quit();
    }

    protected override void OnDisable() => Close();
}

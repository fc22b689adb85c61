using Engine;
using Engine.UI;

/// <summary>
/// Desktop habits on the page strip: the arrow keys and Page Up/Down turn one page, Home and End jump to the first
/// and last page, and the mouse wheel over the strip turns one page per notch. Everything goes through the strip's
/// own operations, so sounds, counters and the stored position follow as for the on-screen buttons.
/// </summary>
public class ReaderKeys : Component, IScrollHandler
{
    public ScrollSnap? scrollSnap;

    float _wheel;

    bool Blocked()
    {
        // The keys are the reading screen's only while nothing lies over it (pop-ups, dialogs, the full-screen
        // picture, sheets, adverts): whatever opened last on top owns them.
        if (KeyOwners.Topmost is { } top && !ReferenceEquals(top, scrollSnap?.ComicSceneController)) return true;
        // Typing in a text box keeps its arrow and Home/End keys.
        return EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };
    }

    protected override void Update()
    {
        var strip = scrollSnap;
        if (strip is null || Blocked()) return;
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.PageDown))
            strip.NextScreen();
        else if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.PageUp))
            strip.PreviousScreen();
        else if (Input.GetKeyDown(KeyCode.Home))
            strip.GoToFirstPage();
        else if (Input.GetKeyDown(KeyCode.End))
            strip.GoToLastPage();
    }

    /// <summary>Wheel notches over the strip: towards the user is the next page. Fractions (touchpads) add up.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        var strip = scrollSnap;
        if (strip is null || Blocked()) return;
        var d = eventData.scrollDelta;
        float notches = MathF.Abs(d.Y) >= MathF.Abs(d.X) ? -d.Y : d.X;
        // A turn the other way drops what was gathered for the first.
        if (MathF.Sign(notches) != MathF.Sign(_wheel)) _wheel = 0;
        _wheel += notches;
        if (_wheel >= 1) { _wheel = 0; strip.NextScreen(); }
        else if (_wheel <= -1) { _wheel = 0; strip.PreviousScreen(); }
    }
}

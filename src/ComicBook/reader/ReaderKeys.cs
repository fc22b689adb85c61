using Engine;
using Engine.UI;

/// <summary>
/// Desktop habits on the page strip: the arrow keys and Page Up/Down turn one page (held, they keep turning), Space and Shift+Space read on
/// and back (a screenful at a time where a page is taller than the view), Home and End jump to the first and last
/// page, G opens the page box to type a page number, [ and ] go to the previous and next chapter, and the mouse
/// wheel over the strip turns one page per notch (or scrolls, where pages scroll). Right to left, Left is "next".
/// Everything goes through the strip's own operations, so sounds, counters and the stored position follow as for
/// the on-screen buttons. The keys come from the reading screen while it is the key owner they go to (nothing open
/// over it holds them).
/// </summary>
public class ReaderKeys : Component, IScrollHandler
{
    public ScrollSnap? scrollSnap;

    /// <summary>The page boxes (portrait and landscape counters); G opens the one on screen.</summary>
    public readonly List<PageBox> pageBoxes = new();

    /// <summary>Share of the view one arrow press scrolls, where pages scroll.</summary>
    public const float LINE_SHARE = 0.15f;

    /// <summary>Share of the view Space and Page Down scroll: a little is kept for context.</summary>
    public const float SCREEN_SHARE = 0.9f;

    /// <summary>Layout units one wheel notch scrolls, where pages scroll.</summary>
    public const float WHEEL_STEP = 120f;

    float _wheel;

    ComicSceneController? Controller => scrollSnap?.ComicSceneController;

    // Typing in a text box keeps its arrow and Home/End keys.
    static bool Typing() => EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    /// <summary>The frame's keys, while the reading screen is the owner they go to.</summary>
    public void HandleKeys()
    {
        var strip = scrollSnap;
        if (strip is null || Typing()) return;
        bool rtl = strip.RightToLeft;
        // A held arrow or Page key keeps turning (or scrolling) at the system's repeat rate, each repeat taking a
        // press's path; only a fresh press says "no more" at an end or offers the locked page there. Space, the key
        // for reading on a screenful, reads on once however long it is held.
        bool space = Input.GetKeyDown(KeyCode.Space);
        if (Input.GetKeyRepeat(KeyCode.RightArrow))
            Turn(strip, forward: !rtl, Input.GetKeyDown(KeyCode.RightArrow));
        else if (Input.GetKeyRepeat(KeyCode.LeftArrow))
            Turn(strip, forward: rtl, Input.GetKeyDown(KeyCode.LeftArrow));
        else if (Input.GetKeyRepeat(KeyCode.DownArrow))
            Read(strip, LINE_SHARE, Input.GetKeyDown(KeyCode.DownArrow));
        else if (Input.GetKeyRepeat(KeyCode.UpArrow))
            Read(strip, -LINE_SHARE, Input.GetKeyDown(KeyCode.UpArrow));
        else if (Input.GetKeyRepeat(KeyCode.PageDown) || (space && !Input.shift))
            Read(strip, SCREEN_SHARE, Input.GetKeyDown(KeyCode.PageDown) || space);
        else if (Input.GetKeyRepeat(KeyCode.PageUp) || (space && Input.shift))
            Read(strip, -SCREEN_SHARE, Input.GetKeyDown(KeyCode.PageUp) || space);
        else if (Input.GetKeyDown(KeyCode.Home))
            strip.GoToFirstPage();
        else if (Input.GetKeyDown(KeyCode.End))
            strip.GoToLastPage();
        else if (Input.GetKeyDown(KeyCode.G))
            OpenPageBox();
        else if (Input.inputString.Contains(']'))
            Controller?.GoToChapter(next: true);
        else if (Input.inputString.Contains('['))
            Controller?.GoToChapter(next: false);
    }

    static void Turn(ScrollSnap strip, bool forward, bool fresh = true)
    {
        if (!fresh && (forward ? strip.CurrentPage >= strip.ScreensCount - 1 : strip.CurrentPage <= 0)) return;
        if (forward) strip.NextScreen();
        else strip.PreviousScreen();
    }

    /// <summary>
    /// Reads on (or back) by a share of the view: scrolls the stack, or the page that does not fit, and turns the page
    /// where there is nothing more to scroll. At the end of the strip closed by a locked page, its dialog opens.
    /// </summary>
    void Read(ScrollSnap strip, float share, bool fresh)
    {
        float units = share * strip.ViewHeight;
        if (strip.Continuous)
        {
            if (!strip.ScrollBy(units) && units > 0 && fresh) Controller?.OfferLockedPageAtEnd();
            return;
        }
        if (Controller?.FrameOfScreen(strip.CurrentPage) is { PanRange: > 0, PansVertically: true } frame && frame.PanBy(units)) return;
        // Line steps only scroll; a whole page turn is for Space and Page Up/Down.
        if (MathF.Abs(share) < SCREEN_SHARE && Controller?.FrameOfScreen(strip.CurrentPage) is { PanRange: > 0 }) return;
        // Reading on from the last screen, the locked page that closes the strip: offer it, as at a stack's end.
        if (units > 0 && strip.CurrentPage >= strip.ScreensCount - 1)
        {
            if (fresh) Controller?.OfferLockedPageAtEnd();
            return;
        }
        Turn(strip, forward: units > 0, fresh);
    }

    void OpenPageBox()
    {
        foreach (var box in pageBoxes)
            if (box.gameObject.activeInHierarchy)
            {
                box.BeginEdit();
                return;
            }
    }

    /// <summary>Wheel notches over the strip: towards the user is the next page. Fractions (touchpads) add up.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        var strip = scrollSnap;
        // The wheel is the page's only while the keys are the reading screen's (nothing open over it holds them).
        if (strip is null || Typing() || !ReferenceEquals(KeyOwners.KeysOwner, strip.ComicSceneController)) return;
        var d = eventData.scrollDelta;
        float notches = MathF.Abs(d.Y) >= MathF.Abs(d.X) ? -d.Y : d.X;
        if (strip.Continuous)
        {
            if (!strip.ScrollBy(notches * WHEEL_STEP) && notches > 0) Controller?.OfferLockedPageAtEnd();
            return;
        }
        // A page that does not fit scrolls within itself first.
        if (Controller?.FrameOfScreen(strip.CurrentPage) is { PanRange: > 0 } frame && frame.PanBy(notches * WHEEL_STEP)) return;
        // A turn the other way drops what was gathered for the first.
        if (MathF.Sign(notches) != MathF.Sign(_wheel)) _wheel = 0;
        _wheel += notches;
        if (_wheel >= 1) { _wheel = 0; strip.NextScreen(); }
        else if (_wheel <= -1) { _wheel = 0; strip.PreviousScreen(); }
    }
}

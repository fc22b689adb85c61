namespace Engine;

/// <summary>
/// Turns a desktop window's state, read once per frame, into the app's notices. Losing focus or being minimised
/// is the pause notice (the app saves the reader's progress then: the window may never come back); regaining
/// focus while not minimised is the resume notice. Each notice is sent only when its state changes, so a window
/// that is minimised and loses focus in the same moment pauses once and resumes once.
/// </summary>
public sealed class WindowNotices
{
    readonly Player _player;
    bool _minimised, _focused = true;

    public WindowNotices(Player player) => _player = player;

    /// <summary>Feeds the window's state; sends the focus and pause notices that follow from the change.</summary>
    public void Update(bool minimised, bool focused)
    {
        if (minimised == _minimised && focused == _focused) return;
        _minimised = minimised;
        _focused = focused;
        bool paused = minimised || !focused;
        // Going away: focus is lost before the pause; coming back: the resume comes before focus.
        if (paused)
        {
            _player.SetFocused(focused);
            _player.SetPaused(true);
        }
        else
        {
            _player.SetPaused(false);
            _player.SetFocused(true);
        }
    }
}

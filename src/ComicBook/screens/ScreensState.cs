using Engine;

/// <summary>The screens' run-time state in the frame loop's services: the file choosers' memory.</summary>
public sealed class ScreensState
{
    public static ScreensState Current => EngineServices.Current.Get<ScreensState>();

    /// <summary>
    /// The desktop's own file chooser, when the platform has one: shown, it later calls the first action with the
    /// chosen path (null: cancelled), or the second when no such chooser answers (the in-window one shows then).
    /// Either from any thread.
    /// </summary>
    public Action<Action<string?>, Action>? SystemFileChooser;
    /// <summary>The folder the in-window chooser showed last.</summary>
    public string? ChooserFolder;
    /// <summary>The shelf comic whose new place the chooser is finding, if any.</summary>
    public string? ChooserFindFor;
}

using Engine;

/// <summary>The reading screen's run-time state in the frame loop's services: the screen built last, the share sheet, the page thumbnails.</summary>
public sealed class ReaderState
{
    public static ReaderState Current => EngineServices.Current.Get<ReaderState>();

    /// <summary>The reading screen built last.</summary>
    public ReaderControls? ReadingScreen;

    public IShareSheet ShareSheet = new DesktopShareSheet();
    public ShareSheetView? ShareSheetView;
    public readonly Dictionary<(string Path, int Width, int Height), Sprite> Thumbnails = new();
}

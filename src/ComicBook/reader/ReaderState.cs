using Engine;

/// <summary>The reading screen's run-time state in the frame loop's services: the screen built last, the share sheet, the page thumbnails, where page sizes are read.</summary>
public sealed class ReaderState
{
    public static ReaderState Current => EngineServices.Current.Get<ReaderState>();

    /// <summary>The reading screen built last.</summary>
    public ReaderControls? ReadingScreen;

    public IShareSheet ShareSheet = new DesktopShareSheet();
    public ShareSheetView? ShareSheetView;
    public readonly Dictionary<(string Path, int Width, int Height), Sprite> Thumbnails = new();

    /// <summary>Where page sizes are read for layouts by page shape.</summary>
    public PageSizeSource PageSizes = PageSizeSource.Standard;
}

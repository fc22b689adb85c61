using Engine;

/// <summary>The desktop's share sheet: a small sheet over the current screen (see <see cref="ShareSheetView"/>).</summary>
public sealed class DesktopShareSheet : IShareSheet
{
    readonly ISystemOpener? _opener;

    /// <param name="opener">What opens the picture and its folder; the platform's (<see cref="Application.FileOpener"/>) unless given.</param>
    public DesktopShareSheet(ISystemOpener? opener = null) => _opener = opener;

    public IShareRequest CreateRequest() => new Request(_opener ?? Application.FileOpener ?? NoOpener.Instance);

    /// <summary>Where the platform has no opener: the sheet offers only the path.</summary>
    sealed class NoOpener : ISystemOpener
    {
        public static readonly NoOpener Instance = new();
        public bool IsAvailable => false;
        public void Open(string path) { }
    }

    sealed class Request(ISystemOpener opener) : IShareRequest
    {
        readonly List<string> _files = new();

        public void AddFile(string path, string? mimeType = null)
        {
            if (!File.Exists(path))
            {
                Log.Warning("Share: no file at " + path + "; skipped");
                return;
            }
            _files.Add(Path.GetFullPath(path));
        }

        public void Share()
        {
            if (_files.Count == 0)
            {
                Log.Warning("Share: nothing to share");
                return;
            }
            ShareSheetView.Show(_files[0], opener);
        }
    }
}

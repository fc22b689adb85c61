using System.Diagnostics;
using Engine;

/// <summary>The system's share sheet: it hands one file to whatever the reader picks.</summary>
public interface IShareSheet
{
    /// <summary>An empty request: no files, no subject, no text, no title.</summary>
    IShareRequest CreateRequest();
}

public interface IShareRequest
{
    /// <summary>Attaches a file. A path with no file behind it is skipped (and logged).</summary>
    void AddFile(string path, string? mimeType = null);

    /// <summary>Opens the sheet with the attached files. Returns at once; nothing is reported back.</summary>
    void Share();
}

/// <summary>The share sheet the app uses: the desktop one unless a test puts its own in.</summary>
public static class ShareSheet
{
    public static IShareSheet Current { get; set; } = new DesktopShareSheet();
}

/// <summary>Opens files and folders with the programs the desktop has chosen for them.</summary>
public interface ISystemOpener
{
    /// <summary>Whether the desktop has a program that opens files by their type.</summary>
    bool IsAvailable { get; }

    /// <summary>Opens <paramref name="path"/> (a file or a folder) with the desktop's chosen program.</summary>
    void Open(string path);
}

/// <summary>xdg-open, found on the PATH. The path goes to it as one argument; no shell is involved.</summary>
public sealed class XdgOpener : ISystemOpener
{
    public const string PROGRAM = "xdg-open";

    readonly Func<string?> _pathVariable;

    public XdgOpener(Func<string?>? pathVariable = null) =>
        _pathVariable = pathVariable ?? (() => Environment.GetEnvironmentVariable("PATH"));

    /// <summary>The opener's full path, or null when no directory of the PATH holds an executable one.</summary>
    public string? ProgramPath
    {
        get
        {
            var dirs = _pathVariable();
            if (string.IsNullOrEmpty(dirs)) return null;
            foreach (var dir in dirs.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                // Relative PATH entries would make the result depend on the working folder.
                if (!Path.IsPathRooted(dir)) continue;
                var candidate = Path.Combine(dir, PROGRAM);
                if (IsExecutableFile(candidate)) return candidate;
            }
            return null;
        }
    }

    static bool IsExecutableFile(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    public bool IsAvailable => ProgramPath is not null;

    public void Open(string path)
    {
        var program = ProgramPath;
        if (program is null)
        {
            Log.Warning("No " + PROGRAM + " on this machine; cannot open " + path);
            return;
        }
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        // An absolute path never starts with '-', so the opener cannot read it as an option.
        start.ArgumentList.Add(Path.GetFullPath(path));
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("Could not start " + program + ": " + e.Message);
        }
    }
}

/// <summary>The desktop's share sheet: a small sheet over the current screen (see <see cref="ShareSheetView"/>).</summary>
public sealed class DesktopShareSheet : IShareSheet
{
    readonly ISystemOpener _opener;

    public DesktopShareSheet(ISystemOpener? opener = null) => _opener = opener ?? new XdgOpener();

    public IShareRequest CreateRequest() => new Request(_opener);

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

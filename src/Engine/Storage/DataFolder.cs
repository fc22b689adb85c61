namespace Engine;

/// <summary>
/// The folder the reader's progress is saved in, checked and held before anything is read from it. The check writes
/// the very temporary file a save writes, so a folder that is a file, a read-only folder, or a folder where the
/// settings file is itself a folder is found before the reader plays, buys or comments for nothing. While it is
/// held, a lock file tells other instances of the app that the folder is in use.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = ".comicbook.lock";

    FileStream? _lock;
    // The loop that holds it: its Current lets go of it when it is disposed, on whatever thread.
    readonly EngineServices _loop = EngineServices.Current;

    DataFolder(string path, FileStream? held)
    {
        Path = path;
        _lock = held;
    }

    public string Path { get; }

    /// <summary>Whether this process holds the folder's lock (false: another instance of the app has it).</summary>
    public bool Holds => _lock is not null;

    /// <summary>The folder the calling code's frame loop holds, if any; a new <see cref="Open"/> lets the previous one go.</summary>
    public static DataFolder? Current
    {
        get => Player.Current.Services.DataFolder;
        private set => Player.Current.Services.DataFolder = value;
    }

    /// <summary>
    /// Checks that <paramref name="dir"/> takes saves of <paramref name="fileName"/>, takes its lock and removes the
    /// temporary files that saves killed half-way left behind. Null, with the reason in <paramref name="error"/>
    /// (one line naming the folder), when saving there cannot work.
    /// </summary>
    public static DataFolder? Open(string dir, string fileName, out string error)
    {
        Current?.Dispose();
        Current = null;
        error = "";
        var full = System.IO.Path.GetFullPath(dir);
        var lockPath = System.IO.Path.Combine(full, LockFileName);
        // The lock comes first: while another instance holds the folder, this one writes nothing there, not even the
        // probe of the check below.
        FileStream? held = null;
        try
        {
            Directory.CreateDirectory(full);
            // FileShare.None takes an exclusive advisory lock; another running instance holding it makes this throw.
            held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath) && Directory.Exists(full))
        {
            Log.Warning($"Data folder {full} is in use by another instance of the app; its stray temporary files are left alone.");
            Current = new DataFolder(full, null);
            return Current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The check below names what is wrong with the folder.
        }
        if (CannotSave(full, fileName) is { } reason)
        {
            held?.Dispose();
            error = $"cannot save progress in {full}: {reason}";
            return null;
        }
        if (held is null)
        {
            error = $"cannot save progress in {full}: its lock file {LockFileName} cannot be opened";
            return null;
        }

        var folder = new DataFolder(full, held);
        if (held is not null) RemoveStrayTempFiles(full, fileName);
        Current = folder;
        return folder;
    }

    /// <summary>Whether another process holds <paramref name="dir"/>'s lock now (it may let go a moment later).</summary>
    public static bool IsHeld(string dir)
    {
        var full = System.IO.Path.GetFullPath(dir);
        if (Current is { Holds: true } mine && mine.Path == full) return false;
        var lockPath = System.IO.Path.Combine(full, LockFileName);
        if (!File.Exists(lockPath)) return false;
        try
        {
            using var probe = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return File.Exists(lockPath);
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    static string? CannotSave(string dir, string fileName)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Name what is in the way: the folder itself or the first existing part of its path that is not a folder.
            for (var part = dir; part is not null; part = System.IO.Path.GetDirectoryName(part))
            {
                var kind = FileKinds.Of(part);
                if (kind == FileKind.Missing) continue;
                if (kind == FileKind.Directory) break;
                return $"{(part == dir ? "it" : part)} is {FileKinds.Describe(kind)}, not a folder";
            }
            return e.Message;
        }
        var target = System.IO.Path.Combine(dir, fileName);
        if (FileKinds.Of(target) == FileKind.Directory)
            return $"{fileName} there is a folder, so it can never be replaced by a save";
        var probe = System.IO.Path.Combine(dir, AtomicFile.TempName(fileName, Environment.ProcessId));
        try
        {
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.WriteByte((byte)'{');
                fs.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk takes the file and refuses its byte: the probe must not stay behind as a stray.
            try { File.Delete(probe); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return $"the folder cannot be written ({e.Message})";
        }
    }

    // Only files named exactly as a save's temporary file, in the folder and in its per-comic folders one level down.
    static void RemoveStrayTempFiles(string dir, string fileName)
    {
        IEnumerable<string> folders = [dir];
        try
        {
            folders = folders.Concat(Directory.EnumerateDirectories(dir, "*", SearchOption.TopDirectoryOnly)
                .SelectMany(d => Directory.EnumerateDirectories(d, "*", SearchOption.TopDirectoryOnly)));
            foreach (var folder in folders.ToList())
                foreach (var file in Directory.EnumerateFiles(folder, "." + fileName + ".*"))
                {
                    var name = System.IO.Path.GetFileName(file);
                    if (!AtomicFile.IsTempName(name, fileName) && !AtomicFile.IsTempName(name, fileName + PlayerPrefs.JournalSuffix)) continue;
                    if (FileKinds.Of(file) != FileKind.Regular) continue;
                    File.Delete(file);
                    Log.Info($"Removed {file}, left by a save that did not finish.");
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not clear stray temporary files in {dir}: {e.Message}");
        }
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
        if (ReferenceEquals(_loop.DataFolder, this)) _loop.DataFolder = null;
    }
}

using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// The file operations a save is made of, one call each, in the order <see cref="AtomicFile"/> makes them. The stored
/// settings take theirs from the services (<see cref="EngineServices.SaveFiles"/>), so a test can record the calls a
/// save makes, or stop or look between two of them, without a hook in the code that ships.
/// </summary>
public class SaveFiles
{
    /// <summary>The real disk.</summary>
    public static readonly SaveFiles Disk = new();

    public virtual FileStream Create(string path) => new(path, FileMode.Create, FileAccess.Write, FileShare.None);

    public virtual void Write(FileStream file, ReadOnlySpan<byte> bytes) => file.Write(bytes);

    /// <summary>Until this returns the bytes may sit in the system's cache, where a power cut loses them.</summary>
    public virtual void FlushToDisk(FileStream file) => file.Flush(flushToDisk: true);

    /// <summary>Puts <paramref name="temp"/> in the place of <paramref name="target"/> in one step (a rename).</summary>
    public virtual void Replace(string temp, string target) => File.Move(temp, target, overwrite: true);

    /// <summary>A rename is only durable once the folder's entry is on disk too.</summary>
    public virtual void FlushFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { _ = fsync(fd); }
        finally { _ = close(fd); }
    }

    public virtual void Delete(string path) => File.Delete(path);

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}

/// <summary>Whole-file writes that never leave a torn file behind.</summary>
public static class AtomicFile
{
    /// <summary>The temporary file a save of <paramref name="fileName"/> by process <paramref name="pid"/> writes first.</summary>
    public static string TempName(string fileName, int pid) => $".{fileName}.{pid}.{TempSuffix}";

    /// <summary>Whether <paramref name="name"/> is exactly such a temporary file of <paramref name="fileName"/>, from any process.</summary>
    public static bool IsTempName(string name, string fileName)
    {
        var prefix = "." + fileName + ".";
        var suffix = "." + TempSuffix;
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(suffix, StringComparison.Ordinal)) return false;
        var pid = name.AsSpan(prefix.Length, Math.Max(0, name.Length - prefix.Length - suffix.Length));
        return pid.Length is > 0 and <= 10 && !pid.ContainsAnyExceptInRange('0', '9');
    }

    const string TempSuffix = "tmp";

    public static void WriteAllText(string path, string text) => WriteAllText(SaveFiles.Disk, path, text);

    public static void WriteAllText(SaveFiles files, string path, string text) => WriteAllBytes(files, path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Temporary file written and flushed to disk, renamed over <paramref name="path"/>, folder flushed.</summary>
    public static void WriteAllBytes(SaveFiles files, string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, TempName(Path.GetFileName(full), Environment.ProcessId));
        try
        {
            using (var fs = files.Create(tmp))
            {
                files.Write(fs, bytes);
                files.FlushToDisk(fs);
            }
            files.Replace(tmp, full);
        }
        catch
        {
            try { files.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        files.FlushFolder(dir);
    }
}

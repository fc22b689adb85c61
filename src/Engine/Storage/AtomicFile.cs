using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>Whole-file writes that never leave a torn file behind.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs after the temporary file is written and before it replaces the target.</summary>
    internal static Action<string>? BeforeRename;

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

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, TempName(Path.GetFileName(full), Environment.ProcessId));
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
        FlushDirectory(dir);
    }

    // The rename is only durable once the folder's entry is on disk too.
    static void FlushDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { _ = fsync(fd); }
        finally { _ = close(fd); }
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}

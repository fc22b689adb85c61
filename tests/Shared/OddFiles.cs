using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Things that can stand where a file should be: pipes, devices, links to nowhere, folders that refuse writes.</summary>
public static class OddFiles
{
    public static void Fifo(string path)
    {
        if (mkfifo(path, 0b110_110_110) != 0)
            throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    public static void LinkToNowhere(string path) => File.CreateSymbolicLink(path, path + ".gone");

    /// <summary>
    /// Makes <paramref name="dir"/> refuse writes until the result is disposed. Permissions are enough for an
    /// ordinary user; root ignores them, so for root the folder is bind-mounted read-only on itself. Null when
    /// neither works here (the caller says so rather than passing silently).
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static IDisposable? ReadOnlyFolder(string dir)
    {
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        void Restore() => File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (!CanWrite(dir)) return new Undo(Restore);
        if (Run("mount", "--bind", dir, dir) && Run("mount", "-o", "remount,bind,ro", dir) && !CanWrite(dir))
            return new Undo(() => { Run("umount", dir); Restore(); });
        Run("umount", dir);
        Restore();
        return null;
    }

    /// <summary>
    /// Makes <paramref name="dir"/> a disk of its own of <paramref name="bytes"/> (a small memory file system mounted
    /// on it) until the result is disposed, so it fills up. Null when mounting is not allowed here.
    /// </summary>
    public static IDisposable? SmallDisk(string dir, int bytes)
    {
        Directory.CreateDirectory(dir);
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", dir)) return null;
        return new Undo(() => Run("umount", dir));
    }

    static bool CanWrite(string dir)
    {
        var probe = Path.Combine(dir, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}

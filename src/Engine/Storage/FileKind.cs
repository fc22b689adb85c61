using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What a path names, looked up without opening it: opening a FIFO waits for a writer for ever.</summary>
public enum FileKind { Missing, Regular, Directory, Fifo, Device, Socket, Other }

public static class FileKinds
{
    /// <summary>What <paramref name="path"/> names, following symbolic links (a dangling link is <see cref="FileKind.Missing"/>).</summary>
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            Span<byte> buffer = stackalloc byte[256];
            if (statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // Missing, or a link to nowhere; anything else (no permission on the way) is left to the open to report.
                return errno is ENOENT or ENOTDIR ? FileKind.Missing : FileKind.Regular;
            }
            var mode = BitConverter.ToUInt16(buffer[28..30]) & 0xF000;
            return mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0x1000 => FileKind.Fifo,
                0x2000 or 0x6000 => FileKind.Device,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>How a message names a kind that is not a regular file.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Fifo => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        _ => "not a regular file",
    };

    /// <summary>
    /// The text of a regular file. Anything else throws <see cref="IOException"/> saying what it is, before it is
    /// opened, so a pipe or a device in a file's place is an unreadable file instead of a hang or an endless read.
    /// </summary>
    public static string ReadRegularText(string path)
    {
        RequireRegular(path);
        return File.ReadAllText(path);
    }

    /// <summary>Throws <see cref="IOException"/> saying what <paramref name="path"/> is when it is there but not a regular file.</summary>
    public static void RequireRegular(string path)
    {
        var kind = Of(path);
        if (kind is not FileKind.Regular and not FileKind.Missing)
            throw new IOException($"it is {Describe(kind)}, not a regular file");
    }

    const int AtFdCwd = -100;
    const uint StatxType = 1;
    const int ENOENT = 2, ENOTDIR = 20;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
}

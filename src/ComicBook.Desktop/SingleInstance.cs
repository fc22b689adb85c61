using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ComicBook;

/// <summary>
/// One window per data folder. The process holding the folder's lock listens on a Unix socket; a second start on
/// the same folder connects, hands over the comic it was given (or only asks for the window to come forward) and
/// ends. Only the user's own processes are heard: the socket is the user's alone, and each side checks the other's
/// user id before a word is read. A message is "open", NUL, the full path, NUL; or "raise", NUL. The answer is "ok\n".
/// </summary>
public sealed class SingleInstance : IDisposable
{
    const int MaxMessage = 64 * 1024;
    static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);

    readonly Socket _listener;
    readonly string _path;
    readonly CancellationTokenSource _stop = new();

    SingleInstance(Socket listener, string path)
    {
        _listener = listener;
        _path = path;
    }

    /// <summary>Where the socket of <paramref name="dataDir"/> lives: the user's runtime folder when there is one, else the data folder.</summary>
    public static string SocketPath(string dataDir, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var full = Path.GetFullPath(dataDir);
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) && OwnedPrivateFolder(runtime))
        {
            var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..16].ToLowerInvariant();
            return Path.Combine(runtime, $"comicbook-{hash}.sock");
        }
        return Path.Combine(full, ".comicbook.sock");
    }

    // A folder only its owner may enter (the runtime folder is made so): one not ours could not be entered at all.
    static bool OwnedPrivateFolder(string dir)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(dir)) return false;
        try
        {
            const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            return (File.GetUnixFileMode(dir) & Others) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Starts listening for later starts (the caller holds the data folder's lock, so a socket file left there is a
    /// crashed owner's and is replaced). <paramref name="open"/> and <paramref name="raise"/> run on a worker.
    /// Null when no socket can be made (the reason is logged; the app runs on, alone).
    /// </summary>
    public static SingleInstance? Listen(string dataDir, Action<string> open, Action raise, Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows()) return null;
        var path = SocketPath(dataDir, environment);
        if (Encoding.UTF8.GetByteCount(path) >= 108)
        {
            Log.Warning($"A second start cannot reach this window: the socket path {path} is too long.");
            return null;
        }
        Socket? socket = null;
        try
        {
            if (Path.Exists(path) && !Directory.Exists(path)) File.Delete(path);
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Made with no rights for others from the start, then narrowed to the owner for good.
            var old = umask(0x3F); // 077
            try { socket.Bind(new UnixDomainSocketEndPoint(path)); }
            finally { _ = umask(old); }
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(8);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            socket?.Dispose();
            Log.Warning($"A second start cannot reach this window: no socket at {path} ({e.Message}).");
            return null;
        }
        var server = new SingleInstance(socket, path);
        var thread = new Thread(() => server.Serve(open, raise)) { IsBackground = true, Name = "single-instance" };
        thread.Start();
        return server;
    }

    void Serve(Action<string> open, Action raise)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    if (PeerUid(client) != geteuid())
                    {
                        Log.Warning("A connection from another user's process was refused.");
                        continue;
                    }
                    client.ReceiveTimeout = (int)AnswerTimeout.TotalMilliseconds;
                    client.SendTimeout = (int)AnswerTimeout.TotalMilliseconds;
                    var message = ReadMessage(client);
                    if (message is ["open", var file] && file.Length > 0 && Path.IsPathRooted(file))
                    {
                        Log.Info($"A second start handed over {file}");
                        open(file);
                    }
                    else if (message is ["raise"])
                    {
                        Log.Info("A second start asked for the window");
                        raise();
                    }
                    else
                    {
                        Log.Warning("A second start sent a message that is not understood; ignored.");
                        continue;
                    }
                    client.Send("ok\n"u8);
                }
                catch (Exception e) when (e is SocketException or IOException)
                {
                    Log.Warning($"A second start's message was lost: {e.Message}");
                }
            }
        }
    }

    static string[]? ReadMessage(Socket client)
    {
        var buffer = new byte[MaxMessage];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = client.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (n == 0) break;
            length += n;
            // Complete when it ends with NUL after the number of parts its command has.
            var parts = Split(buffer.AsSpan(0, length));
            if (parts is ["raise"] || parts is ["open", _]) return parts;
        }
        return null;
    }

    static string[]? Split(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0 || data[^1] != 0) return null;
        var text = Encoding.UTF8.GetString(data[..^1]);
        return text.Split('\0');
    }

    /// <summary>
    /// Hands <paramref name="file"/> (null: just bring the window forward) to the process holding
    /// <paramref name="dataDir"/>. False when none answers there.
    /// </summary>
    public static bool HandOver(string dataDir, string? file, Func<string, string?>? environment = null)
    {
        var path = SocketPath(dataDir, environment);
        if (!Path.Exists(path)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = (int)AnswerTimeout.TotalMilliseconds;
            socket.SendTimeout = (int)AnswerTimeout.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            // The socket file could have been put there by someone else: only our own process is told anything.
            if (PeerUid(socket) != geteuid()) return false;
            var message = file is null ? "raise\0" : "open\0" + file + "\0";
            socket.Send(Encoding.UTF8.GetBytes(message));
            var answer = new byte[3];
            int got = 0;
            while (got < answer.Length)
            {
                int n = socket.Receive(answer, got, answer.Length - got, SocketFlags.None);
                if (n == 0) break;
                got += n;
            }
            return got == 3 && answer.AsSpan().SequenceEqual("ok\n"u8);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    /// <summary>The user id of the process at the other end (SO_PEERCRED), or uint.MaxValue when it cannot be told.</summary>
    static uint PeerUid(Socket socket)
    {
        const int SOL_SOCKET = 1, SO_PEERCRED = 17;
        Span<byte> cred = stackalloc byte[12]; // pid, uid, gid
        try
        {
            int n = socket.GetRawSocketOption(SOL_SOCKET, SO_PEERCRED, cred);
            return n >= 8 ? BitConverter.ToUInt32(cred[4..8]) : uint.MaxValue;
        }
        catch (SocketException)
        {
            return uint.MaxValue;
        }
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    static extern uint geteuid();

    [DllImport("libc", EntryPoint = "umask")]
    static extern uint umask(uint mask);

    int _disposed;

    /// <summary>Stops listening and removes the socket; only the first call does anything.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        try { _listener.Dispose(); } catch (SocketException) { }
        try { if (Path.Exists(_path)) File.Delete(_path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

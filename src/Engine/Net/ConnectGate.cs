using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Engine.Net;

/// <summary>
/// Lets a server inside this process start beside the first frame instead of before it: its address is known at
/// once, and a connection to it made while it is still starting waits until it listens (or failed to start),
/// rather than being refused. The frame loop's requests connect through here.
/// </summary>
public static class ConnectGate
{
    static ConcurrentDictionary<int, Task> Starting => ProcessWide.StartingServers;

    /// <summary>Connections to 127.0.0.1:<paramref name="port"/> wait for <paramref name="listening"/> to end.</summary>
    public static void Hold(int port, Task listening)
    {
        Starting[port] = listening;
        listening.ContinueWith(_ => Starting.TryRemove(new KeyValuePair<int, Task>(port, listening)), System.Threading.Tasks.TaskScheduler.Default);
    }

    /// <summary>A free loopback port for a server to listen on (another process could still take it first).</summary>
    public static int FreeLoopbackPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    internal static SocketsHttpHandler NewHandler() => new()
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        ConnectCallback = ConnectAsync,
    };

    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var to = context.DnsEndPoint;
        if (Starting.TryGetValue(to.Port, out var listening) && IsLoopback(to.Host))
        {
            // A server that failed to start refuses the connection below, as any absent server would.
            try { await listening.WaitAsync(ct).ConfigureAwait(false); }
            catch (Exception) when (!ct.IsCancellationRequested) { }
        }
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(to, ct).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    static bool IsLoopback(string host) =>
        host is "127.0.0.1" or "localhost" || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
}

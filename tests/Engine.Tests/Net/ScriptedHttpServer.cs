/*
 * Serves scripted answers to tests over real loopback connections. The constructor binds a port
 * and starts AcceptLoop, which gives each connection its own Serve task. Serve reads a request,
 * records it in Requests, asks the test's function for the raw answer and sends it. Recording
 * comes before answering, so a test can see a request while its answer is still held back.
 * Disposal cancels the token shared by these tasks, stops the listener and waits for the accept
 * loop to end.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>One request as the stub received it, raw.</summary>
public sealed record RecordedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    /// <summary>
    /// A missing header gives null, because the default pair has a null Value. When a name is
    /// repeated, the first one wins.
    /// </summary>
    public string? Header(string name) => Headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
    public bool HasHeader(string name) => Headers.Any(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A loopback HTTP/1.1 server whose answers a test scripts byte for byte, so it can force what a real server
/// will not do: error pages, a body cut short, or answers held back and released in a chosen order.
/// Every connection carries one request and is closed after the answer.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Returns a task so that a test can keep an answer back and complete it when it chooses.
    /// </summary>
    readonly Func<RecordedRequest, Task<byte[]>> _answer;
    readonly CancellationTokenSource _stop = new();
    readonly Task _accepting;

    public ScriptedHttpServer(Func<RecordedRequest, Task<byte[]>> answer)
    {
        _answer = answer;
        _listener.Start();
        // The real port is known only after Start, since the listener was created with port 0.
        // Clients can connect as soon as the constructor returns.
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _accepting = AcceptLoop();
    }

    public ScriptedHttpServer(Func<RecordedRequest, byte[]> answer) : this(r => Task.FromResult(answer(r))) { }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string BaseAddress { get; }

    /// <summary>
    /// Filled from several Serve tasks at once, hence the concurrent queue. The order is that in
    /// which requests were fully read, not that in which clients connected.
    /// </summary>
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public static byte[] Response(int status, string body, string contentType = "application/json; charset=utf-8", string reason = "Status") =>
        Response(status, Encoding.UTF8.GetBytes(body), contentType, reason);

    public static byte[] Response(int status, byte[] body, string contentType = "application/json; charset=utf-8", string reason = "Status")
    {
        // The length counts bytes, not characters: a body of "é" in UTF-8 is announced as 2.
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        return [.. head, .. body];
    }

    /// <summary>A 200 that promises <paramref name="promised"/> bytes and sends only <paramref name="sent"/>: the body cannot be read.</summary>
    public static byte[] TruncatedResponse(string sent, int promised) =>
        [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {promised}\r\nConnection: close\r\n\r\n"),
         .. Encoding.UTF8.GetBytes(sent)];

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop normally ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so an answer held back on one connection does not keep the next from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null) return;
                Requests.Enqueue(request);
                var answer = await _answer(request);
                await stream.WriteAsync(answer, _stop.Token);
                await stream.FlushAsync(_stop.Token);
                // Signals the end of the data, so a client still waiting for promised bytes sees
                // the stream end instead of hanging.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception) { }
        }
    }

    async Task<RecordedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        // Reading byte by byte stops exactly after the blank line. A larger read could swallow the
        // start of the body, which is read separately below.
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // "POST /x HTTP/1.1" gives the method in first[0] and the target in first[1].
        var first = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l =>
        {
            var colon = l.IndexOf(':');
            return new KeyValuePair<string, string>(l[..colon].Trim(), l[(colon + 1)..].Trim());
        }).ToList();
        // Without a Content-Length header the body counts as empty.
        var length = int.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0");
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            // If the client closes early, the array keeps its announced length and the unread rest
            // stays zero.
            if (n == 0) break;
            read += n;
        }
        return new RecordedRequest(first[0], first[1], headers, body);
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    int _disposed;

    public async ValueTask DisposeAsync()
    {
        // Lets a second call return at once; cancelling the disposed token source again would
        // throw.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        _listener.Stop();
        // The loop uses the token, so its source is disposed only after the loop has ended.
        try { await _accepting; } catch (Exception) { }
        _stop.Dispose();
    }
}

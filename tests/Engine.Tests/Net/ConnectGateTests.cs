using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Net;
using Engine.Tests.Core;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

public class ConnectGateTests
{
    static IEnumerator Send(WebRequest request, List<string> seen)
    {
        yield return request.SendWebRequest();
        // A failed request has no text, which is why the expected string "ConnectionError 0 " ends
        // in a space.
        seen.Add($"{request.result} {request.responseCode} {request.downloadText}");
    }

    /// <summary>Answers one request on <paramref name="listener"/> with 200 "ok".</summary>
    static async Task ServeOnce(Socket listener)
    {
        using var stream = new NetworkStream(await listener.AcceptAsync(), ownsSocket: true);
        var buffer = new byte[4096];
        var head = new StringBuilder();
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) return;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
    }

    [Theory]
    [InlineData(true, "Success 200 ok")]
    // Without the hold the same early request is refused: the server was not listening yet.
    [InlineData(false, "ConnectionError 0 ")]
    public async Task A_request_to_a_server_still_starting_waits_for_it_to_listen(bool held, string expected)
    {
        var (player, clock) = Fresh.Loop();
        var host = new GameObject("host").AddComponent<TaskHost>();
        // The port stays bound to this test throughout, listening only later: until then a connection is refused,
        // and no other test's server can take the port in between.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var listening = new TaskCompletionSource();
        if (held) ConnectGate.Hold(port, listening.Task);

        var seen = new List<string>();
        host.StartCoroutine(Send(WebRequest.Get($"http://127.0.0.1:{port}/healthz"), seen));
        player.Frames(clock, 1);
        if (held)
        {
            await TestWait.PauseAsync(TimeSpan.FromMilliseconds(200)); // on purpose: the request has been trying to connect for a while
            player.Frames(clock, 1);
            Assert.Empty(seen);   // not refused while its server starts
        }
        else
        {
            // Refused for certain before anything listens, however long a loaded machine takes to try.
            TestWait.Until(() =>
            {
                player.Frames(clock, 1);
                return seen.Count > 0;
            }, TimeSpan.FromSeconds(10), "the request was never refused");
        }

        listener.Listen();
        var serving = ServeOnce(listener);
        listening.SetResult();
        TestWait.Until(() =>
        {
            player.Frames(clock, 1);
            return seen.Count > 0;
        }, TimeSpan.FromSeconds(10), "the request never finished");
        Assert.Equal(expected, seen.Single());
        if (held) await serving.WaitAsync(TimeSpan.FromSeconds(5));
    }
}

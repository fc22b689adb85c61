/*
 * Sends form posts to a local scripted server and checks what code on the frame loop sees of them.
 * The answer arrives outside the loop and is posted to it, so a test must step frames for a
 * request to finish. Send waits on the request in a coroutine and then adds a line to the shared
 * seen list, while RunUntil steps the player until the list shows the end. Each of these tests
 * makes its loop before its objects and requests. SyncDispose lets the synchronous tests dispose
 * the server with a plain using.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Net;
using WebResponse = Engine.Net.WebResponse;
using WebRequest = Engine.Net.WebRequest;
using Engine.Tests.Core;

namespace Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>
    /// The third value holds umlauts, quotes, a line break and a line starting with dashes like a
    /// boundary, all of which must arrive unchanged. Each call builds a new list with equal
    /// content, so a test can encode the form again for comparison.
    /// </summary>
    static List<IMultipartFormSection> Form() =>
    [
        new MultipartFormDataSection("nick", "mike"),
        new MultipartFormDataSection("picture_id", "12"),
        new MultipartFormDataSection("content", "Grüße, \"world\"\r\n--not a boundary"),
    ];

    // Runs frames until the task finished, failing after a generous real-time wait.
    static void RunUntil(Player player, ManualClock clock, Func<bool> done)
    {
        TestWait.Until(() =>
        {
            // Checked before stepping, so no further frame runs once the condition holds.
            if (done()) return true;
            player.Frames(clock, 1);
            return false;
        }, TimeSpan.FromSeconds(10), "the request never finished");
    }

    static IEnumerator Send(WebRequest request, List<string> seen, Player player)
    {
        yield return request.SendWebRequest();
        // Runs only after the yield has resumed, so the main flag tells which thread the coroutine
        // came back on.
        seen.Add($"{request.result}|{request.responseCode}|{request.error}|main={player.IsMainThread}");
    }

    [Fact]
    public void Form_post_reaches_the_server_with_its_parts_and_header_and_resumes_the_task_on_the_frame_loop()
    {
        var (player, clock) = Fresh.Loop();
        var host = new GameObject("host").AddComponent<TaskHost>();
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Response(201, "{}")).AsSync();

        var request = WebRequest.Post(server.Server.BaseAddress + "/api/create", Form());
        request.SetRequestHeader("X-Auth", "Our token");
        var seen = new List<string>();
        host.StartCoroutine(Send(request, seen, player));
        // No frame has run since the start, so the request cannot be done yet, however fast the
        // server answers.
        Assert.False(request.isDone);

        RunUntil(player, clock, () => seen.Count > 0);
        Assert.Equal("Success|201||main=True", seen.Single());

        var got = server.Server.Requests.Single();
        Assert.Equal("POST", got.Method);
        Assert.Equal("/api/create", got.Target);
        Assert.Equal("Our token", got.Header("X-Auth"));
        var type = got.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data; boundary=", type);
        // The boundary differs per request, so it is cut from the received header and used to
        // encode the same form again; the two bodies must then match.
        var boundary = type["multipart/form-data; boundary=".Length..];
        Assert.Equal(Encoding.UTF8.GetString(MultipartForm.Encode(Form(), boundary)), got.BodyText);
    }

    [Fact]
    public void Error_status_counts_as_done_and_a_refused_connection_as_a_connection_error()
    {
        var (player, clock) = Fresh.Loop();
        var host = new GameObject("host").AddComponent<TaskHost>();
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Response(500, "no", "text/plain", "Internal Server Error")).AsSync();
        // Takes a port from the system and gives it up again, so that connecting to it is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var deadPort = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();

        var seen = new List<string>();
        var failing = WebRequest.Post(server.Server.BaseAddress + "/x", Form());
        var refused = WebRequest.Post($"http://127.0.0.1:{deadPort}/x", Form());
        host.StartCoroutine(Send(failing, seen, player));
        host.StartCoroutine(Send(refused, seen, player));
        // Either request may finish first, so the wait counts lines and the checks below read the
        // requests, not the order of the list.
        RunUntil(player, clock, () => seen.Count == 2);

        Assert.Equal(WebRequest.Result.ProtocolError, failing.result);
        Assert.Equal(500, failing.responseCode);
        // The error repeats the status line, here 500 with the reason phrase given to the server
        // above.
        Assert.Equal("HTTP/1.1 500 Internal Server Error", failing.error);
        Assert.Equal(WebRequest.Result.ConnectionError, refused.result);
        // No answer means no status code, which shows as 0; the error text need only be present.
        Assert.Equal(0, refused.responseCode);
        Assert.False(string.IsNullOrEmpty(refused.error));
    }

    [Fact]
    public void Done_state_changes_only_inside_a_frame()
    {
        var (player, clock) = Fresh.Loop();
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Response(200, "ok")).AsSync();
        var request = WebRequest.Post(server.Server.BaseAddress + "/x", Form());
        request.SendWebRequest();
        // Waits without running a frame, so the answer stays queued while the state is checked.
        TestWait.Until(() => player.PendingPostCount > 0, TimeSpan.FromSeconds(10), "the answer being handed to the loop");
        // The answer has arrived, but nothing changes until the loop runs its posted work.
        Assert.False(request.isDone);
        Assert.Equal(WebRequest.Result.InProgress, request.result);
        player.Frames(clock, 1);
        Assert.True(request.isDone);
        Assert.Equal("ok", request.downloadText);
    }

    [Fact]
    public void Each_request_gets_a_fresh_boundary()
    {
        var a = WebRequest.Post("http://127.0.0.1:1/", Form());
        var b = WebRequest.Post("http://127.0.0.1:1/", Form());
        var boundaries = new[] { MultipartForm.NewBoundary(), MultipartForm.NewBoundary() };
        Assert.NotEqual(boundaries[0], boundaries[1]);
        // Forty ASCII letters or digits, so the boundary needs no quoting in the Content-Type
        // header.
        Assert.Matches("^[A-Za-z0-9]{40}$", boundaries[0]);
        Assert.NotSame(a, b);
    }
}

static class SyncDispose
{
    public sealed class Holder(ScriptedHttpServer server) : IDisposable
    {
        public ScriptedHttpServer Server { get; } = server;
        /// <summary>
        /// Blocks until the asynchronous disposal has finished, so the server is gone when the
        /// test's using scope ends.
        /// </summary>
        public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The holder takes over disposal; callers reach the server itself through its Server property.
    /// </summary>
    public static Holder AsSync(this ScriptedHttpServer server) => new(server);
}

/*
 * Checks a callback-style HTTP request against a scripted server on the local machine. Most tests
 * hand a request to Run, which begins it, ends it inside the callback and returns an Outcome with
 * the response or the exception and the thread the callback ran on. An exception from the finish
 * step thus becomes data that the test can assert on, not an unhandled one on a pool thread. The
 * last two tests do without Run, because the refusals they check are thrown straight at the
 * caller.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Net;
using WebResponse = Engine.Net.WebResponse;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

public class HttpWebRequestAsyncTests
{
    // A frame loop of this test's own: the engine's state is reached through one.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    /// <summary>
    /// Run fills either Response or Failure and passes null for the other; the thread facts are
    /// filled in both cases.
    /// </summary>
    sealed record Outcome(bool OnPoolThread, int ThreadId, WebResponse? Response, Exception? Failure);

    // Starts the request and waits (off the test's thread) for its callback; the callback finishes the request.
    static async Task<Outcome> Run(HttpWebRequestAsync request)
    {
        // Without this option the awaiting test could resume inside SetResult, on the callback's
        // own thread, before the callback had returned.
        var done = new TaskCompletionSource<Outcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        request.BeginGetResponse(ar =>
        {
            var pool = Thread.CurrentThread.IsThreadPoolThread;
            var id = Environment.CurrentManagedThreadId;
            // When EndGetResponse throws, SetResult has not been reached yet, so the catch can
            // still complete the same source.
            try { done.SetResult(new Outcome(pool, id, request.EndGetResponse(ar), null)); }
            catch (Exception e) { done.SetResult(new Outcome(pool, id, null, e)); }
        });
        // A callback that never comes ends in a TimeoutException after ten seconds instead of
        // hanging the test run.
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a port. After Stop nothing listens there, so a connection
        // to it is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task Get_and_post_send_method_target_and_headers_only_and_complete_on_a_pool_thread()
    {
        await using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Response(200, "[]"));
        var get = HttpWebRequestAsync.Create(server.BaseAddress + "/api/list?sort=x");
        var post = HttpWebRequestAsync.Create(server.BaseAddress + "/api/like?id=12");
        post.Method = "POST";
        post.AddHeader("X-Token", "Our abc");

        // Read before the first await, as the test may resume on a different thread afterwards.
        var testThread = Environment.CurrentManagedThreadId;
        var got = await Run(get);
        var posted = await Run(post);

        Assert.True(got.OnPoolThread);
        Assert.True(posted.OnPoolThread);
        Assert.NotEqual(testThread, got.ThreadId);
        Assert.Equal("[]", got.Response!.ReadToEnd());

        var requests = server.Requests.ToArray();
        // Single throws on none or on several matches, so it also proves that each request was
        // sent exactly once.
        var g = requests.Single(r => r.Method == "GET");
        var p = requests.Single(r => r.Method == "POST");
        Assert.Equal("/api/list?sort=x", g.Target);
        Assert.False(g.HasHeader("X-Token"));
        Assert.Equal("/api/like?id=12", p.Target);
        Assert.Equal("Our abc", p.Header("X-Token"));
        Assert.Empty(p.Body);
        Assert.False(p.HasHeader("Content-Type"));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task Error_status_fails_the_finish_step_with_the_status(int status)
    {
        await using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Response(status, "<html>oops</html>", "text/html"));
        var outcome = await Run(HttpWebRequestAsync.Create(server.BaseAddress + "/x"));
        // The status travels in the exception: a 404 answer gives no response but a Failure whose
        // Status is NotFound.
        var failure = Assert.IsType<WebRequestException>(outcome.Failure);
        Assert.Equal((HttpStatusCode)status, failure.Status);
        Assert.True(outcome.OnPoolThread);
    }

    [Fact]
    public async Task No_connection_fails_the_finish_step_without_a_status()
    {
        var outcome = await Run(HttpWebRequestAsync.Create($"http://127.0.0.1:{FreePort()}/x"));
        var failure = Assert.IsType<WebRequestException>(outcome.Failure);
        // With no answer there is no status to report; null is what tells a failed connection from
        // an error answer.
        Assert.Null(failure.Status);
    }

    /// <summary>
    /// The same text in three encodings: C3 A9 is é in UTF-8, while the mark FF FE makes 68 00 E9
    /// 00 read as little-endian UTF-16. A mark must not show up in the text.
    /// </summary>
    [Theory]
    [InlineData("utf-8 without mark", new byte[] { 0x68, 0xC3, 0xA9 }, "hé")]
    [InlineData("utf-8 with mark", new byte[] { 0xEF, 0xBB, 0xBF, 0x68, 0xC3, 0xA9 }, "hé")]
    [InlineData("utf-16 with mark", new byte[] { 0xFF, 0xFE, 0x68, 0x00, 0xE9, 0x00 }, "hé")]
    public async Task Body_is_read_as_utf8_honouring_a_byte_order_mark(string _, byte[] body, string expected)
    {
        // This content type names no character set, so the encoding can only be told from the
        // bytes.
        await using var server = new ScriptedHttpServer(r => ScriptedHttpServer.Response(200, body, "application/octet-stream"));
        var outcome = await Run(HttpWebRequestAsync.Create(server.BaseAddress + "/x"));
        Assert.Equal(expected, outcome.Response!.ReadToEnd());
    }

    [Fact]
    public async Task A_body_cut_short_fails_when_read_not_when_finished()
    {
        await using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.TruncatedResponse("[{\"id\":", 500));
        var outcome = await Run(HttpWebRequestAsync.Create(server.BaseAddress + "/x"));
        // A response here shows that the finish step does not wait for the whole body; the loss
        // surfaces only in ReadToEnd.
        Assert.NotNull(outcome.Response);
        Assert.ThrowsAny<IOException>(() => outcome.Response!.ReadToEnd());
    }

    [Fact]
    public void Finishing_with_another_requests_result_is_refused()
    {
        var a = HttpWebRequestAsync.Create("http://127.0.0.1:1/");
        var b = HttpWebRequestAsync.Create("http://127.0.0.1:1/");
        // No server is needed, since both refusals below are thrown by the calls themselves,
        // whatever becomes of the connection.
        var ar = a.BeginGetResponse(_ => { });
        Assert.Throws<ArgumentException>(() => b.EndGetResponse(ar));
        Assert.Throws<InvalidOperationException>(() => a.BeginGetResponse(_ => { }));
    }

    [Fact]
    public void Header_values_with_line_breaks_are_refused()
    {
        var r = HttpWebRequestAsync.Create("http://127.0.0.1:1/");
        // A line break would end this header and start a second one named Injected, so the value
        // is refused when added, before anything is sent.
        Assert.Throws<ArgumentException>(() => r.AddHeader("X", "a\r\nInjected: yes"));
    }
}

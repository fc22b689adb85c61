/*
 * Tests the server from outside, through its arguments, environment, HTTP answers, signals, exit
 * code and printed output. The tests that serve requests start a ServerProcess, wait for its
 * address, send requests, terminate it and expect exit code 0. The tests of bad arguments and
 * unusable addresses instead expect the process to end by itself with code 2 and one line, checked
 * in a shared helper. HalvedContent holds a request half sent, so that one test can place SIGTERM
 * in the middle of a body.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Data.Sqlite;

namespace ComicServer.Tests;

/// <summary>The standalone server, run as its own process the way an operator runs it.</summary>
public sealed class StandaloneProgramTests : IDisposable
{
    private const string Token = "Zq81mXv0Lp";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own folder and
    /// database.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "comicserver-standalone-" + Guid.NewGuid().ToString("N"));

    public StandaloneProgramTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A pooled connection keeps its database file open, which can block deleting the folder on
        // some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private string DatabasePath => Path.Combine(_folder, "comics.db");

    [Fact]
    public async Task It_prints_its_address_serves_logs_each_request_and_stops_cleanly_on_sigterm()
    {
        // Port 0 lets the system choose a free port, so the real one is known only from the
        // printed address.
        using var process = ServerProcess.Start(["--urls", "http://127.0.0.1:0", "--db", DatabasePath, "--pages", "3"], Token);
        var address = await process.AddressAsync();
        Assert.Equal("127.0.0.1", address.Host);

        using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
        var likes = await client.GetStringAsync("/api/v1/pictures?sort=picture_id");
        // One entry per page, also for pages without a like: --pages 3 gives 3 entries in a new
        // database.
        Assert.Equal(3, System.Text.Json.JsonDocument.Parse(likes).RootElement.GetArrayLength());
        var like = new HttpRequestMessage(HttpMethod.Post, "/api/v1/pictures/like?picture_id=2");
        like.Headers.TryAddWithoutValidation("OurAuthorization", "Our " + Token);
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(like)).StatusCode);
        // Not a number, so the server answers 400. The odd text also serves as a marker that must
        // not turn up in the log below.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.GetAsync("/api/v1/comments/get?picture_id=secret-looking")).StatusCode);

        // The log reaches a pipe while the server runs, not only when it stops.
        Assert.True(await TestWait.UntilAsync(() => process.Output.Contains("Request finished HTTP/1.1 GET /api/v1/comments/get - 400", StringComparison.Ordinal),
            TimeSpan.FromSeconds(10)), "the request log showed nothing while the server ran");

        process.Terminate();
        // The output is read only after the exit, when both streams have been read to their end.
        Assert.Equal(0, await process.WaitForExitAsync());

        var output = process.Output;
        Assert.DoesNotContain(Token, output);
        // One line per request: method, path, status and time; the query stays out.
        Assert.Matches(@"Request finished HTTP/1\.1 GET /api/v1/pictures - 200 \d+\.\d{3}ms", output);
        Assert.Matches(@"Request finished HTTP/1\.1 POST /api/v1/pictures/like - 200 \d+\.\d{3}ms", output);
        Assert.Matches(@"Request finished HTTP/1\.1 GET /api/v1/comments/get - 400 \d+\.\d{3}ms", output);
        // The marker and the parameter name are both looked for, so a query logged only in part is
        // found too.
        Assert.DoesNotContain("secret-looking", output);
        Assert.DoesNotContain("picture_id=", output);
    }

    [Fact]
    public async Task The_moderator_token_from_the_environment_works_and_is_never_printed_and_an_unknown_comic_is_404()
    {
        // Used for the request and for the search of the output, so the check covers the very
        // value the server was given.
        const string moderator = "Mod3r4t0r-Secret-77";
        using var process = ServerProcess.Start(["--urls", "http://127.0.0.1:0", "--db", DatabasePath], Token,
            new Dictionary<string, string> { ["COMICSERVER_MODERATOR_TOKEN"] = moderator });
        using var client = new HttpClient { BaseAddress = await process.AddressAsync(), Timeout = TimeSpan.FromSeconds(10) };

        using (var log = new HttpRequestMessage(HttpMethod.Get, "/api/v1/moderation/log"))
        {
            log.Headers.Authorization = new AuthenticationHeaderValue("Bearer", moderator);
            Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(log)).StatusCode);
        }
        // The right token with one character added must be refused, so matching only its beginning
        // is not enough.
        using (var wrong = new HttpRequestMessage(HttpMethod.Get, "/api/v1/moderation/log"))
        {
            wrong.Headers.Authorization = new AuthenticationHeaderValue("Bearer", moderator + "x");
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(wrong)).StatusCode);
        }
        // Started without --comics: the shipped comic only.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/api/v1/pictures?comic=someone-elses")).StatusCode);
        // The same path without a comic works, so the 404 above comes from the unknown name and
        // not from the route.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/api/v1/pictures")).StatusCode);

        process.Terminate();
        Assert.Equal(0, await process.WaitForExitAsync());
        // Shows that the moderation setting is reported, while the two checks below make sure that
        // neither token is printed with it.
        Assert.Contains("Moderation API: on", process.Output);
        Assert.DoesNotContain(moderator, process.Output);
        Assert.DoesNotContain(Token, process.Output);
    }

    [Fact]
    public async Task Sigterm_lets_a_request_in_flight_finish_before_the_process_ends()
    {
        using var process = ServerProcess.Start(["--urls", "http://127.0.0.1:0", "--db", DatabasePath], Token);
        using var client = new HttpClient { BaseAddress = await process.AddressAsync(), Timeout = TimeSpan.FromSeconds(30) };

        // A comment whose body arrives in two halves, the signal in between.
        var body = new HalvedContent("--xx\r\nContent-Disposition: form-data; name=\"nick\"\r\n\r\nmike\r\n" +
                                     "--xx\r\nContent-Disposition: form-data; name=\"picture_id\"\r\n\r\n1\r\n",
                                     "--xx\r\nContent-Disposition: form-data; name=\"content\"\r\n\r\nsent while stopping\r\n" +
                                     "--xx\r\nContent-Disposition: form-data; name=\"device_token\"\r\n\r\nd\r\n--xx--\r\n");
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/comments/create") { Content = body };
        request.Headers.TryAddWithoutValidation("OurAuthorization", "Our " + Token);
        // Not awaited here: the request cannot complete before SendRest is set, so awaiting it now
        // would hang until the client times out.
        var answer = client.SendAsync(request);
        // Goes on once the first half has been written and flushed; the limit keeps a failed
        // connection from blocking the test forever.
        await body.FirstHalfSent.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await TestWait.PauseAsync(TimeSpan.FromMilliseconds(200)); // the request stays half sent a while, on purpose

        process.Terminate();
        await TestWait.PauseAsync(TimeSpan.FromMilliseconds(500)); // the server is asked to stop while the body is still coming
        // Released only after the signal and a pause, so the server has to keep reading a body
        // while it is stopping.
        body.SendRest.SetResult();

        using var response = await answer;
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        // Checked after the answer: the server must both finish the request and still end cleanly.
        Assert.Equal(0, await process.WaitForExitAsync());
        // Opened after the server has exited, so the row is read from what it left on disk.
        // Without pooling, the file is closed again on dispose.
        await using var conn = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        await conn.OpenAsync();
        await using var count = conn.CreateCommand();
        count.CommandText = "SELECT content FROM comments;";
        // ExecuteScalarAsync gives the first column of the first row, or null for an empty table,
        // which fails here.
        Assert.Equal("sent while stopping", await count.ExecuteScalarAsync());
    }

    /// <summary>
    /// In each row the first value is text the output must contain, the second is the token for the
    /// environment or null for none, and the rest become the arguments. The port 70000, for
    /// example, lies above the highest possible port, 65535.
    /// </summary>
    [Theory]
    [InlineData("unknown option", Token, "--token", Token, "--verbose")]
    [InlineData("no token", null, "--pages", "3")]
    [InlineData("is not an address", Token, "--urls", "not a url")]
    [InlineData("is not an address", Token, "--urls", "http://:5000")]
    [InlineData("is https", Token, "--urls", "https://127.0.0.1:0")]
    [InlineData("port outside", Token, "--urls", "http://127.0.0.1:70000")]
    [InlineData("positive number from", Token, "--posts-per-second", "1e-300")]
    public async Task Bad_arguments_exit_with_code_2_and_one_line(string expected, string? environmentToken, params string[] args)
    {
        await AssertOneLineAndCode2Async(ServerProcess.Start(args, environmentToken), expected);
    }

    /// <summary>
    /// The first row meets a port that is already taken, the second an address this machine does
    /// not have; the port matters only for the first.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "address already in use")]
    [InlineData("192.0.2.1", "--urls: ")]   // an address of no interface here
    public async Task An_address_that_cannot_be_listened_on_exits_with_code_2_and_one_line(string host, string expected)
    {
        // Port 0 takes any free port, and the listener holds it until the test ends, so the server
        // finds it in use.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var db = Path.Combine(Path.GetTempPath(), "comicserver-inuse-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            await AssertOneLineAndCode2Async(ServerProcess.Start(["--urls", $"http://{host}:{port}", "--db", db], Token), expected);
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so it does not matter whether the
            // server got as far as creating the database.
            File.Delete(db);
        }
    }

    /// <summary>
    /// Takes over the started process and disposes it, so callers need no using of their own. A
    /// server that wrongly starts up runs into the 30-second limit of WaitForExitAsync.
    /// </summary>
    private static async Task AssertOneLineAndCode2Async(ServerProcess started, string expected)
    {
        using var process = started;
        Assert.Equal(2, await process.WaitForExitAsync());
        // The line end of the only expected line is trimmed, so a line break that remains means a
        // second line. Output holds both streams, so a stack trace on either would show.
        var output = process.Output.TrimEnd();
        Assert.Contains(expected, output);
        Assert.DoesNotContain('\n', output);
    }

    /// <summary>Multipart content sent in two pieces: the second waits until the test releases it.</summary>
    private sealed class HalvedContent : HttpContent
    {
        private readonly byte[] _first, _rest;

        public HalvedContent(string first, string rest)
        {
            _first = System.Text.Encoding.UTF8.GetBytes(first);
            _rest = System.Text.Encoding.UTF8.GetBytes(rest);
            // The boundary must match the --xx lines in the two strings the test passes in.
            Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xx");
        }

        /// <summary>
        /// Both sources run continuations asynchronously, so setting one does not run the other
        /// side's code inside the setter: the test does not continue within the sending code, nor
        /// the reverse.
        /// </summary>
        public TaskCompletionSource FirstHalfSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource SendRest { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Called by HttpClient when it sends the body. SetResult throws when called a second time,
        /// so one instance serves for one request only.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(_first);
            // Without the flush the first half could stay in a buffer, and the test would go on
            // before anything had left.
            await stream.FlushAsync();
            FirstHalfSent.SetResult();
            await SendRest.Task;
            await stream.WriteAsync(_rest);
        }

        /// <summary>
        /// Knowing the length lets the client send a Content-Length that covers both halves, so the
        /// server can tell that the rest is still to come.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = _first.Length + _rest.Length;
            return true;
        }
    }
}

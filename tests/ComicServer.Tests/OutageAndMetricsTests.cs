/*
 * Tests how the comic server behaves when its store stops answering, and what it counts and logs
 * about that. The HTTP tests run a real host over a SQLite store wrapped in a switchable one:
 * StartOnAsync builds both, and a test flips the wrapper's Down flag to begin and end an outage.
 * The metrics tests scrape /metrics into a dictionary of samples and compare two scrapes or two
 * listening addresses, restarting the host when the addresses must change. The two failure-log
 * tests drive FailureLog directly, with a list as the logger and, in one of them, a hand-fired
 * timer in place of real time.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using ComicServer.Storage;
using Microsoft.Extensions.Logging;

namespace ComicServer.Tests;

/// <summary>A store that stops answering, and what /metrics reports.</summary>
public sealed class OutageAndMetricsTests : ServerTest
{
    /// <summary>
    /// Null until StartOnAsync has run, and replaced by a new wrapper on each restart, so a test
    /// must read the field again after RestartOnAsync rather than keep an old reference.
    /// </summary>
    private OutageStore? _store;

    /// <summary>The real SQLite store, made to fail every call the way a store that is down does while <see cref="Down"/> is set.</summary>
    private sealed class OutageStore(IComicStore inner) : DelegatingStore(inner)
    {
        /// <summary>
        /// Volatile because the test sets it while the host's request threads read it; the next
        /// request must see the change.
        /// </summary>
        public volatile bool Down;

        /// <summary>
        /// Called from async methods, so the exception arrives through the returned task, as it
        /// would from a store that failed while being awaited.
        /// </summary>
        private void Check()
        {
            if (Down)
                throw new TimeoutException("No write slot within 5 s.");
        }

        public override async Task PingAsync(CancellationToken ct) { Check(); await Inner.PingAsync(ct); }
        public override async Task<IReadOnlyList<LikeRecord>> GetLikesAsync(string comic, int? pages, CancellationToken ct) { Check(); return await Inner.GetLikesAsync(comic, pages, ct); }
        /// <summary>
        /// The check comes before the inner call, so a like refused during an outage leaves no row
        /// behind. The like totals asserted after an outage depend on that.
        /// </summary>
        public override async Task<LikeRecord> LikeAsync(string comic, int pictureId, CancellationToken ct) { Check(); return await Inner.LikeAsync(comic, pictureId, ct); }
        public override async Task<CommentRecord> AddCommentAsync(NewComment comment, CancellationToken ct) { Check(); return await Inner.AddCommentAsync(comment, ct); }
        public override async Task<string> GetLikesVersionAsync(string comic, CancellationToken ct) { Check(); return await Inner.GetLikesVersionAsync(comic, ct); }
        public override async Task<string> GetCommentsVersionAsync(string comic, int pictureId, CancellationToken ct) { Check(); return await Inner.GetCommentsVersionAsync(comic, pictureId, ct); }
        public override async Task<bool> IsBlockedAsync(string deviceToken, CancellationToken ct) { Check(); return await Inner.IsBlockedAsync(deviceToken, ct); }
    }

    protected override ComicServerOptions Options()
    {
        var options = base.Options();
        // Must equal the bearer token that the metrics test sends with its hide request.
        options.ModeratorToken = "moderate-me";
        return options;
    }

    public override async Task InitializeAsync()
    {
        // Comes before the host starts, because neither SQLite nor a Unix socket creates a missing
        // folder.
        Directory.CreateDirectory(Folder);
        await StartOnAsync(Options());
    }

    private async Task StartOnAsync(ComicServerOptions options)
    {
        // The new wrapper starts with Down false, so an outage does not carry over a restart.
        _store = new OutageStore(new SqliteComicStore(DatabasePath));
        var host = await ComicServerHost.StartAsync(options, _store, "outage", CancellationToken.None);
        SetHost(host);
    }

    [Fact]
    public async Task While_the_store_is_out_every_route_answers_503_with_retry_after_and_a_one_line_error_then_serves_again()
    {
        (await LikeAsync("1")).EnsureSuccessStatusCode();
        _store!.Down = true;
        // Held as delegates so that nothing is sent until the loop runs, after Down was set;
        // started tasks would all be in flight at once.
        Func<Task<HttpResponseMessage>>[] requests =
        [
            () => Client.GetAsync("/healthz"),
            () => Client.GetAsync("/api/v1/pictures?sort=picture_id"),
            () => LikeAsync("1"),
            () => Client.GetAsync("/api/v1/comments/get?picture_id=1"),
            () => PostCommentAsync("mike", "1", "while down"),
        ];
        foreach (var send in requests)
        {
            using var response = await send();
            await AssertErrorAsync(response, HttpStatusCode.ServiceUnavailable);
            // Delta is filled only when the header gives seconds; a Retry-After written as a date
            // would leave it null and fail here.
            Assert.Equal(TimeSpan.FromSeconds(Endpoints.RetryAfterSeconds), response.Headers.RetryAfter?.Delta);
            var body = await response.Content.ReadAsStringAsync();
            Assert.DoesNotContain('\n', body);
            // The store throws a TimeoutException, so this catches an error body that leaks the
            // exception's type name.
            Assert.DoesNotContain("Timeout", body);
            // A tag on an error would let a client revalidate against a body that is not the data.
            Assert.Null(response.Headers.ETag);
        }

        _store.Down = false;
        Assert.Equal(HttpStatusCode.OK, (await Client.GetAsync("/healthz")).StatusCode);
        (await LikeAsync("1")).EnsureSuccessStatusCode();
        // Picture 1 has one like from before the outage and one from after it. The like sent in
        // between got 503 and must not be stored, so the count is 2 and not 3.
        Assert.Equal(new[] { 0, 2, 0, 0, 0 }, await LikeCountsAsync());
        Assert.Equal(0, await CommentCountAsync());
    }

    /// <summary>The scrape's samples by name and labels, e.g. <c>comicserver_requests_total{route="/healthz",status="200"}</c>.</summary>
    private static Dictionary<string, double> Parse(string text)
    {
        var samples = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            // The value follows the last space, so a space inside a label value does no harm: the
            // line a{b="c d"} 3 gives the key a{b="c d"} and the value 3.
            var space = line.LastIndexOf(' ');
            // The invariant culture keeps the decimal point a point on machines whose locale uses
            // a comma. A repeated key would keep its last value.
            samples[line[..space]] = double.Parse(line[(space + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        return samples;
    }

    private async Task<Dictionary<string, double>> ScrapeAsync(HttpClient? client = null)
    {
        using var response = await (client ?? Client).GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        return Parse(await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Metrics_move_by_exactly_the_burst_between_two_scrapes()
    {
        (await LikeAsync("0")).EnsureSuccessStatusCode();
        // Taken after one like, which is therefore in both scrapes and drops out of the
        // differences.
        var before = await ScrapeAsync();

        // The five counts differ from one another, so a request booked under the wrong counter
        // shows up as a wrong number.
        const int likes = 17, comments = 5, reads = 9, missing = 3, outages = 4;
        for (var i = 0; i < likes; i++)
            (await LikeAsync((i % Pages).ToString())).EnsureSuccessStatusCode();
        for (var i = 0; i < comments; i++)
            (await PostCommentAsync("m", "2", "c" + i)).EnsureSuccessStatusCode();
        for (var i = 0; i < reads; i++)
            (await Client.GetAsync("/api/v1/comments/get?picture_id=2")).EnsureSuccessStatusCode();
        // Each path is different, yet they are expected under the single route label "other", so
        // unknown paths do not add series of their own.
        for (var i = 0; i < missing; i++)
            Assert.Equal(HttpStatusCode.NotFound, (await Client.GetAsync("/no/such/path/" + i)).StatusCode);
        // This lookup is itself a successful read of the comments route, which is why that counter
        // is expected to move by reads + 1, here 10.
        var id = Assert.Single((await GetJsonAsync("/api/v1/comments/get?picture_id=2&limit=1")).EnumerateArray()).GetProperty("id").GetInt64();
        using (var hide = new HttpRequestMessage(HttpMethod.Post, $"/api/v1/moderation/comments/hide?id={id}"))
        {
            hide.Headers.Authorization = new("Bearer", "moderate-me");
            (await Client.SendAsync(hide)).EnsureSuccessStatusCode();
        }
        _store!.Down = true;
        for (var i = 0; i < outages; i++)
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await LikeAsync("1")).StatusCode);
        _store.Down = false;

        var after = await ScrapeAsync();
        // A sample absent from a scrape counts as 0. The 503 series for likes, for example, may
        // not exist before the outage, and then moves from 0 to 4.
        double Moved(string sample) => after.GetValueOrDefault(sample) - before.GetValueOrDefault(sample);

        Assert.Equal(likes, Moved("comicserver_likes_written_total"));
        Assert.Equal(comments, Moved("comicserver_comments_written_total"));
        Assert.Equal(likes, Moved("comicserver_requests_total{route=\"/api/v1/pictures/like\",status=\"200\"}"));
        Assert.Equal(outages, Moved("comicserver_requests_total{route=\"/api/v1/pictures/like\",status=\"503\"}"));
        Assert.Equal(comments, Moved("comicserver_requests_total{route=\"/api/v1/comments/create\",status=\"201\"}"));
        Assert.Equal(reads + 1, Moved("comicserver_requests_total{route=\"/api/v1/comments/get\",status=\"200\"}"));
        Assert.Equal(missing, Moved("comicserver_requests_total{route=\"other\",status=\"404\"}"));
        Assert.Equal(outages, Moved("comicserver_store_errors_total{class=\"timeout\"}"));
        Assert.Equal(1, Moved("comicserver_moderation_actions_total{action=\"hide\"}"));
        // The first scrape itself is counted once the second is taken.
        Assert.Equal(1, Moved("comicserver_requests_total{route=\"/metrics\",status=\"200\"}"));
        // Failed requests are timed too: 17 likes plus 4 outages make 21. Histogram buckets are
        // cumulative, so the +Inf bucket below must show the same number.
        Assert.Equal(likes + outages, Moved("comicserver_request_duration_seconds_count{route=\"/api/v1/pictures/like\"}"));
        Assert.Equal(likes + outages, Moved("comicserver_request_duration_seconds_bucket{route=\"/api/v1/pictures/like\",le=\"+Inf\"}"));
        // A gauge, so its present value is checked and not a difference. The indexer also makes a
        // missing sample fail the test, where GetValueOrDefault would read it as 0.
        Assert.Equal(0, after["comicserver_db_connections_in_use"]);
    }

    [Fact]
    public async Task Metrics_answer_only_loopback_clients_on_the_servers_own_port_or_only_metrics_on_a_port_of_their_own()
    {
        // A client that is not on loopback (here: over a Unix socket, which has no IP address) is told there is nothing.
        var socket = Path.Combine(Folder, "api.sock");
        // Port 0 lets the system pick a free port, so test runs do not collide.
        await RestartOnAsync(o => o.Urls = $"http://127.0.0.1:0;http://unix:{socket}");
        using (var unix = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (_, ct) =>
            {
                // Replaces the TCP connection the handler would make; the base address then only
                // supplies the scheme and Host header. The stream owns the socket, so closing the
                // connection closes it.
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await s.ConnectAsync(new UnixDomainSocketEndPoint(socket), ct);
                return new NetworkStream(s, ownsSocket: true);
            },
        }) { BaseAddress = new Uri("http://localhost") })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await unix.GetAsync("/metrics")).StatusCode);
            // Shows that the socket does serve the API, so the 404 above is about /metrics and not
            // about a listener that serves nothing.
            Assert.Equal(HttpStatusCode.OK, (await unix.GetAsync("/api/v1/pictures")).StatusCode);
        }
        await ScrapeAsync();

        // Moved to an address of its own: there it is all there is, and the server's own port no longer has it.
        await RestartOnAsync(o => o.MetricsUrls = "http://127.0.0.1:0");
        Assert.Equal(HttpStatusCode.NotFound, (await Client.GetAsync("/metrics")).StatusCode);
        var metricsAddress = Assert.Single(Host.MetricsAddresses);
        Assert.NotEqual(Host.BaseAddress.Port, metricsAddress.Port);
        using var metrics = new HttpClient { BaseAddress = metricsAddress };
        var scraped = await ScrapeAsync(metrics);
        Assert.True(scraped.ContainsKey("comicserver_db_connections_in_use"));
        Assert.Equal(HttpStatusCode.NotFound, (await metrics.GetAsync("/api/v1/pictures")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await metrics.GetAsync("/healthz")).StatusCode);
    }

    /// <summary>
    /// Stops the old host before starting the next one. The change is applied after Options() has
    /// set its values, so it can override them.
    /// </summary>
    private async Task RestartOnAsync(Action<ComicServerOptions> change)
    {
        Client.Dispose();
        await Host.StopAsync();
        var options = Options();
        change(options);
        await StartOnAsync(options);
    }

    [Fact]
    public void Failures_are_logged_once_a_second_per_kind_with_their_count()
    {
        var lines = new List<string>();
        // The block closes the log before the lines are checked: disposal must write the counts
        // still waiting, as the test does not sit out the second.
        using (var log = new FailureLog(new ListLogger(lines)))
        {
            for (var i = 0; i < 500; i++)
                log.Outage("timeout", new TimeoutException("slow " + i));
            for (var i = 0; i < 3; i++)
                log.Outage("unreachable", new IOException("refused"));
        }
        Assert.Equal(2, lines.Count);
        // The loop runs from 0 to 499, so the one line carries the count 500 and the message of
        // the last failure, "slow 499".
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^store unavailable \(timeout\): 500 request\(s\) in the last second; last: slow 499$"));
        Assert.Contains(lines, l => l.StartsWith("store unavailable (unreachable): 3 ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_failure_clock_runs_only_while_a_count_waits_to_be_written()
    {
        var lines = new List<string>();
        var time = new StepTime();
        using var log = new FailureLog(new ListLogger(lines), time);
        var timer = Assert.Single(time.Timers);
        Assert.Null(timer.Due);
        log.Outage("timeout", new TimeoutException("slow"));
        log.Outage("timeout", new TimeoutException("slower"));
        // The first failure starts the one-second wait; the second only adds to the count, as the
        // single line after firing shows.
        Assert.Equal(TimeSpan.FromSeconds(1), timer.Due);
        timer.Fire();
        Assert.Equal(["store unavailable (timeout): 2 request(s) in the last second; last: slower"], lines);
        // Nothing new: the clock stays stopped until the next failure.
        Assert.Null(timer.Due);
        log.Fault(new InvalidOperationException("first of its kind"));
        // A stopped timer here means nothing is waiting: the first fault of a kind is written at
        // once, and only a repeat is held back for the clock.
        Assert.Null(timer.Due);
        log.Fault(new InvalidOperationException("second"));
        Assert.Equal(TimeSpan.FromSeconds(1), timer.Due);
        timer.Fire();
        // One line for the two outages, one for the first fault and one for the held-back second
        // fault.
        Assert.Equal(3, lines.Count);
        Assert.Null(timer.Due);
    }

    /// <summary>Timers that fire when the test says; <see cref="StepTimer.Due"/> is null while one is stopped.</summary>
    private sealed class StepTime : TimeProvider
    {
        public readonly List<StepTimer> Timers = [];

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = new StepTimer(() => callback(state));
            // Goes through Change so that the first due time and period meet the same check and
            // the same null mapping as later ones.
            timer.Change(dueTime, period);
            Timers.Add(timer);
            return timer;
        }
    }

    private sealed class StepTimer(Action callback) : ITimer
    {
        public TimeSpan? Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // Only one-shot timers are accepted; a repeating one would keep running with no count
            // waiting.
            Assert.Equal(Timeout.InfiniteTimeSpan, period);
            Due = dueTime == Timeout.InfiniteTimeSpan ? null : dueTime;
            return true;
        }

        public void Fire()
        {
            // Cleared before the callback, so that a callback which sets the timer again leaves
            // its new due time in place.
            Due = null;
            callback();
        }

        public void Dispose() => Due = null;
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }

    private sealed class ListLogger(List<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A log may write from a timer thread while the test thread logs too, and List is not
            // safe for concurrent adds. Only the formatted message is kept, so level and exception
            // cannot be checked through it.
            lock (lines)
                lines.Add(formatter(state, exception));
        }
    }
}

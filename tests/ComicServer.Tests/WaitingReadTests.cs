using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace ComicServer.Tests;

/// <summary>
/// Comment threads read by a server whose pool may never grow past two threads: while eight long reads are under way,
/// or stuck behind another client's lock, the server must still answer other requests, because no pool thread sits
/// in the database for a streamed answer.
/// </summary>
public abstract class WaitingReadTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : WaitingReadTests(Store.Sqlite);

    public sealed class OnPostgres() : WaitingReadTests(Store.Postgres)
    {
        [SkippableFact]
        public async Task Reads_waiting_on_a_lock_leave_the_pool_free_and_each_gets_its_thread_once_it_goes()
        {
            for (var i = 0; i < 3; i++)
                (await PostCommentAsync("mike", "1", "c" + i)).EnsureSuccessStatusCode();
            using var server = StartTinyPoolServer();
            using var client = new HttpClient { BaseAddress = await server.AddressAsync(), Timeout = TimeSpan.FromSeconds(90) };

            // Another client holds the comments where no reader may pass (a migration, an operator's shell).
            await using var conn = new NpgsqlConnection(Database);
            await conn.OpenAsync();
            await using var tx = await conn.BeginTransactionAsync();
            await using (var cmd = new NpgsqlCommand("LOCK TABLE comments IN ACCESS EXCLUSIVE MODE;", conn, tx))
                await cmd.ExecuteNonQueryAsync();
            var reads = Enumerable.Range(0, Waiting).Select(_ => client.GetAsync("/api/v1/comments/get?picture_id=1")).ToArray();
            Assert.True(await TestWait.UntilAsync(() => LockWaiters() >= Waiting, TimeSpan.FromSeconds(30)), "the reads never reached the lock");

            await AssertAnswersAsync(client);
            Assert.DoesNotContain(reads, r => r.IsCompleted);

            await tx.RollbackAsync();
            foreach (var read in reads)
            {
                using var response = await read;
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                var contents = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement
                    .EnumerateArray().Select(c => c.GetProperty("content").GetString());
                Assert.Equal(["c0", "c1", "c2"], contents);
            }
        }

        private int LockWaiters()
        {
            using var conn = new NpgsqlConnection(Database);
            conn.Open();
            using var cmd = new NpgsqlCommand(
                "SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND application_name = 'ComicServer' AND wait_event_type = 'Lock';", conn);
            return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    private const int Waiting = 8;
    private const int LongThread = 150_000;

    [SkippableFact]
    public async Task Long_reads_under_way_leave_the_pool_free_for_other_requests()
    {
        await SeedAsync(page: 2, LongThread);
        using var server = StartTinyPoolServer();
        var address = await server.AddressAsync();

        var clients = Enumerable.Range(0, Waiting).Select(_ => new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(120) }).ToArray();
        try
        {
            var started = 0;
            var reads = clients.Select(async c =>
            {
                using var response = await c.GetAsync("/api/v1/comments/get?picture_id=2", HttpCompletionOption.ResponseHeadersRead);
                Interlocked.Increment(ref started);
                await using var body = await response.Content.ReadAsStreamAsync();
                var bytes = 0L;
                var buffer = new byte[64 * 1024];
                int n;
                while ((n = await body.ReadAsync(buffer)) > 0)
                    bytes += n;
                return bytes;
            }).ToArray();
            Assert.True(await TestWait.UntilAsync(() => Volatile.Read(ref started) == Waiting || reads.Any(r => r.IsCompleted), TimeSpan.FromSeconds(60)),
                "the reads never started");
            Assert.DoesNotContain(reads, r => r.IsCompleted);

            using var probe = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
            await AssertAnswersAsync(probe);
            Assert.DoesNotContain(reads, r => r.IsCompleted);
            var sizes = await Task.WhenAll(reads);
            Assert.All(sizes, s => Assert.Equal(sizes[0], s));
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    /// <summary>/metrics asks nothing of the database: it needs only a free pool thread.</summary>
    private static async Task AssertAnswersAsync(HttpClient client)
    {
        using var answer = await client.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    /// <summary>The server under test as a process of its own (the pool size is the process's), on this test's database.</summary>
    private ServerProcess StartTinyPoolServer()
    {
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return ServerProcess.Start(
            ["--urls", "http://127.0.0.1:0", "--db", Database, "--pages", Pages.ToString(CultureInfo.InvariantCulture), "--db-timeout", "60", "--comment-streams", Waiting.ToString(CultureInfo.InvariantCulture)], Token,
            new Dictionary<string, string>
            {
                ["DOTNET_ThreadPool_ForceMinWorkerThreads"] = "2",
                ["DOTNET_ThreadPool_ForceMaxWorkerThreads"] = "2",
            });
    }

    private async Task SeedAsync(int page, int count)
    {
        const string text = "' comment number ' || n || ': the wind came back over the hills and the lanterns went out one by one'";
        if (StoreKind == Store.Postgres)
        {
            await using var conn = new NpgsqlConnection(Database);
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"""
                INSERT INTO comments (comic, picture_id, nick, avatar_id, content, device_token)
                SELECT '', @page, convert_to('reader', 'UTF8'), 0, convert_to({text}, 'UTF8'), convert_to('dev', 'UTF8')
                FROM generate_series(1, @count) AS n;
                """, conn);
            cmd.Parameters.AddWithValue("page", page);
            cmd.Parameters.AddWithValue("count", count);
            await cmd.ExecuteNonQueryAsync();
            return;
        }
        await using var file = new SqliteConnection($"Data Source={Database};Pooling=False");
        await file.OpenAsync();
        await using var insert = file.CreateCommand();
        insert.CommandText = $"""
            WITH RECURSIVE s(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM s WHERE n < $count)
            INSERT INTO comments (comic, picture_id, nick, avatar_id, content, device_token)
            SELECT '', $page, 'reader', 0, {text}, 'dev' FROM s;
            """;
        insert.Parameters.AddWithValue("$page", page);
        insert.Parameters.AddWithValue("$count", count);
        await insert.ExecuteNonQueryAsync();
    }
}

/// <summary>Shared by the SQLite read-limit tests below.</summary>
static class LargeThread
{
    /// <summary>
    /// 40,000 comments of about 1 KB on page 2: a thread far larger than the socket buffers, so a client that stops
    /// reading keeps its read open.
    /// </summary>
    public static async Task FillAsync(string databasePath)
    {
        await using var conn = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = """
            WITH RECURSIVE s(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM s WHERE n < 40000)
            INSERT INTO comments (comic, picture_id, nick, avatar_id, content, device_token)
            SELECT '', 2, 'reader', 0, n || replace(hex(zeroblob(500)), '0', 'x'), 'dev' FROM s;
            """;
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>A SQLite server takes a bounded number of comment reads at once; one more is told to come back, not queued.</summary>
public sealed class CommentReadLimitTests() : ServerTest(Store.Sqlite)
{
    protected override ComicServerOptions Options()
    {
        var options = base.Options();
        options.MaxCommentReads = 2;
        return options;
    }

    [Fact]
    public async Task A_read_beyond_the_limit_gets_503_with_retry_after_and_a_place_comes_free_when_its_client_goes()
    {
        await LargeThread.FillAsync(DatabasePath);

        var stalled = new List<HttpResponseMessage>();
        var clients = Enumerable.Range(0, 2).Select(_ => new HttpClient { BaseAddress = Host.BaseAddress }).ToList();
        try
        {
            foreach (var own in clients)
            {
                var response = await own.GetAsync("/api/v1/comments/get?picture_id=2", HttpCompletionOption.ResponseHeadersRead);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                stalled.Add(response);
            }

            using (var refused = await Client.GetAsync("/api/v1/comments/get?picture_id=2"))
            {
                await AssertErrorAsync(refused, HttpStatusCode.ServiceUnavailable);
                Assert.NotNull(refused.Headers.RetryAfter);
            }
            // Short answers that read no thread are not held back by the limit.
            Assert.Equal(HttpStatusCode.OK, (await Client.GetAsync("/api/v1/pictures?sort=picture_id")).StatusCode);
        }
        finally
        {
            foreach (var response in stalled)
                response.Dispose();
            foreach (var own in clients)
                own.Dispose();
        }

        // The clients went away mid-answer: their places come free, and a whole thread is served again.
        string? whole = null;
        await TestWait.UntilAsync(() =>
        {
            using var again = Client.GetAsync("/api/v1/comments/get?picture_id=2").GetAwaiter().GetResult();
            if (again.StatusCode != HttpStatusCode.OK)
                return false;
            whole = again.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            return true;
        }, TimeSpan.FromSeconds(30));
        Assert.NotNull(whole);
        Assert.Equal(40000, System.Text.Json.JsonDocument.Parse(whole).RootElement.GetArrayLength());
    }
}

/// <summary>
/// Whole threads beyond those being sent wait their turn instead of all streaming at once; past the waiting places
/// one more is told to come back. Here one is sent at a time and one more may wait.
/// </summary>
public sealed class CommentStreamQueueTests() : ServerTest(Store.Sqlite)
{
    protected override ComicServerOptions Options()
    {
        var options = base.Options();
        options.CommentStreams = 1;
        options.MaxCommentReads = 2;
        return options;
    }

    [Fact]
    public async Task A_whole_thread_waits_for_the_one_being_sent_and_one_past_the_waiting_place_gets_503()
    {
        await LargeThread.FillAsync(DatabasePath);
        for (var i = 0; i < 3; i++)
            (await PostCommentAsync("mike", "1", "c" + i)).EnsureSuccessStatusCode();

        using var first = new HttpClient { BaseAddress = Host.BaseAddress };
        using var second = new HttpClient { BaseAddress = Host.BaseAddress };
        // A client that stops reading keeps the one turn: the thread is far larger than the socket buffers.
        var stalled = await first.GetAsync("/api/v1/comments/get?picture_id=2", HttpCompletionOption.ResponseHeadersRead);
        Task<HttpResponseMessage> waiting;
        try
        {
            Assert.Equal(HttpStatusCode.OK, stalled.StatusCode);
            waiting = second.GetAsync("/api/v1/comments/get?picture_id=1");
            Assert.True(await TestWait.UntilAsync(() => WholeThreads("waiting") == 1, TimeSpan.FromSeconds(30)), "the second thread never queued");
            Assert.Equal(1, WholeThreads("sending"));

            using (var refused = await Client.GetAsync("/api/v1/comments/get?picture_id=1"))
            {
                await AssertErrorAsync(refused, HttpStatusCode.ServiceUnavailable);
                Assert.NotNull(refused.Headers.RetryAfter);
            }
            // A thread asked for with a limit is short and never queues behind whole ones.
            using (var part = await Client.GetAsync("/api/v1/comments/get?picture_id=2&limit=5"))
                Assert.Equal(5, (await ReadJsonAsync(part)).GetArrayLength());
            Assert.False(waiting.IsCompleted);
        }
        finally
        {
            stalled.Dispose();
        }

        // The first client went away: the waiting thread gets its turn and is sent whole.
        using var served = await waiting;
        Assert.Equal(["c0", "c1", "c2"], (await ReadJsonAsync(served)).EnumerateArray().Select(c => c.GetProperty("content").GetString()));
        Assert.True(await TestWait.UntilAsync(() => WholeThreads("sending") + WholeThreads("waiting") == 0, TimeSpan.FromSeconds(30)));
    }

    private int WholeThreads(string state)
    {
        var metrics = Client.GetStringAsync("/metrics").GetAwaiter().GetResult();
        var line = metrics.Split('\n').Single(l => l.StartsWith($"comicserver_whole_threads{{state=\"{state}\"}} ", StringComparison.Ordinal));
        return (int)double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
    }
}

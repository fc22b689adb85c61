/*
 * Stops a private PostgreSQL cluster under load and checks what two server processes sharing one
 * database answered, stored and logged. Twelve tasks post likes and comments to both servers and
 * queue what came back, while the test body stops the database, expects unhealthy servers, starts
 * it again and waits until both are healthy. Only after the load has ended are the queued answers
 * compared with the rows in the database, so no write is still under way. The servers are then
 * terminated, and their complete output is checked last.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Npgsql;

namespace ComicServer.Tests;

/// <summary>PostgreSQL stopped at once and started again while two servers are written to.</summary>
public sealed class PostgresFaultTests
{
    private const string Token = "FaultTk93x";
    /// <summary>
    /// Passed to the servers as --pages and used as the modulus for picking a page, so the load
    /// asks only for pages 0 to 3.
    /// </summary>
    private const int Pages = 4;

    /// <summary>
    /// What one request sent and got back. CommentId is 0 unless the status is 201, and Content is
    /// made for likes too, though only comments send it.
    /// </summary>
    private sealed record Answer(int Server, bool Comment, int Page, string Content, HttpStatusCode Status, bool RetryAfter, long CommentId);

    [SkippableFact]
    public async Task A_database_stopped_under_load_gives_503s_with_retry_after_a_bounded_log_and_every_write_stored_at_most_once()
    {
        // Skip.If throws when there is a reason, so nothing below runs without a usable
        // PostgreSQL.
        Skip.If(PostgresCluster.SkipReason is not null, PostgresCluster.SkipReason);
        var cluster = await PostgresCluster.StartPrivateAsync();
        var database = await cluster.CreateDatabaseAsync();
        var db = new NpgsqlConnectionStringBuilder(database);
        // The password is escaped because a character such as @ or / in it would otherwise split
        // the URL in the wrong place.
        var address = $"postgres://{db.Username}:{Uri.EscapeDataString(db.Password!)}@{db.Host}:{db.Port}/{db.Database}";
        // The default pool of both processes within PostgreSQL's default max_connections; a short time-out.
        string[] args = ["--urls", "http://127.0.0.1:0", "--db", address, "--pages", Pages.ToString(), "--db-timeout", "2",
                         "--post-burst", "1000000", "--posts-per-second", "1000000"];
        // Both processes can share the same arguments because port 0 lets the system give each a
        // free port of its own.
        using var first = ServerProcess.Start(args, Token);
        using var second = ServerProcess.Start(args, Token);
        try
        {
            var servers = new[] { await first.AddressAsync(), await second.AddressAsync() };
            // Keeps arrival order, so a Count taken during the run later serves as an index into
            // the array made from it.
            var answers = new ConcurrentQueue<Answer>();
            using var stopLoad = new CancellationTokenSource();
            // Each task sends one request at a time, so at most 12 are in flight. The stop is
            // looked at only between requests, so a request already sent still finishes and is
            // recorded.
            var load = Enumerable.Range(0, 12).Select(c => Task.Run(async () =>
            {
                using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
                for (var i = 0; !stopLoad.IsCancellationRequested && i < 100_000; i++)
                {
                    // For c=1 and i=3 this gives server 0, page 0 and a comment with the content
                    // "c1-3". With 4 pages, server 0 gets pages 0 and 2, and server 1 gets pages 1
                    // and 3.
                    var server = (c + i) % 2;
                    var page = (c + i) % Pages;
                    var comment = i % 3 == 0;
                    // Unique to one attempt, as nothing is sent again, so a stored comment can be
                    // traced to the request that made it.
                    var content = $"c{c}-{i}";
                    using var request = new HttpRequestMessage(HttpMethod.Post, comment
                        ? new Uri(servers[server], "/api/v1/comments/create")
                        : new Uri(servers[server], $"/api/v1/pictures/like?picture_id={page}"));
                    request.Headers.TryAddWithoutValidation("OurAuthorization", "Our " + Token);
                    if (comment)
                        request.Content = ServerTest.CommentForm("n", page.ToString(), content, "dev");
                    using var response = await client.SendAsync(request);
                    // Only a 201 carries the id of a new comment; other bodies are not read as
                    // JSON.
                    var id = response.StatusCode == HttpStatusCode.Created
                        ? System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64()
                        : 0;
                    // An exception from the request skips this line and ends the task; it comes
                    // out at Task.WhenAll(load) and fails the test.
                    answers.Enqueue(new Answer(server, comment, page, content, response.StatusCode, response.Headers.RetryAfter is not null, id));
                    if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                        await TestWait.PauseAsync(TimeSpan.FromMilliseconds(20)); // a client backing off, on purpose
                }
            })).ToArray();

            using var health = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            // Asks both servers at the same time; the statuses come back in the order of the
            // servers array.
            async Task<HttpStatusCode[]> HealthAsync() =>
                await Task.WhenAll(servers.Select(async s => (await health.GetAsync(new Uri(s, "/healthz"))).StatusCode));

            await TestWait.PauseAsync(TimeSpan.FromMilliseconds(1500)); // the load runs a while before the outage
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK], await HealthAsync());
            var beforeOutage = answers.Count;
            await cluster.StopImmediatelyAsync();
            // Started once the cluster has stopped; it times both the recovery limit and the
            // number of log lines allowed below.
            var outage = Stopwatch.StartNew();
            await TestWait.PauseAsync(TimeSpan.FromMilliseconds(2500)); // the outage lasts a while under load
            Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable], await HealthAsync());
            await cluster.StartAgainAsync();
            // Both servers must answer 200 in the same round. The 60 seconds count from the stop,
            // so they include the pause of 2.5 seconds above.
            while ((await HealthAsync()).Any(s => s != HttpStatusCode.OK))
            {
                Assert.True(outage.Elapsed < TimeSpan.FromSeconds(60), "the servers did not recover");
                await TestWait.PauseAsync(TimeSpan.FromMilliseconds(100)); // between health checks
            }
            var outageSeconds = outage.Elapsed.TotalSeconds;
            // Answers from this index on were queued after both servers had reported healthy
            // again.
            var recovered = answers.Count;
            await TestWait.PauseAsync(TimeSpan.FromMilliseconds(2000)); // the load goes on a while after recovery
            stopLoad.Cancel();
            // Waits for the last requests, so that the array below is complete and the database no
            // longer changes while it is compared.
            await Task.WhenAll(load);

            var all = answers.ToArray();
            // Every write was stored (200/201) or told to come back later (503 with Retry-After): never a 500.
            Assert.All(all, a => Assert.True(a.Status is HttpStatusCode.OK or HttpStatusCode.Created
                || (a.Status == HttpStatusCode.ServiceUnavailable && a.RetryAfter), $"{a.Status} retry-after={a.RetryAfter}"));
            // Without a 503 the outage never touched the load, and the checks below would prove
            // little.
            Assert.Contains(all, a => a.Status == HttpStatusCode.ServiceUnavailable);
            Assert.True(beforeOutage > 0);
            // Both servers write again after the restart, without being restarted themselves.
            foreach (var server in new[] { 0, 1 })
                Assert.Contains(all[recovered..], a => a.Server == server && a.Status is HttpStatusCode.OK or HttpStatusCode.Created);

            // Stored exactly once: a like or comment answered as stored is in the database once, and nothing is stored
            // twice. A write cut off by the stop may have been committed before its answer was lost, so the 503s bound the rest.
            await using var conn = new NpgsqlConnection(database);
            await conn.OpenAsync();
            await using (var likes = new NpgsqlCommand("SELECT picture_id, likes_count FROM likes WHERE comic = '' ORDER BY picture_id;", conn))
            await using (var reader = await likes.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    var page = reader.GetInt32(0);
                    var accepted = all.Count(a => !a.Comment && a.Page == page && a.Status == HttpStatusCode.OK);
                    var unsure = all.Count(a => !a.Comment && a.Page == page && a.Status == HttpStatusCode.ServiceUnavailable);
                    // With 40 likes answered 200 and 3 answered 503, the count must lie from 40 to
                    // 43: below is a lost like, above is one counted twice.
                    Assert.InRange(reader.GetInt32(1), accepted, accepted + unsure);
                }
            }
            var stored = new List<(long Id, string Content)>();
            await using (var comments = new NpgsqlCommand("SELECT id, convert_from(content, 'UTF8') FROM comments;", conn))
            await using (var reader = await comments.ExecuteReaderAsync())
                while (await reader.ReadAsync())
                    stored.Add((reader.GetInt64(0), reader.GetString(1)));
            // Contents are unique per request, so a repeated content means one comment was stored
            // twice.
            Assert.Equal(stored.Count, stored.Select(s => s.Content).Distinct().Count());
            var created = all.Where(a => a.Status == HttpStatusCode.Created).ToArray();
            // The first argument is the containing set: each comment answered 201 must be stored
            // under the very id the answer gave.
            Assert.Subset(stored.ToHashSet(), created.Select(a => (a.CommentId, a.Content)).ToHashSet());
            var refused = all.Where(a => a.Comment && a.Status == HttpStatusCode.ServiceUnavailable).Select(a => a.Content).ToHashSet();
            // The other direction: a stored row must come from a request answered 201, or from one
            // answered 503 whose commit went through.
            Assert.All(stored, s => Assert.True(created.Any(a => a.Content == s.Content) || refused.Contains(s.Content)));

            foreach (var server in new[] { first, second })
            {
                server.Terminate();
                // Waiting for the exit also waits for the redirected output to end, so the text
                // read next is complete.
                Assert.Equal(0, await server.WaitForExitAsync());
                var output = server.Output;
                // No stack trace, and a few lines a second however many requests failed.
                Assert.DoesNotContain("   at ", output);
                var outageLines = Regex.Count(output, @"store unavailable \(");
                var failed = all.Count(a => a.Status == HttpStatusCode.ServiceUnavailable);
                // An outage of 3.4 seconds allows Ceiling(6.4) = 7 seconds times 6, so 42 lines.
                // At least one line must appear, or the outage went unlogged.
                Assert.InRange(outageLines, 1, (int)Math.Ceiling(outageSeconds + 3) * 6);
                Assert.True(outageLines < failed, $"{outageLines} log lines for {failed} failed requests");
                Assert.DoesNotContain(db.Password!, output);
            }
        }
        finally
        {
            // The using declarations dispose only after this block, so the servers are ended here,
            // before their cluster is stopped. The second Dispose does nothing.
            first.Dispose();
            second.Dispose();
            try
            {
                await cluster.StopImmediatelyAsync();
            }
            catch (InvalidOperationException)
            {
                // Already stopped by a failure half-way; the watcher removes its folder when the run ends.
            }
        }
    }
}

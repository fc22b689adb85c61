/*
 * Sends 1,280 likes and comments from 32 parallel clients to two server processes sharing a fresh
 * PostgreSQL database, then compares what both servers report with what the clients were told was
 * accepted. The expected figures come from response codes, collected in a shared array and a
 * ConcurrentBag, and are read after Task.WhenAll, when writing has ended. The servers are stopped
 * before the database is dropped.
 */
using System.Collections.Concurrent;
using System.Net;
using Npgsql;

namespace ComicServer.Tests;

/// <summary>Two standalone servers on one PostgreSQL database, written to at once.</summary>
public sealed class TwoProcessTests
{
    private const string Token = "Pw2procK4";
    private const int Pages = 6;

    [SkippableFact]
    public async Task Every_write_accepted_by_either_server_is_counted_exactly_once_by_both()
    {
        // Skip.If throws to leave the test, so the cluster is not requested when there is a reason
        // to skip.
        Skip.If(PostgresCluster.SkipReason is not null, PostgresCluster.SkipReason);
        var cluster = await PostgresCluster.GetAsync();
        var database = await cluster.CreateDatabaseAsync();
        var db = new NpgsqlConnectionStringBuilder(database);
        // The password is escaped because a character such as "/" or "@" would otherwise split the
        // URI in the wrong place.
        var address = $"postgres://{db.Username}:{Uri.EscapeDataString(db.Password!)}@{db.Host}:{db.Port}/{db.Database}";
        // Burst and rate are far above the 1,280 posts sent, so that rate limiting does not refuse
        // writes and spoil the count.
        string[] args = ["--urls", "http://127.0.0.1:0", "--db", address, "--pages", Pages.ToString(),
                         "--post-burst", "1000000", "--posts-per-second", "1000000"];
        using var first = ServerProcess.Start(args, Token);
        using var second = ServerProcess.Start(args, Token);
        try
        {
            var servers = new[] { await first.AddressAsync(), await second.AddressAsync() };

            const int clients = 32, requestsEach = 40;
            var likesAccepted = new int[Pages];
            var commentIds = new ConcurrentBag<long>();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
                for (var i = 0; i < requestsEach; i++)
                {
                    // Neighbouring clients start on different servers and then alternate: client 0
                    // goes 0, 1, 0 and client 1 goes 1, 0, 1. Pages rotate too, client 8 starting
                    // at 56 % 6 = 2, so both servers write to the same pages at once.
                    var server = servers[(c + i) % 2];
                    var page = (c * 7 + i) % Pages;
                    // Requests 0, 4, 8 and so on are comments: 10 of a client's 40, which makes
                    // 320 comments and 960 likes.
                    var comment = i % 4 == 0;
                    var request = new HttpRequestMessage(HttpMethod.Post, comment
                        ? new Uri(server, "/api/v1/comments/create")
                        : new Uri(server, $"/api/v1/pictures/like?picture_id={page}"));
                    request.Headers.TryAddWithoutValidation("OurAuthorization", "Our " + Token);
                    if (comment)
                        request.Content = ServerTest.CommentForm("c" + c, page.ToString(), $"from {c} #{i}", "dev");
                    using var response = await client.SendAsync(request);
                    if (response.StatusCode == HttpStatusCode.OK)
                        Interlocked.Increment(ref likesAccepted[page]);
                    else if (response.StatusCode == HttpStatusCode.Created)
                        commentIds.Add(System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64());
                }
            })));
            // A response with another status is counted nowhere, so a single refused write shows
            // up here as a sum below 1,280.
            Assert.Equal(clients * requestsEach, likesAccepted.Sum() + commentIds.Count);

            using var reader = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var answers = new List<string>();
            foreach (var server in servers)
            {
                var likes = await reader.GetStringAsync(new Uri(server, "/api/v1/pictures?sort=picture_id"));
                // Sorting by picture_id lines the answer up with likesAccepted, whose index is the
                // page id from 0 to 5.
                Assert.Equal(likesAccepted, System.Text.Json.JsonDocument.Parse(likes).RootElement.EnumerateArray()
                    .Select(l => l.GetProperty("likes_count").GetInt32()));
                var stored = new List<long>();
                for (var page = 0; page < Pages; page++)
                {
                    var thread = await reader.GetStringAsync(new Uri(server, $"/api/v1/comments/get?picture_id={page}"));
                    stored.AddRange(System.Text.Json.JsonDocument.Parse(thread).RootElement.EnumerateArray().Select(x => x.GetProperty("id").GetInt64()));
                    likes += thread;
                }
                // Both sides are sorted because the bag has no useful order. Duplicates are kept,
                // so a comment stored twice fails as surely as a lost one.
                Assert.Equal(commentIds.Order(), stored.Order());
                answers.Add(likes);
            }
            // Compares the raw JSON, so the two servers must also agree on the order and on fields
            // not looked at above.
            Assert.Equal(answers[0], answers[1]);

            foreach (var server in new[] { first, second })
            {
                server.Terminate();
                Assert.Equal(0, await server.WaitForExitAsync());
                Assert.DoesNotContain(db.Password!, server.Output);
                Assert.Contains($"Store: PostgreSQL {db.Host}:{db.Port}/{db.Database}", server.Output);
            }
        }
        finally
        {
            // The using declarations would dispose the servers after this block, too late for the
            // drop: PostgreSQL refuses to drop a database that still has sessions, unless forced.
            first.Dispose();
            second.Dispose();
            await cluster.DropDatabaseAsync(database);
        }
    }
}

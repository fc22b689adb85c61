using System.Net;

namespace ComicServer.Tests;

/// <summary>
/// Likes of a busy page are stored in batches. A like is answered only once its batch is committed: a batch that
/// fails fails every like in it, and none of them is counted.
/// </summary>
public abstract class LikeBatchTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : LikeBatchTests(Store.Sqlite);

    public sealed class OnPostgres() : LikeBatchTests(Store.Postgres)
    {
        [SkippableFact]
        public async Task Likes_of_one_page_through_two_servers_at_once_are_each_counted_once_with_a_total_of_their_own()
        {
            await using var second = await ComicServerHost.StartAsync(Options());
            Uri[] servers = [Host.BaseAddress, second.BaseAddress];
            const int clients = 32, likesEach = 40;
            var answered = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                using var client = new HttpClient { BaseAddress = servers[c % 2], Timeout = TimeSpan.FromSeconds(60) };
                var totals = new List<int>();
                for (var i = 0; i < likesEach; i++)
                {
                    using var response = await client.SendAsync(Post("/api/v1/pictures/like?picture_id=3"));
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    totals.Add((await ReadJsonAsync(response)).GetProperty("likes_count").GetInt32());
                }
                return totals;
            })));

            // Each server batches the likes it takes, and the batches of both go to one row: no like is lost or
            // told another's total, whichever server took it.
            Assert.Equal(Enumerable.Range(1, clients * likesEach), answered.SelectMany(t => t).Order());
            foreach (var address in servers)
            {
                using var client = new HttpClient { BaseAddress = address };
                using var response = await client.GetAsync("/api/v1/pictures?sort=picture_id");
                var counts = (await ReadJsonAsync(response)).EnumerateArray().Select(l => l.GetProperty("likes_count").GetInt32());
                Assert.Equal([0, 0, 0, clients * likesEach, 0], counts);
            }
        }
    }

    [SkippableFact]
    public async Task A_batch_whose_write_fails_fails_every_like_in_it_and_counts_none()
    {
        // Every write of a like fails: on PostgreSQL at the commit itself (a deferred check), on SQLite at the update.
        await ExecuteSqlAsync(
            "CREATE TRIGGER refuse_likes BEFORE UPDATE ON likes BEGIN SELECT RAISE(ABORT, 'likes refused'); END;",
            """
            CREATE FUNCTION refuse_like() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'likes refused at commit'; END $$;
            CREATE CONSTRAINT TRIGGER refuse_likes AFTER INSERT OR UPDATE ON likes DEFERRABLE INITIALLY DEFERRED FOR EACH ROW EXECUTE FUNCTION refuse_like();
            """);
        // Sent at once, so they go to the database together.
        var likes = await Task.WhenAll(Enumerable.Range(0, 24).Select(async _ =>
        {
            using var client = new HttpClient { BaseAddress = Host.BaseAddress };
            using var response = await client.SendAsync(Post("/api/v1/pictures/like?picture_id=2"));
            return response.StatusCode;
        }));
        Assert.All(likes, status => Assert.Equal(HttpStatusCode.InternalServerError, status));
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, await LikeCountsAsync());

        await ExecuteSqlAsync("DROP TRIGGER refuse_likes;", "DROP TRIGGER refuse_likes ON likes;");
        for (var i = 1; i <= 3; i++)
        {
            using var response = await LikeAsync("2");
            Assert.Equal(i, (await ReadJsonAsync(response)).GetProperty("likes_count").GetInt32());
        }
        Assert.Equal(new[] { 0, 0, 3, 0, 0 }, await LikeCountsAsync());
    }
}

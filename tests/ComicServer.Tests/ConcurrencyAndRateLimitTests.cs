using System.Net;

namespace ComicServer.Tests;

public abstract class ConcurrentLikeTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : ConcurrentLikeTests(Store.Sqlite);
    public sealed class OnPostgres() : ConcurrentLikeTests(Store.Postgres);

    [SkippableFact]
    public async Task Sixty_four_clients_liking_one_page_fifty_times_each_lose_no_like()
    {
        const int clients = 64, likesEach = 50;
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            using var client = new HttpClient { BaseAddress = Host.BaseAddress };
            var totals = new List<int>(likesEach);
            for (var i = 0; i < likesEach; i++)
            {
                using var response = await client.SendAsync(Post("/api/v1/pictures/like?picture_id=2"), deadline.Token);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                totals.Add((await ReadJsonAsync(response)).GetProperty("likes_count").GetInt32());
            }
            return totals;
        }, deadline.Token));
        var answered = (await Task.WhenAll(workers)).SelectMany(t => t).ToArray();

        // Every like saw its own total: no two increments read the same old value.
        Assert.Equal(Enumerable.Range(1, clients * likesEach), answered.Order());
        Assert.Equal(new[] { 0, 0, clients * likesEach, 0, 0 }, await LikeCountsAsync());
    }
}

public abstract class RateLimitTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : RateLimitTests(Store.Sqlite);
    public sealed class OnPostgres() : RateLimitTests(Store.Postgres);

    private const int Burst = 5;

    // A refill of one POST per 100 s: nothing comes back while the test runs.
    protected override ComicServerOptions Options()
    {
        var options = base.Options();
        options.PostBurst = Burst;
        options.PostsPerSecond = 0.01;
        return options;
    }

    [SkippableFact]
    public async Task Posts_past_the_burst_get_429_while_reads_are_still_served()
    {
        var flood = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
        {
            using var response = i % 2 == 0
                ? await LikeAsync("1")
                : await PostCommentAsync("mike", "1", "comment " + i);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                await AssertErrorAsync(response, HttpStatusCode.TooManyRequests);
                Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            }
            return response.StatusCode;
        }));

        // Likes and comments share one allowance per client address.
        Assert.Equal(Burst, flood.Count(s => s is HttpStatusCode.OK or HttpStatusCode.Created));
        Assert.Equal(200 - Burst, flood.Count(s => s == HttpStatusCode.TooManyRequests));

        var likes = (await LikeCountsAsync())[1];
        Assert.Equal(Burst, likes + await CommentCountAsync());
        using var stillLimited = await LikeAsync("1");
        Assert.Equal(HttpStatusCode.TooManyRequests, stillLimited.StatusCode);
    }
}

/*
 * Checks over HTTP that likes and comments are kept apart by the comic query parameter, and that
 * leaving it out or empty means the shipped comic. The tests write through the like and create
 * endpoints, then read the lists back both with and without a comic. They are declared in an
 * abstract class, so they run through its two nested classes, one for each store, each test on the
 * fresh server and database that ServerTest sets up.
 */
using System.Net;

namespace ComicServer.Tests;

public abstract class PerComicTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : PerComicTests(Store.Sqlite);
    public sealed class OnPostgres() : PerComicTests(Store.Postgres);

    /// <summary>
    /// Repeated here as a plain number, so it has to follow the server's own cap. Page ids count
    /// from 0: 9999 is the last one accepted for a named comic and 10000 is refused.
    /// </summary>
    private const int MaxComicPages = 10_000;

    /// <summary>
    /// Skippable because ServerTest.InitializeAsync calls Skip.If when PostgreSQL is absent; under
    /// a plain Fact that skip would count as a failure.
    /// </summary>
    [SkippableFact]
    public async Task Each_comic_keeps_its_own_pages_and_the_shipped_one_answers_as_without_a_comic()
    {
        for (var i = 0; i < 2; i++)
            (await Client.SendAsync(Post("/api/v1/pictures/like?comic=other.cbz_1-a&picture_id=3"))).EnsureSuccessStatusCode();
        (await Client.SendAsync(Post("/api/v1/pictures/like?picture_id=0&comic=other.cbz_1-a"))).EnsureSuccessStatusCode();
        // Far beyond the shipped comic's pages, within the cap.
        using (var far = await Client.SendAsync(Post($"/api/v1/pictures/like?comic=far&picture_id={MaxComicPages - 1}")))
            Assert.Equal(MaxComicPages - 1, (await ReadJsonAsync(far)).GetProperty("picture_id").GetInt32());
        using (var created = await Client.SendAsync(Post("/api/v1/comments/create?comic=other.cbz_1-a", CommentForm("ann", "3", "theirs", "dev"))))
            Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        (await PostCommentAsync("bob", "3", "ours")).EnsureSuccessStatusCode();

        var other = (await GetJsonAsync("/api/v1/pictures?sort=picture_id&comic=other.cbz_1-a")).EnumerateArray().ToArray();
        // A named comic has no configured page count: its list runs without gaps from 0 to the
        // highest page written, here 3, though pages 1 and 2 were never touched.
        Assert.Equal([0, 1, 2, 3], other.Select(l => l.GetProperty("picture_id").GetInt32()));
        // Page 3 was liked twice and page 0 once; the comment on page 3 adds no like.
        Assert.Equal([1, 0, 0, 2], other.Select(l => l.GetProperty("likes_count").GetInt32()));
        Assert.Equal(MaxComicPages, (await GetJsonAsync("/api/v1/pictures?comic=far")).GetArrayLength());
        Assert.Equal("[]", (await GetJsonAsync("/api/v1/pictures?comic=never-seen")).GetRawText());
        Assert.Equal(["theirs"], (await GetJsonAsync("/api/v1/comments/get?comic=other.cbz_1-a&picture_id=3")).EnumerateArray()
            .Select(c => c.GetProperty("content").GetString()));

        // The shipped comic saw none of it, and an empty comic is the shipped one, byte for byte.
        Assert.Equal(new int[Pages], await LikeCountsAsync());
        foreach (var path in new[] { "/api/v1/pictures?sort=picture_id", "/api/v1/comments/get?picture_id=3" })
        {
            var plain = await Client.GetStringAsync(path);
            Assert.Equal(plain, await Client.GetStringAsync(path + "&comic="));
        }
        Assert.Equal(["ours"], (await GetJsonAsync("/api/v1/comments/get?picture_id=3")).EnumerateArray()
            .Select(c => c.GetProperty("content").GetString()));
    }

    /// <summary>
    /// The values are pasted into the query unescaped, so they are already percent-encoded where
    /// needed. They decode to a space, slashes, a non-ASCII letter and a NUL; then come a name of
    /// 65 characters and a value that turns into two comic parameters.
    /// </summary>
    public static TheoryData<string> BadComics => new()
    {
        "a%20b", "x%2Fy", "..%2F..%2Fetc", "caf%C3%A9", "a%00b", new string('c', 65), "a&comic=b",
    };

    [SkippableTheory]
    [MemberData(nameof(BadComics))]
    public async Task A_bad_comic_is_refused_by_every_request_and_stores_nothing(string comic)
    {
        var q = "comic=" + comic;
        using (var likes = await Client.GetAsync("/api/v1/pictures?" + q))
            await AssertErrorAsync(likes, HttpStatusCode.BadRequest);
        using (var like = await Client.SendAsync(Post("/api/v1/pictures/like?picture_id=1&" + q)))
            await AssertErrorAsync(like, HttpStatusCode.BadRequest);
        using (var list = await Client.GetAsync("/api/v1/comments/get?picture_id=1&" + q))
            await AssertErrorAsync(list, HttpStatusCode.BadRequest);
        using (var comment = await Client.SendAsync(Post("/api/v1/comments/create?" + q, CommentForm("mike", "1", "hello", "dev"))))
            await AssertErrorAsync(comment, HttpStatusCode.BadRequest);

        // Both counts are read without a comic, so they would show a refused request that had
        // fallen back to the shipped comic.
        Assert.Equal(new int[Pages], await LikeCountsAsync());
        Assert.Equal(0, await CommentCountAsync());
    }

    [SkippableFact]
    public async Task Another_comic_refuses_pages_past_the_cap()
    {
        using var like = await Client.SendAsync(Post($"/api/v1/pictures/like?comic=other&picture_id={MaxComicPages}"));
        await AssertErrorAsync(like, HttpStatusCode.BadRequest);
        // An empty list shows that the refused like did not create the pages below the cap either.
        Assert.Equal("[]", (await GetJsonAsync("/api/v1/pictures?comic=other")).GetRawText());
    }
}

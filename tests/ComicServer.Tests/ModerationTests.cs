/*
 * Moderation is driven here over HTTP and judged by its effect on the public API: hidden or
 * deleted comments, blocked devices, added comics and the log of actions. ModerateAsync sends
 * requests as a moderator, while CommentAsync, PublicThreadAsync and IfNoneMatchAsync act as an
 * ordinary client, and most tests alternate between the two sides. ModerationTests runs on both
 * stores with a moderator token set in Options. ModerationOffTests keeps the default options, to
 * show what happens without that token or with an unusable one. Steps within a test build on each
 * other, since ids, counts and log entries add up.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace ComicServer.Tests;

/// <summary>The moderation API and the comics a server serves, on both stores.</summary>
public abstract class ModerationTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : ModerationTests(Store.Sqlite);
    public sealed class OnPostgres() : ModerationTests(Store.Postgres);

    /// <summary>
    /// Shared with ModerationOffTests, which sends it to a server that has no moderator token set.
    /// </summary>
    internal const string ModeratorToken = "Mod-9xQ2-vL7p";
    /// <summary>
    /// Served from the start through the options, in contrast to comics that a moderator adds
    /// later.
    /// </summary>
    private const string KnownComic = "wayfarers-3.cbz";

    protected override ComicServerOptions Options()
    {
        var options = base.Options();
        options.ModeratorToken = ModeratorToken;
        options.KnownComics = [KnownComic];
        return options;
    }

    private async Task<JsonElement> ModerateAsync(HttpMethod method, string pathAndQuery, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var request = new HttpRequestMessage(method, "/api/v1/moderation/" + pathAndQuery);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ModeratorToken);
        request.Headers.TryAddWithoutValidation("X-Moderator", "ann");
        using var response = await Client.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        return await ReadJsonAsync(response);
    }

    /// <summary>
    /// The comic travels in the query, the page and text in the form. An empty comic leaves the
    /// parameter out. The name is not escaped here, so callers must pass one that needs no
    /// escaping.
    /// </summary>
    private async Task<long> CommentAsync(string page, string content, string device = "dev-a", string comic = "")
    {
        using var created = await Client.SendAsync(Post("/api/v1/comments/create" + (comic.Length > 0 ? "?comic=" + comic : ""),
            CommentForm("mike", page, content, device)));
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        return (await ReadJsonAsync(created)).GetProperty("id").GetInt64();
    }

    /// <summary>
    /// Gives the texts together with the tag of the same response, so both describe one state of
    /// the thread.
    /// </summary>
    private async Task<(string[] Texts, EntityTagHeaderValue Tag)> PublicThreadAsync(string page)
    {
        using var response = await Client.GetAsync("/api/v1/comments/get?picture_id=" + page);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var texts = (await ReadJsonAsync(response)).EnumerateArray().Select(c => c.GetProperty("content").GetString()!).ToArray();
        return (texts, response.Headers.ETag!);
    }

    /// <summary>
    /// Asks as a client that still holds an old answer: 304 means the tag is current, 200 that the
    /// thread has changed since.
    /// </summary>
    private async Task<HttpStatusCode> IfNoneMatchAsync(string page, EntityTagHeaderValue tag)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/comments/get?picture_id=" + page);
        request.Headers.IfNoneMatch.Add(tag);
        using var response = await Client.SendAsync(request);
        return response.StatusCode;
    }

    [SkippableFact]
    public async Task Hidden_and_deleted_comments_leave_the_public_answers_move_the_etag_and_their_ids_are_never_reused()
    {
        var first = await CommentAsync("2", "first");
        var spam = await CommentAsync("2", "buy cheap diamonds", device: "spammer");
        var newest = await CommentAsync("2", "newest");
        var (texts, before) = await PublicThreadAsync("2");
        Assert.Equal(["first", "buy cheap diamonds", "newest"], texts);
        // Shows that the tag is valid before anything is hidden; without this, the 200 expected
        // for it later would prove nothing.
        Assert.Equal(HttpStatusCode.NotModified, await IfNoneMatchAsync("2", before));

        // The moderator sees every comment of the page, newest first, with its device token.
        var listed = (await ModerateAsync(HttpMethod.Get, "comments?picture_id=2")).EnumerateArray().ToArray();
        Assert.Equal([newest, spam, first], listed.Select(c => c.GetProperty("id").GetInt64()));
        Assert.Equal(["dev-a", "spammer", "dev-a"], listed.Select(c => c.GetProperty("device_token").GetString()));
        Assert.All(listed, c => Assert.False(c.GetProperty("hidden").GetBoolean()));

        var hid = await ModerateAsync(HttpMethod.Post, $"comments/hide?id={spam}");
        Assert.True(hid.GetProperty("changed").GetBoolean());
        var (afterHide, hiddenTag) = await PublicThreadAsync("2");
        Assert.Equal(["first", "newest"], afterHide);
        // A tag left unchanged would keep clients on 304, and they would go on showing the hidden
        // comment from their cache.
        Assert.NotEqual(before, hiddenTag);
        Assert.Equal(HttpStatusCode.OK, await IfNoneMatchAsync("2", before));
        // A repeated hide succeeds with changed false, unlike a delete of a comment that is
        // already gone, which gives 404 further down.
        Assert.False((await ModerateAsync(HttpMethod.Post, $"comments/hide?id={spam}")).GetProperty("changed").GetBoolean());
        // Hiding keeps the comment in the moderator's list, now marked hidden, whereas deleting
        // removes it from that list as well.
        Assert.Contains((await ModerateAsync(HttpMethod.Get, "comments?picture_id=2")).EnumerateArray(),
            c => c.GetProperty("id").GetInt64() == spam && c.GetProperty("hidden").GetBoolean());
        // Paged reads skip it as well.
        Assert.Equal(["newest"], (await GetJsonAsync("/api/v1/comments/get?picture_id=2&limit=1")).EnumerateArray()
            .Select(c => c.GetProperty("content").GetString()));

        // Deleting the newest comment does not free its id for the next one.
        Assert.True((await ModerateAsync(HttpMethod.Post, $"comments/delete?id={newest}")).GetProperty("changed").GetBoolean());
        var (afterDelete, deletedTag) = await PublicThreadAsync("2");
        Assert.Equal(["first"], afterDelete);
        Assert.NotEqual(hiddenTag, deletedTag);
        Assert.DoesNotContain((await ModerateAsync(HttpMethod.Get, "comments?picture_id=2")).EnumerateArray(),
            c => c.GetProperty("id").GetInt64() == newest);
        var next = await CommentAsync("2", "after the delete");
        // With ids 1, 2 and 3, deleting 3 leaves 2 as the highest. An id taken as highest plus one
        // would be 3 again, and a moderator's action on the old id could then hit a new comment.
        Assert.True(next > newest, $"id {next} after deleting {newest}");
        await ModerateAsync(HttpMethod.Post, $"comments/delete?id={newest}", HttpStatusCode.NotFound);
        await ModerateAsync(HttpMethod.Post, "comments/hide?id=999999", HttpStatusCode.NotFound);

        // Other pages were not touched.
        Assert.Equal("[]", (await GetJsonAsync("/api/v1/comments/get?picture_id=3")).GetRawText());
    }

    [SkippableFact]
    public async Task A_blocked_device_is_refused_with_a_clear_403_its_likes_are_not_counted_and_unblocking_lets_it_in()
    {
        // The %20 is decoded, so the blocked token is "troll 1" with a space, and the answer names
        // it in that form.
        var block = await ModerateAsync(HttpMethod.Post, "devices/block?device_token=troll%201");
        Assert.Equal(("block", "troll 1", true), (block.GetProperty("action").GetString(), block.GetProperty("target").GetString(),
            block.GetProperty("changed").GetBoolean()));
        // Blocking a blocked device is accepted but reports no change; unblocking behaves the same
        // way below.
        Assert.False((await ModerateAsync(HttpMethod.Post, "devices/block?device_token=troll%201")).GetProperty("changed").GetBoolean());

        using (var refused = await PostCommentAsync("troll", "1", "again", deviceToken: "troll 1"))
        {
            await AssertErrorAsync(refused, HttpStatusCode.Forbidden);
            Assert.Contains("blocked", (await ReadJsonAsync(refused)).GetProperty("error").GetString());
        }
        // A like is tied to a device only by the device_token in its query, so the block has to be
        // checked there as well as on comments.
        using (var like = await Client.SendAsync(Post("/api/v1/pictures/like?picture_id=1&device_token=troll%201")))
            await AssertErrorAsync(like, HttpStatusCode.Forbidden);
        (await Client.SendAsync(Post("/api/v1/pictures/like?picture_id=1&device_token=friend"))).EnsureSuccessStatusCode();
        (await LikeAsync("1")).EnsureSuccessStatusCode();
        await CommentAsync("1", "from a friend", device: "friend");

        // Two likes on page 1: the friend's and one sent through LikeAsync. The refused one is
        // missing, and the zeros show that it did not land on another page either.
        Assert.Equal(new[] { 0, 2, 0, 0, 0 }, await LikeCountsAsync());
        Assert.Equal(["from a friend"], (await GetJsonAsync("/api/v1/comments/get?picture_id=1")).EnumerateArray()
            .Select(c => c.GetProperty("content").GetString()));

        Assert.True((await ModerateAsync(HttpMethod.Post, "devices/unblock?device_token=troll%201")).GetProperty("changed").GetBoolean());
        Assert.False((await ModerateAsync(HttpMethod.Post, "devices/unblock?device_token=troll%201")).GetProperty("changed").GetBoolean());
        // CommentAsync expects 201, so this line itself proves that the device may write again.
        await CommentAsync("1", "sorry", device: "troll 1");
        (await Client.SendAsync(Post("/api/v1/pictures/like?picture_id=1&device_token=troll%201"))).EnsureSuccessStatusCode();
        // The earlier refused like is not made good after the unblock: the count rises from 2 to
        // 3, not to 4.
        Assert.Equal(new[] { 0, 3, 0, 0, 0 }, await LikeCountsAsync());
    }

    [SkippableFact]
    public async Task The_log_holds_every_action_that_changed_something_newest_first_with_who_and_when()
    {
        var id = await CommentAsync("0", "x");
        // Whole seconds, taken before the first action. The check further down allows 5 seconds
        // below and 60 above, to absorb small clock differences and slow runs.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        await ModerateAsync(HttpMethod.Post, $"comments/hide?id={id}");
        await ModerateAsync(HttpMethod.Post, $"comments/hide?id={id}");           // no change: not logged
        await ModerateAsync(HttpMethod.Post, "devices/block?device_token=d1");
        await ModerateAsync(HttpMethod.Post, "devices/unblock?device_token=d1");
        await ModerateAsync(HttpMethod.Post, $"comments/delete?id={id}");
        await ModerateAsync(HttpMethod.Post, "comics/add?comic=new-one");

        var log = (await ModerateAsync(HttpMethod.Get, "log")).EnumerateArray().ToArray();

        // Six requests but five entries. Targets are text throughout, so a comment id is compared
        // as a string next to device tokens and comic names.
        Assert.Equal([("add-comic", "new-one"), ("delete", $"{id}"), ("unblock", "d1"), ("block", "d1"), ("hide", $"{id}")],
            log.Select(e => (e.GetProperty("action").GetString(), e.GetProperty("target").GetString())));
        Assert.All(log, e => Assert.Equal("ann@127.0.0.1", e.GetProperty("actor").GetString()));
        Assert.All(log, e => Assert.InRange(e.GetProperty("at").GetInt64(), before - 5, before + 60));
        var ids = log.Select(e => e.GetProperty("id").GetInt64()).ToArray();
        // Checked apart from the actions, because paging with before_id only works when the ids
        // fall strictly along the list.
        Assert.Equal(ids.OrderDescending(), ids);
        // ids[1] is the delete entry, and before_id excludes it. The next two older ones are
        // unblock and block, ids[2] and ids[3], which is what the range 2..4 covers.
        var older = (await ModerateAsync(HttpMethod.Get, $"log?limit=2&before_id={ids[1]}")).EnumerateArray().Select(e => e.GetProperty("id").GetInt64());
        Assert.Equal(ids[2..4], older);
    }

    [SkippableFact]
    public async Task An_unknown_comic_is_404_on_every_request_and_creates_nothing_until_a_moderator_adds_it()
    {
        const string unknown = "not-served.cbz";
        // Both reads and both writes must refuse the comic. A read that answered with an empty
        // list would hide a mistyped name.
        using (var likes = await Client.GetAsync("/api/v1/pictures?comic=" + unknown))
            await AssertErrorAsync(likes, HttpStatusCode.NotFound);
        using (var like = await Client.SendAsync(Post($"/api/v1/pictures/like?comic={unknown}&picture_id=1")))
            await AssertErrorAsync(like, HttpStatusCode.NotFound);
        using (var thread = await Client.GetAsync($"/api/v1/comments/get?comic={unknown}&picture_id=1"))
            await AssertErrorAsync(thread, HttpStatusCode.NotFound);
        using (var comment = await Client.SendAsync(Post("/api/v1/comments/create?comic=" + unknown, CommentForm("m", "1", "hi", "d"))))
            await AssertErrorAsync(comment, HttpStatusCode.NotFound);
        // Asks the database directly, since the API refuses this comic and could not show stray
        // rows. The query is given twice because ExecuteSqlAsync takes one text for SQLite and one
        // for PostgreSQL, and the sum is zero only if neither table has a row.
        var rows = await ExecuteSqlAsync(
            $"SELECT (SELECT count(*) FROM likes WHERE comic = '{unknown}') + (SELECT count(*) FROM comments WHERE comic = '{unknown}');",
            $"SELECT (SELECT count(*) FROM likes WHERE comic = '{unknown}') + (SELECT count(*) FROM comments WHERE comic = '{unknown}');");
        Assert.Equal(0L, Convert.ToInt64(rows));

        // The comic the server was started with, and the shipped one, are served.
        (await Client.SendAsync(Post($"/api/v1/pictures/like?comic={KnownComic}&picture_id=1"))).EnsureSuccessStatusCode();
        // Fails by itself unless the comment is created, so no further check is needed.
        await CommentAsync("1", "hi", comic: KnownComic);

        await ModerateAsync(HttpMethod.Post, "comics/add?comic=" + unknown);
        (await Client.SendAsync(Post($"/api/v1/pictures/like?comic={unknown}&picture_id=1"))).EnsureSuccessStatusCode();
        // Kept in the store: a server started afterwards (another process on the same database) serves it too.
        await RestartServerAsync();
        // The list runs from page 0 to page 1, the only page liked. Its count is 1 because the
        // like sent before the comic was added was refused and not kept.
        Assert.Equal([0, 1], (await GetJsonAsync("/api/v1/pictures?comic=" + unknown)).EnumerateArray()
            .Select(l => l.GetProperty("likes_count").GetInt32()));
    }

    /// <summary>
    /// Null means no header at all. The others include the app's own token, the right token under
    /// another scheme or in lower case "bearer", and near misses one character too long or too
    /// short, so only an exact match can pass.
    /// </summary>
    public static TheoryData<string?> WrongAuthorizations => new()
    {
        null, "", "Bearer", "Bearer ", "Bearer wrong", "Bearer " + Token, "bearer " + ModeratorToken, "Basic " + ModeratorToken,
        "Our " + ModeratorToken, "Bearer " + ModeratorToken + "x", "Bearer " + ModeratorToken[..^1],
    };

    [SkippableTheory]
    [MemberData(nameof(WrongAuthorizations))]
    public async Task Every_moderation_route_refuses_a_missing_or_wrong_token_and_changes_nothing(string? authorization)
    {
        // The comment comes from dev-a, so the hide, delete and block routes below all have a real
        // target. A route that let the request through would leave a visible change.
        var id = await CommentAsync("4", "stays");
        (string Method, string Path)[] routes =
        [
            ("GET", "comments"), ("POST", $"comments/hide?id={id}"), ("POST", $"comments/delete?id={id}"),
            ("POST", "devices/block?device_token=dev-a"), ("POST", "devices/unblock?device_token=dev-a"),
            ("POST", "comics/add?comic=sneaky"), ("GET", "log"),
        ];
        foreach (var (method, path) in routes)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), "/api/v1/moderation/" + path);
            if (authorization is not null)
                request.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var response = await Client.SendAsync(request);
            await AssertErrorAsync(response, HttpStatusCode.Unauthorized);
        }
        // Three checks for three kinds of change: the comment is still public, its device can
        // still post, and the log is empty, so no action was carried out and recorded.
        Assert.Equal(["stays"], (await PublicThreadAsync("4")).Texts);
        await CommentAsync("4", "still allowed", device: "dev-a");
        Assert.Equal("[]", (await ModerateAsync(HttpMethod.Get, "log")).GetRawText());
    }
}

/// <summary>Without a moderator token there is no moderation API; one equal to the app's token is refused at start.</summary>
public sealed class ModerationOffTests : ServerTest
{
    [Fact]
    public async Task Without_a_moderator_token_every_moderation_route_is_404()
    {
        // Paths with a query are sent as POST and the others as GET, which fits these four routes.
        // The method has to be right, or a refusal could be about the method instead of the
        // missing API.
        foreach (var path in new[] { "comments", "comments/hide?id=1", "devices/block?device_token=x", "log" })
        {
            using var request = new HttpRequestMessage(path.Contains('?') ? HttpMethod.Post : HttpMethod.Get, "/api/v1/moderation/" + path);
            // A well-formed token is sent, so the 404 shows that the routes are absent, not that
            // the caller was turned away with 401.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ModerationTests.ModeratorToken);
            using var response = await Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    [Fact]
    public async Task A_moderator_token_equal_to_the_app_token_stops_the_start()
    {
        // With one token for both, everyone who has the app's token could moderate, so the start
        // has to fail before a request is served.
        var options = Options();
        options.ModeratorToken = Token;
        var refused = await Assert.ThrowsAsync<ArgumentException>(() => ComicServerHost.StartAsync(options));
        Assert.Contains("must differ", refused.Message);
        // The message may be written to a log, so it must state the problem without quoting the
        // token.
        Assert.DoesNotContain(Token, refused.Message);
    }
}

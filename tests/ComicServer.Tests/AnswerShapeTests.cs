/*
 * Pins down what the comic server answers: the members of each record and their order, the sorting
 * of lists, running totals, and text that survives unchanged. Each test posts likes or comments
 * over HTTP and reads them back through the same API. The exact counts hold only if a test starts
 * with no likes or comments from another one, and the literal arrays assume five pages.
 */
using System.Net;

namespace ComicServer.Tests;

/// <summary>
/// Being abstract, the class is not run by itself; the nested classes inherit its tests and run
/// them once per store. A test added here therefore has to hold for both databases.
/// </summary>
public abstract class AnswerShapeTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : AnswerShapeTests(Store.Sqlite);
    public sealed class OnPostgres() : AnswerShapeTests(Store.Postgres);

    [SkippableFact]
    public async Task All_counts_list_every_page_in_page_order_with_never_liked_pages_at_zero()
    {
        for (var i = 0; i < 2; i++)
            (await LikeAsync("3")).EnsureSuccessStatusCode();
        (await LikeAsync("0")).EnsureSuccessStatusCode();

        var likes = await GetJsonAsync("/api/v1/pictures?sort=picture_id");

        Assert.Equal(Pages, likes.GetArrayLength());
        var records = likes.EnumerateArray().ToArray();
        for (var i = 0; i < Pages; i++)
        {
            Assert.Equal(["id", "picture_id", "likes_count"], MemberNames(records[i]));
            Assert.Equal(i, records[i].GetProperty("picture_id").GetInt32());
        }
        // Two likes for page 3 and one for page 0, listed by page. The pages without likes must
        // still appear, with zero.
        Assert.Equal([1, 0, 0, 2, 0], records.Select(r => r.GetProperty("likes_count").GetInt32()));
        // Ids only have to differ from one another; nothing here ties them to picture_id.
        Assert.Equal(Pages, records.Select(r => r.GetProperty("id").GetInt32()).Distinct().Count());
    }

    [SkippableFact]
    public async Task A_like_answers_the_page_record_with_its_new_total()
    {
        for (var expected = 1; expected <= 3; expected++)
        {
            using var response = await LikeAsync("2");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var record = await ReadJsonAsync(response);
            Assert.Equal(["id", "picture_id", "likes_count"], MemberNames(record));
            Assert.Equal(2, record.GetProperty("picture_id").GetInt32());
            Assert.Equal(expected, record.GetProperty("likes_count").GetInt32());
        }
        Assert.Equal(new[] { 0, 0, 3, 0, 0 }, await LikeCountsAsync());
    }

    [SkippableFact]
    public async Task Comments_come_back_oldest_first_per_page_without_the_device_token()
    {
        // Taken before the first post. The timestamps are whole seconds, and five seconds of slack
        // on either side absorb rounding and small clock differences.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string[] texts = ["first", "second", "third"];
        foreach (var text in texts)
        {
            using var created = await PostCommentAsync("mike", "4", text, "secret-device");
            Assert.Equal(HttpStatusCode.Created, created.StatusCode);
            var stored = await ReadJsonAsync(created);
            Assert.Equal(text, stored.GetProperty("content").GetString());
            // The member stays in the answer but is blank, even for the client that has just sent
            // the token.
            Assert.Equal("", stored.GetProperty("device_token").GetString());
        }
        (await PostCommentAsync("ann", "1", "elsewhere")).EnsureSuccessStatusCode();

        var comments = (await GetJsonAsync("/api/v1/comments/get?picture_id=4")).EnumerateArray().ToArray();

        // Comparing the whole sequence checks the order and also that the comment left on page 1
        // is not mixed in.
        Assert.Equal(texts, comments.Select(c => c.GetProperty("content").GetString()));
        var ids = comments.Select(c => c.GetProperty("id").GetInt64()).ToArray();
        // Sorted order alone would let equal ids pass; together with the distinct count below it
        // means strictly rising ids.
        Assert.Equal(ids.Order(), ids);
        Assert.Equal(3, ids.Distinct().Count());
        foreach (var c in comments)
        {
            Assert.Equal(["id", "picture_id", "nick", "avatar_id", "content", "timestamp", "device_token"], MemberNames(c));
            Assert.Equal(4, c.GetProperty("picture_id").GetInt32());
            Assert.Equal("mike", c.GetProperty("nick").GetString());
            Assert.Equal("", c.GetProperty("device_token").GetString());
            Assert.InRange(c.GetProperty("timestamp").GetInt64(), before - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
        }
        // A valid page without comments answers with an empty array, not with an error or null.
        Assert.Equal("[]", (await GetJsonAsync("/api/v1/comments/get?picture_id=0")).GetRawText());
    }

    [SkippableFact]
    public async Task Text_is_stored_and_returned_verbatim()
    {
        // Mixes characters that are special to HTML, SQL and JSON with control characters, several
        // scripts and a multi-part emoji. The nul is the hardest case, since a PostgreSQL text
        // column cannot hold one as it is.
        const string content = "He said \"<script>alert('x')</script>\" & left; '); DROP TABLE comments; --\n" +
                               "second line \\ back\\slash \t tab, Grüße, Привет, 漫画, 😀👍🏽, zero\u200Bwidth, nul\u0000char, </b>&amp;";
        const string nick = "Robert'); DROP TABLE likes;-- <i>";

        (await PostCommentAsync(nick, "2", content)).EnsureSuccessStatusCode();

        using var response = await Client.GetAsync("/api/v1/comments/get?picture_id=2");
        var raw = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("&lt;", raw);
        var comment = Assert.Single((await ReadJsonAsync(response)).EnumerateArray());
        Assert.Equal(content, comment.GetProperty("content").GetString());
        Assert.Equal(nick, comment.GetProperty("nick").GetString());
        // The SQL in the text did nothing.
        Assert.Equal(Pages, (await GetJsonAsync("/api/v1/pictures?sort=picture_id")).GetArrayLength());
    }
}

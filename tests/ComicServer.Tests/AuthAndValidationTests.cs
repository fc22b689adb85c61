/*
 * Checks that the comic server refuses a bad authorization header, page number or comment field,
 * and that a refused post stores nothing. The theories feed in one bad value at a time, check the
 * status through AssertErrorAsync and then read the like and comment counts, which must still be
 * zero. Another test sends fields exactly at their limits, so a limit that moves by one in either
 * direction fails on one side or the other.
 */
using System.Net;

namespace ComicServer.Tests;

public abstract class AuthAndValidationTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : AuthAndValidationTests(Store.Sqlite);
    public sealed class OnPostgres() : AuthAndValidationTests(Store.Postgres);

    /// <summary>
    /// The right value is "Our " followed by Token, character for character, and each row departs
    /// from that. The lower-case row works only while Token contains an upper-case letter;
    /// otherwise it would be the right header.
    /// </summary>
    public static TheoryData<string?> BadAuthorizations => new()
    {
        null,                    // header missing
        "",                      // header empty
        "Our ",                  // scheme without token
        Token,                   // token without scheme
        "our " + Token,          // scheme is case-sensitive
        "Bearer " + Token,
        "Our " + Token + "x",
        "Our " + Token[..^1],
        "Our " + Token + Token,  // the token repeated matches it byte for byte, not in length
        "Our " + Token.ToLowerInvariant(),
    };

    [SkippableTheory]
    [MemberData(nameof(BadAuthorizations))]
    public async Task Posts_without_the_right_token_are_refused_and_store_nothing(string? authorization)
    {
        using var like = await LikeAsync("1", authorization);
        await AssertErrorAsync(like, HttpStatusCode.Unauthorized);

        using var comment = await PostCommentAsync("mike", "1", "hello", authorization: authorization);
        await AssertErrorAsync(comment, HttpStatusCode.Unauthorized);

        // Counts are read only after both posts, so one look covers the like and the comment.
        Assert.All(await LikeCountsAsync(), c => Assert.Equal(0, c));
        Assert.Equal(0, await CommentCountAsync());
    }

    [SkippableFact]
    public async Task Two_authorization_headers_are_refused()
    {
        // Post already adds the right header, so the request carries the same good value twice. It
        // is the duplication that is refused, not the token.
        var request = Post("/api/v1/pictures/like?picture_id=1");
        request.Headers.TryAddWithoutValidation("OurAuthorization", "Our " + Token);
        using var response = await Client.SendAsync(request);
        await AssertErrorAsync(response, HttpStatusCode.Unauthorized);
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData("5")]             // one past the last page
    [InlineData("2147483648")]
    [InlineData("abc")]
    [InlineData("1.0")]
    [InlineData("+1")]
    [InlineData("%201")]          // leading space
    [InlineData("1&picture_id=2")] // two values
    public async Task A_bad_picture_id_is_refused_and_stores_nothing(string? pictureId)
    {
        // Null leaves the parameter out, while an empty string sends it without a value. The text
        // is not escaped here, so "%201" reaches the server as a space and a 1, and the ampersand
        // row as two parameters. 2147483648 is one more than an int can hold.
        var query = pictureId is null ? "" : "?picture_id=" + pictureId;

        using (var like = await Client.SendAsync(Post("/api/v1/pictures/like" + query)))
            await AssertErrorAsync(like, HttpStatusCode.BadRequest);
        using (var list = await Client.GetAsync("/api/v1/comments/get" + query))
            await AssertErrorAsync(list, HttpStatusCode.BadRequest);
        using (var comment = await PostCommentAsync("mike", pictureId, "hello"))
            await AssertErrorAsync(comment, HttpStatusCode.BadRequest);

        Assert.All(await LikeCountsAsync(), c => Assert.Equal(0, c));
        Assert.Equal(0, await CommentCountAsync());
    }

    [SkippableTheory]
    [InlineData(null, "hello", "dev")]      // nick missing
    [InlineData("", "hello", "dev")]        // nick empty
    [InlineData("n65", "hello", "dev")]     // nick one over its limit
    [InlineData("mike", null, "dev")]       // content missing
    [InlineData("mike", "", "dev")]         // content empty
    [InlineData("mike", "c2001", "dev")]    // content one over its limit
    [InlineData("mike", "e2001", "dev")]    // 2,001 emoji
    [InlineData("mike", "hello", null)]     // device token missing
    [InlineData("mike", "hello", "d257")]   // device token over its limit
    public async Task A_bad_comment_field_is_refused_and_stores_nothing(string? nick, string? content, string? deviceToken)
    {
        // Page 3 is valid and the other fields are within their limits, so the refusal can only
        // come from the one bad field. Null passes through Expand unchanged and stands for a
        // missing field.
        using var response = await PostCommentAsync(Expand(nick), "3", Expand(content), Expand(deviceToken));

        await AssertErrorAsync(response, HttpStatusCode.BadRequest);
        Assert.Equal(0, await CommentCountAsync());
    }

    [SkippableFact]
    public async Task Fields_at_their_limits_are_accepted()
    {
        // Emoji take two UTF-16 units each but count as one character.
        foreach (var (nick, content) in new[] { ("n64", "c2000"), ("mike", "e2000") })
        {
            using var response = await PostCommentAsync(Expand(nick), "3", Expand(content), Expand("d256"));
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        }
        var stored = (await GetJsonAsync("/api/v1/comments/get?picture_id=3")).EnumerateArray().ToArray();
        // Comparing the full texts shows that nothing was cut off on the way in or out; the order
        // is that of posting.
        Assert.Equal([Expand("c2000"), Expand("e2000")], stored.Select(c => c.GetProperty("content").GetString()));
        Assert.Equal(Expand("n64"), stored[0].GetProperty("nick").GetString());
    }

    [SkippableFact]
    public async Task Reads_need_no_token_and_sort_must_be_page_order()
    {
        Assert.Equal(Pages, (await GetJsonAsync("/api/v1/pictures")).GetArrayLength());
        // likes_count is a real member of the records, yet it is not accepted as a sort key.
        using var sorted = await Client.GetAsync("/api/v1/pictures?sort=likes_count");
        await AssertErrorAsync(sorted, HttpStatusCode.BadRequest);
    }

    // "n65" is 65 letters, "c2001" 2,001 letters, "e2001" 2,001 emoji, "d257" 257 letters; anything else as it is.
    private static string? Expand(string? code)
    {
        // Test data such as "hello" comes back unchanged because its tail "ello" is not a number.
        // A literal made of one character and digits would be expanded, so it cannot be used as
        // plain text here.
        if (code is null || code.Length < 2 || !int.TryParse(code[1..], out var n))
            return code;
        // The emoji is a surrogate pair and does not fit in one char, so it is repeated as a
        // string: "e2001" gives 2,001 characters in 4,002 UTF-16 units.
        return code[0] == 'e' ? string.Concat(Enumerable.Repeat("😀", n)) : new string(code[0], n);
    }
}

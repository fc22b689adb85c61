/*
 * Runs the app against a scripted server that answers with errors, broken bodies or refusals, and
 * checks what the reader sees, what is logged and what was sent. Each test gives the stub a
 * callback that picks an answer from the request's target, brings the app to the reading screen,
 * then runs frames until a request, a log line or a state shows up. Before checking that something
 * did not happen, tests generally let all answers be handled first. The outage tests at the end
 * switch one stub from refusing to answering halfway through.
 */
using Engine.Tests.Net;
using Korvane.ComicBook;

namespace ComicBook.Tests.Social;

/// <summary>What the app does when the server fails or answers nonsense, forced through a scripted stub.</summary>
public class ProtocolFailureTests
{
    /// <summary>
    /// Compares the whole target, so a like post or an address with a further parameter doesn't
    /// match; the comments test below goes by prefix because the page and limit follow it.
    /// </summary>
    static bool IsAllCounts(RecordedRequest r) => r.Target == "/api/v1/pictures?sort=picture_id";
    static bool IsComments(RecordedRequest r) => r.Target.StartsWith("/api/v1/comments/get?picture_id=", StringComparison.Ordinal);

    /// <summary>
    /// The 500 row carries a well-formed record giving page 0 five likes, so an app that ignored
    /// the status would show 5 and fail the test.
    /// </summary>
    public static TheoryData<string, byte[], string[]> AllCountsFailures => new()
    {
        // what, the answer, lines the app must write (empty: none of its own)
        { "error status", ScriptedHttpServer.Response(500, "[{\"id\":0,\"picture_id\":0,\"likes_count\":5}]"), [] },
        { "not found", ScriptedHttpServer.Response(404, "<html>404</html>", "text/html"), [] },
        { "html page with 200", ScriptedHttpServer.Response(200, "<html>oops</html>", "text/html"), ["Exception ", " json: {\"Items\":<html>oops</html>}"] },
        { "body cut short", ScriptedHttpServer.TruncatedResponse("[{\"id\":0,", 400), [] },
    };

    [Theory]
    [MemberData(nameof(AllCountsFailures))]
    public void A_failed_all_counts_answer_leaves_every_saved_count(string what, byte[] answer, string[] lines)
    {
        using var h = SocialHarness.WithStub(r => Task.FromResult(IsAllCounts(r) ? answer : SocialHarness.Json("[]")));
        h.StartToReadingScreen();
        // The request must be seen first: with nothing sent yet, nothing is in flight either, and
        // the next wait could end too early.
        h.RunUntil(() => h.Stub!.Requests.Any(IsAllCounts), "the all-counts request");
        h.RunUntilAnswered();
        Assert.All(h.Pages, p => Assert.Equal(0, p.likesCount));
        // The app writes this line when it has taken in a counts answer, so its absence shows that
        // none was applied.
        Assert.DoesNotContain(h.App.Log.Messages, m => m.StartsWith("Likes length", StringComparison.Ordinal));
        foreach (var line in lines) Assert.Contains(h.App.Log.Messages, m => m.Contains(line, StringComparison.Ordinal));
        // Picks the row by its text in the table above; if that text changes in one place alone,
        // this check is silently skipped.
        if (what == "html page with 200")
            Assert.Contains(h.App.Log.Messages, m => m.StartsWith("Exception System.Text.Json.JsonException", StringComparison.Ordinal));
    }

    [Fact]
    public void All_counts_answer_longer_or_shorter_than_the_page_list_updates_only_the_pages_it_names()
    {
        var pages = SocialHarness.CataloguePages;
        // One answer is both too long and too short: five records lie past the last page and page
        // 3 has none. Each count is the page number plus 100, so filling pages by position would
        // give page 3 the 104 that belongs to page 4.
        var records = string.Join(",", Enumerable.Range(0, pages + 5).Where(i => i != 3).Select(i => $"{{\"id\":{i},\"picture_id\":{i},\"likes_count\":{i + 100}}}"));
        using var h = SocialHarness.WithStub(r => Task.FromResult(SocialHarness.Json(IsAllCounts(r) ? "[" + records + "]" : "[]")));
        h.StartToReadingScreen();
        h.RunUntil(() => h.Pages[^1].likesCount != 0, "the all-counts answer");
        Assert.Equal(102, h.Pages[2].likesCount);
        Assert.Equal(0, h.Pages[3].likesCount); // no record: the saved count stays, nothing shifts
        Assert.Equal(104, h.Pages[4].likesCount);
        Assert.Equal(pages - 1 + 100, h.Pages[^1].likesCount);
    }

    [Fact]
    public void Requests_carry_exact_paths_and_the_token_only_on_the_posts()
    {
        using var h = SocialHarness.WithStub(r => Task.FromResult(
            r.Target.StartsWith("/api/v1/pictures/like", StringComparison.Ordinal) ? SocialHarness.Json("{\"id\":1,\"picture_id\":12,\"likes_count\":3}")
            : r.Target == "/api/v1/comments/create" ? ScriptedHttpServer.Response(201, "{}")
            : SocialHarness.Json("[]")));
        h.StartToReadingScreen();
        PlayerPrefsHelper.SetDiamondsNumber(100);
        for (int i = 0; i < 12; i++) h.Pages[i].isUnlocked = true; // the strip already holds the free pages
        h.GoToPage(12);
        h.App.Host.Tap(h.Screen.LikeButtonPortrait.gameObject);
        h.Controller.ShowCommentsSection();
        h.Box.commentInput!.text = "hello";
        h.Box.sendComment();
        // The stub's record shows only that both posts arrived; the log line shows that the app
        // has also handled the upload's answer.
        h.RunUntil(() => h.Stub!.Requests.Count(r => r.Method == "POST") == 2 && h.App.Log.Contains("Form upload complete!"), "both posts");
        h.RunUntil(() => h.Pages[12].likesCount == 3, "the like answer");
        h.RunUntil(() => h.Stub!.Requests.Any(r => r.Target.StartsWith("/api/v1/comments/get", StringComparison.Ordinal)), "the comments request");

        // Copied once the waits are over, so all the checks below look at the same list. Single
        // then also fails if a post was sent twice.
        var requests = h.Stub!.Requests.ToArray();
        var like = requests.Single(r => r.Method == "POST" && r.Target.Contains("like"));
        Assert.Equal("/api/v1/pictures/like?picture_id=12", like.Target);
        Assert.Equal("Our " + SocialHarness.Token, like.Header("OurAuthorization"));
        Assert.Empty(like.Body);
        Assert.False(like.HasHeader("Content-Type"));

        var post = requests.Single(r => r.Target == "/api/v1/comments/create");
        Assert.Equal("Our " + SocialHarness.Token, post.Header("OurAuthorization"));
        var body = post.BodyText;
        // Compared as raw text, line breaks included, because the part headers and the blank line
        // before each value belong to what is being checked.
        Assert.Contains("Content-Disposition: form-data; name=\"nick\"\r\nContent-Type: text/plain; encoding=utf-8\r\n\r\nmike\r\n", body);
        Assert.Contains("name=\"picture_id\"\r\nContent-Type: text/plain; encoding=utf-8\r\n\r\n12\r\n", body);
        Assert.Contains("name=\"content\"\r\nContent-Type: text/plain; encoding=utf-8\r\n\r\nhello\r\n", body);
        Assert.Contains("name=\"device_token\"\r\nContent-Type: text/plain; encoding=utf-8\r\n\r\n" + Engine.PlayerPrefs.GetString(CommentsInputBoxController.DEVICE_TOKEN_KEY) + "\r\n", body);
        Assert.Matches("^d-[0-9a-f]{32}$", Engine.PlayerPrefs.GetString(CommentsInputBoxController.DEVICE_TOKEN_KEY));

        Assert.Contains(requests, r => r.Target == "/api/v1/comments/get?picture_id=12&limit=100");
        // The token may appear neither on a GET nor in any log message.
        Assert.All(requests.Where(r => r.Method == "GET"), r => Assert.False(r.HasHeader("OurAuthorization")));
        Assert.DoesNotContain(h.App.Log.Messages, m => m.Contains(SocialHarness.Token, StringComparison.Ordinal));
    }

    [Fact]
    public void Failed_comment_fetches_keep_the_view_and_the_page_reloadable()
    {
        // One answer for each comments fetch, in this order. A fourth fetch would find the queue
        // empty and Dequeue would throw.
        var answers = new Queue<byte[]>([
            ScriptedHttpServer.Response(500, "[]"),
            ScriptedHttpServer.Response(200, "<html>bad gateway</html>", "text/html"),
            SocialHarness.Json("""[{"id":1,"picture_id":0,"nick":"a","avatar_id":0,"content":"finally","timestamp":5,"device_token":""}]"""),
        ]);
        using var h = SocialHarness.WithStub(r => Task.FromResult(IsComments(r) ? answers.Dequeue() : SocialHarness.Json("[]")));
        h.StartToReadingScreen();
        // Held from before the first fetch, so the checks after each of the three answers look at
        // the same object.
        var cache = h.Manager.commentsLists[0];

        h.Controller.ShowCommentsSection(); // 500
        h.RunUntil(() => h.Stub!.Requests.Count(IsComments) == 1, "the first fetch");
        h.RunUntilAnswered();
        Assert.Empty(h.ShownComments());
        Assert.True(cache.canBeReloaded);
        Assert.False(h.List.commentsLoaded);

        h.GoToPage(0); // settles again with the section open: fetch again, answered with an HTML page
        // The app wraps the body as {"Items":…} before parsing it, so an HTML page turns into
        // invalid JSON and is logged in that wrapped form.
        h.RunUntil(() => h.App.Log.Contains("json: {\"Items\":<html>bad gateway</html>}"), "the Exception line");
        Assert.Empty(cache.commentModels);
        Assert.True(cache.canBeReloaded);

        h.GoToPage(0);
        h.RunUntil(() => h.ShownComments().Length == 1, "the thread");
        Assert.Equal(["finally"], h.ShownComments());
        // Both failures left this true; the good thread turns it false.
        Assert.False(cache.canBeReloaded);
    }

    [Fact]
    public async Task Comment_post_failures_are_logged_and_the_diamonds_come_back()
    {
        using var h = SocialHarness.WithStub(r => Task.FromResult(
            r.Target == "/api/v1/comments/create" ? ScriptedHttpServer.Response(500, "no", "text/plain") : SocialHarness.Json("[]")));
        h.StartToReadingScreen();
        PlayerPrefsHelper.SetDiamondsNumber(200);
        h.Controller.ShowCommentsSection();
        h.RunUntil(() => !h.Manager.commentsLists[0].canBeReloaded, "the thread"); // its answer would replace the cache

        h.Box.commentInput!.text = "answered 500";
        h.Box.sendComment();
        h.RunUntil(() => h.App.Log.Contains("Comment not posted"), "the post");
        Assert.Equal(200, PlayerPrefsHelper.GetNumberOfDiamonds());

        // A server that is gone: the request's error text is the line, and the comment is taken back the same way.
        await h.Stub!.DisposeAsync();
        // Cleared so that lines from the first failure can't satisfy the count below.
        h.App.Log.Clear();
        h.Box.commentInput!.text = "no server";
        h.Box.sendComment();
        // The wording of a connection error depends on the platform, so either word will do, and a
        // message holding both counts once.
        h.RunUntil(() => h.App.Log.Messages.Count(m => m.Contains("refused", StringComparison.OrdinalIgnoreCase)
                                                       || m.Contains("connection", StringComparison.OrdinalIgnoreCase)) == 1, "the error line");
        h.App.Host.RunFrames(2);
        Assert.DoesNotContain("Form upload complete!", h.App.Log.Messages);
        Assert.Equal(200, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Empty(h.ShownComments());
        Assert.Empty(h.Manager.commentsLists[0].commentModels);
    }
}

/// <summary>A server that answers 503 for a while, then comes back.</summary>
public class ServerOutageTests
{
    [Fact]
    public void While_the_server_is_out_the_screen_keeps_what_it_shows_and_when_it_is_back_likes_and_comments_arrive_and_no_diamond_is_lost()
    {
        // The stub's callback may run on another thread than the test, hence the Volatile and
        // Interlocked access to these two.
        var down = true;
        var likesTaken = 0;
        using var h = SocialHarness.WithStub(r =>
        {
            if (Volatile.Read(ref down))
                return Task.FromResult(ScriptedHttpServer.Response(503, "{\"error\":\"the comics store is not answering; try again later\"}"));
            // Must come before the counts case, whose prefix also matches the like address. The
            // first like taken answers 7 + 1 = 8.
            if (r.Method == "POST" && r.Target.StartsWith("/api/v1/pictures/like", StringComparison.Ordinal))
                return Task.FromResult(SocialHarness.Json($"{{\"id\":1,\"picture_id\":0,\"likes_count\":{7 + Interlocked.Increment(ref likesTaken)}}}"));
            // Uses the same counter, so page 0 reads 7 before the like is taken and 8 after it, in
            // agreement with the like's own answer.
            if (r.Target.StartsWith("/api/v1/pictures", StringComparison.Ordinal))
                return Task.FromResult(SocialHarness.Json(
                    $"[{{\"id\":1,\"picture_id\":0,\"likes_count\":{7 + Volatile.Read(ref likesTaken)}}},{{\"id\":2,\"picture_id\":1,\"likes_count\":4}}]"));
            if (r.Target.StartsWith("/api/v1/comments/get", StringComparison.Ordinal))
                return Task.FromResult(SocialHarness.Json(
                    """[{"id":1,"picture_id":0,"nick":"a","avatar_id":0,"content":"from the server","timestamp":5,"device_token":""}]"""));
            return Task.FromResult(ScriptedHttpServer.Response(201, "{}"));
        });
        h.StartToReadingScreen();
        PlayerPrefsHelper.SetDiamondsNumber(200);
        h.App.Host.Tap(h.Screen.LikeButtonPortrait.gameObject);
        // The server is still refusing at this point, so the 1 is the reader's own like, shown
        // without the server having taken it.
        Assert.Equal("1", h.Controller.likeCountTextPortrait!.text);
        h.Controller.ShowCommentsSection();
        h.RunUntil(() => h.Stub!.Requests.Any(r => r.Target.StartsWith("/api/v1/comments/get", StringComparison.Ordinal)), "the first comments fetch");

        h.Box.commentInput!.text = "my words, kept";
        h.Box.sendComment();
        h.RunUntil(() => h.App.Log.Contains("Comment not posted"), "the refused comment");
        h.RunUntilAnswered();

        // Out: nothing shown changed but the like the reader gave; the comment's diamonds and text are back.
        Assert.Equal(200, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Equal("my words, kept", h.Box.commentInput.text);
        Assert.Empty(h.ShownComments());
        Assert.Equal("1", h.Controller.likeCountTextPortrait.text);
        Assert.True(h.Pages[0].isFavourite);

        // From here on the test does nothing but run frames, so whatever arrives comes from the
        // app trying again by itself.
        Volatile.Write(ref down, false);
        h.RunUntil(() => h.ShownComments().SequenceEqual(["from the server"]), "the thread after the outage");
        h.RunUntil(() => Volatile.Read(ref likesTaken) == 1, "the like sent again");
        h.RunUntil(() => h.Pages[1].likesCount == 4, "the counts after the outage");
        h.RunUntil(() => h.Pages[0].likesCount == 8, "page 0's count with the reader's like");
        h.RunUntilAnswered();

        // The wait above ended as soon as the counter reached 1; checking again after all answers
        // are handled catches a like sent twice.
        Assert.Equal(1, Volatile.Read(ref likesTaken));
        Assert.Equal(200, PlayerPrefsHelper.GetNumberOfDiamonds());
        // The refused text stays in the box for the reader to send; the single create post counted
        // below shows that the app doesn't resend it.
        Assert.Equal("my words, kept", h.Box.commentInput.text);
        // Each request was tried again a few times at most, not once a frame.
        Assert.InRange(h.Stub!.Requests.Count(r => r.Target.StartsWith("/api/v1/comments/get", StringComparison.Ordinal)), 2, 4);
        Assert.InRange(h.Stub.Requests.Count(r => r.Target == "/api/v1/pictures?sort=picture_id"), 2, 4);
        Assert.Equal(1, h.Stub.Requests.Count(r => r.Method == "POST" && r.Target.StartsWith("/api/v1/comments/create", StringComparison.Ordinal)));
    }
}

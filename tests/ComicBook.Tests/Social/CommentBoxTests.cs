/*
 * Plays the comment box against either a scripted stub or a working test server and checks the
 * price, the refund, the length limit and where a new comment appears. Each test builds its own
 * SocialHarness, brings the app to the reading screen and opens the comments section before it
 * touches the box. Nothing moves on by itself: answers and layout take effect while the harness
 * runs frames, so the order of sending, running frames and asserting is part of what is tested.
 * Balances go through PlayerPrefsHelper, which the app reads as well, so they are set just before
 * a comment is sent.
 */
using Engine;
using Engine.Tests.Net;
using Engine.UI;

namespace ComicBook.Tests.Social;

/// <summary>The comment box: the server's length limit, the counter of characters left, and comments the server does not take.</summary>
public class CommentBoxTests
{
    /// <summary>
    /// Looks only at the toasts in the scene at the moment of the call, so an empty array means
    /// that no notice is up now.
    /// </summary>
    static string[] Notices() => SceneManager.FindObjectsOfType<Toast>().Select(t => t.text!.text).ToArray();

    /// <summary>
    /// A refusal (400) and a server failure (500) have to end the same way for the reader.
    /// </summary>
    [Theory]
    [InlineData("refused", 400)]
    [InlineData("server error", 500)]
    public void A_comment_the_server_does_not_take_costs_nothing_leaves_the_list_and_says_so(string what, int status)
    {
        // Only the create call fails. Other requests get an empty list, so the thread loads
        // normally and is empty before the comment is sent.
        using var h = SocialHarness.WithStub(r => Task.FromResult(
            r.Target.StartsWith("/api/v1/comments/create", StringComparison.Ordinal) ? ScriptedHttpServer.Response(status, "{\"error\":\"" + what + "\"}")
            : SocialHarness.Json("[]")));
        h.StartToReadingScreen();
        h.Controller.ShowCommentsSection();
        h.RunUntilAnswered();
        var prefs = Path.Combine(Directory.CreateTempSubdirectory("comicbook-refund").FullName, "prefs.json");
        PlayerPrefs.Open(prefs);   // on disk, to see that the refund is stored and not only held in memory
        PlayerPrefsHelper.SetDiamondsNumber(300);
        h.Box.commentInput!.text = "Nice page!";
        h.Box.sendComment();
        // 300 - 50 = 250. This has to be read before any frame runs, because the refund may come
        // with the answer.
        Assert.Equal(250, PlayerPrefsHelper.GetNumberOfDiamonds());   // charged while it is on its way

        h.RunUntil(() => PlayerPrefsHelper.GetNumberOfDiamonds() == 300, "the refund");
        h.App.Host.RunFrames(2);
        Assert.Empty(h.ShownComments());
        Assert.Empty(h.Manager.commentsLists[0].commentModels);
        Assert.Equal("300", h.Controller.diamondsText!.text);
        Assert.Equal([CommentsInputBoxController.NOT_POSTED_NOTICE], Notices());
        // This line is logged after a successful upload, so a failed one must not write it.
        Assert.DoesNotContain(h.App.Log.Messages, m => m.Contains("Form upload complete!", StringComparison.Ordinal));
        // Reads the file itself, where each setting is an object with its number under "value".
        // The balance in memory could be right while the file still held 250.
        using (var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs)))
            Assert.Equal(300, stored.RootElement.GetProperty(PlayerPrefsHelper.DIAMONDS_COUNT_KEY).GetProperty("value").GetInt32());
        Directory.Delete(Path.GetDirectoryName(prefs)!, true);
    }

    [Fact]
    public void A_posted_comment_is_shown_at_the_top_of_the_list_whatever_was_scrolled_to()
    {
        using var h = SocialHarness.WithServer();
        h.SeedComments(0, 30);
        h.StartToReadingScreen();
        h.Controller.ShowCommentsSection();
        h.RunUntilAnswered();
        var scroll = h.Screen.CommentsList.GetComponentInParent<ScrollRect>()!;
        h.App.Host.RunFrames(3);
        // Guards the test's premise: if all 30 comments fitted the view, there would be nothing to
        // scroll back from.
        Assert.True(scroll.content!.rect.height > scroll.viewRect.rect.height, "the thread is longer than its view");
        scroll.verticalNormalizedPosition = 0.3f;   // read far down the thread
        h.App.Host.RunFrames(2);

        PlayerPrefsHelper.SetDiamondsNumber(300);
        h.Box.commentInput!.text = "Just posted";
        h.Box.sendComment();
        h.App.Host.RunFrames(3);
        Assert.Equal("Just posted", h.ShownComments()[0]);
        // 1 is the top of the thread and 0 its end, so posting has moved the list up from 0.3.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 0.01f);
        // The new comment's view lies inside the view, at its top.
        var view = h.List.Views().First().gameObject.rectTransform.worldRect;
        var shown = scroll.viewRect.worldRect;
        // The y axis points up, so yMax is a top edge. The comment's top may stand at most 1 above
        // the view's top and at most 40 below it.
        Assert.True(view.yMax <= shown.yMax + 1 && view.yMax >= shown.yMax - 40, $"the new comment at {view}, the view {shown}");
    }

    [Fact]
    public void The_box_takes_no_more_than_the_server_accepts_and_counts_down_near_the_limit()
    {
        using var h = SocialHarness.WithServer();
        h.StartToReadingScreen();
        h.Controller.ShowCommentsSection();
        var counter = h.Box.charactersLeftText!;
        h.App.Host.Tap(h.Screen.CommentInput.gameObject);

        h.App.Host.TypeText(new string('a', 1700));
        Assert.False(counter.gameObject.activeInHierarchy);   // far from the limit: no counter
        h.App.Host.TypeText(new string('b', 150));
        Assert.True(counter.gameObject.activeInHierarchy);
        // 1700 + 150 = 1850 characters typed, and 150 left makes a limit of 2000.
        Assert.Equal("150", counter.text);

        // Typing and pasting both stop at the limit.
        h.App.Host.TypeText(new string('c', 100));
        // The 100 c's bring the text to 1950, so only 50 of the 500 pasted d's fit. The paste is
        // cut, not rejected.
        h.App.Host.Input.Clipboard.SetText(new string('d', 500));
        h.App.Host.PressKeyWithControl(KeyCode.V);
        Assert.Equal(CommentsInputBoxController.MAX_COMMENT_LENGTH, h.Screen.CommentInput.text.Length);
        Assert.Equal("0", counter.text);
        Assert.EndsWith("c" + new string('d', 50), h.Screen.CommentInput.text);
    }

    [Fact]
    public async Task A_comment_at_the_limit_reaches_the_server_whole()
    {
        using var h = SocialHarness.WithServer();
        h.StartToReadingScreen();
        h.Controller.ShowCommentsSection();
        PlayerPrefsHelper.SetDiamondsNumber(300);
        // The phrase has 11 characters, so 200 of them give 2200, cut to the limit. Greek letters
        // and the dash take more than one byte each in UTF-8, so a limit counted in bytes anywhere
        // on the way would shorten this text.
        var text = string.Concat(Enumerable.Repeat("Ελληνικά — ", 200))[..CommentsInputBoxController.MAX_COMMENT_LENGTH];
        // Text set from code is cut to the limit just as typed text is, which the next line
        // checks.
        h.Box.commentInput!.text = text + "overflow";
        Assert.Equal(text, h.Box.commentInput.text);
        h.Box.sendComment();
        h.RunUntil(() => h.App.Log.Contains("Form upload complete!"), "the upload");
        Assert.Equal([text], await h.ServerComments(0));
        Assert.Equal(250, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Empty(Notices());
    }
}

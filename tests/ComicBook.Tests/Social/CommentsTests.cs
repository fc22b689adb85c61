/*
 * Follows a page's comment thread from the server through the cached list in the manager to the
 * views on screen, and posting in the other direction. The cache keeps comments oldest first and
 * the list shows them newest first, so expected orders differ between the two. A loaded thread is
 * held for 300 seconds on the clock CommentsListModel.Now, which the tests about the hold replace
 * to move time without waiting. Tests that need a certain order of answers use a stub whose
 * handlers wait on a TaskCompletionSource. RunUntil waits for a result that should come, and
 * RunUntilAnswered lets outstanding requests finish before a test asserts that nothing changed.
 */
using Engine;
using Engine.Tests.Net;
using Korvane.ComicBook.ComicScene;

namespace ComicBook.Tests.Social;

public class CommentsTests
{
    [Fact]
    public void An_empty_thread_says_so_once_it_is_known_to_be_empty_and_not_while_it_loads_or_holds_comments()
    {
        // Holds back the thread's answer until the test completes it, so the loading state lasts
        // as long as the test needs.
        var answer = new TaskCompletionSource();
        using var h = SocialHarness.WithStub(async r =>
        {
            if (r.Target.StartsWith("/api/v1/comments/get", StringComparison.Ordinal))
            {
                await answer.Task;
                // Page 0's thread is empty, page 1's holds one comment.
                return SocialHarness.Json(r.Target.Contains("picture_id=1", StringComparison.Ordinal)
                    ? """[{"id":1,"picture_id":1,"nick":"a","avatar_id":0,"content":"here","timestamp":5,"device_token":""}]"""
                    : "[]");
            }
            return SocialHarness.Json("[]");
        });
        h.StartToReadingScreen();
        // The line is not inside the list but beside its scroll view, so it is looked up from the
        // scroll view's parent.
        var hint = h.Screen.CommentsList.GetComponentInParent<Engine.UI.ScrollRect>()!.transform.parent!.Find("NoCommentsYet")!.gameObject;

        h.Controller.ShowCommentsSection();
        h.App.RunFrames(3);
        // The list is empty at this point too. The line must depend on an answer having come and
        // not on the number of comments shown.
        Assert.False(hint.activeSelf);   // still loading
        answer.SetResult();
        h.RunUntil(() => hint.activeSelf, "the empty thread's line");
        Assert.Empty(h.ShownComments());

        h.App.Host.PressBack();
        h.GoToPage(1);
        h.Controller.ShowCommentsSection();
        h.RunUntil(() => h.ShownComments().Length == 1, "page 1's thread");
        // Gives the line a chance to appear wrongly before it is checked.
        h.App.RunFrames(2);
        Assert.False(hint.activeSelf);
    }

    [Fact]
    public async Task Opening_the_section_shows_the_thread_last_comment_on_top_and_holds_it_for_300_seconds()
    {
        using var h = SocialHarness.WithServer();
        await h.ServerComment(0, "first");
        await h.ServerComment(0, "second");
        double now = 1000;
        // The clock is static and read through this delegate, so raising the local variable moves
        // time for the cache at once.
        CommentsListModel.Now = () => now;
        h.StartToReadingScreen();

        h.Controller.ShowCommentsSection();
        h.RunUntil(() => h.ShownComments().Length == 2, "the thread");
        Assert.Equal(["second", "first"], h.ShownComments());
        var cache = h.Manager.commentsLists[0];
        // The flag turns false once an answer is stored, and the 300 seconds count from then, here
        // from 1000.
        Assert.False(cache.canBeReloaded);

        // Within the hold: reopening shows the cache at once and fetches nothing (the new comment stays unseen).
        await h.ServerComment(0, "third");
        h.App.Host.PressBack();
        // 1299, one second before the hold ends.
        now += 299;
        h.Controller.ShowCommentsSection();
        Assert.Equal(["second", "first"], h.ShownComments());
        // A fetch made by mistake would have been answered by now and would have brought "third"
        // into the list.
        h.RunUntilAnswered();
        Assert.Equal(["second", "first"], h.ShownComments());

        // After it: shown at once from the cache, then rebuilt when the answer arrives.
        h.App.Host.PressBack();
        // 1301, which is 301 seconds after the load and past the hold.
        now += 2;
        h.Controller.ShowCommentsSection();
        // No frame runs between opening and this check, so the old thread must come straight from
        // the cache.
        Assert.Equal(["second", "first"], h.ShownComments());
        h.RunUntil(() => h.ShownComments().Length == 3, "the refetch");
        Assert.Equal(["third", "second", "first"], h.ShownComments());
    }

    [Fact]
    public void A_long_thread_shows_its_newest_100_and_the_older_ones_after_scrolling_to_the_end()
    {
        using var h = SocialHarness.WithServer();
        h.SeedComments(0, 250);
        // The seeded comments are named c0 to c249. The start counts and the end does not:
        // Newest(150, 250) gives c249 down to c150.
        static string[] Newest(int from, int to) => Enumerable.Range(from, to - from).Reverse().Select(i => "c" + i).ToArray();
        h.StartToReadingScreen();

        h.Controller.ShowCommentsSection();
        h.RunUntil(() => h.ShownComments().Length == 100, "the newest piece");
        Assert.Equal(Newest(150, 250), h.ShownComments());   // newest on top
        h.RunUntilAnswered();
        Assert.Equal(100, h.ShownComments().Length);          // nothing older until the reader gets to the end

        var scroll = h.Screen.CommentsList.GetComponentInParent<Engine.UI.ScrollRect>()!;
        // Kept to show later that loading older comments leaves the existing views in place.
        var firstShown = h.List.Views().First();
        foreach (var expected in new[] { 200, 250 })
        {
            // Set again in each round, because the comments added below move the end further down.
            scroll.verticalNormalizedPosition = 0;             // the end of the thread
            h.RunUntil(() => h.ShownComments().Length == expected, $"{expected} comments");
            // With 200 shown the list runs from c249 to c50 (250 - 200), and with 250 it reaches
            // c0.
            Assert.Equal(Newest(250 - expected, 250), h.ShownComments());
        }
        Assert.Same(firstShown, h.List.Views().First());       // older ones were added below, the rest kept
        // The pieces hold 100, 100 and 50 comments. The last is shorter than a full piece, so
        // there is nothing older to ask for.
        Assert.False(h.Manager.commentsLists[0].hasOlder);     // a short piece ends the thread
    }

    [Fact]
    public async Task The_hold_outlives_the_reading_screen()
    {
        using var h = SocialHarness.WithServer();
        await h.ServerComment(1, "kept");
        double now = 0;
        CommentsListModel.Now = () => now;
        h.StartToReadingScreen();
        h.GoToPage(1);
        h.Controller.ShowCommentsSection();
        h.RunUntil(() => h.ShownComments().Length == 1, "the thread");

        h.Controller.RunShopScene(); // the list view and its tasks end with the screen
        h.App.RunFrames(3);
        now += 301;
        // The cache belongs to the manager and works out its age from the clock. A timer run by
        // the list view would have ended with the screen and left the thread held.
        Assert.True(h.Manager.commentsLists[1].canBeReloaded);
    }

    [Fact]
    public void An_empty_thread_shows_an_empty_list_and_is_not_fetched_again_during_the_hold()
    {
        // Raised with Interlocked because the stub's handler may run on another thread than the
        // test.
        var fetches = 0;
        using var h = SocialHarness.WithStub(r =>
        {
            if (r.Target.StartsWith("/api/v1/comments/get", StringComparison.Ordinal)) Interlocked.Increment(ref fetches);
            return Task.FromResult(SocialHarness.Json("[]"));
        });
        double now = 0;
        CommentsListModel.Now = () => now;
        h.StartToReadingScreen();
        h.Controller.ShowCommentsSection();
        // An empty answer changes nothing in the list of comments, so the cache's flag is what
        // shows that it has arrived.
        h.RunUntil(() => !h.Manager.commentsLists[0].canBeReloaded, "the empty answer");
        // Page 0 is entered and its comments asked for again while the clock stands still, so the
        // hold is still on although the cached thread has no comments.
        h.GoToPage(0);
        h.Controller.ShowCommentsSection();
        h.RunUntilAnswered();
        Assert.Equal(1, fetches);
        Assert.Empty(h.ShownComments());
    }

    [Fact]
    public async Task Posting_at_50_diamonds_shows_caches_charges_and_reaches_the_server()
    {
        using var h = SocialHarness.WithServer();
        await h.ServerComment(2, "older");
        h.StartToReadingScreen();
        h.GoToPage(2);
        h.Controller.ShowCommentsSection();
        h.RunUntil(() => h.ShownComments().Length == 1, "the thread");
        // Exactly the price of one comment: 50 is enough and leaves 0.
        PlayerPrefsHelper.SetDiamondsNumber(50);

        h.App.Host.Tap(h.Screen.CommentInput.gameObject);
        h.App.Host.TypeText("Nice page!");
        h.App.Host.Tap(h.Screen.SendCommentButton.gameObject);

        // Checked before waiting for the upload, because the comment is shown, cached and charged
        // without an answer from the server.
        Assert.Equal(["Nice page!", "older"], h.ShownComments());
        Assert.Equal("", h.Screen.CommentInput.text);
        Assert.Equal(0, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Equal("0", h.Controller.diamondsText!.text);
        // New comments go to the end of the cache, although the list shows them on top.
        var cached = h.Manager.commentsLists[2].commentModels.Last();
        Assert.Equal(("Nice page!", 2, "mike", -1L), (cached.content, cached.picture_id, cached.nick, cached.avatar_id));
        // This install's own token, kept in the reader's settings for the next comment.
        Assert.Matches("^d-[0-9a-f]{32}$", cached.device_token);
        Assert.Equal(cached.device_token, PlayerPrefs.GetString(CommentsInputBoxController.DEVICE_TOKEN_KEY));

        h.RunUntil(() => h.App.Log.Contains("Form upload complete!"), "the upload");
        Assert.Equal(["older", "Nice page!"], await h.ServerComments(2));
    }

    [Fact]
    public async Task Under_50_diamonds_the_dialog_opens_and_nothing_is_charged_posted_or_lost()
    {
        using var h = SocialHarness.WithServer();
        h.StartToReadingScreen();
        h.Controller.ShowCommentsSection();
        var dialogs = 0;
        // Counts the calls in place of opening the dialog.
        h.Box.showWatchAdsDialogComments = () => dialogs++;
        // One diamond short of the price.
        PlayerPrefsHelper.SetDiamondsNumber(49);
        h.Box.commentInput!.text = "too poor";
        h.Box.sendComment();
        // Lets any request sent by mistake reach the server before its thread is read below.
        h.RunUntilAnswered();
        Assert.Equal(1, dialogs);
        Assert.Equal(49, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Equal("too poor", h.Box.commentInput.text);
        Assert.Empty(h.ShownComments());
        Assert.Empty(h.Manager.commentsLists[0].commentModels);
        Assert.Empty(await h.ServerComments(0));
    }

    /// <summary>
    /// Text of nothing but spaces counts as empty. The balance of 300 rules out the price as the
    /// reason for not sending.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public async Task Blank_text_is_not_sent_and_costs_nothing(string text)
    {
        using var h = SocialHarness.WithServer();
        h.StartToReadingScreen();
        h.Controller.ShowCommentsSection();
        PlayerPrefsHelper.SetDiamondsNumber(300);
        h.Box.commentInput!.text = text;
        h.Box.sendComment();
        h.RunUntilAnswered();
        Assert.Equal(300, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Empty(h.ShownComments());
        Assert.Empty(await h.ServerComments(0));
    }

    [Fact]
    public async Task On_the_placeholder_page_the_list_is_empty_nothing_is_fetched_liked_or_charged()
    {
        using var h = SocialHarness.WithServer();
        await h.ServerComment(SocialHarness.CataloguePages - 1, "last page's");
        // Unlocks the whole catalogue, so that the strip reaches the placeholder after the last
        // page.
        PlayerPrefs.SetInt(PlayerPrefsHelper.NUMBER_OF_UNLOCKED_PAGES_KEY, SocialHarness.CataloguePages);
        h.StartToReadingScreen();
        // Catalogue pages are numbered from 0, so their count is also the index of the placeholder
        // behind them, and the strip has one child more than the catalogue.
        var placeholder = SocialHarness.CataloguePages;
        Assert.Equal(placeholder + 1, h.Controller.scrollList!.ChildCount);

        // The last real page is shown first with its one comment, so the empty list on the
        // placeholder proves that the thread was cleared and not just never filled.
        h.GoToPage(placeholder - 1);
        h.Controller.ShowCommentsSection();
        h.RunUntil(() => h.ShownComments().Length == 1, "the last page's thread");
        h.GoToPage(placeholder);
        Assert.Empty(h.ShownComments());
        Assert.Equal("0", h.Controller.likeCountTextPortrait!.text);
        Assert.Same(h.Controller.LikeButtonPortrait!.unLiked, h.Controller.LikeButtonPortrait.shownPicture);

        // Twice the price, so the comment is held back because of the page and not for lack of
        // diamonds.
        PlayerPrefsHelper.SetDiamondsNumber(100);
        h.Box.commentInput!.text = "after the end";
        h.Box.sendComment();
        h.App.Host.Tap(h.Screen.LikeButtonPortrait.gameObject);
        h.RunUntilAnswered();
        Assert.Equal(100, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Equal("after the end", h.Box.commentInput.text);
        Assert.Empty(h.ShownComments());
        Assert.Equal("0", h.Controller.likeCountTextPortrait.text);
        // The tap must not count for the last real page, the nearest one a wrong index would hit.
        Assert.Equal(0, await h.ServerLikes(placeholder - 1));
    }

    [Fact]
    public void Overlapping_loads_each_apply_their_own_answer_to_their_own_page()
    {
        // Page 0's answer is held back until page 1's has been delivered: the answers arrive in the opposite order.
        var page0 = new TaskCompletionSource();
        var page1Answered = new TaskCompletionSource();
        using var h = SocialHarness.WithStub(async r =>
        {
            // The "&" after the number makes the match exact: without it, "picture_id=1" below
            // would also match pages 10 to 19.
            if (r.Target.StartsWith("/api/v1/comments/get?picture_id=0&", StringComparison.Ordinal))
            {
                await page0.Task;
                return SocialHarness.Json("""[{"id":1,"picture_id":0,"content":"zero-a"},{"id":2,"picture_id":0,"content":"zero-b"}]""");
            }
            if (r.Target.StartsWith("/api/v1/comments/get?picture_id=1&", StringComparison.Ordinal))
            {
                page1Answered.TrySetResult();
                return SocialHarness.Json("""[{"id":3,"picture_id":1,"content":"one"}]""");
            }
            return SocialHarness.Json("[]");
        });
        h.StartToReadingScreen();
        h.Controller.ShowCommentsSection();                      // load for page 0, held
        // Opening the section shrinks the strip, and the strip's next layout pass ends any eased move: let that pass
        // happen before the page turn. Waiting for the request alone runs no frame when the request is already in.
        h.App.RunFrames(2);
        h.RunUntil(() => h.Stub!.Requests.Any(r => r.Target.Contains("picture_id=0&", StringComparison.Ordinal)), "page 0's request");
        h.GoToPage(1);                                           // load for page 1, answered at once
        h.RunUntil(() => h.ShownComments().Length == 1, "page 1's thread");
        Assert.Equal(["one"], h.ShownComments());

        page0.SetResult();                                       // the older answer arrives last
        // Waits on the cache, since page 0's answer must leave no trace in the list on screen.
        h.RunUntil(() => h.Manager.commentsLists[0].commentModels.Count == 2, "page 0's answer");
        h.RunUntilAnswered();
        Assert.Equal(["zero-a", "zero-b"], h.Manager.commentsLists[0].commentModels.Select(c => c.content));
        Assert.Equal(["one"], h.Manager.commentsLists[1].commentModels.Select(c => c.content));
        Assert.Equal(["one"], h.ShownComments());               // the view stays on the page the reader is on
        Assert.Equal(1, h.List.currentPictureId);
    }
}

/*
 * Checks how like counts travel from the server into the page records and from there to the texts
 * and hearts of both arrangements. Counts arrive in two ways: one answer for all pages at start,
 * and one answer for each like, which carries that page's new total. The records and the texts are
 * separate: a like raises the texts at once, its answer changes only the record, and the texts
 * take the record over when the strip next settles on the page. The last two tests call the
 * merging code directly with hand-made records, without a server or a screen.
 */
using Korvane.ComicBook;

namespace ComicBook.Tests.Social;

public class LikesTests
{
    [Fact]
    public async Task Counts_fetched_at_start_land_in_the_records_and_show_on_the_next_settle()
    {
        using var h = SocialHarness.WithServer();
        await h.ServerLike(0);
        await h.ServerLike(0);
        await h.ServerLike(2);
        h.StartToReadingScreen();

        // Waits for the record, as the answer comes in while the app is already running.
        h.RunUntil(() => h.Pages[0].likesCount == 2, "the all-counts answer");
        Assert.Equal(1, h.Pages[2].likesCount);
        // The answer holds a record for each catalogue page, also for those nobody has liked.
        Assert.Contains("Likes length " + SocialHarness.CataloguePages, h.App.Log.Messages);

        h.GoToPage(2);
        Assert.Equal("1", h.Controller.likeCountTextPortrait!.text);
        Assert.Equal("1", h.Controller.likeCountTextLandscape!.text);
        h.GoToPage(0);
        Assert.Equal("2", h.Controller.likeCountTextPortrait!.text);
    }

    [Fact]
    public async Task A_like_raises_both_texts_at_once_marks_the_page_and_stores_the_servers_total()
    {
        using var h = SocialHarness.WithServer();
        for (int i = 0; i < 7; i++) await h.ServerLike(1);
        h.StartToReadingScreen();
        h.RunUntil(() => h.Pages[1].likesCount == 7, "the all-counts answer");
        h.GoToPage(1);
        Assert.Equal("7", h.Controller.likeCountTextPortrait!.text);
        // Separates the app's own sum from the server's: the page shows 7 + 1 = 8, while the
        // server counts 7 + 1 + 1 = 9.
        await h.ServerLike(1); // someone else likes it meanwhile: the answer brings 9

        h.App.Host.Tap(h.Screen.LikeButtonPortrait.gameObject);
        // No answer has been waited for, so this is the app's own addition.
        Assert.Equal("8", h.Controller.likeCountTextPortrait.text);
        Assert.Equal("8", h.Controller.likeCountTextLandscape!.text);
        Assert.True(h.Pages[1].isFavourite);
        // Compares references: the heart must show the very picture object held as its liked one.
        Assert.Same(h.Controller.LikeButtonPortrait!.liked, h.Controller.LikeButtonPortrait.shownPicture);

        h.RunUntil(() => h.Pages[1].likesCount == 9, "the like answer");
        Assert.Equal(9, await h.ServerLikes(1));
        Assert.Equal("8", h.Controller.likeCountTextPortrait.text); // the texts wait for the next settle

        // The same button again: nothing is sent and nothing changes.
        h.App.Host.Tap(h.Screen.LikeButtonPortrait.gameObject);
        h.RunUntilAnswered();
        Assert.Equal(9, await h.ServerLikes(1));
        Assert.Equal("8", h.Controller.likeCountTextPortrait.text);

        // Leaving the page and coming back makes the strip settle on it again, which brings the
        // stored 9 into the text.
        h.GoToPage(0);
        h.GoToPage(1);
        Assert.Equal("9", h.Controller.likeCountTextPortrait.text);
        Assert.Same(h.Controller.LikeButtonLandscape!.liked, h.Controller.LikeButtonLandscape.shownPicture);
    }

    [Fact]
    public async Task A_like_in_one_arrangement_sets_both_hearts_and_the_other_heart_sends_no_second_like()
    {
        using var h = SocialHarness.WithServer();
        h.StartToReadingScreen();
        h.GoToPage(1);
        h.App.Host.Tap(h.Screen.LikeButtonPortrait.gameObject);
        Assert.Same(h.Controller.LikeButtonPortrait!.liked, h.Controller.LikeButtonPortrait.shownPicture);
        Assert.Same(h.Controller.LikeButtonLandscape!.liked, h.Controller.LikeButtonLandscape.shownPicture);
        h.RunUntil(() => h.Pages[1].likesCount == 1, "the like answer");

        // Turned to landscape, the heart there is already red, and pressing it sends nothing.
        h.App.Host.Resize(1280, 720);
        h.App.Host.RunFrames(5);
        // Calls the button's handler directly, so the result does not depend on where the
        // landscape layout puts it.
        h.Controller.LikeButtonLandscape.OnClick();
        h.RunUntilAnswered();
        Assert.Equal(1, await h.ServerLikes(1));
        Assert.Equal("1", h.Controller.likeCountTextLandscape!.text);
    }

    [Fact]
    public async Task The_page_on_screen_shows_the_counts_as_soon_as_they_arrive()
    {
        using var h = SocialHarness.WithServer();
        for (int i = 0; i < 3; i++) await h.ServerLike(0);
        h.StartToReadingScreen();
        h.RunUntil(() => h.Pages[0].likesCount == 3, "the all-counts answer");
        // The count is in the page list before the answer's handler has asked the screen to show it.
        h.RunUntilAnswered();
        // No page turn: the cover itself shows what arrived.
        Assert.Equal("3", h.Controller.likeCountTextPortrait!.text);
        Assert.Equal("3", h.Controller.likeCountTextLandscape!.text);
    }

    [Fact]
    public async Task Counts_that_arrive_before_the_reading_screen_opens_show_on_its_cover()
    {
        using var h = SocialHarness.WithServer();
        for (int i = 0; i < 3; i++) await h.ServerLike(0);
        // Starts the scenes by hand instead of going straight to the reading screen, so that the
        // test can stop while the splash is up.
        SceneList.Start();
        h.App.RunFrames(1);
        // The splash is up and no frame runs: the answer lands while there is no reading screen to show it.
        TestWait.Until(() => MainManager.Instance.SaveData.picturesData.slides[0].likesCount == 3, TimeSpan.FromSeconds(15), "the all-counts answer");
        // Long enough for the splash to end and the reading screen to open, which the next line
        // confirms.
        h.App.RunSeconds(2.2f);
        Assert.Equal("ComicsScene", h.App.ActiveScene);
        h.App.RunFrames(2);
        Assert.Equal("3", h.Controller.likeCountTextPortrait!.text);
    }

    [Fact]
    public async Task A_like_answer_after_a_swipe_still_belongs_to_the_liked_page()
    {
        // Holds back the like's answer until the reader has moved on to page 4.
        var release = new TaskCompletionSource();
        using var h = SocialHarness.WithStub(async r =>
        {
            // This check has to come first, because the shorter "/api/v1/pictures" prefix below
            // matches the like's address as well.
            if (r.Target.StartsWith("/api/v1/pictures/like", StringComparison.Ordinal))
            {
                await release.Task;
                return SocialHarness.Json("""{"id":4,"picture_id":3,"likes_count":41}""");
            }
            return SocialHarness.Json(r.Target.StartsWith("/api/v1/pictures", StringComparison.Ordinal) ? "[]" : "[]");
        });
        h.StartToReadingScreen();
        h.GoToPage(3);
        h.App.Host.Tap(h.Screen.LikeButtonPortrait.gameObject);
        h.GoToPage(4);
        release.SetResult();
        h.RunUntil(() => h.Pages[3].likesCount == 41, "the like answer");
        // Using the page on screen when the answer arrives would have put 41 here.
        Assert.Equal(0, h.Pages[4].likesCount);
        Assert.Contains("OnLoadingFinish ", h.App.Log.Messages);
        Assert.Contains("Waiting for loading finish", h.App.Log.Messages);
    }

    [Fact]
    public void Counts_go_to_the_page_each_record_names_so_a_missing_record_shifts_nothing()
    {
        // -1 marks a count that was never written, which a default of 0 could not be told from.
        var slides = Enumerable.Range(0, 5).Select(_ => new SlideModel { likesCount = -1 }).ToArray();
        MainManager.ApplyLikeCounts(
        [
            new LikeModel { picture_id = 0, likes_count = 10 },
            new LikeModel { picture_id = 1, likes_count = 11 },
            // no record for page 2
            new LikeModel { picture_id = 3, likes_count = 13 },
            new LikeModel { picture_id = 4, likes_count = 14 },
            new LikeModel { picture_id = 5, likes_count = 15 },  // beyond the page list
            new LikeModel { picture_id = -1, likes_count = 99 },
        ], slides, new LikeCountOrder(), 0);
        // Page 2 keeps its -1. Filling by position would have given it 13 and moved the later
        // counts one page down. The records for pages 5 and -1 have no slide and are passed over
        // without an exception.
        Assert.Equal([10, 11, -1, 13, 14], slides.Select(s => s.likesCount));
    }

    [Fact]
    public void An_all_counts_answer_sent_before_a_like_was_answered_does_not_undo_that_likes_total()
    {
        var order = new LikeCountOrder();
        var slides = new[] { new SlideModel(), new SlideModel() };
        // Taken before the like is answered: it stands for the moment the all-counts request was
        // sent.
        var sentBeforeTheLike = order.Now;
        // Stores 8 for page 0 and notes that this total is newer than the moment taken above.
        order.ApplyLikeAnswer(slides[0], 0, 8);

        MainManager.ApplyLikeCounts(
            [new LikeModel { picture_id = 0, likes_count = 7 }, new LikeModel { picture_id = 1, likes_count = 4 }],
            slides, order, sentBeforeTheLike);
        // The 7 for page 0 is older than its like and is dropped. Page 1 had no like, so it takes
        // its 4 from the same answer: the order is kept for each page and not for the answer as a
        // whole.
        Assert.Equal([8, 4], slides.Select(s => s.likesCount));

        // An answer asked for after the like landed is newer: it wins (another reader liked the page too).
        MainManager.ApplyLikeCounts([new LikeModel { picture_id = 0, likes_count = 9 }], slides, order, order.Now);
        Assert.Equal(9, slides[0].likesCount);
    }
}

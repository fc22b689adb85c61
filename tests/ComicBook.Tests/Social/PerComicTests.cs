/*
 * Checks that likes and comments made under one comic id stay apart from those of the shipped
 * comic, which is the empty id. One test drives the app against the real server, then asks that
 * server directly with and without the comic parameter; the other checks only the like address.
 * The id sits in the static ComicsServerConfig, shared by the whole process, so each test puts it
 * back to empty in a finally block.
 */
using System.Text.Json;
using Korvane.ComicBook;

namespace ComicBook.Tests.Social;

public class PerComicTests
{
    // A frame loop of this test's own: the engine's state is reached through one.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    static readonly HttpClient Http = new();

    /// <summary>
    /// A page the server doesn't list counts as 0, and one listed twice throws. The query is
    /// appended as it stands, so it must begin with "&amp;".
    /// </summary>
    static async Task<int> Likes(SocialHarness h, int page, string query = "")
    {
        var json = await Http.GetStringAsync(h.BaseAddress + "/api/v1/pictures?sort=picture_id" + query);
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateArray().Where(e => e.GetProperty("picture_id").GetInt32() == page).Select(e => e.GetProperty("likes_count").GetInt32()).SingleOrDefault();
    }

    static async Task<string[]> Comments(SocialHarness h, int page, string query = "")
    {
        var json = await Http.GetStringAsync(h.BaseAddress + "/api/v1/comments/get?picture_id=" + page + query);
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("content").GetString()!).ToArray();
    }

    [Fact]
    public async Task Another_comics_likes_and_comments_are_its_own_and_the_shipped_comics_stay_as_they_were()
    {
        using var h = SocialHarness.WithServer();
        await h.ServerLike(1);
        await h.ServerLike(1);
        await h.ServerComment(2, "about the shipped page");
        // Set after the seeding, which names no comic, and before the app starts, so the app's
        // first requests already carry it.
        ComicsServerConfig.ComicId = "wayfarers-3";
        try
        {
            h.StartToReadingScreen();
            // Waiting for this line proves the answer was handled; the 0 checked next could
            // otherwise be just the starting value.
            h.RunUntil(() => h.App.Log.Contains("Likes length 0"), "the other comic's (empty) counts");
            Assert.Equal(0, h.Pages[1].likesCount);

            h.GoToPage(1);
            h.App.Host.Tap(h.Screen.LikeButtonPortrait.gameObject);
            h.RunUntil(() => h.Pages[1].likesCount == 1, "the like answer");

            h.GoToPage(2);
            h.Controller.ShowCommentsSection();
            h.RunUntilAnswered();
            Assert.Empty(h.ShownComments());
            PlayerPrefsHelper.SetDiamondsNumber(50);
            h.App.Host.Tap(h.Screen.CommentInput.gameObject);
            h.App.Host.TypeText("About this comic's page");
            h.App.Host.Tap(h.Screen.SendCommentButton.gameObject);
            h.RunUntil(() => h.App.Log.Contains("Form upload complete!"), "the upload");

            // A like sent without the id would give 0 here and 3 for the shipped page below.
            Assert.Equal(1, await Likes(h, 1, "&comic=wayfarers-3"));
            Assert.Equal(["About this comic's page"], await Comments(h, 2, "&comic=wayfarers-3"));
            Assert.Equal(2, await Likes(h, 1));
            Assert.Equal(["about the shipped page"], await Comments(h, 2));
        }
        finally
        {
            ComicsServerConfig.ComicId = "";
        }
    }

    [Theory]
    [InlineData("", "/api/v1/pictures/like?picture_id=")]
    [InlineData("cbz-0123abcd", "/api/v1/pictures/like?comic=cbz-0123abcd&picture_id=")]
    // Not a valid id: sent bounded to one, never dropped (the likes would land on the shipped comic's pages).
    [InlineData("../../etc", "/api/v1/pictures/like?comic=etc-74ccf3c5&picture_id=")]
    public void The_shipped_comic_sends_no_comic_parameter(string id, string like)
    {
        ComicsServerConfig.BaseAddress = "";
        ComicsServerConfig.ComicId = id;
        try
        {
            Assert.Equal(like, LikeButtonClick.likeUrl);
        }
        finally
        {
            ComicsServerConfig.ComicId = "";
        }
    }
}

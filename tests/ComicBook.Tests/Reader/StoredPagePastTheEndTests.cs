using Engine;

namespace ComicBook.Tests.Reader;

/// <summary>A stored last page that lies past the strip (the comic got shorter, or fewer pages are open) opens the strip's last page.</summary>
public sealed class StoredPagePastTheEndTests
{
    // savedPages 0: the catalogue's 40 pages with 14 free, so the strip ends with the first locked page (index 14).
    // savedPages 10: a saved page list of 10 open pages, so the strip ends with the placeholder after them (index 10).
    [Theory]
    [InlineData(30, 0, 15, 14)]
    [InlineData(25, 10, 11, 10)]
    [InlineData(11, 10, 11, 10)]
    [InlineData(9, 10, 11, 9)]
    public void The_reading_screen_opens_on_a_page_of_the_strip(int lastViewed, int savedPages, int stripLength, int expectedPage)
    {
        using var app = new AppHarness();
        if (savedPages > 0)
        {
            var saved = new SaveData();
            saved.picturesData.slides = SaveData.PicturesData.LoadSlidesFromXml().slides.Take(savedPages).ToArray();
            foreach (var s in saved.picturesData.slides) s.isUnlocked = true;
            Korvane.Utils.SerializationExtensions.SaveToPlayerPrefs(saved, PlayerPrefsHelper.SAVE_DATA_KEY);
            PlayerPrefsHelper.SetNumberOfUnlockedPages(savedPages);
        }
        PlayerPrefsHelper.SetLastViewedSlide(lastViewed);

        SceneManager.SetBuildList(SceneList.BuildList);
        SceneManager.LoadScene(MainManager.COMICS_SCENE_INDEX);
        app.RunFrames(60);

        var reader = SceneManager.FindObjectOfType<ComicSceneController>()!;
        Assert.Equal(stripLength, reader.StripLength);
        Assert.Equal(expectedPage, reader.GetCurrentComicPage());
        // The page is on screen: its view is drawn and the strip has come to rest with it in the middle.
        var view = reader.ViewOf(expectedPage)!;
        Assert.True(view.image is { isActiveAndEnabled: true, sprite: not null });
        var r = view.image!.rectTransform;
        var corners = new System.Numerics.Vector3[4];
        r.GetWorldCorners(corners);
        Assert.InRange((corners[0].X + corners[2].X) / 2, -0.05f, 0.05f);   // world space is centred on the screen
    }
}

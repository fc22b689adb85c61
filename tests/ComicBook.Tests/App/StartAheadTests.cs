/*
 * Checks that the pictures StartAhead.Begin asks for before the first frame end up decoded, at the
 * size the window needs. Each test runs Begin, waits for the decoding and looks at isDecoded on
 * the texture it expects. Three of the four then load the reading scene and compare the texture on
 * screen with the expected one by reference. Whatever decides the first page, such as the last
 * viewed slide or a saved page list, has to be stored before Begin runs.
 */
using Engine;

namespace ComicBook.Tests.App;

/// <summary>The first screen's picture is asked for before the first frame, and it is the very texture the screen then draws.</summary>
public sealed class StartAheadTests
{
    // lastViewed -1: a first run. 14 with the 14 free pages: the strip ends with the first locked page, which shows
    // the default picture.
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(5, 0, 5)]
    [InlineData(20, 25, 20)]
    [InlineData(14, 0, -1)]
    public void The_reading_screen_opens_on_the_picture_decoded_ahead(int lastViewed, int unlocked, int expectedPage)
    {
        using var app = new AppHarness();
        // A first run is shown by storing nothing, so -1 itself never reaches the settings.
        if (lastViewed >= 0) PlayerPrefsHelper.SetLastViewedSlide(lastViewed);
        if (unlocked > 0) PlayerPrefsHelper.SetNumberOfUnlockedPages(unlocked);

        var expected = (expectedPage >= 0
            ? Resources.LoadSprite("Pictures/" + SaveData.PicturesData.LoadSlidesFromXml().slides[expectedPage].name)!
            : Resources.LoadSprite("Pictures/default")!).texture.AtScreenSize();
        // Taking the sprite must not decode it; otherwise the check after Begin would prove
        // nothing.
        Assert.False(expected.isDecoded);

        // Join ends the asking and WaitForDecodes the decoding; the other way round, the wait
        // could find nothing queued yet.
        StartAhead.Begin(splashFirst: false, 450, 800).Join();
        TextureCache.WaitForDecodes();
        Assert.True(expected.isDecoded);
        // The width 450 goes up to 29 x 16 = 464, and the height follows the page's 2:3 shape: 464
        // x 1.5 = 696.
        Assert.Equal((464, 696), (expected.width, expected.height));   // a 1080x1620 page fitted to the screen (rounded up to 16 pixels)

        SceneManager.SetBuildList(SceneList.BuildList);
        SceneManager.LoadScene(MainManager.COMICS_SCENE_INDEX);
        app.RunFrames(3);

        var reader = SceneManager.FindObjectOfType<ComicSceneController>()!;
        var shown = reader.ViewOf(reader.GetCurrentComicPage())!.image!.sprite!.texture.AtScreenSize();
        Assert.Same(expected, shown);
    }

    [Fact]
    public void A_saved_page_list_is_the_one_the_first_page_comes_from()
    {
        using var app = new AppHarness();
        var catalogue = SaveData.PicturesData.LoadSlidesFromXml().slides;
        var saved = new SaveData();
        // The saved order differs from the catalogue's at its first place, so a first page taken
        // from the catalogue would be the wrong texture.
        saved.picturesData.slides = [catalogue[2], catalogue[0], catalogue[1]];
        Korvane.Utils.SerializationExtensions.SaveToPlayerPrefs(saved, PlayerPrefsHelper.SAVE_DATA_KEY);
        var expected = Resources.LoadSprite("Pictures/" + catalogue[2].name)!.texture.AtScreenSize();

        StartAhead.Begin(splashFirst: false, 450, 800).Join();
        TextureCache.WaitForDecodes();

        Assert.True(expected.isDecoded);
        SceneManager.SetBuildList(SceneList.BuildList);
        SceneManager.LoadScene(MainManager.COMICS_SCENE_INDEX);
        app.RunFrames(3);
        var reader = SceneManager.FindObjectOfType<ComicSceneController>()!;
        Assert.Same(expected, reader.ViewOf(reader.GetCurrentComicPage())!.image!.sprite!.texture.AtScreenSize());
    }

    [Theory]
    [InlineData(450, 800)]
    [InlineData(1280, 720)]
    public void The_reading_screen_draws_the_background_decoded_ahead_for_the_window_shape(int width, int height)
    {
        using var app = new AppHarness();
        StartAhead.Begin(splashFirst: false, width, height).Join();
        TextureCache.WaitForDecodes();
        // A window at least as wide as high takes the landscape picture: 1280 x 720 does, 450 x
        // 800 takes the first splash picture.
        var expected = Resources.LoadSprite(width >= height ? StartAhead.LandscapeBackground : StartAhead.SplashPictures[0])!.texture.AtScreenSize();
        Assert.True(expected.isDecoded);

        SceneManager.SetBuildList(SceneList.BuildList);
        SceneManager.LoadScene(MainManager.COMICS_SCENE_INDEX);
        app.RunFrames(3);
        var background = SceneManager.FindObjectOfType<OrientationChangedManager>()!.backgroundImage!.sprite!.texture.AtScreenSize();
        Assert.Same(expected, background);
    }

    [Fact]
    public void Before_the_splash_its_pictures_are_asked_for_at_the_size_shown()
    {
        using var app = new AppHarness();
        StartAhead.Begin(splashFirst: true, 450, 800).Join();
        TextureCache.WaitForDecodes();

        foreach (var path in StartAhead.SplashPictures)
            Assert.True(Resources.LoadSprite(path)!.texture.AtScreenSize().isDecoded, path);
    }
}

using Engine;
using Korvane.Utils;

namespace ComicBook;

/// <summary>
/// Work the first frames need, started while the window opens rather than inside them: the first screen's pictures
/// are asked for (so they decode beside the window), and the picture headers the reading screen reads as it builds
/// its strip are read on a worker (every page's when it stacks or pairs pages, else the first ones and those near the
/// page to open). Each goes through the same loaders the screens use,
/// so the screens find the same pictures already there.
/// </summary>
public static class StartAhead
{
    /// <summary>The splash screen's pictures, which it shows on its first frame.</summary>
    public static readonly string[] SplashPictures = ["Ui/background_portrait", "Ui/splash_logo"];

    /// <param name="splashFirst">The splash screen comes first (the page is needed only after it).</param>
    /// <param name="screenWidth">The app's screen in the window about to open, in pixels: pictures are decoded at the size shown on it.</param>
    /// <param name="screenHeight">See <paramref name="screenWidth"/>.</param>
    /// <returns>The worker doing it (tests wait for it).</returns>
    public static Thread Begin(bool splashFirst, int screenWidth, int screenHeight)
    {
        // The window sets the same size once it is open; the pictures asked for now are the ones drawn then.
        Screen.SetSize(screenWidth, screenHeight);
        // The stored settings are read here, on the main thread, which writes them once its first frame runs.
        var state = new Stored(
            PlayerPrefs.GetString(PlayerPrefsHelper.SAVE_DATA_KEY, ""),
            PlayerPrefsHelper.GetLastViewedSlide(),
            PlayerPrefsHelper.GetNumberOfUnlockedSlides(),
            PlayerPrefs.GetString(ReadingSettings.READING_MODE_KEY, ""));
        // Reading the page list and the pictures' headers is file work that need not hold up the window.
        var background = screenWidth >= screenHeight ? LandscapeBackground : SplashPictures[0];
        var ahead = new Thread(() => Run(splashFirst, state, background)) { IsBackground = true, Name = "Start ahead", Priority = ThreadPriority.BelowNormal };
        ahead.Start();
        return ahead;
    }

    readonly record struct Stored(string SavedPageList, int LastViewed, int Unlocked, string ReadingMode);

    /// <summary>Pages on each side of the page to open whose headers are read ahead when one page fills a screen.</summary>
    public const int HEADERS_AROUND = 4;

    /// <summary>The first pages, whose shapes suggest how a comic with nothing stored is read.</summary>
    public const int SHAPE_PAGES = 64;

    /// <summary>The reading screen's background in a window at least as wide as it is high (portrait shares the splash's).</summary>
    public const string LandscapeBackground = "Ui/background_landscape";

    static void Run(bool splashFirst, Stored state, string readingBackground)
    {
        // Only a head start: whatever fails here the screens meet again on the main thread and deal with there, so
        // it must not end the app from this thread.
        try
        {
            AskAhead(splashFirst, state, readingBackground);
        }
        catch (Exception e)
        {
            Log.Warning("Start-up work ahead of the window stopped: " + e.Message);
        }
    }

    static void AskAhead(bool splashFirst, Stored state, string readingBackground)
    {
        // Up to four decoders run at once, so the splash's pictures and the page decode side by side.
        if (splashFirst)
            foreach (var path in SplashPictures)
                Resources.LoadSprite(path)?.texture.AtScreenSize().RequestDecode();
        // The reading screen draws its background on its first frame too, the page over it.
        if (!splashFirst || readingBackground != SplashPictures[0])
            Resources.LoadSprite(readingBackground)?.texture.AtScreenSize().RequestDecode();
        var slides = PagesToShow(state.SavedPageList);
        if (slides is null) return;
        PictureOfFirstPage(slides, state.LastViewed, state.Unlocked)?.texture.AtScreenSize().RequestDecode();
        // The reading screen reads the headers of the pages it lays out; here they are read beside the window. The
        // pictures of the first pages and of those around the page to open are made (a picture record each, which a
        // long comic should not hold for every page); stacked or paired pages need every page's shape, whose headers
        // are read for their size alone, so the screen finds them in the file cache. In a solid archive a page is
        // sized when it is first read instead.
        bool everyPage = state.ReadingMode == ReadingSettings.Text(ReadingMode.TwoPages) || state.ReadingMode == ReadingSettings.Text(ReadingMode.Vertical);
        int near = Math.Clamp(state.LastViewed, 0, Math.Max(0, slides.Length - 1));
        for (int i = 0; i < slides.Length; i++)
        {
            if (slides[i]?.name is not { } name) continue;
            if (i < SHAPE_PAGES || Math.Abs(i - near) <= HEADERS_AROUND) SpritesManager.PageSprite(name);
            else if (everyPage) SpritesManager.ReadPageSize(name);
        }
    }

    /// <summary>The page list the reading screen will show (the saved one when it reads back usable), or null when neither reads.</summary>
    static SlideModel[]? PagesToShow(string savedText)
    {
        if (savedText.Length > 0)
        {
            try
            {
                if (savedText.XmlDeserializeFromString(typeof(SaveData)) is SaveData saved && SaveData.PicturesData.IsUsable(saved.picturesData))
                    return saved.picturesData.slides;
            }
            catch (Exception e) when (e is InvalidOperationException or System.Xml.XmlException or InvalidDataException)
            {
                // Unreadable: the reading screen falls back to the catalogue, and so does this.
            }
        }
        try
        {
            return SaveData.PicturesData.LoadSlidesFromXml().slides;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// The picture the reading screen opens on: the last page read (the first page on a first run), or the locked
    /// page's default picture when that page is past the unlocked ones.
    /// </summary>
    static Sprite? PictureOfFirstPage(SlideModel[] slides, int lastViewed, int unlockedCount)
    {
        if (slides.Length == 0) return null;
        int index = Math.Clamp(lastViewed, 0, slides.Length - 1);
        int unlocked = Math.Max(unlockedCount, PlayerPrefsHelper.NUMBER_OF_PAGES_ON_START);
        var slide = slides[index];
        bool open = slide is not null && (index < unlocked || slide.isUnlocked);
        var sprite = open && slide!.name is not null ? SpritesManager.PageSprite(slide.name) : null;
        return sprite ?? Resources.LoadSprite("Pictures/default");
    }
}

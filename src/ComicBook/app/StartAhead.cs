using Engine;
using Korvane.Utils;

namespace ComicBook;

/// <summary>
/// Work the first frames need, started while the window opens rather than inside them: the first screen's pictures
/// are asked for (so they decode beside the window), and every page's picture header is read on a worker (the
/// reading screen reads all of them when it builds its strip). Each goes through the same loaders the screens use,
/// so the screens find the same pictures already there.
/// </summary>
public static class StartAhead
{
    /// <summary>The splash screen's pictures, which it shows on its first frame.</summary>
    public static readonly string[] SplashPictures = ["Ui/background_portrait", "Ui/splash_logo"];

    /// <param name="splashFirst">The splash screen comes first (the page is needed only after it).</param>
    /// <param name="screenWidth">The app's screen in the window about to open, in pixels: pictures are decoded at the size shown on it.</param>
    /// <param name="screenHeight">See <paramref name="screenWidth"/>.</param>
    public static void Begin(bool splashFirst, int screenWidth, int screenHeight)
    {
        // The window sets the same size once it is open; the pictures asked for now are the ones drawn then.
        Screen.SetSize(screenWidth, screenHeight);
        var slides = PagesToShow();
        // The decode queue takes the latest request first: the picture needed first is asked for last.
        if (slides is not null && PictureOfFirstPage(slides) is { } page) page.texture.AtScreenSize().RequestDecode();
        if (splashFirst)
            foreach (var path in SplashPictures)
                Resources.LoadSprite(path)?.texture.AtScreenSize().RequestDecode();
        if (slides is null) return;
        var names = Array.ConvertAll(slides, s => s?.name);
        new Thread(() =>
        {
            foreach (var name in names)
                if (name is not null) SpritesManager.PageSprite(name);
        })
        { IsBackground = true, Name = "Page headers", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>The page list the reading screen will show (the saved one when it reads back usable), or null when neither reads.</summary>
    static SlideModel[]? PagesToShow()
    {
        var saved = SerializationExtensions.LoadFromPlayerPrefs<SaveData>(PlayerPrefsHelper.SAVE_DATA_KEY, warn: false);
        if (SaveData.PicturesData.IsUsable(saved?.picturesData)) return saved!.picturesData.slides;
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
    internal static Sprite? PictureOfFirstPage(SlideModel[] slides)
    {
        int index = Math.Clamp(PlayerPrefsHelper.GetLastViewedSlide(), 0, slides.Length - 1);
        int unlocked = Math.Max(PlayerPrefsHelper.GetNumberOfUnlockedSlides(), PlayerPrefsHelper.NUMBER_OF_PAGES_ON_START);
        var slide = slides[index];
        bool open = index < unlocked || slide.isUnlocked;
        var sprite = open && slide.name is not null ? SpritesManager.PageSprite(slide.name) : null;
        return sprite ?? Resources.LoadSprite("Pictures/default");
    }
}

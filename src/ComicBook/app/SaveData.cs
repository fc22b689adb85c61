using System.Xml.Serialization;
using Engine;
using Korvane.Utils;

/// <summary>
/// The in-memory page list: built once at start-up from the saved copy or the catalogue,
/// changed in place by every screen and written back as XML under "SaveData".
/// </summary>
public class SaveData
{
    /// <summary>Resource path of the page catalogue.</summary>
    public const string CATALOGUE_PATH = "XmlData/Pictures";

    public PicturesData picturesData;

    /// <summary>Starts from the catalogue. Reading a saved copy replaces it with the saved list.</summary>
    public SaveData()
    {
        picturesData = PicturesData.LoadSlidesFromXml();
    }

    SaveData(PicturesData pictures) => picturesData = pictures;

    /// <summary>A record holding <paramref name="pictures"/> as read from a saved copy (the catalogue is not read).</summary>
    internal static SaveData FromPictures(PicturesData pictures) => new(pictures);

    /// <summary>
    /// Builds the page list at start-up: the saved copy when it reads back with pages, the catalogue otherwise;
    /// then the unlocked prefix from the stored count.
    /// </summary>
    public static SaveData BuildPageList()
    {
        if (PlayerPrefsHelper.GetNumberOfUnlockedSlides() == 0)
            PlayerPrefsHelper.SetNumberOfUnlockedPages(PlayerPrefsHelper.NUMBER_OF_PAGES_ON_START);

        var saved = SerializationExtensions.LoadFromPlayerPrefs<SaveData>(PlayerPrefsHelper.SAVE_DATA_KEY);
        if (saved is not null && !PicturesData.IsUsable(saved.picturesData))
        {
            // A copy without pages (or with an empty entry) would leave the reader with nothing to show or crash
            // the screens; the catalogue plus the count restores the unlocked prefix, as for a corrupt copy.
            Log.Warning(PlayerPrefsHelper.SAVE_DATA_KEY + " holds no usable page list; using the catalogue");
            saved = null;
        }
        // Pages added to a folder or archive since it was saved come in; the rest keep what the reader did with them.
        if (saved is not null && ComicBook.Comic.Current is { HasCatalogue: false } comic)
            saved.picturesData.slides = comic.Merge(saved.picturesData.slides);
        var data = saved ?? new SaveData();
        data.Init();
        return data;
    }

    /// <summary>
    /// How many pages <see cref="BuildPageList"/> gives from the stored settings as they stand: the saved list's when
    /// it reads back usable, else the catalogue's. The comics server accepts likes and comments for exactly these
    /// pages, so a saved list longer than the catalogue still gets its likes stored. Changes and logs nothing.
    /// </summary>
    public static int CountPagesToShow()
    {
        var saved = SerializationExtensions.LoadFromPlayerPrefs<SaveData>(PlayerPrefsHelper.SAVE_DATA_KEY, warn: false);
        return PicturesData.IsUsable(saved?.picturesData) ? saved!.picturesData.slides.Length : PicturesData.LoadSlidesFromXml().slides.Length;
    }

    /// <summary>Unlocks the first N pages, N being the stored count, which is never left below the free pages.</summary>
    public void Init()
    {
        var unlocked = PlayerPrefsHelper.GetNumberOfUnlockedSlides();
        if (unlocked < PlayerPrefsHelper.NUMBER_OF_PAGES_ON_START)
            PlayerPrefsHelper.SetNumberOfUnlockedPages(PlayerPrefsHelper.NUMBER_OF_PAGES_ON_START);

        // Pages past the count keep their loaded flag: the shop may have bought them out of order in an old copy.
        var slides = picturesData.slides;
        for (var i = 0; i < slides.Length && i < unlocked; i++)
            slides[i].isUnlocked = true;
    }

    /// <summary>The first page with this id, or null.</summary>
    public SlideModel? GetSlideModel(int id)
    {
        foreach (var s in picturesData.slides)
            if (s.id == id) return s;
        return null;
    }

    /// <summary>
    /// The position of the page numbered <paramref name="number"/> (exact match); a negative number gives the
    /// position after the last page (where the placeholder goes); 0 when no page has that number.
    /// </summary>
    public int getSlideModelNumberInOrder(float number)
    {
        if (picturesData is null)
        {
            Log.Info("picturesData == null");
            picturesData = PicturesData.LoadSlidesFromXml();
        }
        var slides = picturesData.slides;
        if (number < 0) return slides.Length;
        for (var i = 0; i < slides.Length; i++)
            if (slides[i].no == number) return i;
        return 0;
    }

    /// <summary>The page list. As the catalogue document it is the root "PicturesRoot"; inside a save, "picturesData".</summary>
    [XmlRoot("PicturesRoot")]
    public class PicturesData
    {
        [XmlArray("PicturesData")]
        [XmlArrayItem("picture")]
        public SlideModel[] slides = [];

        /// <summary>
        /// Reads the catalogue shipped in the content folder. A catalogue that is missing, unreadable or
        /// without pages throws <see cref="InvalidDataException"/> naming the resource and the reason: the app
        /// cannot show anything without it.
        /// </summary>
        public static PicturesData LoadSlidesFromXml()
        {
            // A comic without a catalogue brings its pages from its folder or archive.
            if (ComicBook.Comic.Current?.NewPageList() is { } pages) return new PicturesData { slides = pages };
            string? text;
            try
            {
                text = Resources.LoadText(CATALOGUE_PATH);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"page catalogue {CATALOGUE_PATH} cannot be read: {e.Message}", e);
            }
            if (text is null)
                throw new InvalidDataException($"page catalogue {CATALOGUE_PATH} is missing (no {CATALOGUE_PATH}.xml in {Resources.ContentRoot})");

            return Parse(text);
        }

        /// <summary>A catalogue's text read as the page list; throws <see cref="InvalidDataException"/> as <see cref="LoadSlidesFromXml"/> does.</summary>
        public static PicturesData Parse(string text)
        {
            PicturesData? data;
            try
            {
                data = text.XmlDeserializeFromString(typeof(PicturesData)) as PicturesData;
            }
            catch (Exception e) when (e is InvalidOperationException or System.Xml.XmlException)
            {
                throw new InvalidDataException($"page catalogue {CATALOGUE_PATH} is malformed: {SerializationExtensions.Describe(e)}", e);
            }
            if (data?.slides is not { Length: > 0 })
                throw new InvalidDataException($"page catalogue {CATALOGUE_PATH} holds no pages");
            if (!IsUsable(data))
                throw new InvalidDataException($"page catalogue {CATALOGUE_PATH} has an empty picture entry");
            return data;
        }

        /// <summary>At least one page and no empty (nil) entries.</summary>
        internal static bool IsUsable(PicturesData? data) =>
            data?.slides is { Length: > 0 } slides && Array.TrueForAll(slides, s => s is not null);
    }
}

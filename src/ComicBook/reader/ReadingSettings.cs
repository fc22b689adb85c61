using Engine;

/// <summary>How the pages are laid out on the reading screen.</summary>
public enum ReadingMode
{
    /// <summary>One page per screen in the snapping strip.</summary>
    Single,
    /// <summary>Two pages side by side as a printed book shows them; the cover and spreads alone.</summary>
    TwoPages,
    /// <summary>Pages stacked top to bottom at the window's width, scrolled continuously (webtoons).</summary>
    Vertical,
}

/// <summary>How a page is sized in its screen.</summary>
public enum PageFit
{
    /// <summary>The whole page is seen.</summary>
    Page,
    /// <summary>The page fills the width; a taller page scrolls within itself.</summary>
    Width,
    /// <summary>The page fills the height; a wider page scrolls within itself.</summary>
    Height,
}

/// <summary>
/// A comic's reading settings: mode, direction, fit and the two-page offset. They are kept with the comic's own
/// progress (beside its last page read), as text values that read the same in any later build. A comic that has
/// none stored yet opens as its pages suggest: right to left when its ComicInfo says so, vertical when most of its
/// pages are taller than 1:2.5.
/// </summary>
public sealed record ReadingSettings(ReadingMode Mode, bool RightToLeft, PageFit Fit, bool OffsetByOne)
{
    public const string READING_MODE_KEY = PlayerPrefsHelper.READING_MODE_KEY;
    public const string READING_DIRECTION_KEY = PlayerPrefsHelper.READING_DIRECTION_KEY;
    public const string PAGE_FIT_KEY = PlayerPrefsHelper.PAGE_FIT_KEY;
    public const string TWO_PAGE_OFFSET_KEY = PlayerPrefsHelper.TWO_PAGE_OFFSET_KEY;

    /// <summary>Pages at least this many times taller than wide are strip pages (webtoons).</summary>
    public const float TALL_PAGE_RATIO = 2.5f;

    public static readonly ReadingSettings Default = new(ReadingMode.Single, false, PageFit.Page, false);

    static readonly (ReadingMode Mode, string Text)[] ModeTexts = [(ReadingMode.Single, "single"), (ReadingMode.TwoPages, "two-pages"), (ReadingMode.Vertical, "vertical")];
    static readonly (PageFit Fit, string Text)[] FitTexts = [(PageFit.Page, "page"), (PageFit.Width, "width"), (PageFit.Height, "height")];

    public static string Text(ReadingMode mode) => ModeTexts.First(m => m.Mode == mode).Text;
    public static string Text(PageFit fit) => FitTexts.First(f => f.Fit == fit).Text;

    /// <summary>What a comic with nothing stored opens in.</summary>
    /// <param name="rightToLeft">the comic's own word on its direction (ComicInfo's <c>Manga</c>)</param>
    /// <param name="pageShapes">width and height of each page, as far as known</param>
    public static ReadingSettings Suggested(bool rightToLeft, IEnumerable<(float Width, float Height)> pageShapes)
    {
        int known = 0, tall = 0;
        foreach (var (w, h) in pageShapes)
        {
            if (!(w > 0 && h > 0)) continue;
            known++;
            if (h / w > TALL_PAGE_RATIO) tall++;
        }
        var mode = known > 0 && tall * 2 > known ? ReadingMode.Vertical : ReadingMode.Single;
        return Default with { Mode = mode, RightToLeft = rightToLeft };
    }

    /// <summary>
    /// The stored settings of the open comic, each value that is missing or not understood taken from
    /// <paramref name="suggested"/> (an older build's data has none; a value from a newer build is left as it is).
    /// </summary>
    public static ReadingSettings Load(ReadingSettings suggested)
    {
        var mode = ModeTexts.FirstOrDefault(m => m.Text == PlayerPrefs.GetString(READING_MODE_KEY, "")).Text is { } mt
            ? ModeTexts.First(m => m.Text == mt).Mode : suggested.Mode;
        var dir = PlayerPrefs.GetString(READING_DIRECTION_KEY, "");
        bool rtl = dir == "rtl" || (dir != "ltr" && suggested.RightToLeft);
        var fit = FitTexts.FirstOrDefault(f => f.Text == PlayerPrefs.GetString(PAGE_FIT_KEY, "")).Text is { } ft
            ? FitTexts.First(f => f.Text == ft).Fit : suggested.Fit;
        bool offset = PlayerPrefs.HasKey(TWO_PAGE_OFFSET_KEY) ? PlayerPrefs.GetInt(TWO_PAGE_OFFSET_KEY, 0) == 1 : suggested.OffsetByOne;
        return new ReadingSettings(mode, rtl, fit, offset);
    }

    /// <summary>Writes these settings with the comic's progress (on disk at the next save).</summary>
    public void Store()
    {
        PlayerPrefs.SetString(READING_MODE_KEY, Text(Mode));
        PlayerPrefs.SetString(READING_DIRECTION_KEY, RightToLeft ? "rtl" : "ltr");
        PlayerPrefs.SetString(PAGE_FIT_KEY, Text(Fit));
        PlayerPrefs.SetInt(TWO_PAGE_OFFSET_KEY, OffsetByOne ? 1 : 0);
    }

    /// <summary>The open comic's settings: stored ones, else those its ComicInfo and page shapes suggest.</summary>
    public static ReadingSettings ForOpenComic(IReadOnlyList<Sprite?> pagePictures)
    {
        bool rtl = ComicBook.Comic.Current?.Info?.RightToLeft ?? false;
        // Sizes come from the pictures' headers; nothing is decoded. A few dozen pages tell the shape of the comic.
        var shapes = pagePictures.Take(64).Where(s => s is not null).Select(s => (s!.rect.width, s.rect.height));
        return Load(Suggested(rtl, shapes));
    }
}

/// <summary>
/// Which pages share a screen in two-page reading: the cover alone, then pairs as a printed book shows them
/// (pages 2 and 3, 4 and 5, …); a spread (wider than tall, or marked a double page) alone, the pairing starting
/// again after it. With the offset the page after the cover stands alone too, for books whose pairs run the other way.
/// </summary>
public static class Spreads
{
    /// <summary>The screens, in reading order, each the positions of its one or two pages.</summary>
    /// <param name="count">pages to lay out</param>
    /// <param name="alone">pages that must stand alone (spreads, the placeholder)</param>
    public static List<int[]> Pair(int count, Func<int, bool> alone, bool offsetByOne)
    {
        var screens = new List<int[]>();
        int i = 0;
        while (i < count)
        {
            bool single = i == 0 || (offsetByOne && i == 1) || alone(i) || i + 1 >= count || alone(i + 1);
            if (single)
            {
                screens.Add([i]);
                i++;
            }
            else
            {
                screens.Add([i, i + 1]);
                i += 2;
            }
        }
        return screens;
    }

    /// <summary>A page is a spread when it is wider than tall.</summary>
    public static bool IsWide(Sprite? picture) => picture is { } s && s.rect.width > s.rect.height;
}

/// <summary>A row of the reading settings that shows the comic's current choice each time it is shown.</summary>
public sealed class ReadingChoice : Component
{
    public Action? refresh;

    protected override void OnEnable() => refresh?.Invoke();
}

/// <summary>Keeps a rectangle stretched between its anchors no taller than <see cref="height"/>, centred where it was.</summary>
public sealed class MaxHeight : Component
{
    public float height = 700;
    float _top = float.NaN, _bottom;

    protected override void OnRectTransformDimensionsChange() => Fit();
    protected override void OnEnable() => Fit();

    void Fit()
    {
        var rt = gameObject.rectTransform;
        if (float.IsNaN(_top))
        {
            _top = rt.offsetMax.Y;
            _bottom = rt.offsetMin.Y;
        }
        var parent = rt.parent as RectTransform;
        if (parent is null) return;
        float free = parent.rect.height * (rt.anchorMax.Y - rt.anchorMin.Y) - _bottom + _top;
        float cut = Math.Max(0, (free - height) / 2);
        var min = new System.Numerics.Vector2(rt.offsetMin.X, _bottom + cut);
        var max = new System.Numerics.Vector2(rt.offsetMax.X, _top - cut);
        if (rt.offsetMin != min) rt.offsetMin = min;
        if (rt.offsetMax != max) rt.offsetMax = max;
    }
}

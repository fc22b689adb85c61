using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The reading modes on the reading screen: which pages share a screen of the strip (one, two side by side, or a
/// continuous stack), in which direction the strip runs, and how a page fits its screen. The strip's screens and
/// the page list's positions differ once two pages share a screen; everything that means "the page being read"
/// goes through <see cref="GetCurrentComicPage"/> and the maps here.
/// </summary>
public partial class ComicSceneController
{
    /// <summary>The settings the screen was built with (per comic, stored with its progress).</summary>
    public ReadingSettings Reading { get; private set; } = ReadingSettings.Default;

    // Screens of the strip, each the positions of its pages in reading order; and back from page to screen.
    readonly List<int[]> _screenPages = new();
    readonly List<int> _screenOfPage = new();
    bool _buildingScreens;

    /// <summary>The screens of the strip, each the page positions it shows.</summary>
    public IReadOnlyList<int[]> ScreenPages => _screenPages;

    /// <summary>Takes the comic's settings and sets the strip up for them, before the strip's first frame.</summary>
    void ApplyReadingSettings()
    {
        Reading = ReadingSettings.ForOpenComic(spritesManager?.sprites ?? []);
        var strip = scrollList;
        if (strip is null) return;
        bool vertical = Reading.Mode == ReadingMode.Vertical;
        strip.RightToLeft = Reading.RightToLeft && !vertical;
        strip.Continuous = vertical;
        strip.PageOfScreen = PageOfScreen;
        strip.CounterTextOf = CounterText;
        strip.PanCurrent = units => FrameOfScreen(strip.CurrentPage) is { PanRange: > 0, PansVertically: true } frame && frame.PanBy(units);
        if (vertical)
        {
            strip.ScreenAspect = screen =>
            {
                var page = _slides[PageOfScreen(screen)];
                // The locked page closing the stack is one view high, so its overlay is seen whole where it stops.
                if (!page.model.isUnlocked) return 0;
                var shape = PictureShape(page);
                return shape.Y / shape.X;
            };
            if (strip.scrollRect is { } sr)
            {
                sr.horizontal = false;
                sr.vertical = true;
            }
        }
        if (strip.Container?.gameObject.GetComponent<LoadGraphics>() is { } graphics) graphics.revealAtCentre = !vertical;
    }

    /// <summary>Stores new settings for this comic and builds the reading screen again with them, on the same page.</summary>
    public void ChangeReading(ReadingSettings settings)
    {
        if (settings == Reading) return;
        PlayerPrefsHelper.SetLastViewedSlide(GetCurrentComicPage());
        settings.Store();
        PlayerPrefs.Save();
        RunComicsScene();
    }

    // ---------------- screens and pages ----------------

    /// <summary>The first page a screen shows (the page itself outside two-page reading).</summary>
    public int PageOfScreen(int screen) =>
        screen >= 0 && screen < _screenPages.Count ? _screenPages[screen][0] : screen;

    /// <summary>The screen that shows a page.</summary>
    public int ScreenOfPage(int page) =>
        page >= 0 && page < _screenOfPage.Count ? _screenOfPage[page] : page;

    /// <summary>The locked page on screen (the one the dialog sells), else the page being read.</summary>
    public int LockedPageOnScreen()
    {
        for (int i = _slides.Count - 1; i >= 0 && i >= _slides.Count - 2; i--)
            if (!_slides[i].model.isUnlocked && IsPageOnScreen(i)) return i;
        return GetCurrentComicPage();
    }

    /// <summary>Whether a page is on screen now (one of the pair shown, or in the view of a vertical strip).</summary>
    public bool IsPageOnScreen(int page)
    {
        if (scrollList is null || page < 0 || page >= _screenOfPage.Count) return false;
        int screen = _screenOfPage[page];
        // The screen a move is heading for counts as shown: it is there as the move ends.
        return screen == scrollList.CurrentPage || (scrollList.Continuous && scrollList.IsScreenInView(screen));
    }

    string CounterText(int screen)
    {
        if (screen < 0 || screen >= _screenPages.Count) return (screen + 1).ToString(CultureInfo.InvariantCulture);
        var pages = _screenPages[screen];
        string first = (pages[0] + 1).ToString(CultureInfo.InvariantCulture);
        return pages.Length > 1 ? first + "-" + (pages[^1] + 1).ToString(CultureInfo.InvariantCulture) : first;
    }

    /// <summary>The pages of a screen and of the screens beside it, first and last: what is kept decoded.</summary>
    (int First, int Last) PageRangeNear(int screen)
    {
        if (_screenPages.Count == 0) return (screen - 1, screen + 1);
        int from = Math.Clamp(screen - 1, 0, _screenPages.Count - 1), to = Math.Clamp(screen + 1, 0, _screenPages.Count - 1);
        if (scrollList is { Continuous: true } strip)
        {
            // A stack shows several pages at once: all of them, and one on each side.
            var (first, last) = strip.ScreensInView();
            from = Math.Max(0, Math.Min(from, first - 1));
            to = Math.Min(_screenPages.Count - 1, Math.Max(to, last + 1));
        }
        return (_screenPages[from][0], _screenPages[to][^1]);
    }

    /// <summary>A page's shape: its own picture's size from the file header (so a locked page keeps its place).</summary>
    public Vector2 PictureShape(Slide page)
    {
        var sprite = spritesManager?.GetSpriteByName(page.model.name ?? "") ?? page.image?.sprite ?? spritesManager?.defaultSprite;
        return sprite is { } s && s.rect.width > 0 && s.rect.height > 0 ? new Vector2(s.rect.width, s.rect.height) : new Vector2(2, 3);
    }

    /// <summary>Pages that stand alone in two-page reading: spreads, pages the comic marks double, the placeholder.</summary>
    bool StandsAlone(int page)
    {
        var model = _slides[page].model;
        if (model.name == PLACEHOLDER_NAME && model.id == -1) return true;
        if (global::ComicBook.Comic.Current?.DoublePages.Contains(page) == true) return true;
        var shape = PictureShape(_slides[page]);
        return shape.X > shape.Y;
    }

    /// <summary>Puts a new page view (appended to <see cref="_slides"/>) on a screen of the strip.</summary>
    void AddPageToScreens(Slide view)
    {
        var strip = scrollList!;
        int page = _slides.Count - 1;
        if (Reading.Mode == ReadingMode.TwoPages)
        {
            if (_buildingScreens) return;
            // Pairs before the last screen stay as they were: the new page joins the last screen or starts one.
            var pairs = Spreads.Pair(_slides.Count, StandsAlone, Reading.OffsetByOne);
            if (_screenPages.Count > 0 && pairs.Count == _screenPages.Count)
            {
                int last = _screenPages.Count - 1;
                _screenPages[last] = pairs[last];
                _screenOfPage.Add(last);
                var frame = strip.Container!.GetChild(last).gameObject.GetComponent<PageFrame>()!;
                PutInFrame(frame, view);
                strip.RefreshCounters();
            }
            else
            {
                AddScreen([page]);
            }
            return;
        }
        _screenPages.Add([page]);
        _screenOfPage.Add(page);
        if (Reading.Mode == ReadingMode.Vertical)
        {
            // Pages of a stack meet edge to edge, at the strip's width.
            view.image?.Fill();
        }
        else if (Reading.Fit != PageFit.Page)
        {
            var frame = view.gameObject.AddComponent<PageFrame>();
            SetUpFrame(frame);
            frame.pages.Add(view);
        }
        strip.AddChild(view.gameObject);
    }

    /// <summary>Pairs the page views made so far into screens (two-page reading).</summary>
    void BuildScreens()
    {
        foreach (var pages in Spreads.Pair(_slides.Count, StandsAlone, Reading.OffsetByOne)) AddScreen(pages);
    }

    void AddScreen(int[] pages)
    {
        var go = new GameObject("Spread", typeof(RectTransform));
        var frame = go.AddComponent<PageFrame>();
        SetUpFrame(frame);
        int screen = _screenPages.Count;
        _screenPages.Add(pages);
        foreach (var p in pages)
        {
            _screenOfPage.Add(screen);
            PutInFrame(frame, _slides[p]);
        }
        scrollList!.AddChild(go);
    }

    void SetUpFrame(PageFrame frame)
    {
        frame.fit = Reading.Fit;
        frame.rightToLeft = Reading.RightToLeft;
        frame.shapeOf = PictureShape;
        // What a fit leaves outside the screen is cut off at its edges, not drawn over the next screen.
        if (Reading.Fit != PageFit.Page) frame.gameObject.AddComponent<Mask>().showMaskGraphic = false;
    }

    static void PutInFrame(PageFrame frame, Slide view)
    {
        view.transform.SetParent(frame.transform, false);
        var rt = view.gameObject.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        view.revealPart = view.transform;
        frame.pages.Add(view);
        frame.Layout();
    }

    /// <summary>The frame of a screen (two-page reading, or a fit other than the whole page), or null.</summary>
    public PageFrame? FrameOfScreen(int screen)
    {
        var c = scrollList?.Container;
        if (c is null || screen < 0 || screen >= c.childCount) return null;
        return c.GetChild(screen).gameObject.GetComponent<PageFrame>();
    }

    int _shownScreen = -1;

    partial void OnScreenShown(int screen)
    {
        // A long jump flies past the pages between: their small copies are asked for now, the ones passed first
        // last (the last asked is decoded first), so none of them is drawn blank.
        if (_shownScreen >= 0 && Math.Abs(screen - _shownScreen) > 2 && scrollList is { Continuous: false })
        {
            int step = screen > _shownScreen ? 1 : -1;
            for (int s = screen - step; s != _shownScreen; s -= step)
                foreach (var p in _screenPages.ElementAtOrDefault(s) ?? [])
                    if (_slides[p].model.isUnlocked && PageThumbnails.Get(_slides[p].PageSprite, Slide.SMALL_COPY_WIDTH) is { } small)
                        small.texture.RequestDecode();
        }
        // A screen comes in from its start going forward and from its end coming back.
        if (screen != _shownScreen) FrameOfScreen(screen)?.ResetPan(toEnd: _shownScreen > screen);
        _shownScreen = screen;
    }

    /// <summary>Width of what the current screen shows, in layout units (for the controls beside it).</summary>
    public float? ShownWidth()
    {
        int screen = scrollList?.CurrentPage ?? -1;
        if (screen < 0 || screen >= _screenPages.Count) return null;
        if (FrameOfScreen(screen) is { } frame) return frame.Shown.width;
        var page = _slides[_screenPages[screen][0]];
        return page.ShownPictureScreenRect().width * Canvas.UnitsPerPixel;
    }

    // ---------------- going to a page ----------------

    /// <summary>Pages the comic has (open or not).</summary>
    public int PageCount => PageList().Length;

    /// <summary>Reading on at the end of a stack closed by a locked page: that page's dialog.</summary>
    public void OfferLockedPageAtEnd()
    {
        if (_slides.Count == 0) return;
        var last = _slides[^1].model;
        if (!last.isUnlocked && last.name != PLACEHOLDER_NAME && !(lockedImageDialog?.activeSelf ?? false)) OnLockedImageClicked(last);
    }

    /// <summary>
    /// Goes to page <paramref name="page"/> (a position in the page list). A page past the pages open (locked, or
    /// beyond the first locked one) goes to the locked page that closes the strip and opens its dialog. False for a
    /// page the comic does not have.
    /// </summary>
    public bool GoToPage(int page)
    {
        var strip = scrollList;
        var slides = PageList();
        if (strip is null || page < 0 || page >= slides.Length) return false;
        int target = Math.Min(page, _slides.Count - 1);
        strip.GoToScreen(ScreenOfPage(target));
        var model = _slides[target].model;
        if (!model.isUnlocked || page > target)
        {
            // The dialog sells the page on screen; it is there once the move has started.
            var locked = _slides.FirstOrDefault(s => !s.model.isUnlocked && s.model.name != PLACEHOLDER_NAME)?.model;
            if (locked is not null && !(lockedImageDialog?.activeSelf ?? false)) OnLockedImageClicked(locked);
        }
        return true;
    }

    /// <summary>The chapter starts the comic gives (positions in the page list), or none.</summary>
    public static IReadOnlyList<int> ChapterStarts() => global::ComicBook.Comic.Current?.ChapterStarts ?? [];

    /// <summary>Goes to the next (or previous) chapter's first page; false when there is none that way.</summary>
    public bool GoToChapter(bool next)
    {
        var starts = ChapterStarts();
        if (starts.Count == 0) return false;
        int page = GetCurrentComicPage();
        int target = -1;
        if (next)
        {
            foreach (var s in starts)
                if (s > page) { target = s; break; }
        }
        else
        {
            // Back goes to the start of the chapter being read, or, at its start, to the one before.
            for (int i = starts.Count - 1; i >= 0; i--)
                if (starts[i] < page) { target = starts[i]; break; }
        }
        return target >= 0 && GoToPage(target);
    }
}

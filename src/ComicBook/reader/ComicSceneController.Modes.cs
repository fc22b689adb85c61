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

    // Two-page reading: the first page of each screen (a screen's pages run to the next screen's first). In the
    // other modes a screen is its page and nothing is kept.
    readonly List<int> _screenStart = new();

    bool Paired => Reading.Mode == ReadingMode.TwoPages;

    /// <summary>Screens of the strip.</summary>
    public int ScreenCount => Paired ? _screenStart.Count : _stripLength;

    /// <summary>The first and last page of a screen.</summary>
    public (int First, int Last) PagesOfScreen(int screen)
    {
        if (!Paired) return (screen, screen);
        int first = _screenStart[screen];
        return (first, (screen + 1 < _screenStart.Count ? _screenStart[screen + 1] : _stripLength) - 1);
    }

    /// <summary>The screens of the strip, each the page positions it shows (made when read).</summary>
    public IReadOnlyList<int[]> ScreenPages => new ScreenList(this);

    sealed class ScreenList(ComicSceneController owner) : IReadOnlyList<int[]>
    {
        public int Count => owner.ScreenCount;

        public int[] this[int index]
        {
            get
            {
                var (first, last) = owner.PagesOfScreen(index);
                return Enumerable.Range(first, last - first + 1).ToArray();
            }
        }

        public IEnumerator<int[]> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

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
                int page = PageOfScreen(screen);
                // The locked page closing the stack is one view high, so its overlay is seen whole where it stops.
                if (!ModelOf(page).isUnlocked) return 0;
                var shape = ShapeOf(page);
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
        Paired && screen >= 0 && screen < _screenStart.Count ? _screenStart[screen] : screen;

    /// <summary>The screen that shows a page.</summary>
    public int ScreenOfPage(int page)
    {
        if (!Paired || page < 0 || page >= _stripLength || _screenStart.Count == 0) return page;
        int i = _screenStart.BinarySearch(page);
        return i >= 0 ? i : ~i - 1;
    }

    /// <summary>The locked page on screen (the one the dialog sells), else the page being read.</summary>
    public int LockedPageOnScreen()
    {
        for (int i = _stripLength - 1; i >= 0 && i >= _stripLength - 2; i--)
            if (!ModelOf(i).isUnlocked && IsPageOnScreen(i)) return i;
        return GetCurrentComicPage();
    }

    /// <summary>Whether a page is on screen now (one of the pair shown, or in the view of a vertical strip).</summary>
    public bool IsPageOnScreen(int page)
    {
        if (scrollList is null || page < 0 || page >= _stripLength) return false;
        int screen = ScreenOfPage(page);
        // The screen a move is heading for counts as shown: it is there as the move ends.
        return screen == scrollList.CurrentPage || (scrollList.Continuous && scrollList.IsScreenInView(screen));
    }

    string CounterText(int screen)
    {
        if (screen < 0 || screen >= ScreenCount) return (screen + 1).ToString(CultureInfo.InvariantCulture);
        var (firstPage, lastPage) = PagesOfScreen(screen);
        string first = (firstPage + 1).ToString(CultureInfo.InvariantCulture);
        return lastPage > firstPage ? first + "-" + (lastPage + 1).ToString(CultureInfo.InvariantCulture) : first;
    }

    /// <summary>The pages of a screen and of the screens beside it, first and last: what is kept decoded.</summary>
    (int First, int Last) PageRangeNear(int screen)
    {
        int screens = ScreenCount;
        if (screens == 0) return (screen - 1, screen + 1);
        int from = Math.Clamp(screen - 1, 0, screens - 1), to = Math.Clamp(screen + 1, 0, screens - 1);
        if (scrollList is { Continuous: true } strip)
        {
            // A stack shows several pages at once: all of them, and one on each side. A requested move that has not
            // reached its screen yet leaves the view far from it: the pages between are not all kept.
            var (first, last) = strip.ScreensInView();
            if (first - 1 <= to && last + 1 >= from)
            {
                from = Math.Max(0, Math.Min(from, first - 1));
                to = Math.Min(screens - 1, Math.Max(to, last + 1));
            }
        }
        return (PagesOfScreen(from).First, PagesOfScreen(to).Last);
    }

    /// <summary>A page's shape: its own picture's size from the file header (so a locked page keeps its place).</summary>
    public Vector2 PictureShape(Slide page)
    {
        var sprite = spritesManager?.GetSpriteByName(page.model.name ?? "") ?? page.image?.sprite ?? spritesManager?.defaultSprite;
        return sprite is { } s && s.rect.width > 0 && s.rect.height > 0 ? new Vector2(s.rect.width, s.rect.height) : new Vector2(2, 3);
    }

    /// <summary>The shape of a strip page with or without a view: its picture's size, read without making the picture.</summary>
    Vector2 ShapeOf(int page)
    {
        if (ViewOf(page) is { } view) return PictureShape(view);
        if (spritesManager?.SizeAt(page) is var (w, h) && w > 0 && h > 0) return new Vector2(w, h);
        var d = spritesManager?.defaultSprite;
        return d is { } s && s.rect.width > 0 && s.rect.height > 0 ? new Vector2(s.rect.width, s.rect.height) : new Vector2(2, 3);
    }

    /// <summary>Pages that stand alone in two-page reading: spreads, pages the comic marks double, the placeholder.</summary>
    bool StandsAlone(int page)
    {
        var model = ModelOf(page);
        if (model.name == PLACEHOLDER_NAME && model.id == -1) return true;
        if (global::ComicBook.Comic.Current?.DoublePages.Contains(page) == true) return true;
        var shape = ShapeOf(page);
        return shape.X > shape.Y;
    }

    /// <summary>Puts the page just appended to the strip on a screen of it.</summary>
    void AddPageToScreens(int page)
    {
        var strip = scrollList!;
        if (Paired)
        {
            // Pairs before the last screen stay as they were: the new page joins the last screen or starts one.
            var pairs = Spreads.Pair(_stripLength, StandsAlone, Reading.OffsetByOne);
            if (_screenStart.Count > 0 && pairs.Count == _screenStart.Count)
            {
                int last = _screenStart.Count - 1;
                if (strip.ViewOfScreen(last)?.gameObject.GetComponent<PageFrame>() is { } frame) PutInFrame(frame, MakeView(page));
                strip.RefreshCounters();
                return;
            }
            _screenStart.Add(page);
        }
        strip.ScreensChanged();
    }

    /// <summary>
    /// Pages' shapes changed after the strip was laid out (a solid archive learns a page's size when it first reads
    /// it): a stack is laid out again keeping the reader's place, and two-page screens are paired again around the
    /// page being read. False when the strip is moving: asked again once it rests.
    /// </summary>
    public bool PageShapesChanged()
    {
        var strip = scrollList;
        if (strip is null || _stripLength == 0) return true;
        if (!strip.AtRest) return false;
        if (Reading.Mode == ReadingMode.Vertical)
        {
            strip.ForgetShapes();
            strip.UpdateLayout();
            return true;
        }
        if (!Paired) return true;
        var pairs = Spreads.Pair(_stripLength, StandsAlone, Reading.OffsetByOne);
        bool same = pairs.Count == _screenStart.Count;
        for (int i = 0; same && i < pairs.Count; i++) same = pairs[i][0] == _screenStart[i];
        if (same) return true;
        int page = GetCurrentComicPage();
        _screenStart.Clear();
        foreach (var pages in pairs) _screenStart.Add(pages[0]);
        strip.ScreensReplaced(ScreenOfPage(page));
        return true;
    }

    /// <summary>Pairs the strip's pages into screens (two-page reading).</summary>
    void BuildScreens()
    {
        _screenStart.Clear();
        foreach (var pages in Spreads.Pair(_stripLength, StandsAlone, Reading.OffsetByOne)) _screenStart.Add(pages[0]);
    }

    /// <summary>A new view of a strip page, known by its page until its screen is dropped.</summary>
    Slide MakeView(int page)
    {
        var view = PrepareSlide(ModelOf(page));
        _views[page] = view;
        return view;
    }

    /// <summary>Makes a screen's view: its page (or its pair in a frame), set up for the reading mode.</summary>
    RectTransform MakeScreen(int screen, RectTransform container)
    {
        var (first, last) = PagesOfScreen(screen);
        if (Paired)
        {
            var go = new GameObject("Spread", typeof(RectTransform));
            go.transform.SetParent(container, false);
            var spread = go.AddComponent<PageFrame>();
            SetUpFrame(spread);
            for (int p = first; p <= last; p++) PutInFrame(spread, MakeView(p));
            return go.rectTransform;
        }
        var view = MakeView(first);
        view.transform.SetParent(container, false);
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
        view.PrepareToShow();
        return view.gameObject.rectTransform;
    }

    void DropScreen(int screen, RectTransform view)
    {
        var (first, last) = PagesOfScreen(screen);
        for (int p = first; p <= last; p++)
            if (_views.TryGetValue(p, out var v) && (v.transform == view || v.transform.parent == view)) _views.Remove(p);
    }

    sealed class StripScreens(ComicSceneController owner) : IStripScreens
    {
        public int Count => owner.ScreenCount;
        public RectTransform MakeScreen(int screen, RectTransform container) => owner.MakeScreen(screen, container);
        public void DropScreen(int screen, RectTransform view) => owner.DropScreen(screen, view);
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
        view.PrepareToShow();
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
    public PageFrame? FrameOfScreen(int screen) => scrollList?.ViewOfScreen(screen)?.gameObject.GetComponent<PageFrame>();

    int _shownScreen = -1;

    /// <summary>Screens before the landing of a long jump whose small copies are asked for.</summary>
    public const int JUMP_SMALL_COPIES = 24;

    partial void OnScreenShown(int screen)
    {
        // A long jump flies past the pages between: their small copies are asked for now, the ones passed first
        // last (the last asked is decoded first), so none of them is drawn blank.
        // Only the screens nearest the landing are on screen for more than a frame: a jump over thousands of pages
        // asks for those alone.
        if (_shownScreen >= 0 && Math.Abs(screen - _shownScreen) > 2 && scrollList is { Continuous: false })
        {
            int step = screen > _shownScreen ? 1 : -1;
            int farthest = Math.Abs(screen - _shownScreen) > JUMP_SMALL_COPIES ? screen - step * JUMP_SMALL_COPIES : _shownScreen;
            for (int s = screen - step; s != farthest; s -= step)
            {
                if (s < 0 || s >= ScreenCount) continue;
                var (first, last) = PagesOfScreen(s);
                for (int p = first; p <= last; p++)
                    if (ModelOf(p).isUnlocked && PageThumbnails.Get(PictureOf(p), Slide.SMALL_COPY_WIDTH) is { } small)
                        small.texture.RequestDecode();
            }
        }
        // A screen comes in from its start going forward and from its end coming back.
        if (screen != _shownScreen) FrameOfScreen(screen)?.ResetPan(toEnd: _shownScreen > screen);
        _shownScreen = screen;
    }

    /// <summary>Width of what the current screen shows, in layout units (for the controls beside it).</summary>
    public float? ShownWidth()
    {
        int screen = scrollList?.CurrentPage ?? -1;
        if (screen < 0 || screen >= ScreenCount) return null;
        if (FrameOfScreen(screen) is { } frame) return frame.Shown.width;
        if (ViewOf(PageOfScreen(screen)) is not { } page) return null;
        return page.ShownPictureScreenRect().width * Canvas.UnitsPerPixel;
    }

    // ---------------- going to a page ----------------

    /// <summary>Pages the comic has (open or not).</summary>
    public int PageCount => PageList().Length;

    /// <summary>Reading on at the end of a stack closed by a locked page: that page's dialog.</summary>
    public void OfferLockedPageAtEnd()
    {
        if (_stripLength == 0) return;
        var last = ModelOf(_stripLength - 1);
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
        int target = Math.Min(page, _stripLength - 1);
        strip.GoToScreen(ScreenOfPage(target));
        var model = ModelOf(target);
        if (!model.isUnlocked || page > target)
        {
            // The dialog sells the page on screen; it is there once the move has started.
            SlideModel? locked = null;
            for (int i = 0; i < _stripLength && locked is null; i++)
                if (ModelOf(i) is { isUnlocked: false } m && m.name != PLACEHOLDER_NAME) locked = m;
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

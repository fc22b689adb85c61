using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The page strip: sits on a horizontal scroll view, lays the content's children out one page per strip width
/// (times <see cref="PageStep"/>) and takes over the snapping. The scroll view follows the finger and coasts; this
/// eases the content onto whole pages, turns one page on a short quick drag, keeps the counters, the navigation
/// buttons and the stored last-viewed position in step, and re-tunes itself when the screen turns.
/// </summary>
public partial class ScrollSnap : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Fling speed (layout units per second) above which the scrolled sound is asked for every frame.</summary>
    public const float FlingSoundVelocity = 2800f;

    /// <summary>An eased move closer than this to its target lands on it and ends.</summary>
    public const float ArrivalDistance = 2.0f;

    // ---------------- settings (set by the layout) ----------------

    public int StartingScreen;
    public float PageStep = 1f;
    public float transitionSpeed = 7.5f;
    public bool UseFastSwipe;
    public int FastSwipeThreshold = 100;
    public int SwipeVelocityThreshold = 100;
    public RectTransform? MaskArea;
    public float MaskBuffer;
    public bool JumpOnEnable;
    public bool RestartOnEnable;
    public GameObject[]? ChildObjects;
    public GameObject? Pagination;
    public GameObject? PrevButtonPortrait, NextButtonPortrait, FirstButtonPortrait, LastButtonPortrait, PageCounterPortrait;
    public GameObject? PrevButtonLandscape, NextButtonLandscape, FirstButtonLandscape, LastButtonLandscape, PageCounterLandscape;
    public SlidingSoundManager? slidingSoundManager;
    public ComicSceneController? ComicSceneController;
    public GameObject? ObjectsVisibilityManager;
    public float animationTrigger = 2.5f;

    /// <summary>The scroll view; the one on the same object when the layout leaves it empty.</summary>
    public ScrollRect? scrollRect;

    // ---------------- reading modes (set by the reading screen before the strip's first frame) ----------------

    /// <summary>Pages run from right to left: page 0 at the right end, the next page to the left.</summary>
    public bool RightToLeft;

    /// <summary>
    /// Pages stacked top to bottom at the strip's width and scrolled continuously, never snapped (vertical reading);
    /// the current page is the one at the top of the view.
    /// </summary>
    public bool Continuous;

    /// <summary>A screen's height over its width in continuous reading (the strip's own shape when null).</summary>
    public Func<int, float>? ScreenAspect;

    /// <summary>The first page (position in the page list) a screen shows; the screen itself when null.</summary>
    public Func<int, int>? PageOfScreen;

    /// <summary>What the page counters show for a screen; its number when null.</summary>
    public Func<int, string>? CounterTextOf;

    /// <summary>
    /// Scrolls within the current screen by layout units along its own axis (a page taller or wider than its screen);
    /// the up-and-down part of a drag goes to it.
    /// </summary>
    public Func<float, bool>? PanCurrent;

    /// <summary>
    /// When set, the strip makes the views of the screens near the current one and drops the others (the reading
    /// screen); the container then holds only those. Unset, the container's children are the screens.
    /// </summary>
    public IStripScreens? Screens;

    /// <summary>Screens given a view on each side of the current one when no mask sets the range.</summary>
    public int ScreensAround = 2;

    // ---------------- notices ----------------

    /// <summary>A change of page started (a drag began, or a move was requested while none was running).</summary>
    public UIEvent OnSelectionChangeStartEvent { get; } = new();
    /// <summary>The current page changed; the argument is the new page index.</summary>
    public UIEvent<int> OnSelectionPageChangedEvent { get; } = new();
    /// <summary>An eased move arrived; the argument is the final page index.</summary>
    public UIEvent<int> OnSelectionChangeEndEvent { get; } = new();

    // ---------------- state ----------------

    Rect panelDimensions;
    RectTransform? _screensContainer;
    int _screens = 1;
    float _scrollStartPosition;
    float _childSize;
    float _childPos;
    Vector2 _childAnchorPoint;
    Vector3 _lerp_target;
    bool _lerp;
    // The page a requested move is easing to, or -1: further turns count from it, so quick presses each turn a page.
    int _requestedPage = -1;
    bool _pointerDown;
    bool _settled = true;
    Vector3 _startPosition;
    int _dragStartPage;
    int _currentPage;
    int _previousPage;
    bool _moveStarted;
    OrientationChangedManager? visibiliyManager;
    OrientationChangedManager.Orientation currentOrientation;
    int _shownFrom = -1, _shownTo = -1;
    // Checked every frame of continuous reading: a plain dictionary walks without allocating.
    readonly Dictionary<int, RectTransform> _made = new();
    readonly List<int> _leaving = new();
    readonly List<int> _order = new();

    public RectTransform rectTransform => gameObject.rectTransform;

    /// <summary>The page container (the scroll view's content).</summary>
    public RectTransform? Container => _screensContainer;

    /// <summary>Number of pages, as of the last layout pass or append.</summary>
    public int ScreensCount => _screens;

    /// <summary>Screens of the strip: the container's children, or all the made and unmade screens of <see cref="Screens"/>.</summary>
    public int ChildCount => Screens?.Count ?? _screensContainer?.childCount ?? 0;

    /// <summary>Screens that have a view now.</summary>
    public int MadeCount => Screens is null ? ChildCount : _made.Count;

    /// <summary>The view of a screen, or null when it has none now (out of the strip's reach, or no such screen).</summary>
    public RectTransform? ViewOfScreen(int screen)
    {
        if (Screens is not null) return _made.GetValueOrDefault(screen);
        var c = _screensContainer;
        return c is not null && screen >= 0 && screen < c.childCount ? c.GetChild(screen) as RectTransform : null;
    }

    // The range of screens kept active (or made) follows the current screen.
    bool KeepsRange => MaskArea is not null || Screens is not null;

    public int PreviousPage => _previousPage;
    public float ChildSize => _childSize;
    public float ScrollStartPosition => _scrollStartPosition;
    public bool IsLerping => _lerp;
    public bool IsSettled => _settled;
    public bool IsPointerDown => _pointerDown;
    public OrientationChangedManager.Orientation CurrentOrientation => currentOrientation;

    // ---------------- creation ----------------

    protected override void Awake()
    {
        scrollRect ??= GetComponent<ScrollRect>();
        panelDimensions = rectTransform.rect;
        if (StartingScreen < 0) StartingScreen = 0;
        _screensContainer = scrollRect?.content;
        if (_screensContainer is null)
        {
            Log.Warning("ScrollSnap: the scroll view has no content; the strip has no pages");
        }

        if (ChildObjects is null)
        {
            TakeChildObjects(deactivate: MaskArea is not null);
        }
        else
        {
            Log.Warning("ScrollSnap: ChildObjects is set in the layout; the pages are taken from the container when the strip is enabled");
        }

        // The buttons point the way they are drawn: right to left, the right arrow goes back.
        WireButton(NextButtonPortrait, RightButton);
        WireButton(NextButtonLandscape, RightButton);
        WireButton(PrevButtonPortrait, LeftButton);
        WireButton(PrevButtonLandscape, LeftButton);
        WireButton(FirstButtonPortrait, LeftEndButton);
        WireButton(FirstButtonLandscape, LeftEndButton);
        WireButton(LastButtonPortrait, RightEndButton);
        WireButton(LastButtonLandscape, RightEndButton);

        SetCounterText(PageCounterPortrait);
        SetCounterText(PageCounterLandscape);
    }

    static void WireButton(GameObject? button, Action action)
    {
        if (button?.GetComponent<Button>() is { } b) b.onClick.AddListener(action);
    }

    void RightButton() { if (RightToLeft) PreviousScreen(); else NextScreen(); }
    void LeftButton() { if (RightToLeft) NextScreen(); else PreviousScreen(); }
    void LeftEndButton() { if (RightToLeft) GoToLastPage(); else GoToFirstPage(); }
    void RightEndButton() { if (RightToLeft) GoToFirstPage(); else GoToLastPage(); }

    /// <summary>What the first-page buttons do: jump to page 0, then the multiple-pages sound.</summary>
    public void GoToFirstPage()
    {
        GoToScreen(0);
        RequestMultiplePagesSound();
    }

    /// <summary>What the last-page buttons do: jump to the last page, then the multiple-pages sound.</summary>
    public void GoToLastPage()
    {
        GoToScreen(ChildCount - 1);
        RequestMultiplePagesSound();
    }

    protected override void OnEnable()
    {
        if (_screensContainer is null) return;
        TakeChildObjects(deactivate: false);
        DistributePages();
        if (KeepsRange) SetScrollContainerVisibility();
        if (JumpOnEnable || !RestartOnEnable) SetScrollContainerPosition();
        if (RestartOnEnable) GoToScreen(StartingScreen);
    }

    protected override void Start()
    {
        visibiliyManager = ObjectsVisibilityManager?.GetComponent<OrientationChangedManager>();
        if (visibiliyManager is not null)
        {
            currentOrientation = visibiliyManager.GetCurrentOrientation();
            onCarouselOrientationChange();
        }
        _childAnchorPoint = new Vector2(0, 0.5f);
        _currentPage = StartingScreen;
        panelDimensions = rectTransform.rect;
        UpdateLayout();
    }

    void TakeChildObjects(bool deactivate)
    {
        var c = _screensContainer;
        if (c is null) return;
        if (Screens is not null)
        {
            ChildObjects = _made.OrderBy(m => m.Key).Select(m => m.Value.gameObject).ToArray();
            return;
        }
        var list = new GameObject[c.childCount];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = c.GetChild(i).gameObject;
            if (deactivate && list[i].activeSelf) list[i].SetActive(false);
        }
        ChildObjects = list;
        if (deactivate) _shownFrom = _shownTo = -1;
    }

    // ---------------- orientation ----------------

    /// <summary>Applies the tuning of the orientation manager's current orientation.</summary>
    public void onCarouselOrientationChange()
    {
        var orientation = visibiliyManager?.GetCurrentOrientation() ?? currentOrientation;
        bool landscape = orientation == OrientationChangedManager.Orientation.LANDSCAPE;
        PageStep = landscape ? 1.05f : 1.2f;
        UseFastSwipe = true;
        transitionSpeed = 9.5f;
        FastSwipeThreshold = 40;
        SwipeVelocityThreshold = 50;
        animationTrigger = landscape ? 3.5f : 2.5f;
        currentOrientation = orientation;
        // The page container (the strip's first child) carries the page views' shared parameters.
        var first = transform.childCount > 0 ? transform.GetChild(0).gameObject.GetComponent<LoadGraphics>() : null;
        var graphics = first ?? _screensContainer?.gameObject.GetComponent<LoadGraphics>();
        if (graphics is not null) graphics.PositionChangeTriggerValue = animationTrigger;
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (_childAnchorPoint != Vector2.Zero) UpdateLayout();
        if (visibiliyManager is not null && visibiliyManager.GetCurrentOrientation() != currentOrientation)
        {
            onCarouselOrientationChange();
            // The new page step only shows after a layout pass; do it now rather than at the next size change.
            if (_childAnchorPoint != Vector2.Zero) UpdateLayout();
        }
    }

    // ---------------- layout ----------------

    /// <summary>Stops any eased move and lays the pages out again.</summary>
    public void UpdateLayout()
    {
        // A relayout in the middle of a page turn (a resize, the comments opening) would otherwise strand the strip
        // on the page it left, with the turn's end notice never sent: the turn goes on at the new geometry instead.
        int? turningTo = _lerp && _childSize != 0 ? GetPageforPosition(_lerp_target) : null;
        _lerp = false;
        _requestedPage = -1;
        // A stack already showing the current page keeps the reader's place inside it (DistributeContinuous does
        // it); putting that page's top at the view's top would undo it. A current page set before the view got
        // there (opening on a page) still gets its top.
        bool keepsPlace = Continuous && _contentHeight > 0 && ScreenAtOffset(ScrollOffset) == _currentPage;
        DistributePages();
        if (KeepsRange) SetScrollContainerVisibility();
        if (!keepsPlace) SetScrollContainerPosition();
        ChangeBulletsInfo(_currentPage);
        ToggleNavigationButtons(_currentPage);
        if (turningTo is int page && page >= 0 && page < _screens) MoveTo(page);
    }

    /// <summary>Where screen <paramref name="screen"/> lies along the strip, counted from its left end.</summary>
    int Slot(int screen) => RightToLeft ? _screens - 1 - screen : screen;

    void DistributePages()
    {
        var c = _screensContainer;
        if (c is null || scrollRect is null) return;
        _screens = ChildCount;
        if (Continuous)
        {
            DistributeContinuous(c);
            return;
        }
        scrollRect.horizontalNormalizedPosition = 0;

        panelDimensions = rectTransform.rect;
        float width = panelDimensions.width, height = panelDimensions.height;
        float step = PageStep == 0 ? 3 : PageStep;
        _childSize = (int)width * step;

        if (Screens is not null)
        {
            // Positions come from the screen's index alone: the far end is where the last screen would lie.
            MakeScreensInReach();
            foreach (var (i, view) in _made) PlaceScreen(i, view);
            c.offsetMax = new Vector2(_screens > 0 ? (int)(_childSize * (_screens - 1)) : 0, 0);
            return;
        }
        float lastX = 0;
        for (int i = 0; i < _screens; i++)
        {
            var child = c.GetChild(i) as RectTransform;
            if (child is null) continue;
            PlaceScreen(i, child);
            lastX = MathF.Max(lastX, child.anchoredPosition.X);
        }
        c.offsetMax = new Vector2(lastX, 0);
    }

    /// <summary>Sizes and places one screen's view where its index puts it.</summary>
    void PlaceScreen(int screen, RectTransform view)
    {
        if (Continuous)
        {
            PlaceContinuous(screen, view);
            return;
        }
        view.sizeDelta = new Vector2(panelDimensions.width, panelDimensions.height);
        view.anchoredPosition = new Vector2((int)(_childSize * Slot(screen)), 0);
        view.pivot = _childAnchorPoint;
        view.anchorMin = _childAnchorPoint;
        view.anchorMax = _childAnchorPoint;
    }

    /// <summary>
    /// Gives a view to every screen within reach of the current one and drops the views of the others (with
    /// <see cref="Screens"/> set): within the mask's range, or the view's height around it in continuous reading.
    /// </summary>
    void MakeScreensInReach()
    {
        var c = _screensContainer;
        var screens = Screens;
        if (c is null || screens is null) return;
        int count = screens.Count;
        // Two ranges: around the current screen, and around the one under the view, which a requested move leaves
        // behind until it arrives (the screens it flies past are drawn on the way).
        int from = 0, to = -1, shownFrom = 0, shownTo = -1;
        if (count > 0 && Continuous)
        {
            (from, to) = ContinuousVisibleRange(count);
            shownFrom = shownTo = Math.Clamp(_currentPage, 0, count - 1);
        }
        else if (count > 0)
        {
            // Before the first layout the mask gives no range yet: the default reach stands in.
            int h = MaskArea is not null && _childSize * MaskBuffer > 0 ? VisibleHalfRange : ScreensAround;
            int current = Math.Clamp(_currentPage, 0, count - 1);
            int shown = _childSize > 0 ? Math.Clamp(GetPageforPosition(c.localPosition), 0, count - 1) : current;
            from = Math.Max(0, current - h);
            to = (int)Math.Min(count - 1L, (long)current + h);
            shownFrom = Math.Max(0, shown - h);
            shownTo = (int)Math.Min(count - 1L, (long)shown + h);
        }
        bool InReach(int i) => (i >= from && i <= to) || (i >= shownFrom && i <= shownTo);

        _leaving.Clear();
        foreach (var i in _made.Keys)
            if (!InReach(i)) _leaving.Add(i);
        foreach (var i in _leaving)
        {
            var view = _made[i];
            _made.Remove(i);
            screens.DropScreen(i, view);
            // Destroyed at the frame's end: hidden now, so it is neither drawn nor updated again.
            view.gameObject.SetActive(false);
            GameObject.Destroy(view.gameObject);
        }
        bool made = false;
        void Make(int i)
        {
            if (_made.ContainsKey(i)) return;
            var view = screens.MakeScreen(i, c);
            _made[i] = view;
            PlaceScreen(i, view);
            made = true;
        }
        for (int i = from; i <= to; i++) Make(i);
        for (int i = shownFrom; i <= shownTo; i++) Make(i);
        // Drawn in screen order, as a container of every screen would draw them.
        if (made)
        {
            _order.Clear();
            _order.AddRange(_made.Keys);
            _order.Sort();
            foreach (var i in _order) _made[i].SetAsLastSibling();
        }
        if (made || _leaving.Count > 0) TakeChildObjects(deactivate: false);
    }

    void SetScrollContainerPosition()
    {
        if (_screensContainer is null || scrollRect is null) return;
        _scrollStartPosition = _screensContainer.localPosition.X;
        // With one page this is 0 / 0; the scroll view ignores a not-a-number position.
        if (Continuous) SetContinuousOffset(OffsetOfScreen(_currentPage));
        else scrollRect.horizontalNormalizedPosition = (float)Slot(_currentPage) / (_screens - 1);
        ChangeBulletsInfo(_currentPage);
        ToggleNavigationButtons(_currentPage);
    }

    /// <summary>Appends a page (re-parented without keeping its world position) as the last page.</summary>
    public void AddChild(GameObject go) => AddChild(go, false);

    public void AddChild(GameObject go, bool WorldPositionStays)
    {
        if (Screens is not null) throw new InvalidOperationException("This strip makes its own screens: tell it with ScreensChanged.");
        if (_screensContainer is null || scrollRect is null) return;
        if (!Continuous) scrollRect.horizontalNormalizedPosition = 0;
        go.transform.SetParent(_screensContainer, WorldPositionStays);
        TakeChildObjects(deactivate: MaskArea is not null);
        DistributePages();
        if (MaskArea is not null) SetScrollContainerVisibility();
        SetScrollContainerPosition();
    }

    /// <summary>Screens were added at the end (with <see cref="Screens"/> set): they are laid out and given views when in reach.</summary>
    public void ScreensChanged()
    {
        if (_screensContainer is null || scrollRect is null) return;
        if (!Continuous) scrollRect.horizontalNormalizedPosition = 0;
        DistributePages();
        SetScrollContainerVisibility();
        SetScrollContainerPosition();
    }

    /// <summary>Whether nothing moves the strip now: no finger on it and no eased move under way.</summary>
    public bool AtRest => !_lerp && !_pointerDown && _requestedPage < 0;

    /// <summary>
    /// The screens were made anew (with <see cref="Screens"/> set: two pages paired again once a page's real shape
    /// is known): every view goes, and the strip stands on <paramref name="currentScreen"/> without a move.
    /// </summary>
    public void ScreensReplaced(int currentScreen)
    {
        if (Screens is not { } screens || _screensContainer is null || scrollRect is null) return;
        _lerp = false;
        _requestedPage = -1;
        foreach (var (i, view) in _made)
        {
            screens.DropScreen(i, view);
            view.gameObject.SetActive(false);
            GameObject.Destroy(view.gameObject);
        }
        _made.Clear();
        _currentPage = _previousPage = Math.Clamp(currentScreen, 0, Math.Max(0, screens.Count - 1));
        ScreensChanged();
        setPageCounter();
    }

    // ---------------- page and position ----------------

    void GetPositionforPage(int page, ref Vector3 target)
    {
        if (Continuous)
        {
            target.Y = OffsetOfScreen(page);
            return;
        }
        _childPos = -_childSize * Slot(page);
        target.X = _scrollStartPosition + _childPos;
    }

    /// <summary>The page at a container position: halfway between two pages goes to the even one.</summary>
    public int GetPageforPosition(Vector3 pos)
    {
        if (Continuous) return ScreenAtOffset(pos.Y);
        int slot = (int)MathF.Round((_scrollStartPosition - pos.X) / _childSize);
        return RightToLeft ? _screens - 1 - slot : slot;
    }

    public bool IsRectSettledOnaPage(Vector3 pos) =>
        -((pos.X - _scrollStartPosition) / _childSize) == -MathF.Round((pos.X - _scrollStartPosition) / _childSize);

    bool IsRectMovingSlowerThanThreshold(float startingSpeed)
    {
        float v = scrollRect!.velocity.X;
        return (v > startingSpeed && v < SwipeVelocityThreshold) || (v < startingSpeed && v > -SwipeVelocityThreshold);
    }

    // ---------------- per frame ----------------

    protected override void Update()
    {
        var c = _screensContainer;
        var sr = scrollRect;
        if (c is null || sr is null) return;

        var velocity = sr.velocity;
        if (velocity.X > FlingSoundVelocity || velocity.X < -FlingSoundVelocity) RequestScrolledSound();
        if (Continuous)
        {
            UpdateContinuous(c, sr);
            return;
        }

        if (!_lerp && velocity == Vector2.Zero)
        {
            if (!_settled && !_pointerDown && !IsRectSettledOnaPage(c.localPosition)) ScrollToClosestElement();
            return;
        }

        // Moving: the idle frame loop must not sleep until the strip settles.
        MainThread.RequestFrame();

        if (_lerp)
        {
            var from = c.localPosition;
            float step = Math.Clamp(transitionSpeed * Time.deltaTime, 0f, 1f);
            var pos = Vector3.Lerp(from, _lerp_target, step);
            c.localPosition = pos;
            // Far along a long strip a float's step exceeds what is left of the move: one that no longer moves arrives.
            if (Vector3.Distance(pos, _lerp_target) < ArrivalDistance || (step > 0 && c.localPosition == from))
            {
                c.localPosition = _lerp_target;
                _lerp = false;
                _requestedPage = -1;
                EndScreenChange();
            }
        }

        CurrentPage = GetPageforPosition(c.localPosition);

        if (!_pointerDown && (double)sr.velocity.X != 0.01)
        {
            if (IsRectMovingSlowerThanThreshold(0))
            {
                ScrollToClosestElement();
                // Keep coasting: the snap for good comes once the velocity has reached zero.
                _lerp = false;
                _requestedPage = -1;
            }
        }
    }

    void ScrollToClosestElement()
    {
        _lerp = true;
        _requestedPage = -1;
        CurrentPage = GetPageforPosition(_screensContainer!.localPosition);
        GetPositionforPage(_currentPage, ref _lerp_target);
        ChangeBulletsInfo(_currentPage);
        ToggleNavigationButtons(_currentPage);
    }

    // ---------------- drag ----------------

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_screensContainer is null) return;
        _pointerDown = true;
        _settled = false;
        StartScreenChange();
        _startPosition = _screensContainer.localPosition;
        // A swipe that starts while the last one's turn is still easing turns on from where that one is going:
        // the page under the pointer is still the old one, and counting from it would make two swipes one turn.
        _dragStartPage = TurnFrom;
    }

    public void OnDrag(PointerEventData eventData)
    {
        _lerp = false;
        _requestedPage = -1;
        // Up the screen reads on down a tall page.
        if (!Continuous && eventData.delta.Y != 0) PanCurrent?.Invoke(eventData.delta.Y * Canvas.UnitsPerPixel);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _pointerDown = false;
        if (_screensContainer is null || scrollRect is null) return;
        if (scrollRect.horizontal && UseFastSwipe && !Continuous)
        {
            var now = _screensContainer.localPosition;
            float distance = Vector3.Distance(_startPosition, now);
            if (distance < panelDimensions.width && distance >= FastSwipeThreshold)
            {
                scrollRect.velocity = Vector2.Zero;
                // Turn from the page the drag started on: a drag that already passed half a page has moved the
                // current page on, and turning from there would make one swipe turn two pages.
                _currentPage = _dragStartPage;
                // Right to left, content moved left brings the page on the right: the one before.
                if (_startPosition.X - now.X > 0 != RightToLeft) NextScreen();
                else PreviousScreen();
            }
        }
    }

    // ---------------- moves by request ----------------

    /// <summary>Eases to page <paramref name="screenIndex"/> when it exists; the counters and stored position are refreshed either way.</summary>
    public void GoToScreen(int screenIndex)
    {
        if (screenIndex >= 0 && screenIndex <= _screens - 1) MoveTo(screenIndex);
        setPageCounter();
    }

    public void NextScreen()
    {
        int from = TurnFrom;
        RequestSlideSound(next: true, from);
        if (from < _screens - 1) MoveTo(from + 1);
        setPageCounter();
    }

    public void PreviousScreen()
    {
        int from = TurnFrom;
        RequestSlideSound(next: false, from);
        if (from >= 1) MoveTo(from - 1);
        setPageCounter();
    }

    int TurnFrom => _lerp && _requestedPage >= 0 ? _requestedPage : _currentPage;

    void MoveTo(int page)
    {
        if (!_lerp) StartScreenChange();
        if (Continuous)
        {
            scrollRect?.StopMovement();
            _settled = false;
        }
        _lerp = true;
        CurrentPage = page;
        _requestedPage = page;
        GetPositionforPage(_currentPage, ref _lerp_target);
        ScreenChange();
    }

    public int CurrentPage
    {
        get => _currentPage;
        set
        {
            int count = ChildCount;
            bool acts = (value >= 0 && value != _currentPage && value < count) || (value == 0 && count == 0);
            if (!acts) return;
            _previousPage = _currentPage;
            _currentPage = value;
            setPageCounter();
            if (KeepsRange) SetScrollContainerVisibility();
            if (!_lerp) ScreenChange();
            ChangeBulletsInfo(_currentPage);
            ToggleNavigationButtons(_currentPage);
        }
    }

    // ---------------- notices ----------------

    void StartScreenChange()
    {
        if (_moveStarted) return;
        _moveStarted = true;
        OnSelectionChangeStartEvent.Invoke();
    }

    void ScreenChange() => OnSelectionPageChangedEvent.Invoke(_currentPage);

    void EndScreenChange()
    {
        if (ComicSceneController is { } controller && IsAlive(controller))
        {
            controller.LoadComments();
            controller.LoadLikes();
        }
        OnSelectionChangeEndEvent.Invoke(_currentPage);
        _settled = true;
        _moveStarted = false;
    }

    // ---------------- counters, buttons, bullets ----------------

    /// <summary>Shows the counters and the navigation buttons afresh (a screen's pages changed).</summary>
    public void RefreshCounters()
    {
        setPageCounter();
        ToggleNavigationButtons(_currentPage);
    }

    void setPageCounter()
    {
        SetCounterText(PageCounterLandscape);
        SetCounterText(PageCounterPortrait);
        PlayerPrefsHelper.SetLastViewedSlide(PageOfScreen?.Invoke(_currentPage) ?? _currentPage);
    }

    void SetCounterText(GameObject? counter)
    {
        // A page box being typed in keeps what is typed.
        if (counter?.GetComponent<PageBox>() is { IsEditing: true }) return;
        if (counter?.GetComponent<Text>() is { } t)
        {
            t.text = CounterTextOf?.Invoke(_currentPage) ?? (_currentPage + 1).ToString(CultureInfo.InvariantCulture);
            // A long count ("120-121" in two-page reading) is drawn smaller rather than wrapped out of sight.
            t.FitOnOneLine(padding: 8);
        }
    }


    void ToggleNavigationButtons(int page)
    {
        int count = ChildCount;
        bool back = page > 0, forward = page < count - 1;
        bool left = RightToLeft ? forward : back, right = RightToLeft ? back : forward;
        if (PrevButtonPortrait is not null)
        {
            SetInteractable(PrevButtonPortrait, left);
            SetInteractable(FirstButtonPortrait, left);
        }
        if (PrevButtonLandscape is not null)
        {
            SetInteractable(PrevButtonLandscape, left);
            SetInteractable(FirstButtonLandscape, left);
        }
        if (NextButtonPortrait is not null)
        {
            SetInteractable(NextButtonPortrait, right);
            SetInteractable(LastButtonPortrait, right);
        }
        if (NextButtonLandscape is not null)
        {
            SetInteractable(NextButtonLandscape, right);
            SetInteractable(LastButtonLandscape, right);
        }
    }

    static void SetInteractable(GameObject? go, bool value)
    {
        if (go?.GetComponent<Selectable>() is { } s) s.interactable = value;
    }

    void ChangeBulletsInfo(int page)
    {
        if (Pagination is null) return;
        var t = Pagination.transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.GetComponent<Toggle>() is { } toggle) toggle.isOn = i == page;
    }

    // ---------------- visible range ----------------

    /// <summary>Pages kept active on each side of the current one, from the mask's width.</summary>
    public int VisibleHalfRange
    {
        get
        {
            if (MaskArea is null || !(_childSize * MaskBuffer > 0)) return int.MaxValue / 4;
            float slots = MaskArea.rect.width / (_childSize * MaskBuffer);
            return (int)MathF.Round(slots, MidpointRounding.AwayFromZero) / 2;
        }
    }

    /// <summary>
    /// Keeps active exactly the pages within <see cref="VisibleHalfRange"/> of the current one. Every page outside
    /// that window is deactivated, not only the two at its edges, so a jump over many pages leaves none behind.
    /// </summary>
    void SetScrollContainerVisibility()
    {
        if (Screens is not null)
        {
            MakeScreensInReach();
            return;
        }
        var c = _screensContainer;
        if (c is null) return;
        int count = c.childCount;
        if (count == 0) return;
        int from, to;
        if (Continuous)
        {
            (from, to) = ContinuousVisibleRange(count);
        }
        else
        {
            int h = VisibleHalfRange;
            from = Math.Max(0, _currentPage - h);
            to = (int)Math.Min(count - 1L, (long)_currentPage + h);
        }

        // Only the old and the new window can hold pages whose state changes.
        int oldFrom = _shownFrom >= 0 ? _shownFrom : 0;
        int oldTo = _shownFrom >= 0 ? Math.Min(_shownTo, count - 1) : count - 1;
        for (int i = oldFrom; i <= oldTo; i++)
            if (i < from || i > to) SetChildActive(c, i, false);
        for (int i = from; i <= to; i++) SetChildActive(c, i, true);
        _shownFrom = from;
        _shownTo = to;
    }

    static void SetChildActive(RectTransform container, int index, bool active)
    {
        try
        {
            var go = container.GetChild(index).gameObject;
            if (go.activeSelf != active) go.SetActive(active);
        }
        catch (Exception e)
        {
            Log.Error("Failed to setActive child [" + index + "]: " + e.Message);
        }
    }

    // ---------------- sounds ----------------

    void RequestSlideSound(bool next, int from)
    {
        if (slidingSoundManager is null || !PlayerPrefsHelper.GetSoundEnabled()) return;
        int last = _screens - 1;
        if (next ? from == last : from == 0) slidingSoundManager.PlayNoMorePictures();
        else slidingSoundManager.PlayNextSound();
    }

    void RequestMultiplePagesSound()
    {
        if (slidingSoundManager is null || !PlayerPrefsHelper.GetSoundEnabled()) return;
        slidingSoundManager.PlayMultiplePagesSound();
    }

    void RequestScrolledSound()
    {
        if (slidingSoundManager is null || !PlayerPrefsHelper.GetSoundEnabled()) return;
        slidingSoundManager.PlayMultiplePagesSoundScrolled();
    }
}

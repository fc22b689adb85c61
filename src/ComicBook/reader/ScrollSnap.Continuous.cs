using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Continuous reading: the pages stacked top to bottom at the strip's width, each as tall as its shape makes it,
/// scrolled by the scroll view (drag with inertia, the wheel through the reader's keys) and never snapped. A
/// requested move eases the view to a page's top; the current page is the one under the view's top edge (the last
/// one once the view has reached the end).
/// </summary>
public partial class ScrollSnap
{
    float[] _tops = [];
    float _contentHeight;
    // The screens' shapes as last asked. Opening a screen lays the stack out several times in one frame (filling the
    // strip, the page appended at its end, the strip's start, the first size change): asking twenty thousand pages
    // for their shapes each time froze that frame for a tenth of a second. Within a frame only the screens appended
    // (and the one before them, the locked page that may just have been bought) are asked again.
    float[] _aspects = [];
    int _aspectsCount, _aspectsFrame = -1;
    Func<int, float>? _aspectsOf;
    bool _shapesChanged;

    /// <summary>The pages' shapes changed: the next layout asks every screen for its shape again.</summary>
    public void ForgetShapes() => _shapesChanged = true;

    void TakeAspects()
    {
        bool sameFrame = _aspectsFrame == Time.frameCount && !_shapesChanged && ReferenceEquals(_aspectsOf, ScreenAspect);
        int from = sameFrame && _aspectsCount > 0 && _aspectsCount <= _screens ? _aspectsCount - 1 : 0;
        if (_aspects.Length < _screens) Array.Resize(ref _aspects, _screens);
        for (int i = from; i < _screens; i++) _aspects[i] = ScreenAspect?.Invoke(i) ?? 0;
        _aspectsCount = _screens;
        _aspectsFrame = Time.frameCount;
        _aspectsOf = ScreenAspect;
        _shapesChanged = false;
    }

    /// <summary>Height of the view, in layout units.</summary>
    public float ViewHeight => rectTransform.rect.height;

    /// <summary>How far the view has scrolled down from the top of the first page.</summary>
    public float ScrollOffset => _screensContainer?.anchoredPosition.Y ?? 0;

    /// <summary>The furthest the view scrolls down: the last page's bottom at the view's bottom.</summary>
    public float MaxScrollOffset => MathF.Max(0, _contentHeight - ViewHeight);

    /// <summary>Top of a screen within the content, in layout units (0 for the first).</summary>
    public float TopOfScreen(int screen) => screen >= 0 && screen < _tops.Length ? _tops[screen] : 0;

    float HeightOfScreen(int screen) =>
        screen < 0 || screen >= _tops.Length ? 0 : (screen + 1 < _tops.Length ? _tops[screen + 1] : _contentHeight) - _tops[screen];

    float OffsetOfScreen(int screen) => Math.Clamp(TopOfScreen(screen), 0, MaxScrollOffset);

    void DistributeContinuous(RectTransform c)
    {
        panelDimensions = rectTransform.rect;
        float width = panelDimensions.width;
        // Keep the reader's place across a re-layout (a resize): the same share of the same page stays at the top.
        int page = ScreenAtOffset(ScrollOffset);
        float into = HeightOfScreen(page) > 0 ? (ScrollOffset - TopOfScreen(page)) / HeightOfScreen(page) : 0;
        bool hadLayout = _tops.Length > 0;

        if (_tops.Length != _screens) _tops = new float[_screens];
        TakeAspects();
        float y = 0;
        for (int i = 0; i < _screens; i++)
        {
            _tops[i] = y;
            // No shape (0) means the view's own: the screen fills the view.
            float viewAspect = width > 0 ? panelDimensions.height / width : 1;
            float aspect = _aspects[i];
            y += MathF.Round(width * (aspect > 0 && float.IsFinite(aspect) ? aspect : viewAspect));
        }
        _contentHeight = y;
        if (Screens is not null)
        {
            MakeScreensInReach();
            foreach (var (i, view) in _made) PlaceContinuous(i, view);
        }
        else
        {
            for (int i = 0; i < _screens; i++)
                if (c.GetChild(i) is RectTransform child) PlaceContinuous(i, child);
        }
        c.anchorMin = new Vector2(0, 1);
        c.anchorMax = new Vector2(1, 1);
        c.pivot = new Vector2(0.5f, 1);
        c.sizeDelta = new Vector2(0, _contentHeight);
        _childSize = 1; // page-per-position maths is not used; keeps the horizontal code's divisions defined
        if (hadLayout && page < _screens) SetContinuousOffset(TopOfScreen(page) + into * HeightOfScreen(page));
    }

    void PlaceContinuous(int screen, RectTransform view)
    {
        view.anchorMin = new Vector2(0, 1);
        view.anchorMax = new Vector2(0, 1);
        view.pivot = new Vector2(0, 1);
        view.sizeDelta = new Vector2(panelDimensions.width, HeightOfScreen(screen));
        view.anchoredPosition = new Vector2(0, -TopOfScreen(screen));
    }

    void SetContinuousOffset(float offset)
    {
        if (_screensContainer is null) return;
        var p = _screensContainer.anchoredPosition;
        _screensContainer.anchoredPosition = new Vector2(0, Math.Clamp(offset, 0, MaxScrollOffset));
        if (p != _screensContainer.anchoredPosition && KeepsRange) SetScrollContainerVisibility();
    }

    /// <summary>The screen under the view's top edge at <paramref name="offset"/>; the last one at the very end.</summary>
    int ScreenAtOffset(float offset)
    {
        int n = _tops.Length;
        if (n == 0) return 0;
        if (offset >= MaxScrollOffset - 0.5f && MaxScrollOffset > 0) return n - 1;
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_tops[mid] <= offset + 0.5f) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Whether any of a screen lies in the view now.</summary>
    public bool IsScreenInView(int screen)
    {
        if (!Continuous) return screen == _currentPage;
        float top = TopOfScreen(screen), bottom = top + HeightOfScreen(screen);
        return bottom > ScrollOffset && top < ScrollOffset + ViewHeight;
    }

    /// <summary>Screens kept active: those in the view and one view's height above and below it.</summary>
    (int From, int To) ContinuousVisibleRange(int count)
    {
        float view = ViewHeight;
        int from = ScreenAtOffset(MathF.Max(0, ScrollOffset - view));
        int to = from;
        while (to + 1 < Math.Min(count, _tops.Length) && _tops[to + 1] < ScrollOffset + 2 * view) to++;
        return (from, Math.Min(to, count - 1));
    }

    /// <summary>Screens that are at least partly in the view, first and last.</summary>
    public (int First, int Last) ScreensInView()
    {
        int first = ScreenAtOffset(ScrollOffset), last = first;
        if (ScrollOffset >= MaxScrollOffset - 0.5f) first = ScreenAtTop(ScrollOffset);
        while (last + 1 < _tops.Length && _tops[last + 1] < ScrollOffset + ViewHeight) last++;
        return (first, last);
    }

    int ScreenAtTop(float offset)
    {
        int i = 0;
        while (i + 1 < _tops.Length && _tops[i + 1] <= offset + 0.5f) i++;
        return i;
    }

    /// <summary>
    /// Scrolls the view by <paramref name="units"/> (down when positive), eased. False when the view is already at
    /// that end and nothing moves.
    /// </summary>
    public bool ScrollBy(float units)
    {
        if (!Continuous || _screensContainer is null) return false;
        float from = _lerp ? _lerp_target.Y : ScrollOffset;
        float to = Math.Clamp(from + units, 0, MaxScrollOffset);
        if (MathF.Abs(to - ScrollOffset) < 0.5f && MathF.Abs(to - from) < 0.5f) return false;
        StartScreenChange();
        scrollRect?.StopMovement();
        _settled = false;
        _lerp = true;
        _requestedPage = -1;
        _lerp_target = new Vector3(0, to, 0);
        MainThread.RequestFrame();
        return true;
    }

    void UpdateContinuous(RectTransform c, ScrollRect sr)
    {
        float v = sr.velocity.Y;
        if (v > FlingSoundVelocity || v < -FlingSoundVelocity) RequestScrolledSound();
        bool moving = _lerp || v != 0 || _pointerDown;
        if (_lerp)
        {
            if (_pointerDown || v != 0) _lerp = false; // a drag or a fling takes over from a requested move
            else
            {
                float before = ScrollOffset;
                float step = Math.Clamp(transitionSpeed * Time.deltaTime, 0f, 1f);
                float y = before + (_lerp_target.Y - before) * step;
                if (MathF.Abs(_lerp_target.Y - y) < ArrivalDistance) y = _lerp_target.Y;
                SetContinuousOffset(y);
                // Far down a long stack a float's step exceeds what is left of the move: one that no longer moves arrives.
                bool stuck = step > 0 && ScrollOffset == before;
                if (stuck) SetContinuousOffset(_lerp_target.Y);
                if (MathF.Abs(ScrollOffset - Math.Clamp(_lerp_target.Y, 0, MaxScrollOffset)) < 0.01f || stuck)
                {
                    _lerp = false;
                    _requestedPage = -1;
                }
            }
        }
        if (KeepsRange) SetScrollContainerVisibility();
        if (!_lerp) CurrentPage = ScreenAtOffset(ScrollOffset);
        if (moving)
        {
            MainThread.RequestFrame();
            return;
        }
        if (!_settled) EndScreenChange();
    }
}

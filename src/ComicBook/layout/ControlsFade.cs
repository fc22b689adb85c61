using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps the reading screen's page clear of its controls. The page is fitted into <see cref="pageArea"/>: the part
/// of the comics section that the shown controls leave. In landscape the controls lie in bands around the page;
/// after <see cref="IDLE_SECONDS"/> without the pointer moving or a key they fade out and the page area takes the
/// whole section, and any movement or key brings them (and the bands) back. Portrait keeps its controls in bars
/// beside the strip, so there the page area is the whole section and nothing fades.
/// </summary>
public class ControlsFade : Component
{
    public const float IDLE_SECONDS = 3f;
    public const float FADE_SECONDS = 0.25f;

    /// <summary>The landscape bands, in canvas units: left, bottom, right, top.</summary>
    public static readonly Vector4 LandscapeInsets = new(118, 86, 118, 70);

    public OrientationChangedManager? orientation;
    public RectTransform? pageArea;

    /// <summary>The landscape controls that fade (each gets a group of its own).</summary>
    public List<GameObject> controls = new();

    /// <summary>True while something keeps the controls up (a pop-up, a dialog, typing).</summary>
    public Func<bool>? keepShown;

    readonly List<CanvasGroup> _groups = new();
    float _alpha = 1, _lastActivity;
    bool _shown = true;
    Coroutine? _timer, _fade;
    Vector4 _insets = new(-1);

    /// <summary>The controls are up (or coming up).</summary>
    public bool ControlsShown => _shown;

    public float Alpha => _alpha;

    protected override void Awake()
    {
        foreach (var c in controls)
            _groups.Add(c.GetComponent<CanvasGroup>() ?? c.AddComponent<CanvasGroup>());
    }

    protected override void OnEnable()
    {
        _lastActivity = Time.realtimeSinceStartup;
        Show();
    }

    bool Landscape => orientation?.GetCurrentOrientation() == OrientationChangedManager.Orientation.LANDSCAPE;

    protected override void Update()
    {
        bool active = Input.mousePositionDelta != Vector2.Zero || Input.anyKeyRepeat || Input.touchCount > 0
            || Input.mouseScrollDelta != Vector2.Zero || keepShown?.Invoke() == true || !Landscape;
        if (active)
        {
            _lastActivity = Time.realtimeSinceStartup;
            if (!_shown) Show();
        }
        if (_shown && _timer is null && Landscape) _timer = StartCoroutine(HideWhenIdle());
        ApplyPageArea();
    }

    IEnumerator HideWhenIdle()
    {
        // A timer, not a per-frame count, so a window at rest wakes for it.
        while (true)
        {
            float left = _lastActivity + IDLE_SECONDS - Time.realtimeSinceStartup;
            if (left <= 0) break;
            yield return new WaitForSecondsRealtime(left);
        }
        _timer = null;
        if (Landscape && keepShown?.Invoke() != true) Hide();
    }

    public void Show()
    {
        _shown = true;
        foreach (var g in _groups) g.blocksRaycasts = true;
        FadeTo(1);
        if (_timer is null && isActiveAndEnabled && Landscape) _timer = StartCoroutine(HideWhenIdle());
        ApplyPageArea();
    }

    public void Hide()
    {
        _shown = false;
        // Out of the way at once: a press where a control was reaches the page (and brings the controls back).
        foreach (var g in _groups) g.blocksRaycasts = false;
        FadeTo(0);
    }

    void FadeTo(float target)
    {
        if (_fade is not null) StopCoroutine(_fade);
        _fade = isActiveAndEnabled ? StartCoroutine(Fade(target)) : null;
        if (_fade is null) SetAlpha(target);
    }

    IEnumerator Fade(float target)
    {
        float from = _alpha, t = 0;
        while (t < FADE_SECONDS)
        {
            t += Time.unscaledDeltaTime;
            SetAlpha(from + (target - from) * MathF.Min(1, t / FADE_SECONDS));
            yield return null;
        }
        SetAlpha(target);
        _fade = null;
        // The page grows once the controls are gone (and is made room for as soon as they come back).
        ApplyPageArea();
    }

    void SetAlpha(float a)
    {
        _alpha = a;
        foreach (var g in _groups) g.alpha = a;
    }

    /// <summary>The page area: inside the landscape bands while the controls show, the whole section otherwise.</summary>
    void ApplyPageArea()
    {
        if (pageArea is null) return;
        bool bands = Landscape && (_shown || _alpha > 0);
        var insets = bands ? LandscapeInsets : Vector4.Zero;
        if (insets == _insets) return;
        _insets = insets;
        pageArea.offsetMin = new Vector2(insets.X, insets.Y);
        pageArea.offsetMax = new Vector2(-insets.Z, -insets.W);
    }
}

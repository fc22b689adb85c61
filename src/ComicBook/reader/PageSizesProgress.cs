using Engine;
using Engine.UI;

/// <summary>
/// A thin bar along the foot of the page area while a long comic's page sizes are still being read beside the frame
/// loop (pages stacked or paired): the stack's length and the pairs far from the page read settle as it fills. A
/// reading that is over soon shows nothing.
/// </summary>
public sealed class PageSizesProgress : Component
{
    /// <summary>Seconds the sizes are read before the bar shows.</summary>
    public const float SHOW_AFTER_SECONDS = 0.5f;

    public SpritesManager? sprites;
    public RectTransform? bar, fill;

    float _readingSince = -1;

    /// <summary>Whether the bar is shown now.</summary>
    public bool Shown => bar is { } b && b.gameObject.activeSelf;

    public static PageSizesProgress Build(RectTransform pageArea, SpritesManager sprites)
    {
        var bar = Ui.Panel(pageArea, "PageSizesProgress", new Color(0, 0, 0, 0.25f)).BottomStrip(6);
        var fill = Ui.Panel(bar, "Fill", Ui.Rgba("#26A69A")).Region(0, 0, 0, 1);
        // Drawn over the strip's foot, it takes no presses or drags from the page.
        bar.GetComponent<Image>()!.raycastTarget = false;
        fill.GetComponent<Image>()!.raycastTarget = false;
        var progress = pageArea.gameObject.AddComponent<PageSizesProgress>();
        progress.sprites = sprites;
        progress.bar = bar;
        progress.fill = fill;
        bar.gameObject.SetActive(false);
        return progress;
    }

    protected override void Update()
    {
        if (bar is null || fill is null) return;
        bool reading = sprites is { ReadingSizes: true };
        if (!reading)
        {
            _readingSince = -1;
            if (bar.gameObject.activeSelf) bar.gameObject.SetActive(false);
            return;
        }
        float now = Time.realtimeSinceStartup;
        if (_readingSince < 0) _readingSince = now;
        if (now - _readingSince < SHOW_AFTER_SECONDS) return;
        if (!bar.gameObject.activeSelf) bar.gameObject.SetActive(true);
        var (known, of) = sprites!.SizesRead;
        float share = of > 0 ? Math.Clamp((float)known / of, 0, 1) : 0;
        if (fill.anchorMax.X != share) fill.anchorMax = new System.Numerics.Vector2(share, 1);
    }
}

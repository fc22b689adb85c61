using Engine;
using Engine.UI;
using static ComicBook.Tests.Economy.EconomyFixture;

namespace ComicBook.Tests.Layout;

/// <summary>Every panel of the menu, laid out at small and large windows with the banner showing: nothing falls
/// off the screen or out of its panel, and the laid-out pieces do not overlap.</summary>
public sealed class ScreenFitTests : IDisposable
{
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    static Rect ScreenRect(RectTransform rt) => RectTransformUtility.GetScreenRect(rt);

    static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 1 && inner.y >= outer.y - 1 && inner.xMax <= outer.xMax + 1 && inner.yMax <= outer.yMax + 1;

    static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 1 && b.x < a.xMax - 1 && a.y < b.yMax - 1 && b.y < a.yMax - 1;

    /// <summary>The active children of <paramref name="container"/> lie inside it and apart from each other, and every
    /// picture and text below it lies on the screen.</summary>
    internal static void AssertFits(RectTransform container, string what)
    {
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        var box = ScreenRect(container);
        Assert.True(Inside(box, screen), $"{what}: {container.name} {box} off the {Screen.width}x{Screen.height} screen");
        var children = Enumerable.Range(0, container.childCount).Select(i => (RectTransform)container.GetChild(i))
            .Where(c => c.gameObject.activeInHierarchy).ToList();
        foreach (var c in children)
            Assert.True(Inside(ScreenRect(c), box), $"{what}: {c.name} {ScreenRect(c)} outside {container.name} {box}");
        for (int i = 0; i < children.Count; i++)
            for (int j = i + 1; j < children.Count; j++)
                Assert.False(Overlap(ScreenRect(children[i]), ScreenRect(children[j])),
                    $"{what}: {children[i].name} {ScreenRect(children[i])} over {children[j].name} {ScreenRect(children[j])}");
        foreach (var g in container.GetComponentsInChildren<Graphic>().Where(g => g.gameObject.activeInHierarchy))
            Assert.True(Inside(ScreenRect(g.rectTransform), screen), $"{what}: {g.name} {ScreenRect(g.rectTransform)} off the screen");
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(450, 800)]
    [InlineData(1080, 1920)]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    public void Every_menu_panel_fits_the_window_with_the_banner_shown(int width, int height)
    {
        // The menu is portrait only: a landscape window shows it pillarboxed, as the desktop draws it.
        var viewport = Engine.Desktop.DesktopHost.ComputeViewport(width, height, ScreenOrientation.Portrait);
        _app.Host.Resize((int)viewport.width, (int)viewport.height);
        _app.Sdk.BannerViewHeight = 90 * 96 / 160f; // the house banner on a 96-dpi screen
        var menu = OpenMenu(_app);
        _app.RunSeconds(0.2f);
        Assert.True(ScreenFrame.BannerHeightUnits() > 0, "the banner is reserved");
        foreach (var panel in new[] { menu.Menu, menu.RateUs, menu.AboutUs, menu.Settings, menu.MoreApps })
        {
            menu.ActivateObject(panel);
            _app.RunFrames(3);
            var rt = panel!.rectTransform;
            AssertFits(rt, $"{panel.name} at {width}x{height}");
            if (rt.Find("Body") is RectTransform body) AssertFits(body, $"{panel.name} body at {width}x{height}");
        }
    }
}

using Engine;
using Engine.UI;

/// <summary>
/// The frame every screen shares: a background, the strip that keeps the banner's height free at the top, a top
/// bar with the back button and the title, and the body below it where the screen puts its content.
/// </summary>
public sealed class ScreenFrame
{
    public const float TopBarHeight = 96;

    public required RectTransform Root { get; init; }
    public required RectTransform AdBanner { get; init; }
    public required RectTransform TopBar { get; init; }
    public required Button BackButton { get; init; }
    public required Text Title { get; init; }
    public required RectTransform Body { get; init; }

    /// <summary>Builds the frame under a new inactive root canvas; activate <see cref="Root"/> when the screen is built.</summary>
    public static ScreenFrame Build(string canvasName, string title, Action onBack, string? backgroundSprite = null)
    {
        var root = Ui.Root(canvasName);
        Ui.Panel(root, "Background", Palette.Background);
        if (backgroundSprite is not null) Ui.Image(root, "BackgroundArt", backgroundSprite, preserveAspect: false).Fill();

        // Everything below the banner sits in MainContainer, so reserving the banner moves the whole screen down.
        var main = Ui.Panel(root, "MainContainer");
        float banner = BannerHeightUnits();
        var adBanner = Ui.Panel(root, "AdBanner").TopStrip(banner);
        main.Fill(top: banner);

        var bar = Ui.Panel(main, "TopBar", Palette.Bar.WithAlpha(0.92f)).TopStrip(TopBarHeight);
        var back = Ui.Button(bar, "BackButton", "Ui/back", onBack).Anchor(0, 0.5f).Size(76, 76).Pos(14, 0);
        var titleText = Ui.Text(bar, "Title", title, 34, TextAnchor.MiddleCenter, Palette.Text, bold: true).Fill(100, 0, 100, 0);
        var body = Ui.Panel(main, "Body").Fill(top: TopBarHeight);
        return new ScreenFrame { Root = root, AdBanner = adBanner, TopBar = bar, BackButton = back, Title = titleText, Body = body };
    }

    /// <summary>The banner's height in canvas units (the facade reports pixels; 0 when banners are not allowed).</summary>
    public static float BannerHeightUnits() =>
        AdsManager.Instance.GetBannerHeightPx() * Canvas.UnitsPerPixel;

    /// <summary>A large labelled button for a column of choices.</summary>
    public static Button MenuButton(Component parent, string name, string label, Action onClick, string? icon = null)
    {
        var button = Ui.Button(parent, name, null, onClick, null, plate: Palette.Plate).Prefer(height: 84);
        if (icon is not null) Ui.Image(button, "Icon", icon).Anchor(0, 0.5f).Size(64, 64).Pos(14, 0);
        Ui.Text(button, "Label", label, 30, TextAnchor.MiddleCenter, Palette.Text, bold: true).Fill(84, 0, 84, 0);
        return button;
    }

    /// <summary>A vertical column of controls centred in <paramref name="parent"/>.</summary>
    public static RectTransform Column(Component parent, string name, float width, float height)
    {
        var column = Ui.Panel(parent, name).Anchor(0.5f, 0.5f).Size(width, height);
        var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 18;
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandWidth = true;
        group.childForceExpandHeight = false;
        group.childAlignment = TextAnchor.UpperCenter;
        return column;
    }
}

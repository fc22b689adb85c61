using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Builds the locked-page dialog every screen carries: backdrop "PopUpContainer" (full screen, tap to close) →
/// "LockedImageDialogFrame" (aspect-ratio fitter the reading screen widens in landscape) → "LockedImageDialog"
/// (the panel). The panel starts inactive; callers set its type and activate it.
/// </summary>
public static class LockedDialogLayout
{
    public const string DIALOG_NAME = "LockedImageDialog";
    public const string FRAME_NAME = "LockedImageDialogFrame";

    public const int TEXT_SIZE = 24;
    public const float ICON_HEIGHT = 88;

    static readonly Color PanelColor = Ui.Rgba("#F4EFE6FF");
    static readonly Color Ink = Ui.Rgba("#24344AFF");

    /// <summary>Builds the dialog as the last (topmost) child of <paramref name="canvas"/>; returns the panel's object.</summary>
    public static GameObject Build(Component canvas)
    {
        var backdrop = Ui.Panel(canvas, DialogBackgroundClickListener.POPUP_CONTAINER_NAME, new Color(0, 0, 0, 0));
        backdrop.gameObject.AddComponent<DialogBackgroundClickListener>();

        var frame = Ui.Panel(backdrop, FRAME_NAME);
        var fitter = frame.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        fitter.aspectRatio = 1;
        var limits = frame.gameObject.AddComponent<DialogFrameLimits>();

        // The panel's top is lowered by the dialog itself once the crew picture is measured.
        var panel = Ui.Panel(frame, DIALOG_NAME, PanelColor).Fill(24, 0, 24, 24);
        // Open, the dialog owns the keys over its screen; the back key closes it.
        panel.gameObject.AddComponent<KeyOwner>().onBackKey = () => panel.gameObject.SetActive(false);
        var group = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(24, 24, 0, 22);
        group.spacing = 8;
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandWidth = true;
        group.childForceExpandHeight = false;
        group.childAlignment = TextAnchor.UpperCenter;

        // Icon, message and button spaced evenly: the message is as tall as its lines, and two equal spacers
        // share what the panel has left, so a short message does not leave a hole under the icon.
        var icon = Ui.Image(panel, "Icon", null).Prefer(height: ICON_HEIGHT);
        icon.raycastTarget = false;
        Spacer(panel, "SpaceAboveText");

        var text = Ui.Text(panel, "ContentText", "", TEXT_SIZE, TextAnchor.MiddleCenter, Ink, bold: true);
        Spacer(panel, "SpaceBelowText");

        var positive = Ui.Button(panel, "PositiveButton", null, null, plate: Palette.Plate).Prefer(height: 66);
        var label = Ui.Text(positive, "PositiveButtonText", "", 30, TextAnchor.MiddleCenter, Color.white, bold: true);

        // Out of the layout: the crew standing on the panel's top edge, and the dismiss button in its corner.
        var crew = Ui.Image(panel, "CrewPicture", "Ui/crew");
        crew.raycastTarget = false;
        var crewRect = crew.rectTransform;
        crewRect.anchorMin = crewRect.anchorMax = new Vector2(0.5f, 1);
        crewRect.pivot = new Vector2(0.5f, 0.375f);
        crewRect.sizeDelta = new Vector2(300, 300 * 380f / 900f);
        // Its top ends 5/8 of its height above the panel's top, which the dialog lowers by 3/8 of it.
        limits.overTop = crewRect.sizeDelta.Y * (0.625f - 0.375f);
        crewRect.anchoredPosition = Vector2.Zero;
        crew.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;

        var c = panel.gameObject.AddComponent<ImageLockedDialogController>();
        var dismiss = Ui.Button(panel, "DismissButton", null, c.OnDismissClicked, "X", 26, plate: Palette.Bar).Anchor(1, 1).Size(44, 44).Pos(-8, -8);
        dismiss.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;

        c.iconDescriptor = icon;
        c.diamonds = Ui.Sprite("Ui/dialog_diamonds");
        c.unlockForDiamonds = Ui.Sprite("Ui/dialog_unlock");
        c.watchAdsToUnlock = Ui.Sprite("Ui/dialog_watch_ads");
        c.placeholder = Ui.Sprite("Ui/dialog_placeholder");
        c.dialogContentText = text;
        c.buttonPositiveText = label;
        c.CrewPicture = crew.gameObject;
        c.PopupContainerRect = panel;
        c.verticalLayout = group;
        _ = label;

        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    static void Spacer(RectTransform panel, string name)
    {
        var space = GameObject.CreateUI(name, panel).AddComponent<LayoutElement>();
        space.flexibleHeight = 1;
    }
}

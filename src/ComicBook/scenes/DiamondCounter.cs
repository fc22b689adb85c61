using Engine;
using Engine.UI;

/// <summary>A diamond counter: icon and count on a dark plate; a tap asks for more diamonds.</summary>
public static class DiamondCounter
{
    /// <summary>The icon's size, the count's font size and where the count starts.</summary>
    public sealed record Style(float IconSize, int FontSize, float LabelLeft);

    /// <summary>The counter in a screen's top bar.</summary>
    public static readonly Style Large = new(46, 28, 58);

    /// <summary>The counter among the reading screen's bar buttons.</summary>
    public static readonly Style Compact = new(40, 26, 50);

    static readonly Color PlateColor = Ui.Rgba("#00000040");

    /// <summary>The counter's plate; <paramref name="label"/> is the count the controller writes. Place the plate yourself.</summary>
    public static Button Build(Component parent, string plateName, string labelName, Style style, Action onTap, out Text label)
    {
        var plate = Ui.Button(parent, plateName, null, onTap, plate: PlateColor);
        Ui.Image(plate, "DiamondIcon", "Ui/diamond").Anchor(0, 0.5f).Size(style.IconSize, style.IconSize).Pos(6, 0).raycastTarget = false;
        label = Ui.Text(plate, labelName, "0", style.FontSize, TextAnchor.MiddleLeft, Palette.Text, bold: true);
        label.Fill(style.LabelLeft, 0, 6, 0);
        return plate;
    }

    /// <summary>The counter at the right of a screen's top bar; returns the count's label.</summary>
    public static Text BuildInTopBar(RectTransform topBar, Action onTap)
    {
        Build(topBar, "DiamondsPlate", "DiamondsText", Large, onTap, out var label).Anchor(1, 0.5f).Size(132, 60).Pos(-14, 0);
        return label;
    }
}

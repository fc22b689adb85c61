/*
 * Parses each colour once, from red, green, blue, alpha hex text, into shared read-only fields.
 */
using Engine;
using Engine.UI;

/// <summary>The app's palette.</summary>
public static class Palette
{
    public static readonly Color Background = Ui.Rgba("#18222FFF");
    public static readonly Color Bar = Ui.Rgba("#24344AFF");
    public static readonly Color Plate = Ui.Rgba("#2F8F83FF");
    public static readonly Color Accent = Ui.Rgba("#F2B33DFF");
    public static readonly Color Text = Ui.Rgba("#F4EFE6FF");
    /// <summary>
    /// Alpha B8 is 184 of 255, about 72% opaque; the others are FF, fully opaque.
    /// </summary>
    public static readonly Color Dim = Ui.Rgba("#000000B8");
}

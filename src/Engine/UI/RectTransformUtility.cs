using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Conversions between screen points and layout rectangles. Screen points are pixels with the origin at the
/// bottom-left corner and y growing upwards; the drawing device's pixels (top-left, y down) differ only by a flip.
/// </summary>
public static class RectTransformUtility
{
    public static Vector2 WorldToScreenPoint(Vector3 world)
    {
        float ppu = Canvas.PixelsPerWorldUnit;
        return new Vector2(Screen.width * 0.5f + world.X * ppu, Screen.height * 0.5f + world.Y * ppu);
    }

    public static Vector3 ScreenToWorldPoint(Vector2 screenPoint)
    {
        float ppu = Canvas.PixelsPerWorldUnit;
        return new Vector3((screenPoint.X - Screen.width * 0.5f) / ppu, (screenPoint.Y - Screen.height * 0.5f) / ppu, 0);
    }

    /// <summary>The screen point in <paramref name="rect"/>'s local space (relative to its pivot). False when its scale is zero.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        rect.WorldToLocal(ScreenToWorldPoint(screenPoint), out localPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.rect.Contains(local);

    /// <summary>The rectangle on screen, in pixels with the origin bottom-left.</summary>
    public static Rect GetScreenRect(RectTransform rect) => WorldToScreenRect(rect.worldRect);

    internal static Rect WorldToScreenRect(Rect world)
    {
        float ppu = Canvas.PixelsPerWorldUnit;
        return new Rect(Screen.width * 0.5f + world.x * ppu, Screen.height * 0.5f + world.y * ppu, world.width * ppu, world.height * ppu);
    }

    /// <summary>A bottom-left-origin screen rectangle as the device's top-left-origin pixels.</summary>
    public static Rect ScreenToDeviceRect(Rect screen) => new(screen.x, Screen.height - screen.yMax, screen.width, screen.height);

    /// <summary>A device rectangle (top-left origin) as a bottom-left-origin screen rectangle.</summary>
    public static Rect DeviceToScreenRect(Rect device) => new(device.x, Screen.height - device.yMax, device.width, device.height);
}

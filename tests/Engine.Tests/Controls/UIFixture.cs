using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>
/// A 540×960 screen with one canvas (450×800 units, 1.2 pixels per unit, centre at pixel (270, 480)) and
/// helpers to place rectangles on it in canvas units.
/// </summary>
public abstract class UIFixture : IDisposable
{
    public const float PixelsPerUnit = 1.2f;
    protected readonly TestHost Host = new(540, 960);
    protected readonly Canvas Canvas;

    protected UIFixture()
    {
        Canvas = Host.CreateCanvas();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A centred-anchor rectangle of <paramref name="size"/> units at <paramref name="position"/> from its parent's centre.</summary>
    protected static RectTransform Box(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var rt = TestHost.CreateUI(name, parent);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A box with an image (a pointer target).</summary>
    protected static Image ImageBox(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var rt = Box(name, parent, size, position);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>The screen pixel of a point given in canvas units from the screen centre.</summary>
    protected static Vector2 Px(float x, float y) => new(270 + x * PixelsPerUnit, 480 + y * PixelsPerUnit);
}

/// <summary>Records the UI events it receives, as "name:Event".</summary>
internal sealed class EventLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> Events = new();
    public static List<string>? Shared;
    public int LastClickCount;

    void Add(string what)
    {
        Events.Add(what);
        Shared?.Add($"{name}:{what}");
    }

    public void OnPointerDown(PointerEventData e) => Add("Down");
    public void OnPointerUp(PointerEventData e) => Add("Up");
    public void OnPointerClick(PointerEventData e) { LastClickCount = e.clickCount; Add("Click"); }
    public void OnBeginDrag(PointerEventData e) => Add("BeginDrag");
    public void OnDrag(PointerEventData e) => Add("Drag");
    public void OnEndDrag(PointerEventData e) => Add("EndDrag");
    public void OnScroll(PointerEventData e) => Add("Scroll");
}

/// <summary>Takes clicks only.</summary>
internal sealed class ClickLog : Component, IPointerClickHandler
{
    public int Clicks;
    public void OnPointerClick(PointerEventData e) => Clicks++;
}

using Engine;

/// <summary>
/// The back key on the full-screen picture: the first press undoes a zoom, the next one closes the picture. The
/// press is then used up, so the reading screen's own back-key steps do not act on it as well.
/// </summary>
public class BackClickListener : Component
{
    public DragUI? childDragUI;

    protected override void Awake()
    {
        var t = transform;
        if (t.childCount > 0 && t.GetChild(0).childCount > 0)
            childDragUI = t.GetChild(0).GetChild(0).gameObject.GetComponent<DragUI>();
    }

    protected override void Update()
    {
        if (!BackKey.Down) return;
        Input.UseBackKey();
        UnzoomOrClose(gameObject, childDragUI);
    }

    /// <summary>One back-key step on the full-screen picture <paramref name="root"/>. Closing this way leaves the banner hidden.</summary>
    public static void UnzoomOrClose(GameObject root, DragUI? dragUI)
    {
        if (dragUI is { isDraggable: true }) dragUI.setDefaults();
        else root.SetActive(false);
    }

    // A rotation (or any resize) while zoomed starts over from the normal size.
    protected override void OnRectTransformDimensionsChange()
    {
        if (childDragUI is { isDraggable: true }) childDragUI.setDefaults();
    }
}

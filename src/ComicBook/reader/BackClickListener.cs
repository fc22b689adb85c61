using Engine;

/// <summary>
/// The back key on the full-screen picture: the first press undoes a zoom, the next one closes the picture. The
/// picture owns the keys while it is open, so the reading screen below neither sees the press nor turns pages.
/// </summary>
public class BackClickListener : Component, IKeyOwner
{
    public DragUI? childDragUI;

    protected override void Awake()
    {
        var t = transform;
        if (t.childCount > 0 && t.GetChild(0).childCount > 0)
            childDragUI = t.GetChild(0).GetChild(0).gameObject.GetComponent<DragUI>();
    }

    // Over whatever the reading screen shows beneath it (the dialog, the pop-ups, the comments).
    protected override void OnEnable() => KeyOwners.Open(this, transform);

    protected override void OnDisable() => KeyOwners.Close(this);

    public void OnBackKey() => UnzoomOrClose(gameObject, childDragUI);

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

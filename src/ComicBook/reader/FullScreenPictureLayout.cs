using Engine;
using Engine.UI;

/// <summary>
/// Fits the reading screen's layout with the full-screen picture's handlers, the share buttons and the camera the
/// screen is drawn through (pinch and Ctrl+wheel zoom it).
/// </summary>
public static class FullScreenPictureLayout
{
    public const string CAMERA_NAME = "Main Camera";

    /// <summary>
    /// Size units per pixel of pinch for the reading screen's camera. The camera shows the 800-unit canvas at size
    /// 4, so this makes one Ctrl+wheel notch (30 pixels of pinch) about a tenth of the screen.
    /// </summary>
    public const float READER_ORTHO_ZOOM_SPEED = 0.012f;

    /// <summary>The reading screen zooms in up to four times and out no further than the whole screen.</summary>
    public const float READER_MAX_ZOOM = 4f;

    public static void Wire(ReaderControls screen)
    {
        var root = screen.ZoomedPicture;
        var picture = ComicSceneController.PictureObject(root)
            ?? throw new InvalidOperationException("The full-screen picture needs its picture at its first child's first child.");
        var drag = picture.GetComponent<DragUI>() ?? picture.AddComponent<DragUI>();
        drag.CanvasBoundaries = picture.transform.parent!.gameObject;
        if (root.GetComponent<BackClickListener>() is null) root.AddComponent<BackClickListener>();
        // A tap beside the picture closes it, as a tap beside a dialog does.
        if (root.GetComponent<DialogBackgroundClickListener>() is null) root.AddComponent<DialogBackgroundClickListener>();
        // The picture's rectangle is the page's own shape, so the backdrop around it can be tapped and the drag
        // bounds are those of the page that is drawn (the ratio follows each page, see OpenZoomedPicture).
        if (picture.GetComponent<AspectRatioFitter>() is null)
            picture.AddComponent<AspectRatioFitter>().aspectMode = AspectRatioFitter.AspectMode.FitInParent;

        var c = screen.Controller;
        screen.ShareButtonPortrait.onClick.AddListener(c.RunShareCurrentPictureAction);
        screen.ShareButtonLandscape.onClick.AddListener(c.RunShareCurrentPictureAction);

        var camera = new GameObject(CAMERA_NAME).AddComponent<Camera>();
        var pinch = camera.gameObject.AddComponent<PinchZoom>();
        pinch.orthoZoomSpeed = READER_ORTHO_ZOOM_SPEED;
        pinch.maxOrthographicSize = camera.orthographicSize;
        pinch.minOrthographicSize = camera.orthographicSize / READER_MAX_ZOOM;
        if (screen.Root.gameObject.GetComponent<Canvas>() is { } canvas) canvas.worldCamera = camera;
    }

    /// <summary>Gives a page view's tap areas (its first child's children named "Button") their tap handler.</summary>
    public static void AddTapHandlers(Slide slide)
    {
        var t = slide.transform;
        if (t.childCount == 0) return;
        var first = t.GetChild(0);
        for (int i = 0; i < first.childCount; i++)
        {
            var child = first.GetChild(i).gameObject;
            if (child.name == Slide.TAP_AREA_NAME && child.GetComponent<SlideClickPositionHandler>() is null)
                child.AddComponent<SlideClickPositionHandler>();
        }
    }
}

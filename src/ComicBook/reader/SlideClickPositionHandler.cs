using Engine;
using Engine.UI;

/// <summary>
/// The tap area of a page view. A single tap goes to the unlock flow (which ignores taps on unlocked pages); a
/// double tap on an unlocked page opens the full-screen picture.
/// </summary>
public class SlideClickPositionHandler : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Tap window in seconds.</summary>
    public const float clickResetDelay = 0.4f;

    /// <summary>Set by the page view when it is set up.</summary>
    public ComicSceneController? ComicSceneController;

    public SlideModel? slideModel;
    bool wasClicked;

    public bool WasClicked => wasClicked;

    protected override void Start()
    {
        var view = transform.parent?.parent;
        slideModel = view?.gameObject.GetComponent<Slide>()?.model;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // A press that became a swipe is no tap: two quick swipes would otherwise open the full-screen picture.
        if (eventData.dragging) return;
        if (wasClicked) onDoubleTap(eventData);
        wasClicked = true;
        // Never cancelled: the window closes 0.4 s after the first release of a run, so a third tap inside it is another double tap.
        Invoke(resetWasClicked, clickResetDelay);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        Log.Info("ComicSceneController null " + (ComicSceneController is null ? "True" : "False"));
        // The unlock flow decides whether this tap opens the locked-page dialog (it ignores unlocked pages).
        (ComicSceneController as DialogController)?.OnLockedImageClicked(slideModel);
    }

    // The press is taken so that the release comes back here.
    public void OnPointerDown(PointerEventData eventData) { }

    public void onSingleTap(PointerEventData eventData) { }

    public void onDoubleTap(PointerEventData eventData)
    {
        if (slideModel is null || !slideModel.isUnlocked) return;
        ComicSceneController?.OpenZoomedPicture(slideModel);
    }

    public void resetWasClicked() => wasClicked = false;
}

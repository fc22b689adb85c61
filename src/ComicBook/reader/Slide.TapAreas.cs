/*
 * Passes the slide's controller to a tap area's click handler, if it has one.
 */
using Engine;

public partial class Slide
{
    partial void SetTapAreaController(GameObject tapArea)
    {
        var handler = tapArea.GetComponent<SlideClickPositionHandler>();
        if (handler is not null) handler.ComicSceneController = ComicSceneController;
    }
}

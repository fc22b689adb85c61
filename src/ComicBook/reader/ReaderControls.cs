/*
 * Holds references to one screen's widgets and has no behaviour; every property is required and
 * init-only, so the object initializer must supply the whole set and none can be swapped
 * afterwards.
 */
using Engine;
using Engine.UI;

/// <summary>The reading screen's controls that the reader and its likes and comments wire themselves to.</summary>
public class ReaderControls
{
    public required RectTransform Root { get; init; }
    public required ComicSceneController Controller { get; init; }
    public required GameObject ZoomedPicture { get; init; }
    /// <summary>
    /// Portrait and landscape buttons are held separately, here and below, so a listener added to
    /// one does not reach its counterpart.
    /// </summary>
    public required Button ShareButtonPortrait { get; init; }
    public required Button ShareButtonLandscape { get; init; }
    public required Button LikeButtonPortrait { get; init; }
    public required Button LikeButtonLandscape { get; init; }
    public required Button CommentsButtonPortrait { get; init; }
    public required Button CommentsButtonLandscape { get; init; }
    public required RectTransform CommentsList { get; init; }
    public required InputField CommentInput { get; init; }
    public required Button SendCommentButton { get; init; }
}

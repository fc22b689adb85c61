using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Attaches likes and comments to the reading screen's layout: a <see cref="LikeButtonClick"/> on each like button,
/// the list view on the comment list, the input box on the comment field, and the buttons' presses.
/// </summary>
public static class SocialLayout
{
    public const string LIKED_PICTURE = "Ui/like_on";
    public const string NOT_LIKED_PICTURE = "Ui/like_off";

    static readonly Color CommentPlate = Ui.Rgba("#F4EFE6FF");
    static readonly Color CommentText = Ui.Rgba("#24344AFF");

    public static void Wire(ReaderControls screen)
    {
        var c = screen.Controller;
        if (c.LikeButtonPortrait is not null) return; // wired already
        var liked = Ui.Sprite(LIKED_PICTURE);
        var notLiked = Ui.Sprite(NOT_LIKED_PICTURE);

        LikeButtonClick Like(Button button)
        {
            var like = button.gameObject.AddComponent<LikeButtonClick>();
            like.ComicSceneController = c;
            like.liked = liked;
            like.unLiked = notLiked;
            button.onClick.AddListener(like.OnClick);
            return like;
        }
        c.LikeButtonPortrait = Like(screen.LikeButtonPortrait);
        c.LikeButtonLandscape = Like(screen.LikeButtonLandscape);

        var list = screen.CommentsList.gameObject.AddComponent<CommentsListController>();
        list.comicSceneController = c;
        list.commentTemplate = () => BuildComment(screen.CommentsList);

        if (screen.CommentsList.GetComponentInParent<ScrollRect>()?.transform.parent is RectTransform section)
        {
            var hint = Ui.Text(section, "NoCommentsYet", "No comments yet. Be the first to write one.", 22, TextAnchor.MiddleCenter,
                Ui.Rgba("#F4EFE6B0"));
            hint.Fill(24, 0, 24, 64);
            hint.raycastTarget = false;
            hint.gameObject.SetActive(false);
            list.emptyHint = hint.gameObject;
        }

        var box = screen.CommentInput.gameObject.AddComponent<CommentsInputBoxController>();
        box.commentInput = screen.CommentInput;
        box.commentsListController = list;
        box.comicSceneController = c;
        box.showWatchAdsDialogComments = c.ShowWatchAdsDialogComments;
        // No more than the server takes can be typed or pasted; the characters left show as the limit nears.
        screen.CommentInput.characterLimit = CommentsInputBoxController.MAX_COMMENT_LENGTH;
        var left = Ui.Text(screen.CommentInput, "CharactersLeft", "", 14, TextAnchor.UpperRight, Ui.Rgba("#B0413EFF"), bold: true);
        left.Anchor(1, 1).Size(60, 18).Pos(-4, -1);
        left.raycastTarget = false;
        left.gameObject.SetActive(false);
        box.charactersLeftText = left;
        // Notices lie over the comments, outside the scrolled list so they stay put.
        box.noticeParent = screen.CommentsList.GetComponentInParent<ScrollRect>()?.transform.parent as RectTransform;

        // Counts that arrive while the screen is up show at once, not at the next page turn.
        c.gameObject.AddComponent<LikeCountsListener>().onArrived = c.LoadLikes;

        screen.CommentsButtonPortrait.onClick.AddListener(c.ShowCommentsSection);
        screen.CommentsButtonLandscape.onClick.AddListener(c.ShowCommentsSection);
        screen.SendCommentButton.onClick.AddListener(box.sendComment);
    }

    /// <summary>
    /// A comment view: a light plate with the wrapped text at its top. It is made where the list will hold it, so
    /// keeping its place in the world when it joins the list leaves its scale at 1.
    /// </summary>
    public static Comment BuildComment(Transform near)
    {
        var go = GameObject.CreateUI("Comment", near.parent);
        var plate = go.AddComponent<Image>();
        plate.color = CommentPlate;
        plate.raycastTarget = false;
        var element = go.AddComponent<LayoutElement>();
        element.preferredHeight = 40;

        var textGo = GameObject.CreateUI("Text", go.transform);
        var rt = textGo.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.offsetMin = new Vector2(12, 0);
        rt.offsetMax = new Vector2(-12, -3);
        var text = textGo.AddComponent<Text>();
        text.fontSize = 22;
        text.color = CommentText;
        text.alignment = TextAnchor.UpperLeft;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.raycastTarget = false;
        textGo.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var comment = go.AddComponent<Comment>();
        comment.text = text;
        return comment;
    }
}

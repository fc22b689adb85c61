using System.Globalization;
using Engine;
using Korvane.ComicBook;

/// <summary>The reading screen's likes and comments: the like display of the current page and the comments section.</summary>
public partial class ComicSceneController
{
    public LikeButtonClick? LikeButtonPortrait;
    public LikeButtonClick? LikeButtonLandscape;

    /// <summary>The list view, on the comment list object.</summary>
    public CommentsListController? commentsListController => commentsList?.GetComponent<CommentsListController>();

    MainManager Manager => mainManager ?? MainManager.Instance;

    /// <summary>The comments button: opens the section and shows the current page's thread.</summary>
    public void ShowCommentsSection()
    {
        AudioManager.Instance.PlayButtonSound();
        OrientationChangedManager?.showCommentsSection(true);
        commentsListController?.UpdateCommentList();
    }

    partial void LoadCommentsOfCurrentPage()
    {
        // A closed section is not updated and fetches nothing.
        if (CommentsContainer is { activeSelf: true }) commentsListController?.UpdateCommentList();
    }

    partial void LoadLikesOfCurrentPage()
    {
        var isLiked = IsCurrentPageLiked();
        LikeButtonPortrait?.SetLiked(isLiked);
        LikeButtonLandscape?.SetLiked(isLiked);
        SetLikeCount();
    }

    /// <summary>The current page's record, or null on the placeholder page.</summary>
    SlideModel? CurrentRecord()
    {
        var slides = Manager.SaveData.picturesData.slides;
        var p = GetCurrentComicPage();
        return p >= 0 && p < slides.Length ? slides[p] : null;
    }

    public bool IsCurrentPageLiked() => CurrentRecord()?.isFavourite ?? false;

    public void SetLikeCount()
    {
        var text = CurrentRecord() is { } record
            ? Volatile.Read(ref record.likesCount).ToString(CultureInfo.InvariantCulture)
            : "0";
        if (likeCountTextPortrait is not null) likeCountTextPortrait.text = text;
        if (likeCountTextLandscape is not null) likeCountTextLandscape.text = text;
    }

    /// <summary>Adds one to each count text, each from its own value.</summary>
    public void UpdateLikeCountText()
    {
        Increment(likeCountTextPortrait);
        Increment(likeCountTextLandscape);
    }

    static void Increment(Engine.UI.Text? text)
    {
        if (text is null) return;
        // A text that is not a number (a layout mistake) counts as 0 rather than breaking the like.
        var value = int.TryParse(text.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
        text.text = (value == int.MaxValue ? value : value + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void OnComicPageLiked()
    {
        AudioManager.Instance.PlayLikeSound();
        if (CurrentRecord() is { } record) record.isFavourite = true;
    }

    /// <summary>Files a comment in its page's cache. False when the page has no cache entry (the placeholder page).</summary>
    public bool AddCommentToList(CommentModel model)
    {
        var lists = Manager.commentsLists;
        if (model.picture_id < 0 || model.picture_id >= lists.Count) return false;
        lists[model.picture_id].AddCommentToList(model);
        return true;
    }
}

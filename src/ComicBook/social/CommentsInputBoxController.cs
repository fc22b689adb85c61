using System.Collections;
using Engine;
using Engine.Net;
using Engine.UI;
using Korvane.ComicBook;

/// <summary>
/// The comment input box: posting a comment costs <see cref="PlayerPrefsHelper.SEND_COMMENT_COST"/> diamonds. The box
/// takes no more than the server accepts, and shows the characters left as the limit nears; a comment the server
/// does not take is taken back off the list and its diamonds returned, with a short notice.
/// </summary>
public class CommentsInputBoxController : Component
{
    public const string NICK = "mike";
    /// <summary>Where this install's device token is kept (the reader's own settings, shared by every comic).</summary>
    public const string DEVICE_TOKEN_KEY = "DEVICE_TOKEN_KEY";
    /// <summary>The longest comment the comics server stores.</summary>
    public const int MAX_COMMENT_LENGTH = 2000;
    /// <summary>The counter of characters left shows from this many left.</summary>
    public const int COUNTER_FROM = 200;
    public const string NOT_POSTED_NOTICE = "Your comment could not be posted. Your diamonds are back.";
    public const string TOO_LONG_NOTICE = "A comment can have at most 2000 characters.";
    public const string NOT_SAVED_NOTICE = "Your progress cannot be saved right now, so nothing was posted or paid.";

    public InputField? commentInput;
    /// <summary>Characters left, shown near the limit only.</summary>
    public Text? charactersLeftText;
    /// <summary>Where the short notices appear (over the comments).</summary>
    public RectTransform? noticeParent;
    int _shownLength = -1;
    public CommentsListController? commentsListController;
    public ComicSceneController? comicSceneController;

    /// <summary>Opens the locked-page dialog in its comment variant; the screen's layout wires the economy's call here.</summary>
    public Action? showWatchAdsDialogComments;

    /// <summary>The send button.</summary>
    public void sendComment()
    {
        if (comicSceneController is null || commentInput is null) return;

        // Nothing to post, or no page to post it to (the placeholder page closing the comic): refuse before
        // charging, rather than taking the diamonds for a comment that can never reach the server.
        if (string.IsNullOrWhiteSpace(commentInput.text)) return;
        if (Characters(commentInput.text) > MAX_COMMENT_LENGTH)
        {
            ShowNotice(TOO_LONG_NOTICE);
            return;
        }
        var page = comicSceneController.GetCurrentComicPage();
        var manager = comicSceneController.mainManager ?? MainManager.Instance;
        if (page < 0 || page >= manager.commentsLists.Count) return;

        if (PlayerPrefsHelper.GetNumberOfDiamonds() < PlayerPrefsHelper.SEND_COMMENT_COST)
        {
            ShowWatchAdsDialogComments();
            return;
        }

        // The charge reaches the disk before anything is shown or sent; if it cannot, the typed text stays in the
        // box and nothing is posted or paid.
        if (!manager.TryBuy(() => PlayerPrefsHelper.UpdateDiamondsNumber(-PlayerPrefsHelper.SEND_COMMENT_COST)))
        {
            ShowNotice(NOT_SAVED_NOTICE);
            return;
        }
        var model = prepareCommentModel();
        Comment? view = null;
        if (commentsListController is not null)
        {
            view = commentsListController.PrepareComment(model);
            commentsListController.AddAnotherCommentChild(view);
            // The reader sees what was posted, even from far down an old thread.
            commentsListController.ScrollToNewest();
        }
        comicSceneController.UpdateDiamondsText();
        if (comicSceneController.AddCommentToList(model))
            StartCoroutine(UploadComment(model, view, manager));
    }

    protected override void Update()
    {
        if (commentInput is null || charactersLeftText is null) return;
        int length = Characters(commentInput.text);
        if (length == _shownLength) return;
        _shownLength = length;
        int left = MAX_COMMENT_LENGTH - length;
        bool show = left <= COUNTER_FROM;
        if (charactersLeftText.gameObject.activeSelf != show) charactersLeftText.gameObject.SetActive(show);
        if (show) charactersLeftText.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Characters as the server counts them (code points: an emoji is one).</summary>
    static int Characters(string text)
    {
        int n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n;
    }

    /// <summary>A comment that did not reach the server: off the list and the cache, its diamonds back, the reader told.</summary>
    void TakeBack(CommentModel model, Comment? view, MainManager manager)
    {
        if (view is not null && view.gameObject is { } go) GameObject.Destroy(go);
        var lists = manager.commentsLists;
        if (model.picture_id >= 0 && model.picture_id < lists.Count) lists[model.picture_id].commentModels.Remove(model);
        PlayerPrefsHelper.UpdateDiamondsNumber(PlayerPrefsHelper.SEND_COMMENT_COST);
        // The charge was saved at once, so the refund is too: a quit or crash before the next save must not keep it.
        try { PlayerPrefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The returned diamonds could not be saved yet ({e.Message}); they are kept for the next save.");
        }
        comicSceneController?.UpdateDiamondsText();
        // The text goes back in the box to be sent again, unless the reader has started another comment there.
        if (commentInput is not null && string.IsNullOrEmpty(commentInput.text)) commentInput.text = model.content;
        ShowNotice(NOT_POSTED_NOTICE);
    }

    /// <summary>A one-line notice over the comments that closes itself after a few seconds.</summary>
    public void ShowNotice(string message)
    {
        Log.Info(message);
        Toast.Show(noticeParent ?? gameObject.rectTransform, message, anchorY: 1, offsetY: -12);
    }

    /// <summary>The locked-page dialog in its comment variant (the economy's part of the reading screen).</summary>
    void ShowWatchAdsDialogComments()
    {
        if (showWatchAdsDialogComments is null) Log.Warning("Not enough diamonds for a comment, and no dialog is wired to say so");
        else showWatchAdsDialogComments();
    }

    /// <summary>
    /// The token this install signs its comments with: made once at random and kept. One fixed token for every
    /// install would let a moderator who refuses one reader's device refuse every reader's.
    /// </summary>
    public static string DeviceToken()
    {
        var token = PlayerPrefs.GetString(DEVICE_TOKEN_KEY, "");
        if (token.Length == 34 && token.StartsWith("d-", StringComparison.Ordinal)) return token;
        token = "d-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        PlayerPrefs.SetString(DEVICE_TOKEN_KEY, token);
        PlayerPrefs.Save();
        return token;
    }

    public CommentModel prepareCommentModel()
    {
        var model = new CommentModel
        {
            avatar_id = -1,
            content = commentInput?.text ?? "",
            device_token = DeviceToken(),
            picture_id = comicSceneController?.GetCurrentComicPage() ?? 0,
            nick = NICK,
        };
        if (commentInput is not null) commentInput.text = "";
        return model;
    }

    public IEnumerator UploadComment(CommentModel model) => UploadComment(model, null, MainManager.Instance);

    IEnumerator UploadComment(CommentModel model, Comment? view, MainManager manager)
    {
        if (!ComicsServerConfig.IsConfigured) yield break;
        WebRequest request;
        try
        {
            request = WebRequest.Post(ComicsServerConfig.BaseAddress + "/api/v1/comments/create" + ComicsServerConfig.ComicParameterLast(first: true), model.modelToDataList());
        }
        catch (ArgumentException e)
        {
            Log.Info(e.Message);
            TakeBack(model, view, manager);
            yield break;
        }
        request.SetRequestHeader(ComicsServerConfig.AUTHORIZATION_HEADER, ComicsServerConfig.AuthorizationValue);
        yield return request.SendWebRequest();
        if (request.result == WebRequest.Result.Success)
        {
            Log.Info("Form upload complete!");
            yield break;
        }
        // Refused (an error answer) or never answered: the comment is not on the server, so it costs nothing.
        Log.Warning($"Comment not posted: {request.error ?? request.result.ToString()}");
        TakeBack(model, view, manager);
    }
}

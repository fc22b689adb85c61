using System.Collections;
using Engine;
using Engine.Net;
using Engine.UI;
using Korvane.ComicBook;

/// <summary>The comment input box: posting a comment costs <see cref="PlayerPrefsHelper.SEND_COMMENT_COST"/> diamonds.</summary>
public class CommentsInputBoxController : Component
{
    public const string NICK = "mike";
    public const string DEVICE_TOKEN = "test_device_token";

    public InputField? commentInput;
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
        var page = comicSceneController.GetCurrentComicPage();
        var manager = comicSceneController.mainManager ?? MainManager.Instance;
        if (page < 0 || page >= manager.commentsLists.Count) return;

        if (PlayerPrefsHelper.GetNumberOfDiamonds() < PlayerPrefsHelper.SEND_COMMENT_COST)
        {
            ShowWatchAdsDialogComments();
            return;
        }

        var model = prepareCommentModel();
        if (commentsListController is not null)
            commentsListController.AddAnotherCommentChild(commentsListController.PrepareComment(model));
        PlayerPrefsHelper.UpdateDiamondsNumber(-PlayerPrefsHelper.SEND_COMMENT_COST);
        comicSceneController.UpdateDiamondsText();
        if (comicSceneController.AddCommentToList(model))
            StartCoroutine(UploadComment(model));
    }

    /// <summary>The locked-page dialog in its comment variant (the economy's part of the reading screen).</summary>
    void ShowWatchAdsDialogComments()
    {
        if (showWatchAdsDialogComments is null) Log.Warning("Not enough diamonds for a comment, and no dialog is wired to say so");
        else showWatchAdsDialogComments();
    }

    public CommentModel prepareCommentModel()
    {
        var model = new CommentModel
        {
            avatar_id = -1,
            content = commentInput?.text ?? "",
            device_token = DEVICE_TOKEN,
            picture_id = comicSceneController?.GetCurrentComicPage() ?? 0,
            nick = NICK,
        };
        if (commentInput is not null) commentInput.text = "";
        return model;
    }

    public IEnumerator UploadComment(CommentModel model)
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
            yield break;
        }
        request.SetRequestHeader(ComicsServerConfig.AUTHORIZATION_HEADER, ComicsServerConfig.AuthorizationValue);
        yield return request.SendWebRequest();
        if (request.result == WebRequest.Result.ConnectionError) Log.Info(request.error ?? "");
        else Log.Info("Form upload complete!");
    }
}

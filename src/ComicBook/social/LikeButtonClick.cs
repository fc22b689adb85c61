using Engine;
using Engine.Net;
using Engine.UI;
using Korvane.ComicBook;

/// <summary>A like button of the reading screen (one per arrangement). A press sends one like for the current page.</summary>
public class LikeButtonClick : Component
{
    public ComicSceneController? ComicSceneController;

    public static string likeUrl => ComicsServerConfig.BaseAddress + "/api/v1/pictures/like?" + ComicsServerConfig.ComicParameterFirst + "picture_id=";

    public HttpWebRequestAsync? webRequest;
    public string json = "";
    public Sprite? liked;
    public Sprite? unLiked;
    public Button? buttonLike;

    /// <summary>The picture SetLiked or a press put over the button's own; null until then.</summary>
    public Sprite? shownPicture { get; private set; }

    sealed record PendingLike(HttpWebRequestAsync Request, MainManager Manager, int Page, int Attempt);

    protected override void Awake() => buttonLike = GetComponent<Button>();

    public void SetLiked(bool isLiked)
    {
        buttonLike = GetComponent<Button>();
        Show(isLiked ? liked : unLiked);
    }

    void Show(Sprite? picture)
    {
        shownPicture = picture;
        if (buttonLike?.targetGraphic is Image image && picture is not null) image.sprite = picture;
        else if (GetComponent<Image>() is { } own && picture is not null) own.sprite = picture;
    }

    public void OnClick()
    {
        if (ComicSceneController is null) return;
        var manager = MainManager.Instance;
        int p = ComicSceneController.GetCurrentComicPage();
        if (p < 0 || p >= manager.SaveData.picturesData.slides.Length) return;
        // One like per reader and page, whichever arrangement's heart is pressed.
        if (ComicSceneController.IsCurrentPageLiked() || (shownPicture is not null && ReferenceEquals(shownPicture, liked))) return;

        PostLikeOnServer(p, manager);
        ComicSceneController.OnComicPageLiked();
        // Both arrangements' hearts show it: the other one is what the reader sees after turning the window.
        Show(liked);
        ComicSceneController.LikeButtonPortrait?.SetLiked(true);
        ComicSceneController.LikeButtonLandscape?.SetLiked(true);
        ComicSceneController.UpdateLikeCountText();
    }

    public void PostLikeOnServer()
    {
        if (ComicSceneController is null) return;
        PostLikeOnServer(ComicSceneController.GetCurrentComicPage(), MainManager.Instance);
    }

    void PostLikeOnServer(int page, MainManager manager, int attempt = 0)
    {
        if (!ComicsServerConfig.IsConfigured) return;
        var request = HttpWebRequestAsync.Create(likeUrl + page.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.Method = "POST";
        request.AddHeader(ComicsServerConfig.AUTHORIZATION_HEADER, ComicsServerConfig.AuthorizationValue);
        webRequest = request;
        // The page and the manager travel with the request: the answer belongs to the liked page even after a swipe,
        // and reaches its record through the app-wide manager even after this screen closed.
        request.BeginGetResponse(OnLoadingFinish, new PendingLike(request, manager, page, attempt));
        Log.Info("Waiting for loading finish");
    }

    /// <summary>Completion of a like, on a worker thread.</summary>
    public void OnLoadingFinish(IAsyncResult result)
    {
        Log.Info("OnLoadingFinish ");
        var pending = (PendingLike)result.AsyncState!;
        WebResponse response;
        try
        {
            response = pending.Request.EndGetResponse(result);
        }
        catch (WebRequestException e)
        {
            // The heart stays lit; a like the server could not take now is sent again once it is back.
            if (ServerRetry.IsOutage(e))
                ServerRetry.Schedule(pending.Attempt + 1, () => PostLikeOnServer(pending.Page, pending.Manager, pending.Attempt + 1));
            return;
        }
        using (response)
        {
            try
            {
                var text = response.ReadToEnd();
                json = text;
                var record = JsonUtility.FromJson<LikeModel>(text);
                var slides = pending.Manager.SaveData.picturesData.slides;
                if (pending.Page < slides.Length)
                    pending.Manager.likeOrder.ApplyLikeAnswer(slides[pending.Page], pending.Page, record.likes_count);
            }
            catch (Exception e)
            {
                Log.Info(e.Message);
            }
        }
    }
}

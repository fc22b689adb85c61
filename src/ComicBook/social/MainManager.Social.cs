using Engine;
using Engine.Net;
using Korvane.ComicBook;
using Korvane.ComicBook.ComicScene;

/// <summary>The manager's share of likes and comments: one comment cache per page and the all-counts fetch.</summary>
public partial class MainManager
{
    /// <summary>One comment cache per page, in page order; built once and kept for the whole run.</summary>
    public CommentCaches commentsLists = new([]);

    /// <summary>Records of the last all-counts answer that could be read.</summary>
    public LikeModel[] likes = [];

    /// <summary>Body of the last all-counts answer.</summary>
    public string json = "";

    public HttpWebRequestAsync? webRequest;

    /// <summary>Keeps an older all-counts answer from undoing a newer like's total.</summary>
    public readonly LikeCountOrder likeOrder = new();

    public string urlGetLikesForPicture => ComicsServerConfig.BaseAddress + "/api/v1/pictures?sort=picture_id" + ComicsServerConfig.ComicParameterLast();

    public void SetCommentsList()
    {
        commentsLists = new CommentCaches(SaveData.picturesData.slides);
    }

    /// <summary>Starts the request for every page's like count; the answer lands in the page records on a worker thread.</summary>
    public void LoadLikesForAllPictures() => LoadLikesForAllPictures(0);

    sealed record PendingCounts(HttpWebRequestAsync Request, int Attempt, long SentAt);

    void LoadLikesForAllPictures(int attempt)
    {
        if (!ComicsServerConfig.IsConfigured)
        {
            Log.Info("No comics server configured: like counts stay as saved");
            return;
        }
        if (AppServices.Current.NoComic) return; // no pages to count
        var request = HttpWebRequestAsync.Create(urlGetLikesForPicture);
        request.Method = "GET";
        webRequest = request;
        var slides = SaveData.picturesData.slides;
        request.BeginGetResponse(r => FinishLoading(r, slides), new PendingCounts(request, attempt, likeOrder.Now));
    }

    /// <summary>Completion of the all-counts request, on a worker thread.</summary>
    public void OnLoadingFinish(IAsyncResult result) => FinishLoading(result, SaveData.picturesData.slides);

    // The counts go into the page list the request was made for: an answer for a comic that another has replaced
    // since lands in that comic's records, not on the pages now on screen.
    void FinishLoading(IAsyncResult result, SlideModel[] slides)
    {
        var (request, attempt, sentAt) = (PendingCounts)result.AsyncState!;
        WebResponse response;
        try
        {
            response = request.EndGetResponse(result);
        }
        catch (WebRequestException e)
        {
            // No connection or an error status: every page keeps its saved count; an outage is asked again later.
            if (ServerRetry.IsOutage(e)) ServerRetry.Schedule(attempt + 1, () => LoadLikesForAllPictures(attempt + 1));
            return;
        }
        using (response)
        {
            try
            {
                json = response.ReadToEnd();
                likes = JsonHelper.FromJson<LikeModel>(WrapJson(json));
                Log.Info("Likes length " + likes.Length);
                ApplyLikeCounts(likes, slides, likeOrder, sentAt);
                // The page on screen shows its count now, not at the next page turn (the cover on a first run).
                MainThread.Post(() => SocialState.Current.TellLikeCountsArrived());
            }
            catch (Exception e)
            {
                Log.Info(e.Message);
            }
        }
    }

    /// <summary>
    /// Copies each record's total into the page it names. Records are matched by their picture_id rather than by
    /// their place in the answer, so an answer that lacks a page cannot shift every later count onto the wrong page.
    /// </summary>
    internal static void ApplyLikeCounts(LikeModel[] records, SlideModel[] slides, LikeCountOrder order, long sentAt)
    {
        foreach (var record in records)
        {
            var p = record.picture_id;
            if (p >= 0 && p < slides.Length)
                order.ApplyCount(slides[p], p, record.likes_count, sentAt);
        }
    }

    public string WrapJson(string text) => JsonHelper.WrapJson(text);
}

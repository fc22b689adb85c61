using System.Collections;
using System.Globalization;
using Engine;
using Engine.Net;
using Korvane.ComicBook;
using Korvane.ComicBook.ComicScene;

/// <summary>
/// The list view of the comments section, on the list container (the comment views are its children). It shows the
/// current page's cached thread and fetches the thread from the server when the cache allows.
/// </summary>
public class CommentsListController : Component
{
    /// <summary>Makes one comment view.</summary>
    public Func<Comment>? commentTemplate;

    public ComicSceneController? comicSceneController;

    /// <summary>Body of the last comments answer (the loaders read their own request's text, not this).</summary>
    public string json = "";

    int _commentsLoaded;

    /// <summary>Set by a completion after its text was published; cleared when a load starts.</summary>
    public bool commentsLoaded => Volatile.Read(ref _commentsLoaded) != 0;

    public string urlGetCommentsFromPicture => ComicsServerConfig.BaseAddress + "/api/v1/comments/get?" + ComicsServerConfig.ComicParameterFirst + "picture_id=";

    /// <summary>Page position whose thread the view shows or is loading.</summary>
    public int currentPictureId;

    public HttpWebRequestAsync? webRequest;

    // Pages with a fetch in flight: settling twice on a page does not send a second request for it.
    readonly HashSet<int> _inFlight = new();
    // Pages with a fetch of older comments in flight.
    readonly HashSet<int> _olderInFlight = new();
    Engine.UI.ScrollRect? _scroll;

    /// <summary>The list's scroll view: reaching the end of the thread fetches older comments.</summary>
    protected override void Start()
    {
        _scroll = GetComponentInParent<Engine.UI.ScrollRect>();
        _scroll?.onValueChanged.AddListener(OnScrolled);
    }

    protected override void OnDestroy()
    {
        _scroll?.onValueChanged.RemoveListener(OnScrolled);
        base.OnDestroy();
    }

    void OnScrolled(System.Numerics.Vector2 position)
    {
        if (_scroll?.content is not { } content) return;
        // The end is the bottom (the oldest comment); a list that fits its view has no end to reach.
        if (content.rect.height <= _scroll.viewRect.rect.height || position.Y > 0.01f) return;
        LoadOlderComments();
    }

    /// <summary>Fetches the piece of the current page's thread before the oldest comment held, when there may be one.</summary>
    public void LoadOlderComments()
    {
        var lists = Lists;
        int q = currentPictureId;
        if (q < 0 || q >= lists.Count || !lists[q].hasOlder || _olderInFlight.Contains(q) || _inFlight.Contains(q)) return;
        StartCoroutine(LoadCommentsTask(q, lists[q].OldestId));
    }

    /// <summary>
    /// One fetch: its page, its request and the text its answer delivered. Each load owns its slot, so loads that
    /// overlap cannot see each other's text: a loader applies what its own request brought to the page it asked for.
    /// The completion publishes <see cref="Text"/> before the finished mark (release); the loader reads the mark
    /// (acquire) before the text.
    /// </summary>
    public sealed class CommentsLoad(int pictureId, HttpWebRequestAsync request)
    {
        public int PictureId { get; } = pictureId;
        public HttpWebRequestAsync Request { get; } = request;
        string? _text;
        int _state; // 0 running, 1 answered (text may still be null when the body could not be read), 2 failed

        internal void Answer(string? text)
        {
            _text = text;
            Volatile.Write(ref _state, 1);
        }

        internal void Fail(bool outage)
        {
            Outage = outage;
            Volatile.Write(ref _state, 2);
        }

        /// <summary>Failed because the server is out for now (set before the failure is published).</summary>
        public bool Outage { get; private set; }

        public bool IsFinished => Volatile.Read(ref _state) != 0;

        /// <summary>The body of this load's answer; null until answered, or when the request or the read failed.</summary>
        public string? Text => Volatile.Read(ref _state) == 1 ? _text : null;
    }

    readonly HashSet<int> _answered = new();

    /// <summary>Shown over the empty list once the page's thread is known to hold nothing (not while it loads).</summary>
    public GameObject? emptyHint;

    protected override void Update()
    {
        if (emptyHint is null) return;
        // Only an answer says a thread is empty: not a load under way, nor a server that is out.
        bool show = transform.childCount == 0 && !_inFlight.Contains(currentPictureId) && _answered.Contains(currentPictureId);
        if (emptyHint.activeSelf != show) emptyHint.SetActive(show);
    }

    CommentCaches Lists => (comicSceneController?.mainManager ?? MainManager.Instance).commentsLists;

    /// <summary>Shows the current page's thread and fetches it when the cache allows.</summary>
    public void UpdateCommentList()
    {
        var lists = Lists;
        int p = comicSceneController?.GetCurrentComicPage() ?? 0;
        if (p < 0 || p >= lists.Count)
        {
            DeleteAll();
            return;
        }
        currentPictureId = p;
        var cache = lists[p];
        if (cache.commentModels.Count > 0)
        {
            if (cache.canBeReloaded) StartLoad();
            InitCommentsList();
        }
        else if (cache.canBeReloaded)
        {
            // The view keeps what it shows until the answer arrives.
            StartLoad();
        }
        else
        {
            DeleteAll();
        }
    }

    void StartLoad()
    {
        if (_inFlight.Contains(currentPictureId)) return;
        StartCoroutine(LoadCommentsTask());
    }

    public IEnumerator LoadCommentsTask() => LoadCommentsTask(currentPictureId, null);

    /// <summary>Fetches the newest piece of page <paramref name="q"/>'s thread, or the piece before <paramref name="beforeId"/>.</summary>
    IEnumerator LoadCommentsTask(int q, long? beforeId)
    {
        Volatile.Write(ref _commentsLoaded, 0);
        var load = LoadCommentsForPictureAsync(q, beforeId);
        if (load is null) yield break;
        var inFlight = beforeId is null ? _inFlight : _olderInFlight;
        inFlight.Add(q);
        try
        {
            yield return new WaitUntil(() => load.IsFinished);
        }
        finally
        {
            inFlight.Remove(q);
        }
        if (load.Outage && beforeId is null) RetryAfterOutage(q);
        if (load.Text is not { } text) yield break;
        _outageAttempts.Remove(q);

        List<CommentModel> list;
        try
        {
            list = JsonHelper.FromJson<CommentModel>(WrapJson(text)).ToList();
        }
        catch (Exception)
        {
            yield break; // JsonHelper wrote its line; cache, hold and view stay
        }
        var lists = Lists;
        if (q >= lists.Count) yield break;
        if (beforeId is null)
        {
            lists[q].SetNewestPiece(list);
            _answered.Add(q);
            // An answer for a page the reader has left fills that page's cache but does not replace the view.
            if (q == currentPictureId) InitCommentsList();
        }
        else if (lists[q].OldestId == beforeId)
        {
            var before = lists[q].commentModels.Count;
            lists[q].AddOlderPiece(list);
            // The older comments go below those shown, which stay where they are on screen.
            if (q == currentPictureId)
                for (int i = lists[q].commentModels.Count - before - 1; i >= 0; i--)
                    PrepareComment(lists[q].commentModels[i]).transform.SetParent(transform, true);
        }
    }

    /// <summary>
    /// Starts the request for the newest piece of page <paramref name="picture_id"/>'s thread, or for the piece
    /// before comment <paramref name="beforeId"/>; null when the app has no server.
    /// </summary>
    // Retries so far of each page's fetch while the server is out.
    readonly Dictionary<int, int> _outageAttempts = new();

    /// <summary>The view keeps what it shows; the page is fetched again later if the reader is still on it with the comments open.</summary>
    void RetryAfterOutage(int q)
    {
        var attempt = _outageAttempts.GetValueOrDefault(q) + 1;
        _outageAttempts[q] = attempt;
        ServerRetry.Schedule(attempt, () =>
        {
            if (q == currentPictureId && gameObject.activeInHierarchy && q < Lists.Count && Lists[q].canBeReloaded) StartLoad();
        }, owner: this);
    }

    public CommentsLoad? LoadCommentsForPictureAsync(int picture_id, long? beforeId = null)
    {
        if (!ComicsServerConfig.IsConfigured) return null;
        var url = urlGetCommentsFromPicture + picture_id.ToString(CultureInfo.InvariantCulture)
                  + "&limit=" + CommentsListModel.PIECE.ToString(CultureInfo.InvariantCulture)
                  + (beforeId is { } b ? "&before_id=" + b.ToString(CultureInfo.InvariantCulture) : "");
        var request = HttpWebRequestAsync.Create(url);
        request.Method = "GET";
        webRequest = request;
        var load = new CommentsLoad(picture_id, request);
        request.BeginGetResponse(OnLoadingFinish, load);
        return load;
    }

    public CommentsLoad? GetAllCommentsAsync() => LoadCommentsForPictureAsync(currentPictureId);

    /// <summary>Completion of a comments request, on a worker thread: only hands the text over.</summary>
    public void OnLoadingFinish(IAsyncResult result)
    {
        var load = (CommentsLoad)result.AsyncState!;
        WebResponse response;
        try
        {
            response = load.Request.EndGetResponse(result);
        }
        catch (WebRequestException e)
        {
            load.Fail(ServerRetry.IsOutage(e)); // the loader ends; commentsLoaded stays clear and the page stays reloadable
            return;
        }
        string? text = null;
        using (response)
        {
            try
            {
                text = response.ReadToEnd();
                json = text;
            }
            catch (Exception e)
            {
                Log.Info(e.Message);
            }
        }
        load.Answer(text);
        Volatile.Write(ref _commentsLoaded, 1);
    }

    public string WrapJson(string text) => JsonHelper.WrapJson(text);

    /// <summary>Rebuilds the view from the cache of <see cref="currentPictureId"/>; the last comment ends up on top.</summary>
    public void InitCommentsList()
    {
        DeleteAll();
        var lists = Lists;
        if (currentPictureId < 0 || currentPictureId >= lists.Count) return;
        foreach (var comment in lists[currentPictureId].commentModels)
            AddAnotherCommentChild(PrepareComment(comment));
    }

    /// <summary>Removes every comment view from the list container.</summary>
    public void DeleteAll()
    {
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).gameObject;
            // Detached first: destruction waits for the end of the frame, and the list must be empty now.
            child.transform.SetParent(null, false);
            GameObject.Destroy(child);
        }
    }

    public Comment PrepareComment(CommentModel model)
    {
        var view = (commentTemplate ?? throw new InvalidOperationException("The comments list has no comment template."))();
        view.initWithModel(model, comicSceneController);
        view.transform.localScale = System.Numerics.Vector3.One;
        return view;
    }

    /// <summary>Brings the top of the list, where a new comment goes, into view, whatever was scrolled to, and stops any coasting.</summary>
    public void ScrollToNewest()
    {
        _scroll ??= GetComponentInParent<Engine.UI.ScrollRect>();
        if (_scroll is null) return;
        _scroll.StopMovement();
        _scroll.verticalNormalizedPosition = 1;
    }

    /// <summary>Puts a comment view first in the list container, keeping its place in the world.</summary>
    public void AddAnotherCommentChild(Comment view)
    {
        view.transform.SetParent(transform, true);
        view.transform.SetAsFirstSibling();
    }

    /// <summary>The comment views in display order (top first).</summary>
    public IEnumerable<Comment> Views()
    {
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).GetComponent<Comment>() is { } c) yield return c;
    }
}

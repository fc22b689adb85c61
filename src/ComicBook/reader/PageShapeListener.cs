using Engine;

/// <summary>
/// Lays the reading strip out again when the open comic learns a page's real size (a solid archive's page is sized
/// when first read). The learning happens on a decode worker: the strip hears of it on the loop, once per burst, and
/// not while it is moving.
/// </summary>
public sealed class PageShapeListener : Component
{
    public ComicSceneController? controller;

    ComicBook.Comic? _comic;
    int _posted;
    bool _pending;

    protected override void OnEnable()
    {
        _comic = ComicBook.Comic.Current;
        if (_comic is not null) _comic.PageSizeLearned += Learned;
    }

    protected override void OnDisable()
    {
        if (_comic is not null) _comic.PageSizeLearned -= Learned;
        _comic = null;
    }

    void Learned()
    {
        if (Interlocked.Exchange(ref _posted, 1) == 0) MainThread.Post(Apply);
    }

    void Apply()
    {
        Volatile.Write(ref _posted, 0);
        _pending = true;
        TryLayOut();
    }

    void TryLayOut()
    {
        if (controller is null || !isActiveAndEnabled) return;
        if (controller.PageShapesChanged()) _pending = false;
    }

    protected override void Update()
    {
        if (_pending) TryLayOut();
    }
}

using Engine;

/// <summary>
/// Lays the reading strip out again when page sizes come in after the strip was laid out: a solid archive's page is
/// sized when first read, and a long comic's sizes far from the page being read are read on a worker. Both arrive off
/// the loop: the strip hears of them on the loop, once per burst, and not while it is moving.
/// </summary>
public sealed class PageShapeListener : Component
{
    ComicSceneController? _controller;
    SpritesManager? _sprites;
    ComicBook.Comic? _comic;
    int _posted;
    bool _pending;

    public ComicSceneController? controller
    {
        get => _controller;
        set
        {
            Unhook();
            _controller = value;
            if (isActiveAndEnabled) Hook();
        }
    }

    protected override void OnEnable() => Hook();

    protected override void OnDisable() => Unhook();

    void Hook()
    {
        _comic = ComicBook.Comic.Current;
        if (_comic is not null) _comic.PageSizeLearned += Learned;
        _sprites = _controller?.spritesManager;
        if (_sprites is not null) _sprites.SizesLearned += Apply;
    }

    void Unhook()
    {
        if (_comic is not null) _comic.PageSizeLearned -= Learned;
        _comic = null;
        if (_sprites is not null) _sprites.SizesLearned -= Apply;
        _sprites = null;
    }

    void Learned()
    {
        if (Interlocked.Exchange(ref _posted, 1) == 0) MainThread.Post(ApplyPosted);
    }

    void ApplyPosted()
    {
        Volatile.Write(ref _posted, 0);
        Apply();
    }

    void Apply()
    {
        _pending = true;
        TryLayOut();
    }

    void TryLayOut()
    {
        if (_controller is null || !isActiveAndEnabled) return;
        if (_controller.PageShapesChanged()) _pending = false;
    }

    protected override void Update()
    {
        if (_pending) TryLayOut();
    }
}

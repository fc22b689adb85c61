using Engine;
using Engine.UI;

/// <summary>
/// The page pictures by name, and the policy that keeps only the pictures near the page being read decoded:
/// a comic of hundreds of large pages then costs a handful of decoded pictures.
/// </summary>
public class SpritesManager : Component
{
    /// <summary>Pages on each side of the current one whose pictures are kept decoded.</summary>
    public const int DECODED_PAGES_AROUND = 1;

    /// <summary>How far ahead, in the direction the reader last moved (forward at first), pictures are kept decoded.</summary>
    public const int DECODED_PAGES_AHEAD = 2;

    /// <summary>
    /// All page pictures, in catalogue order; each picture's own name is its key. The run's manager makes each one
    /// when first asked for (<see cref="PagePictureList"/>), so a long comic costs a record only per page looked at.
    /// </summary>
    public IReadOnlyList<Sprite?> sprites = [];

    // The name of each picture of a list made on demand, so a name is found without making every picture.
    string?[]? _names;
    Dictionary<string, int>? _positionOfName;

    /// <summary>Not consulted by the app.</summary>
    public Sprite?[] avatars = [];

    /// <summary>Shown when a page's picture is missing, and under the lock overlay of the bundled comic.</summary>
    public Sprite? defaultSprite;

    /// <summary>Under the lock overlay: another comic's cover (the bundled comic's picture is not its own), else <see cref="defaultSprite"/>.</summary>
    public Sprite? lockedSprite;

    /// <summary>The picture a locked page shows.</summary>
    public Sprite? LockedPicture => lockedSprite ?? defaultSprite;

    Dictionary<string, Sprite>? spritesDict;
    readonly HashSet<Texture2D> _keep = new();
    readonly HashSet<Texture2D> _decodedByUs = new();
    readonly List<Texture2D> _scratch = new();
    readonly List<Texture2D> _resident = new();
    readonly HashSet<Texture2D> _pageTextures = new();
    IReadOnlyList<Sprite?>? _pageTexturesOf;
    int _lastCurrent = -1, _ahead = 1;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        BuildDictionary();
        _app = AppServices.Current;
        _app.ComicReplaced += Forget;
    }

    AppServices? _app;

    // Kept across screens, the pictures are the comic's: another comic's reading screen makes its own.
    void Forget()
    {
        if (IsAlive(this)) GameObject.Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (_app is not null) _app.ComicReplaced -= Forget;
    }

    static void DontDestroyOnLoad(GameObject go) => GameObject.DontDestroyOnLoad(go);

    void BuildDictionary()
    {
        if (_names is not null && sprites is PagePictureList)
        {
            _positionOfName = new Dictionary<string, int>(_names.Length, StringComparer.Ordinal);
            for (int i = 0; i < _names.Length; i++)
                if (_names[i] is { } n && !_positionOfName.TryAdd(n, i))
                    Log.Warning("SpritesManager: two pictures are named '" + n + "'; the second is ignored");
            return;
        }
        spritesDict = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            if (s is null) continue;
            // A second picture of the same name would make every later picture unreachable; keep the first.
            if (!spritesDict.TryAdd(s.name, s))
                Log.Warning("SpritesManager: two pictures are named '" + s.name + "'; the second is ignored");
        }
    }

    /// <summary>The picture named <paramref name="name"/>, or null.</summary>
    public Sprite? GetSpriteByName(string name)
    {
        if (_names is not null && sprites is PagePictureList)
        {
            if (_positionOfName is null) BuildDictionary();
            return _positionOfName!.TryGetValue(name, out int i) && i < sprites.Count ? sprites[i] : null;
        }
        if (spritesDict is null) BuildDictionary();
        return spritesDict!.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>
    /// Asks for the pictures of pages within <see cref="DECODED_PAGES_AROUND"/> of <paramref name="current"/>, and up
    /// to <see cref="DECODED_PAGES_AHEAD"/> pages ahead in the direction the reader moves, to be decoded on a worker
    /// thread at the size the strip shows them (see <see cref="Texture2D.AtScreenSize"/>), the page on screen first,
    /// then the next one, the one behind and the one after next; it releases every page picture held in memory further
    /// away, at any size, whoever decoded it (a picture shown both near and far, such as the default one, stays).
    /// Only the window and the pictures in memory are looked at, so the cost does not grow with the length of the comic.
    /// </summary>
    public void KeepDecodedAround(IReadOnlyList<Sprite?> pagePictures, int current) =>
        KeepDecodedAround(pagePictures, current, current - DECODED_PAGES_AROUND, current + DECODED_PAGES_AROUND);

    /// <summary>
    /// The same for a screen that shows pages <paramref name="first"/> to <paramref name="last"/> with its neighbours
    /// (two pages side by side, a stack of pages): those, and <see cref="DECODED_PAGES_AHEAD"/> − <see cref="DECODED_PAGES_AROUND"/>
    /// more in the direction the reader moves; nearest to <paramref name="current"/> decoded first.
    /// </summary>
    public void KeepDecodedAround(IReadOnlyList<Sprite?> pagePictures, int current, int first, int last)
    {
        if (_lastCurrent >= 0 && current != _lastCurrent) _ahead = current > _lastCurrent ? 1 : -1;
        _lastCurrent = current;
        _keep.Clear();
        _scratch.Clear();
        int n = pagePictures.Count;
        int extra = DECODED_PAGES_AHEAD - DECODED_PAGES_AROUND;
        if (_ahead > 0) last += extra;
        else first -= extra;
        // Requests made last are decoded first, so ask for the far pages before the near ones; at an equal
        // distance the page ahead comes after (so before) the one behind.
        int reach = Math.Max(current - first, last - current);
        for (int k = reach; k >= 0; k--)
        {
            int behind = current - k * _ahead, ahead = current + k * _ahead;
            if (k != 0 && behind >= first && behind <= last) AddNear(pagePictures, behind, n);
            if (ahead >= first && ahead <= last) AddNear(pagePictures, ahead, n);
        }
        foreach (var t in _scratch) t.RequestDecode();

        // Requests still queued or running for pages left behind are called off by the release.
        foreach (var t in _decodedByUs)
            if (!_keep.Contains(t)) t.Release();
        _decodedByUs.Clear();
        _decodedByUs.UnionWith(_keep);
        // Pages drawn while the strip flew past were decoded by the renderer; give those back too.
        TextureCache.CopyResident(_resident);
        foreach (var t in _resident)
            if (!_keep.Contains(t) && PageTextures().Contains(t.original)) t.Release();
        _resident.Clear();
    }

    /// <summary>The textures of the sprite list and the default picture, and any other picture a page was seen showing.</summary>
    HashSet<Texture2D> PageTextures()
    {
        if (_pageTexturesOf != sprites)
        {
            _pageTexturesOf = sprites;
            _pageTextures.Clear();
            if (sprites is PagePictureList lazy)
            {
                // Only the pictures made so far, and each one as it is made: asking for all would make them all.
                for (int i = 0; i < lazy.Count; i++)
                    if (lazy.IsMade(i) && lazy[i] is { } made) _pageTextures.Add(made.texture);
                lazy.Made += s => { if (ReferenceEquals(_pageTexturesOf, lazy)) _pageTextures.Add(s.texture); };
            }
            else
            {
                foreach (var s in sprites)
                    if (s is not null) _pageTextures.Add(s.texture);
            }
            if (defaultSprite is not null) _pageTextures.Add(defaultSprite.texture);
            if (lockedSprite is not null) _pageTextures.Add(lockedSprite.texture);
        }
        return _pageTextures;
    }

    void AddNear(IReadOnlyList<Sprite?> pictures, int index, int n)
    {
        if (index < 0 || index >= n) return;
        if (pictures[index]?.texture is not { } full) return;
        PageTextures().Add(full.original);
        // The strip shows a page no larger than the screen: that size is the one decoded ahead.
        var t = full.AtScreenSize();
        if (_keep.Add(t)) _scratch.Add(t);
    }

    // Each page's picture size once asked for (0 = not yet, -1 = none): a few bytes a page where a picture is hundreds.
    (short Width, short Height)[]? _sizes;

    /// <summary>
    /// The width and height of the picture at <paramref name="position"/>, or null when there is none. A picture not
    /// made yet is not made: only its size is read and kept, so every page's shape can be known (pages stacked or
    /// paired) without a picture record per page.
    /// </summary>
    public (int Width, int Height)? SizeAt(int position)
    {
        if (position < 0 || position >= sprites.Count) return null;
        if (sprites is not PagePictureList lazy || _names is null || lazy.IsMade(position))
            return sprites[position] is { } s ? ((int)s.rect.width, (int)s.rect.height) : null;
        _sizes ??= new (short, short)[sprites.Count];
        var kept = _sizes[position];
        if (kept.Width != 0) return kept.Width > 0 ? (kept.Width, kept.Height) : null;
        bool known = true;
        var read = position == _names.Length - 1 ? Resources.ReadPictureSize("Pictures/" + ComicSceneController.PLACEHOLDER_NAME)
            : _names[position] is { } name ? PageSize(name, out known) : null;
        // Fitted to the largest picture side, so a short holds it; a stand-in size is asked for again next time.
        if (known) _sizes[position] = read is var (w, h) ? ((short)w, (short)h) : ((short)-1, (short)-1);
        return read;
    }

    /// <summary>A page's picture size read from its header with nothing kept (any thread).</summary>
    internal static (int Width, int Height)? ReadPageSize(string name) => PageSize(name, out _);

    static (int Width, int Height)? PageSize(string name, out bool known)
    {
        known = true;
        return ComicBook.Comic.Current is { } comic ? comic.ReadPageSize(name, out known) : Resources.ReadPictureSize("Pictures/" + name);
    }

    /// <summary>A page's picture: from the comic being read, or from the content folder when none was opened.</summary>
    internal static Sprite? PageSprite(string name) =>
        ComicBook.Comic.Current is { } comic ? comic.LoadPageSprite(name) : Resources.LoadSprite("Pictures/" + name);

    /// <summary>Textures whose decoding this manager asked for and has not released.</summary>
    public IReadOnlyCollection<Texture2D> DecodedTextures => _decodedByUs;

    /// <summary>
    /// The run's sprites manager: it outlives the reading screen, so a later visit (or the shop, opened first)
    /// reuses it rather than piling up another. Its pictures are the catalogue's, in catalogue order, then the
    /// placeholder page's.
    /// </summary>
    public static SpritesManager FindOrCreate()
    {
        var existing = SceneManager.FindObjectOfType<SpritesManager>();
        if (IsAlive(existing)) return existing!;

        var go = new GameObject("SpritesManager");
        go.SetActive(false);
        var manager = go.AddComponent<SpritesManager>();
        var slides = MainManager.Instance.SaveData.picturesData.slides;
        var names = new string?[slides.Length + 1];
        for (int i = 0; i < slides.Length; i++) names[i] = slides[i].name;
        names[^1] = ComicSceneController.PLACEHOLDER_NAME;
        manager._names = names;
        manager.sprites = new PagePictureList(names.Length, i =>
            i == names.Length - 1 ? Resources.LoadSprite("Pictures/" + ComicSceneController.PLACEHOLDER_NAME)
            : names[i] is { } name ? PageSprite(name) : null);
        manager.defaultSprite = Resources.LoadSprite("Pictures/default");
        manager.lockedSprite = ComicBook.Comic.Current?.LoadCoverSprite();
        go.SetActive(true);
        return manager;
    }
}

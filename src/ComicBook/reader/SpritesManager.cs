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
        _stopReading = true;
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
        FocusSizesOn(current);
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

    // Each page's picture size once read, packed as width << 16 | height (0 = not yet, -1 = none): a few bytes a page
    // where a picture is hundreds. Written by the loop and by the size reader, so read and written whole.
    int[]? _sizes;
    int _sizesKnown;
    // Sizes near the page being read are read at once, so what is on screen has its real shape from the first frame;
    // the rest are read on a worker, outwards from this page, standing in with the page's shape until then.
    volatile int _focus = -1;
    // The worker reads no further than the layouts asked (a strip closed by a locked page lays out only its own pages).
    volatile int _farthestAsked;
    int _standIn;
    Thread? _sizeReader;
    volatile bool _stopReading;
    int _noticePosted;

    /// <summary>Pages on each side of the one being read whose sizes are read at once rather than on the worker.</summary>
    public const int SIZES_READ_AT_ONCE = 8;

    /// <summary>Comics of at most this many pages have every size read at once: a few dozen headers cost little.</summary>
    public const int SIZES_ALL_AT_ONCE = 64;

    /// <summary>
    /// Sizes read on the worker came in (on the loop, once per burst): a layout by page shapes takes them.
    /// </summary>
    public event Action? SizesLearned;

    /// <summary>How many page sizes are known, of how many the layouts need.</summary>
    public (int Known, int Of) SizesRead =>
        (Volatile.Read(ref _sizesKnown), _sizes is { } s ? Math.Min(s.Length, Math.Max(_farthestAsked, _focus) + 1) : 0);

    /// <summary>Whether sizes are still being read on the worker.</summary>
    public bool ReadingSizes => _reading;

    volatile bool _reading;

    /// <summary>
    /// The width and height of the picture at <paramref name="position"/>, or null when there is none. A picture not
    /// made yet is not made: only its size is read and kept, so every page's shape can be known (pages stacked or
    /// paired) without a picture record per page. Far from the page being read, in a long comic, the size is read on
    /// a worker and the page being read's shape stands in meanwhile (see <see cref="SizesLearned"/>).
    /// </summary>
    public (int Width, int Height)? SizeAt(int position)
    {
        if (position < 0 || position >= sprites.Count) return null;
        if (sprites is not PagePictureList lazy || _names is null)
            return sprites[position] is { } s ? ((int)s.rect.width, (int)s.rect.height) : null;
        // A picture made at a stand-in size (a lazily sized archive's, not read yet) is sized as one not made.
        if (lazy.IsMade(position) && sprites[position] is not { texture.sizeKnown: false })
            return sprites[position] is { } made ? ((int)made.rect.width, (int)made.rect.height) : null;
        var sizes = _sizes ??= new int[sprites.Count];
        int kept = Volatile.Read(ref sizes[position]);
        if (kept != 0) return Unpack(kept);
        if (_focus < 0) _focus = Math.Clamp(PlayerPrefsHelper.GetLastViewedSlide(), 0, sizes.Length - 1);
        if (ReadsSizesOnWorker && Math.Abs(position - _focus) > SIZES_READ_AT_ONCE)
        {
            if (position > _farthestAsked) _farthestAsked = position;
            StartSizeReader();
            if (_standIn == 0) SizeAt(_focus);
            return Unpack(_standIn);
        }
        var read = ReadSize(position, out bool known);
        if (known) Keep(sizes, position, read);
        if (read is not null && Math.Abs(position - _focus) <= SIZES_READ_AT_ONCE && (_standIn == 0 || position == _focus)) _standIn = Pack(read);
        return read;
    }

    /// <summary>The page being read, near which sizes are read at once (and from which the worker reads outwards).</summary>
    public void FocusSizesOn(int position)
    {
        if (position >= 0) _focus = position;
    }

    // A solid archive sizes its pages as they are read (a stand-in costs nothing); a short comic reads all at once.
    bool ReadsSizesOnWorker => ComicBook.Comic.Current?.SizesOnlyAsRead != true && sprites.Count > SIZES_ALL_AT_ONCE;

    (int Width, int Height)? ReadSize(int position, out bool known)
    {
        known = true;
        var source = _sizeSource ??= ReaderState.Current.PageSizes;
        return position == _names!.Length - 1 ? Resources.ReadPictureSize("Pictures/" + ComicSceneController.PLACEHOLDER_NAME)
            : _names[position] is { } name ? source.Read(name, out known) : null;
    }

    PageSizeSource? _sizeSource;

    void Keep(int[] sizes, int position, (int Width, int Height)? read)
    {
        if (Interlocked.CompareExchange(ref sizes[position], read is { } r ? Pack(r) : -1, 0) == 0) Interlocked.Increment(ref _sizesKnown);
    }

    // Fitted to the largest picture side, so 16 bits hold each side.
    static int Pack((int Width, int Height)? size) => size is var (w, h) ? (Math.Clamp(w, 1, 0x7FFF) << 16) | Math.Clamp(h, 1, 0xFFFF) : -1;

    static (int Width, int Height)? Unpack(int packed) => packed is 0 or -1 ? null : (packed >> 16, packed & 0xFFFF);

    void StartSizeReader()
    {
        if (_reading || _stopReading) return;
        _sizeSource ??= ReaderState.Current.PageSizes;
        var loop = MainThread.Loop;
        _reading = true;
        _sizeReader = new Thread(() => ReadSizes(loop)) { IsBackground = true, Name = "Page sizes", Priority = ThreadPriority.BelowNormal };
        _sizeReader.Start();
    }

    // On the worker: every size not known yet, outwards from the page being read (again from a new one after a jump).
    void ReadSizes(Player loop)
    {
        var sizes = _sizes!;
        int from = -1, down = 0, up = 0, unnoticed = 0;
        long noticed = Environment.TickCount64;
        try
        {
            while (!_stopReading)
            {
                int n = Math.Min(sizes.Length, Math.Max(_farthestAsked, _focus) + 1);
                int focus = Math.Clamp(_focus, 0, n - 1);
                if (focus != from)
                {
                    from = focus;
                    down = focus;
                    up = focus + 1;
                }
                int p;
                if (down >= 0 && (up >= n || from - down <= up - from)) p = down--;
                else if (up < n) p = up++;
                else break;
                if (Volatile.Read(ref sizes[p]) != 0) continue;
                var read = ReadSize(p, out bool known);
                if (!known) continue;
                Keep(sizes, p, read);
                // Near the page read each size counts; further off, layouts take them a batch at a time.
                if (++unnoticed >= 256 || Environment.TickCount64 - noticed >= 250 || Math.Abs(p - from) <= 2 * SIZES_READ_AT_ONCE)
                {
                    Notice(loop);
                    unnoticed = 0;
                    noticed = Environment.TickCount64;
                }
            }
        }
        catch (Exception e)
        {
            // Only a head start for layouts: a page whose size cannot be read keeps the stand-in shape.
            Log.Warning("Reading page sizes stopped: " + e.Message);
        }
        _reading = false;
        Notice(loop);
    }

    void Notice(Player loop)
    {
        if (Interlocked.Exchange(ref _noticePosted, 1) != 0) return;
        loop.Post(() =>
        {
            Volatile.Write(ref _noticePosted, 0);
            if (IsAlive(this)) SizesLearned?.Invoke();
        });
    }

    /// <summary>A page's picture size read from its header with nothing kept (any thread).</summary>
    internal static (int Width, int Height)? ReadPageSize(string name) => PageSize(name, out _);

    internal static (int Width, int Height)? PageSize(string name, out bool known)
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

/// <summary>
/// Where the reading screen reads a page's picture size (<see cref="ReaderState.PageSizes"/>): the open comic's
/// header, or the content folder's picture when none was opened. Any thread. A test puts its own here to hold them.
/// </summary>
public class PageSizeSource
{
    public static readonly PageSizeSource Standard = new();

    /// <summary>The size, or null when the page has no picture; <paramref name="known"/> false for a stand-in size.</summary>
    public virtual (int Width, int Height)? Read(string name, out bool known) => SpritesManager.PageSize(name, out known);
}

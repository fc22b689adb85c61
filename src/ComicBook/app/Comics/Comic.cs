using System.Collections.Concurrent;
using Engine;
using Engine.Rendering;

namespace ComicBook;

/// <summary>
/// The comic being read. Either a content folder with its page catalogue (XmlData/Pictures.xml) as always, or a
/// plain folder of page images, or a .cbz/.zip archive: those two have their pages in natural order of their paths,
/// ordered and thinned by a ComicInfo.xml when they bring one. The UI pictures, sounds and fonts come from the
/// bundled content when the comic brings none.
/// </summary>
public sealed class Comic : IDisposable
{
    /// <summary>The stored-settings keys that belong to the comic being read rather than to the reader.</summary>
    public static readonly string[] PerComicKeys =
    [
        PlayerPrefsHelper.NUMBER_OF_UNLOCKED_PAGES_KEY,
        PlayerPrefsHelper.LAST_VIEWED_SLIDE_KEY,
        PlayerPrefsHelper.SAVE_DATA_KEY,
        PlayerPrefsHelper.READING_MODE_KEY,
        PlayerPrefsHelper.READING_DIRECTION_KEY,
        PlayerPrefsHelper.PAGE_FIT_KEY,
        PlayerPrefsHelper.TWO_PAGE_OFFSET_KEY,
    ];

    /// <summary>The comic of this run; null until start-up opens one (the bundled content's catalogue is used then).</summary>
    public static Comic? Current { get => AppServices.Current.Comic; set => AppServices.Current.Comic = value; }

    readonly ComicSource? _source;
    readonly SlideModel[] _pages;
    readonly ConcurrentDictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    // Sizes of pages whose headers cost an unpacking (a solid archive); null when every header is cheap to read.
    PageSizes? _sizes;
    PictureInfo _standIn;

    /// <summary>
    /// A page of a solid archive learned its real size (when its bytes were first read), on the worker that read it:
    /// layouts built from its stand-in shape are out of date.
    /// </summary>
    public event Action? PageSizeLearned;

    /// <summary>Pages whose headers are read as a solid archive opens, so the first screens are laid out at their real shapes.</summary>
    public const int PagesSizedAtOpen = 4;

    Comic(string location, string contentRoot, ComicSource? source, SlideModel[] pages, string title, string? identity, ComicInfo? info,
        IReadOnlySet<int>? doublePages = null, IReadOnlyList<int>? chapterStarts = null)
    {
        DoublePages = doublePages ?? new HashSet<int>();
        ChapterStarts = chapterStarts ?? [];
        Location = location;
        ContentRoot = contentRoot;
        _source = source;
        _pages = pages;
        Title = title;
        // Whatever a source or its ComicInfo made of it, the identity names a folder and goes to the server as it is.
        Identity = identity is null ? null : ComicIdentity.Bound(identity);
        Info = info;
    }

    /// <summary>The folder or archive the comic was opened from.</summary>
    public string Location { get; }

    /// <summary>The folder the UI's resources are looked up in first.</summary>
    public string ContentRoot { get; }

    /// <summary>True for a content folder with a page catalogue (the pages are the catalogue's).</summary>
    public bool HasCatalogue => _source is null;

    /// <summary>The title for the window and the About panel.</summary>
    public string Title { get; }

    /// <summary>The comic's identity; null for the shipped comic, whose progress stays where it always was.</summary>
    public string? Identity { get; }

    /// <summary>The picture of its first page, which stands for the comic (its icon, its locked pages); null for a catalogue comic.</summary>
    public string? CoverName => _pages.Length > 0 ? _pages[0].name : null;

    /// <summary>The cover's picture, decoded small; null for a catalogue comic or when it cannot be read.</summary>
    public Sprite? LoadCoverSprite() => CoverName is { } cover ? LoadPageSprite(cover) : null;

    /// <summary>What its ComicInfo.xml says, if it brings one.</summary>
    public ComicInfo? Info { get; }

    /// <summary>Positions in the page list of the pages ComicInfo marks as double pages (spreads).</summary>
    public IReadOnlySet<int> DoublePages { get; }

    /// <summary>
    /// Positions in the page list where a chapter starts, in order: ComicInfo's bookmarks, else the folders the pages
    /// lie in when there are several. Empty when the comic gives no chapters.
    /// </summary>
    public IReadOnlyList<int> ChapterStarts { get; }

    /// <summary>
    /// Opens what <paramref name="location"/> names (the bundled content when null): a content folder with a
    /// catalogue, a folder of page images or an archive. Throws <see cref="FileNotFoundException"/> when nothing is
    /// there, and <see cref="InvalidDataException"/> with one line for an archive or ComicInfo that cannot be read,
    /// a bomb, or a comic with no pages.
    /// </summary>
    /// <param name="sizeCacheFolder">Where the page sizes of solid archives are kept between runs (see <see cref="PageSizes"/>); null keeps none.</param>
    /// <param name="bundledTitle">The bundled comic's title (its catalogue names none).</param>
    public static Comic Open(string? location, string bundledContent, string bundledTitle, ArchiveLimits? limits = null, string? password = null,
        string? sizeCacheFolder = null)
    {
        var bundled = Path.GetFullPath(bundledContent);
        var full = Path.GetFullPath(location ?? bundled);
        if (Directory.Exists(full))
        {
            bool shipped = Path.TrimEndingDirectorySeparator(full) == Path.TrimEndingDirectorySeparator(bundled);
            if (shipped || File.Exists(Path.Combine(full, SaveData.CATALOGUE_PATH + ".xml")))
                return new Comic(full, full, null, [], shipped ? bundledTitle : Path.GetFileName(Path.TrimEndingDirectorySeparator(full)),
                    shipped ? null : ComicIdentity.OfFolder(full), null);
            var what = Path.GetFileName(Path.TrimEndingDirectorySeparator(full));
            // A content folder is what its catalogue says: without one its UI pictures are not pages.
            if (LooksLikeContentFolder(full))
                throw new InvalidDataException($"page catalogue {SaveData.CATALOGUE_PATH} is missing from content folder {full}: a content folder is read by its catalogue, not as a folder of pictures");
            try
            {
                using var entries = Directory.EnumerateFileSystemEntries(full).GetEnumerator();
                entries.MoveNext();
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                throw new InvalidDataException($"folder {full} cannot be read: {(e is UnauthorizedAccessException ? "permission denied" : e.Message)}", e);
            }
            var folder = new FolderComicSource(full);
            return FromSource(folder, bundled, what);
        }
        if (!File.Exists(full))
        {
            // Something is there that this user may not look at: that is not "missing".
            if (FileKinds.Of(full) != FileKind.Missing)
                throw new InvalidDataException($"{full} cannot be read: permission denied");
            throw new FileNotFoundException($"content {full} does not exist", full);
        }
        var archive = ComicArchive.Open(full, limits, password);
        try
        {
            var comic = FromSource(archive, bundled, Path.GetFileNameWithoutExtension(full));
            if (archive.HeadersAreDear) comic.SizeLazily(sizeCacheFolder);
            return comic;
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    /// <summary>The layout of a content folder: its catalogue's folder, or the pictures beside the UI's or sounds' folder.</summary>
    static bool LooksLikeContentFolder(string full) =>
        Directory.Exists(Path.Combine(full, "XmlData")) ||
        (Directory.Exists(Path.Combine(full, "Pictures")) && (Directory.Exists(Path.Combine(full, "Ui")) || Directory.Exists(Path.Combine(full, "Sounds"))));

    static Comic FromSource(ComicSource source, string bundled, string fallbackTitle)
    {
        var what = Path.GetFileName(Path.TrimEndingDirectorySeparator(source.Location));
        ComicInfo? info = null;
        var infoName = source.Files.FirstOrDefault(f => f.Equals(ComicInfo.FileName, StringComparison.OrdinalIgnoreCase));
        if (infoName is not null)
        {
            try
            {
                info = ComicInfo.Parse(source.ReadAll(infoName));
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                throw new InvalidDataException($"{what}: {e.Message}", e);
            }
        }

        var images = source.Files.Where(ComicSource.IsPageName).OrderBy(f => f, NaturalOrder.Instance).ToList();
        // An EPUB's spine orders its pages; pictures no page shows (a cover repeated, a logo) are not pages.
        var epub = EpubBook.Read(source);
        if (epub is { PageOrder.Count: > 0 }) images = epub.PageOrder.ToList();
        var order = new List<int>();
        if (info is not null)
        {
            order.AddRange(info.PageOrder.Where(i => i >= 0 && i < images.Count));
            var listed = order.ToHashSet();
            order.AddRange(Enumerable.Range(0, images.Count).Where(i => !listed.Contains(i) && !info.Deleted.Contains(i)));
        }
        else
        {
            order.AddRange(Enumerable.Range(0, images.Count));
        }
        if (order.Count == 0) throw new InvalidDataException($"{what} holds no pages (JPEG, PNG, WebP, GIF or BMP pictures)");

        var pages = new SlideModel[order.Count];
        var ids = new HashSet<int>();
        for (int i = 0; i < order.Count; i++)
        {
            var name = images[order[i]];
            pages[i] = new SlideModel { id = StableId(name, ids), no = i + 1, name = name };
        }
        var title = info?.DisplayTitle() ?? epub?.Title ?? fallbackTitle;
        var identity = info?.Identity() ?? source.ContentIdentity;
        var doublePages = new HashSet<int>();
        var marked = new List<int>();
        for (int i = 0; i < order.Count; i++)
        {
            if (info?.DoublePages.Contains(order[i]) == true) doublePages.Add(i);
            if (info?.Bookmarks.ContainsKey(order[i]) == true) marked.Add(i);
        }
        return new Comic(source.Location, bundled, source, pages, title, identity, info, doublePages,
            marked.Count > 0 ? marked : FolderChapters(pages));
    }

    /// <summary>Where the folder of the pages changes, when they lie in more than one folder: each folder a chapter.</summary>
    static List<int> FolderChapters(SlideModel[] pages)
    {
        var starts = new List<int>();
        string? folder = null;
        for (int i = 0; i < pages.Length; i++)
        {
            var name = pages[i].name ?? "";
            int slash = name.LastIndexOf('/');
            var f = slash < 0 ? "" : name[..slash];
            if (i == 0 || f != folder) starts.Add(i);
            folder = f;
        }
        return starts.Count > 1 ? starts : [];
    }

    /// <summary>An id from the page's path alone, so it stays when pages are added; a rare clash moves to the next free one.</summary>
    static int StableId(string name, HashSet<int> taken)
    {
        uint h = 2166136261;
        foreach (var c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        int id = (int)(h & 0x3FFFFFFF) + 1;
        while (!taken.Add(id)) id = id == int.MaxValue ? 1 : id + 1;
        return id;
    }

    /// <summary>
    /// For an archive that unpacks everything before a page to read its header: sizes come from the cache, from the
    /// first few pages read now, and from pages read or passed later; the rest stand in with the first pages' shape.
    /// </summary>
    void SizeLazily(string? cacheFolder)
    {
        var src = _source!;
        var sizes = PageSizes.For(src.Location, cacheFolder, _pages.Select(p => p.name!).ToHashSet(StringComparer.Ordinal));
        _sizes = sizes;
        src.PassedOver = (name, head) =>
        {
            if (!PictureDecoder.TryReadInfo(head, out var info)) return;
            try
            {
                PictureDecoder.CheckSize(info, name);
            }
            catch (InvalidDataException)
            {
                return;
            }
            sizes.Learn(name, info);
            if (_sprites.TryGetValue(name, out var sprite) && sprite?.texture.source is { } picture) picture.Learn(info);
        };
        var first = _pages.Take(PagesSizedAtOpen).Select(p => p.name!).ToList();
        foreach (var name in first)
        {
            if (sizes.TryGet(name, out _)) continue;
            try
            {
                var info = PictureDecoder.ReadInfo(n => src.ReadPrefix(name, n), () => src.ReadAll(name), $"Picture '{name}'");
                sizes.Learn(name, info);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // Its page shows the default picture, as any page that cannot be read; the message comes when it is shown.
            }
        }
        _standIn = sizes.StandIn(first);
    }

    /// <summary>Page sizes known without reading a header, for a comic that learns them lazily (null otherwise).</summary>
    public PageSizes? LazySizes => _sizes;

    /// <summary>Whether a page's size is known only once it is read (a solid archive, a PDF): it cannot be asked for.</summary>
    public bool SizesOnlyAsRead => _source?.HeadersCostUnpacking == true;

    /// <summary>A fresh page list (every screen changes the records in place), or null for a catalogue comic.</summary>
    public SlideModel[]? NewPageList() =>
        HasCatalogue ? null : _pages.Select(p => new SlideModel { id = p.id, no = p.no, name = p.name }).ToArray();

    /// <summary>
    /// The saved copy brought up to date with the comic's pages as they are now: pages keep their unlocked flag,
    /// like and count by id, pages added since come in, pages gone are dropped.
    /// </summary>
    public SlideModel[] Merge(SlideModel[] saved)
    {
        var fresh = NewPageList()!;
        var byId = new Dictionary<int, SlideModel>();
        foreach (var s in saved)
            if (s is not null) byId.TryAdd(s.id, s);
        foreach (var p in fresh)
            if (byId.TryGetValue(p.id, out var old) && old.name == p.name)
            {
                p.isUnlocked = old.isUnlocked;
                p.isFavourite = old.isFavourite;
                p.likesCount = old.likesCount;
            }
        return fresh;
    }

    /// <summary>
    /// The size a page's picture has (as <see cref="LoadPageSprite"/> would make it), with nothing kept for a page
    /// not loaded yet: a screen that lays out every page of a long comic needs the shapes, not a picture per page.
    /// Null when it is missing or cannot be read. <paramref name="known"/> is false for a stand-in size (a solid
    /// archive's page not read yet), which changes once the page is read.
    /// </summary>
    public (int Width, int Height)? ReadPageSize(string name, out bool known)
    {
        known = true;
        if (_source is not { } src) return Resources.ReadPictureSize("Pictures/" + name);
        try
        {
            if (_sprites.TryGetValue(name, out var loaded))
            {
                // A page whose header may be read on its own learns its size now, its picture with it.
                if (loaded is { texture.sizeKnown: false } && !src.HeadersCostUnpacking) ReadHeader(name);
                known = loaded?.texture.sizeKnown ?? true;
                return loaded is null ? null : ((int)loaded.rect.width, (int)loaded.rect.height);
            }
            // A solid archive's page is sized when it is read: what is known of it, or the stand-in, as its picture would be.
            bool learned = true;
            var info = _sizes is { } sizes ? (sizes.TryGet(name, out var size) ? size : src.HeadersCostUnpacking ? Unknown(out learned) : ReadHeader(name))
                : PictureSource.Create(src.KeyOf(name), count => src.ReadPrefix(name, count), () => src.ReadAll(name)).Info;
            known = learned;
            return PictureDecoder.FitSize(info.Width, info.Height, Resources.MaxPictureSide, Resources.MaxPictureSide);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }

        PictureInfo Unknown(out bool learned)
        {
            learned = false;
            return _standIn;
        }
    }

    // A lazily sized page's header read on its own (not a solid archive's): its size is kept, and its picture, if
    // made with the stand-in, takes it before any pixel exists.
    PictureInfo ReadHeader(string name)
    {
        var src = _source!;
        var info = PictureDecoder.ReadInfo(n => src.ReadPrefix(name, n), () => src.ReadAll(name), $"Picture '{name}'");
        _sizes!.Learn(name, info);
        if (_sprites.TryGetValue(name, out var sprite) && sprite?.texture.source is { } picture) picture.Learn(info);
        return info;
    }

    /// <summary>
    /// The picture of a page by its name, decoded no larger than <see cref="Resources.MaxPictureSide"/> a side; null
    /// when it is missing or its header is broken (logged once). A catalogue comic's pictures are its content folder's.
    /// </summary>
    public Sprite? LoadPageSprite(string name)
    {
        if (_source is not { } src) return Resources.LoadSprite("Pictures/" + name);
        return _sprites.GetOrAdd(name, n =>
        {
            try
            {
                PictureSource source;
                if (_sizes is { } sizes)
                {
                    // Read when it is about to be shown (its decode learns the size), not now.
                    source = PictureSource.Deferred(src.KeyOf(n), count => src.ReadPrefix(n, count), () => src.ReadAll(n),
                        sizes.TryGet(n, out var known) ? known : null, _standIn);
                    source.InfoLearned += learned =>
                    {
                        sizes.Learn(n, learned.Info);
                        PageSizeLearned?.Invoke();
                    };
                }
                else
                {
                    source = PictureSource.Create(src.KeyOf(n), count => src.ReadPrefix(n, count), () => src.ReadAll(n));
                }
                return Sprite.Create(Texture2D.FromSource(source, Resources.MaxPictureSide, Resources.MaxPictureSide, n));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error($"Could not load page picture '{n}': {e.Message}");
                return null;
            }
        });
    }

    /// <summary>
    /// The bytes of the comic's first page (its cover), for a thumbnail; null when it has none that can be read.
    /// A catalogue comic's cover is its catalogue's first picture. Any thread.
    /// </summary>
    public byte[]? ReadCoverBytes()
    {
        try
        {
            if (_source is { } src) return _pages.Length > 0 ? src.ReadAll(_pages[0].name!) : null;
            var catalogue = Path.Combine(ContentRoot, SaveData.CATALOGUE_PATH + ".xml");
            if (!File.Exists(catalogue)) return null;
            var first = SaveData.PicturesData.Parse(FileKinds.ReadRegularText(catalogue)).slides.FirstOrDefault()?.name;
            if (first is null) return null;
            foreach (var ext in new[] { "", ".png", ".jpg", ".jpeg", ".webp" })
            {
                var file = Path.Combine(ContentRoot, "Pictures", first + ext);
                if (Path.GetFullPath(file).StartsWith(Path.GetFullPath(ContentRoot), StringComparison.Ordinal) && File.Exists(file) && FileKinds.Of(file) == FileKind.Regular)
                    return File.ReadAllBytes(file);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the cover of {Location}: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        _sizes?.Write();
        _source?.Dispose();
    }
}

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace ComicBook;

/// <summary>One comic the reader has opened: where it was, what it is called, how many pages it has.</summary>
public sealed record ShelfEntry(string Path, string? Identity, string Title, int Pages, DateTime LastOpened)
{
    /// <summary>The bundled comic's entry (its path is the bundled content folder).</summary>
    public bool IsBundled => Identity is null;
}

/// <summary>How far the reader got in a comic.</summary>
public readonly record struct ShelfProgress(int Read, int Pages, int Locked)
{
    public override string ToString() =>
        Pages <= 0 ? "Not opened yet" : $"{Read} of {Pages} pages read" + (Locked > 0 ? $" · {Locked} locked" : " · all unlocked");
}

/// <summary>
/// The comics the reader has opened, most recent first, in <c>shelf.json</c> in the data folder (written
/// atomically, by the one process that holds the folder). The bundled comic is always on the shelf, first.
/// </summary>
public static class Shelf
{
    public const string FileName = "shelf.json";

    /// <summary>The most comics the shelf keeps (the oldest go first).</summary>
    public const int MaxEntries = 500;

    static string FilePath => System.IO.Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>What the file holds, most recent first; an unreadable file reads as an empty shelf (and is kept aside).</summary>
    public static List<ShelfEntry> Load()
    {
        var path = FilePath;
        var list = new List<ShelfEntry>();
        if (FileKinds.Of(path) != FileKind.Regular) return list;
        try
        {
            if (JsonNode.Parse(FileKinds.ReadRegularText(path)) is not JsonObject { } root || root["comics"] is not JsonArray comics)
                throw new InvalidDataException("no list of comics");
            foreach (var node in comics)
            {
                if (node is not JsonObject o || o["path"]?.GetValue<string>() is not { Length: > 0 } p) continue;
                var id = o["id"]?.GetValue<string>();
                if (id is not null && !ComicIdentity.IsValid(id)) continue;
                var title = o["title"]?.GetValue<string>() ?? System.IO.Path.GetFileNameWithoutExtension(p);
                int pages = o["pages"] is JsonValue v && v.TryGetValue<int>(out var n) ? Math.Max(0, n) : 0;
                var when = o["opened"]?.GetValue<string>() is { } s && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d) ? d : DateTime.MinValue;
                if (list.Any(e => e.Path == p)) continue;
                list.Add(new ShelfEntry(p, id, title, pages, when));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The shelf {path} could not be read ({e.Message}); it starts empty, the old file kept as {path}.bad.");
            try { File.Move(path, path + ".bad", overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { }
            return [];
        }
        return list.OrderByDescending(e => e.LastOpened).ToList();
    }

    static void Save(List<ShelfEntry> list)
    {
        var comics = new JsonArray();
        foreach (var e in list.Take(MaxEntries))
        {
            var o = new JsonObject { ["path"] = e.Path, ["title"] = e.Title, ["pages"] = e.Pages, ["opened"] = e.LastOpened.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture) };
            if (e.Identity is not null) o["id"] = e.Identity;
            comics.Add(o);
        }
        var text = new JsonObject { ["comics"] = comics }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            AtomicFile.WriteAllText(FilePath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The shelf is a convenience: the reader's progress is elsewhere and was saved on its own.
            Log.Warning($"The shelf could not be saved: {e.Message}");
        }
    }

    /// <summary>Puts <paramref name="comic"/> (with <paramref name="pages"/> pages) at the front of the shelf. The bundled comic is not stored: it is always there.</summary>
    public static void Remember(Comic comic, int pages)
    {
        if (comic.Identity is null) return;
        var list = Load();
        list.RemoveAll(e => e.Path == comic.Location || e.Identity == comic.Identity);
        list.Insert(0, new ShelfEntry(comic.Location, comic.Identity, comic.Title, pages, DateTime.UtcNow));
        Save(list);
    }

    /// <summary>Takes the comic at <paramref name="path"/> off the shelf (its stored progress stays, for when it is opened again).</summary>
    public static void Remove(string path)
    {
        var list = Load();
        if (list.RemoveAll(e => e.Path == path) > 0) Save(list);
    }

    /// <summary>Whether the comic's file or folder is still where it was.</summary>
    public static bool IsThere(ShelfEntry entry) => File.Exists(entry.Path) || Directory.Exists(entry.Path);

    /// <summary>
    /// How far the reader got: the page last viewed (pages read up to it) and the pages still locked, from the
    /// comic's own stored progress (the live values for the comic being read).
    /// </summary>
    public static ShelfProgress Progress(ShelfEntry entry)
    {
        int pages = entry.Pages;
        int last, unlocked;
        bool current = Comic.Current is { } open && (open.Identity == entry.Identity && (entry.Identity is not null || open.Identity is null));
        if (current)
        {
            last = PlayerPrefsHelper.GetLastViewedSlide();
            unlocked = PlayerPrefsHelper.GetNumberOfUnlockedSlides();
            if (AppServices.Current.MainManager is { } m && Component.IsAlive(m)) pages = m.SaveData.picturesData.slides.Length;
        }
        else
        {
            var file = entry.Identity is null
                ? System.IO.Path.Combine(Application.persistentDataPath, AppStartup.PrefsFileName)
                : System.IO.Path.Combine(Application.persistentDataPath, AppStartup.ComicsFolderName, entry.Identity, AppStartup.PrefsFileName);
            (last, unlocked) = ReadProgress(file);
        }
        if (pages <= 0) return new ShelfProgress(0, 0, 0);
        if (unlocked <= 0) unlocked = PlayerPrefsHelper.NUMBER_OF_PAGES_ON_START;
        // The locked page the strip ends with is stood on, not read: pages read end at the last unlocked one.
        int read = Math.Clamp(last + 1, 1, Math.Max(1, Math.Min(pages, unlocked)));
        return new ShelfProgress(read, pages, Math.Max(0, pages - unlocked));
    }

    static (int Last, int Unlocked) ReadProgress(string file)
    {
        try
        {
            if (FileKinds.Of(file) != FileKind.Regular) return (-1, 0);
            if (JsonNode.Parse(FileKinds.ReadRegularText(file)) is not JsonObject root) return (-1, 0);
            int Int(string key) => root[key] is JsonObject { } o && o["value"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : -1;
            return (Int(PlayerPrefsHelper.LAST_VIEWED_SLIDE_KEY), Int(PlayerPrefsHelper.NUMBER_OF_UNLOCKED_PAGES_KEY));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            return (-1, 0);
        }
    }

    /// <summary>The shelf as shown: the bundled comic first, then every comic opened before, most recent first.</summary>
    public static List<ShelfEntry> Shown()
    {
        var bundled = Resources.FallbackRoot ?? Resources.ContentRoot;
        int bundledPages = 0;
        try
        {
            var catalogue = System.IO.Path.Combine(bundled, SaveData.CATALOGUE_PATH + ".xml");
            if (File.Exists(catalogue)) bundledPages = SaveData.PicturesData.Parse(FileKinds.ReadRegularText(catalogue)).slides.Length;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            bundledPages = 0;
        }
        var title = AppServices.Current.BundledTitle is { Length: > 0 } t ? t : Application.productName;
        var list = new List<ShelfEntry> { new(bundled, null, title, bundledPages, DateTime.MaxValue) };
        list.AddRange(Load());
        return list;
    }
}

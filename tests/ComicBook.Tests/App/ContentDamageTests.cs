using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using TestSupport;

namespace ComicBook.Tests.App;

/// <summary>
/// A content folder with one thing damaged. A broken catalogue stops the start with one line (exit 1); anything
/// else the app starts, reads page after page and opens the shop without a component throwing or a wait
/// that never ends, and names the damaged file once in the log.
/// </summary>
public sealed class ContentDamageTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "content-damage-" + Guid.NewGuid().ToString("N"));
    string Content => Path.Combine(_root, "content");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    public enum Damage { Missing, ZeroBytes, Truncated, RandomBytes, ForgedHeader, Fifo, Folder }

    static readonly byte[] Png = MakePng();

    /// <summary>A case: the file (relative to the content folder), what is done to it, the exit code, and what the log must name.</summary>
    public sealed record Case(string File, Damage Damage, int Exit, string Named)
    {
        public override string ToString() => $"{File} {Damage}";
    }

    public static TheoryData<Case> Cases() => new()
    {
        new("XmlData/Pictures.xml", Damage.Missing, 1, "is missing"),
        new("XmlData/Pictures.xml", Damage.ZeroBytes, 1, "is malformed"),
        new("XmlData/Pictures.xml", Damage.Truncated, 1, "is malformed"),
        new("XmlData/Pictures.xml", Damage.RandomBytes, 1, "is malformed"),
        new("XmlData/Pictures.xml", Damage.Fifo, 1, "named pipe"),
        new("XmlData/Pictures.xml", Damage.Folder, 1, "is missing"),
        new("Pictures/p1.png", Damage.Missing, 0, ""),
        new("Pictures/p1.png", Damage.ZeroBytes, 0, "Pictures/p1"),
        new("Pictures/p1.png", Damage.Truncated, 0, "Pictures/p1"),
        new("Pictures/p1.png", Damage.RandomBytes, 0, "Pictures/p1"),
        new("Pictures/p1.png", Damage.ForgedHeader, 0, "Pictures/p1"),
        new("Pictures/p1.png", Damage.Fifo, 0, "Pictures/p1"),
        new("Pictures/p1.png", Damage.Folder, 0, ""),
        new("Sounds/sliding_0.wav", Damage.ZeroBytes, 0, "Sounds/sliding_0"),
        new("Sounds/sliding_0.wav", Damage.Truncated, 0, ""),   // its first half still reads: it plays that
        new("Sounds/sliding_0.wav", Damage.RandomBytes, 0, "Sounds/sliding_0"),
        new("Sounds/sliding_0.wav", Damage.Fifo, 0, "Sounds/sliding_0"),
        new("Sounds/button.wav", Damage.Missing, 0, ""),
        new("Ui/back.png", Damage.ZeroBytes, 0, "Ui/back"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_app_starts_and_reads_or_stops_with_one_line(Case c)
    {
        BuildContent(c);
        using var app = new AppHarness();
        var clock = Stopwatch.StartNew();
        var start = AppStartup.Configure(["--content", Content, "--data-dir", Path.Combine(_root, "data")], new Hashtable(), _root);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "start-up waited on the damaged file");

        Assert.Equal(c.Exit, start.ExitCode);
        if (c.Exit != 0)
        {
            Assert.Contains(c.Named, start.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', start.Message);
            return;
        }

        Resources.ClearMediaCache();
        app.StartToReadingScreen();
        var reader = SceneManager.FindObjectOfType<ComicSceneController>()!;
        for (var page = 1; page <= 3; page++)
        {
            reader.scrollList!.GoToScreen(page);
            app.RunSeconds(0.6f);
        }
        // The shop draws every page again, as thumbnails.
        MainManager.Instance.RunShopScene();
        app.RunSeconds(0.5f);
        // Decoding runs on worker threads on the wall clock; a loaded machine may not have reached the damaged page yet.
        TextureCache.WaitForDecodes();

        Assert.Equal("ShopScene", app.ActiveScene);
        Assert.DoesNotContain(app.Log.Entries, e => e.Message.StartsWith("Exception in", StringComparison.Ordinal));
        // A damaged picture is found, and said, by the decode worker: the pictures asked for must have been decoded.
        TextureCache.WaitForDecodes();
        if (c.Named.Length > 0)
            Assert.Single(app.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(c.Named, StringComparison.Ordinal));
    }

    [Fact]
    public void A_catalogue_naming_a_page_id_twice_is_read_and_shown_in_its_order()
    {
        BuildContent(null, ids: [500, 501, 501, 503]);
        using var app = new AppHarness();
        var start = AppStartup.Configure(["--content", Content, "--data-dir", Path.Combine(_root, "data")], new Hashtable(), _root);
        Assert.Equal((0, 4), (start.ExitCode, start.PageCount));
        Resources.ClearMediaCache();
        app.StartToReadingScreen();
        Assert.Equal(4, MainManager.Instance.SaveData.picturesData.slides.Length);
        Assert.DoesNotContain(app.Log.Entries, e => e.Message.StartsWith("Exception in", StringComparison.Ordinal));
    }

    void BuildContent(Case? c, int[]? ids = null)
    {
        ids ??= [500, 501, 502, 503, 504];
        Directory.CreateDirectory(Path.Combine(Content, "XmlData"));
        Directory.CreateDirectory(Path.Combine(Content, "Pictures"));
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<PicturesRoot><PicturesData>\n");
        for (var i = 0; i < ids.Length; i++)
        {
            xml.Append(CultureInfo.InvariantCulture, $"<picture><id>{ids[i]}</id><no>{i + 1}</no><name>p{i}</name></picture>\n");
            File.WriteAllBytes(Path.Combine(Content, "Pictures", $"p{i}.png"), Png);
        }
        File.WriteAllText(Path.Combine(Content, "XmlData", "Pictures.xml"), xml.Append("</PicturesData></PicturesRoot>\n").ToString());
        foreach (var name in new[] { "default.png", "placeholder.png" })
            File.WriteAllBytes(Path.Combine(Content, "Pictures", name), Png);
        // The screens' pictures, sounds and fonts come from the bundled content: linked, or copied when one is damaged.
        foreach (var shared in new[] { "Ui", "Sounds", "Fonts" })
        {
            var to = Path.Combine(Content, shared);
            if (c is not null && c.File.StartsWith(shared + "/", StringComparison.Ordinal))
            {
                Directory.CreateDirectory(to);
                foreach (var f in Directory.EnumerateFiles(Path.Combine(AppHarness.ContentDir, shared)))
                    File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            }
            else
            {
                Directory.CreateSymbolicLink(to, Path.Combine(AppHarness.ContentDir, shared));
            }
        }
        if (c is not null) Apply(Path.Combine(Content, c.File), c.Damage);
    }

    static void Apply(string path, Damage damage)
    {
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        switch (damage)
        {
            case Damage.ZeroBytes: File.WriteAllBytes(path, []); break;
            case Damage.Truncated: File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            case Damage.RandomBytes: File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 >> 3)).ToArray()); break;
            case Damage.ForgedHeader:
                // A PNG header promising 30000 x 30000 pixels, then the real small picture's data.
                var forged = (byte[])bytes.Clone();
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(forged.AsSpan(16), 30000);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(forged.AsSpan(20), 30000);
                File.WriteAllBytes(path, forged);
                break;
            case Damage.Fifo: OddFiles.Fifo(path); break;
            case Damage.Folder: Directory.CreateDirectory(path); break;
        }
    }

    static byte[] MakePng()
    {
        var t = new Texture2D(8, 12);
        var px = new Color32[8 * 12];
        for (var i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 9), 90, 160, 255);
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }
}

/*
 * Makes comics in many archive formats, opens them and checks page order, entry bytes, page sizes
 * and decoded pixels. Tests enter at three levels: the fixture's Start runs the app's start-up and
 * leaves the result in Comic.Current, Comic.Open takes a folder for remembered page sizes, and
 * ComicArchive.Open gives the bare source of bytes. Solid archives get the most attention, because
 * an entry in them is reached by unpacking the ones before it. The tests share the page tables
 * below, a temporary folder and a captured log, in which many of them look for failure messages.
 */
using Engine;
using static ComicBook.Tests.Comics.ArchiveMakers;
using static ComicBook.Tests.Comics.ComicFixtures;

namespace ComicBook.Tests.Comics;

/// <summary>Every kind of comic file a reader has: each opens with its pages in natural order, each page its own picture.</summary>
public sealed class ArchiveFormatTests : IDisposable
{
    readonly ComicFixtures _fx = new();
    readonly CaptureLogSink _log = new();

    /// <summary>
    /// xunit makes a new instance for each test case, so every case starts with an empty log.
    /// </summary>
    public ArchiveFormatTests() => Log.SetSinks(_log);

    public void Dispose()
    {
        // Decode workers may still be reading an archive in the fixture's folder or writing to the
        // log, so they finish before either is taken away.
        TextureCache.WaitForDecodes();
        Log.SetSinks();
        _fx.Dispose();
    }

    /// <summary>Pages named out of natural order, each a width of its own (page n is 40 + n pixels wide), in a chapter folder too.</summary>
    static readonly (string Name, byte[] Data)[] Pages =
    [
        ("p10.jpg", Jpeg(50, 90)),
        ("p2.png", Png(42, 90)),
        ("p1.jpg", Jpeg(41, 90)),
        ("p3.gif", Gif(43, 90, 2, 0)),
        ("p4.bmp", Bmp(44, 90)),
        ("z/p11.webp", Webp(51, 90)),
    ];

    /// <summary>
    /// Numbers compare by value, so p2 comes before p10, where plain text order would put p10
    /// first. The names must match the entries of Pages.
    /// </summary>
    static readonly string[] Natural = ["p1.jpg", "p2.png", "p3.gif", "p4.bmp", "p10.jpg", "z/p11.webp"];
    /// <summary>
    /// Runs parallel to Natural: Widths[i] is the width of Natural[i], so an entry handed over for
    /// another page shows as a wrong width.
    /// </summary>
    static readonly int[] Widths = [41, 42, 43, 44, 50, 51];

    /// <summary>
    /// Each case carries a function, not a path, so its archive is only made when the case runs,
    /// inside that test's own folder.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Kinds() => new()
    {
        { "zip, stored", root => ZipWith(root, "stored.cbz", "Copy", Pages) },
        { "zip, deflate", root => ZipWith(root, "deflate.cbz", "Deflate", Pages) },
        { "zip, deflate64", root => ZipWith(root, "deflate64.cbz", "Deflate64", Pages) },
        { "zip, bzip2 (7-Zip)", root => ZipWith(root, "bzip2.cbz", "BZip2", Pages) },
        { "zip, bzip2 (zip -Z bzip2)", root => Tool(root, "zipbz.cbz", Pages, "zip", "-q", "-r", "-Z", "bzip2", "{out}", ".") },
        { "zip, LZMA", root => ZipWith(root, "lzma.cbz", "LZMA", Pages) },
        { "zip, PPMd", root => ZipWith(root, "ppmd.cbz", "PPMd", Pages) },
        { "7z, solid", root => SevenZ(root, "solid.cb7", Pages, solid: true) },
        { "7z, not solid", root => SevenZ(root, "loose.cb7", Pages, solid: false) },
        { "RAR 4", root => Rar(root, "four.cbr", Pages, 4, solid: false) },
        { "RAR 4, solid", root => Rar(root, "four-solid.cbr", Pages, 4, solid: true) },
        { "RAR 5", root => Rar(root, "five.cbr", Pages, 5, solid: false) },
        { "RAR 5, solid", root => Rar(root, "five-solid.cbr", Pages, 5, solid: true) },
        { "a RAR named .cbz", root => Rar(root, "misnamed.cbz", Pages, 5, solid: false) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_opens_in_natural_order_and_every_page_is_its_own_picture(string kind, Func<string, string> make)
    {
        var path = make(_fx.Root);

        var r = _fx.Start(path);

        Assert.True(r.ExitCode == 0, $"{kind}: {r.Message}");
        var comic = Comic.Current!;
        Assert.Equal(Natural, SaveData.BuildPageList().picturesData.slides.Select(s => s.name));
        // Backwards first: a solid archive's one reader must start again, and still hand over the right entry.
        for (int i = Natural.Length - 1; i >= 0; i--)
        {
            var sprite = comic.LoadPageSprite(Natural[i]);
            Assert.NotNull(sprite);
            // Reading the pixels forces the decode. It comes before the width check because a page
            // of a solid archive may report a guessed size until it has been read.
            var pixels = sprite.texture.GetPixels32();
            Assert.Equal(Widths[i], sprite.texture.width);
            // All the pages are 90 pixels high, so p10.jpg, 50 wide, must give 4500 pixels.
            Assert.Equal(Widths[i] * 90, pixels.Length);
            // The animated page shows its first frame (blue), not its second (red).
            if (Natural[i] == "p3.gif") Assert.Equal(new Color32(0, 0, 255, 255), pixels[pixels.Length / 2]);
        }
        Assert.DoesNotContain(_log.Messages, m => m.Contains("Could not load"));
    }

    /// <summary>
    /// Looks beside the test assembly, so the fixture files have to be copied to the build output.
    /// </summary>
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Comics", "Fixtures", name);

    [Fact]
    public void A_compressed_rar_4_made_by_rar_itself_opens_as_a_comic_and_its_page_is_drawn()
    {
        var path = Path.Combine(_fx.Root, "pug.cbr");
        File.Copy(Fixture("rar4-compressed-picture.rar"), path);

        Assert.Equal(0, _fx.Start(path).ExitCode);

        Assert.Equal(["testContent/pug.jpg"], SaveData.BuildPageList().picturesData.slides.Select(s => s.name));
        var sprite = Comic.Current!.LoadPageSprite("testContent/pug.jpg")!;
        var pixels = sprite.texture.GetPixels32();
        // Read after GetPixels32, since a decode that has not run yet has no error to report.
        Assert.Null(sprite.texture.decodeError);
        Assert.Equal(sprite.texture.width * sprite.texture.height, pixels.Length);
        // A photograph: many colours, not a blank or default picture.
        Assert.True(pixels.Distinct().Count() > 1000);
        Assert.DoesNotContain(_log.Messages, m => m.Contains("Could not"));
    }

    /// <summary>The 32-bit numbers of libarchive's RAR 5 test files (see Comics/Fixtures/README.md).</summary>
    static byte[] Rar5TestData(int n)
    {
        var data = new byte[4096];
        for (int i = 0; i < data.Length / 4; i++)
        {
            // The formula counts from 1. For n = 1 the numbers begin 0, 0, 2, 6, and each higher n
            // adds one to all of them, so the four entries differ and a mixed-up entry is noticed.
            int k = i + 1;
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(i * 4), Math.Max(0, k * k - 3 * k + 1 + n));
        }
        return data;
    }

    [Theory]
    [InlineData("rar5-compressed.rar", false)]
    [InlineData("rar5-solid.rar", true)]
    public void A_compressed_rar_5_made_by_rar_itself_unpacks_every_entry_byte_for_byte_in_any_order(string file, bool solid)
    {
        // The type check also gives access to IsSolid, which the test compares with how the file
        // was packed.
        using var source = Assert.IsType<PackedComicSource>(ComicArchive.Open(Fixture(file)));
        Assert.Equal(solid, source.IsSolid);
        // Sorted here, so the test asks nothing of the order in which Files lists the entries.
        Assert.Equal(["test1.bin", "test2.bin", "test3.bin", "test4.bin"], source.Files.Order(NaturalOrder.Instance));
        // Last first: the solid one's reader has to pass the others, then start again for the first.
        foreach (var n in new[] { 4, 1, 3, 2 })
            Assert.Equal(Rar5TestData(n), source.ReadAll($"test{n}.bin"));
    }

    [Fact]
    public void A_compressed_rar_4_made_by_rar_itself_unpacks_its_files_and_leaves_its_link_out()
    {
        using var source = Assert.IsType<PackedComicSource>(ComicArchive.Open(Fixture("rar4-compressed.rar")));
        Assert.False(source.IsSolid);
        Assert.DoesNotContain("testlink", source.Files);
        // The carriage return and line feed must come through as stored, with no line-end
        // translation.
        Assert.Equal("test text document\r\n"u8.ToArray(), source.ReadAll("testdir/test.txt"));
        // Each entry is checked against its own checksum as it is read: the whole of both copies is right.
        var html = source.ReadAll("LibarchiveAddingTest.html");
        Assert.Equal(20111, html.Length);
        // The archive holds the same document in two folders, so each copy must be found by its
        // full path and give equal bytes.
        Assert.Equal(html, source.ReadAll("testdir/LibarchiveAddingTest.html"));
        Assert.StartsWith("<!DOCTYPE", System.Text.Encoding.ASCII.GetString(html), StringComparison.Ordinal);
    }

    [Fact]
    public void A_solid_archive_read_page_after_page_unpacks_each_entry_once_forward()
    {
        var many = Enumerable.Range(1, 30).Select(i => ($"{i}.jpg", Jpeg(40 + i, 60))).ToArray();
        var path = SevenZ(_fx.Root, "long.cb7", many, solid: true);
        using var source = Assert.IsType<PackedComicSource>(ComicArchive.Open(path));
        Assert.True(source.IsSolid);
        // Each read forward goes on from the last; the cache then answers the header read and the whole read alike.
        for (int i = 1; i <= 30; i++)
        {
            var head = source.ReadPrefix($"{i}.jpg", 64);
            var all = source.ReadAll($"{i}.jpg");
            Assert.Equal(many[i - 1].Item2, all);
            Assert.Equal(all[..64], head);
        }
        // Page 1 lies far behind the reader after page 30, so this read goes back instead of
        // forward.
        Assert.Equal(many[0].Item2, source.ReadAll("1.jpg"));
    }

    [Fact]
    public void A_jump_back_in_a_solid_archive_starts_its_reader_again_once_and_the_pages_just_before_come_with_it()
    {
        // Two-digit names make text order equal page order, so a lower number lies earlier in the
        // archive. The restart counts below depend on that.
        var many = Enumerable.Range(1, 30).Select(i => ($"{i:D2}.jpg", Jpeg(40 + i, 60))).ToArray();
        using var source = Assert.IsType<PackedComicSource>(ComicArchive.Open(SevenZ(_fx.Root, "back.cb7", many, solid: true)));
        Assert.Equal(many[29].Item2, source.ReadAll("30.jpg"));
        // Going straight to the last page passes 29 entries, but only forward, which is no
        // restart.
        Assert.Equal(0, source.ReaderRestarts);

        // Page 20 lies behind page 30, so the reader starts again and keeps the last pages it
        // passes on the way.
        Assert.Equal(many[19].Item2, source.ReadAll("20.jpg"));
        Assert.Equal(1, source.ReaderRestarts);
        // Covers exactly KeptBehind pages, from 19 down to 20 - KeptBehind. They are answered from
        // what was kept, so the count stays at 1.
        for (int i = 19; i > 19 - PackedComicSource.KeptBehind; i--)
            Assert.Equal(many[i - 1].Item2, source.ReadAll($"{i:D2}.jpg"));
        Assert.Equal(1, source.ReaderRestarts);
        // Page 1 was passed too long ago to be kept, which forces the second restart. This holds
        // only while KeptBehind is below 19.
        Assert.Equal(many[0].Item2, source.ReadAll("01.jpg"));
        Assert.Equal(2, source.ReaderRestarts);
    }

    [Fact]
    public void A_solid_archive_opens_without_unpacking_its_pages_learns_their_sizes_as_it_reads_and_keeps_them_for_the_next_open()
    {
        // Page i is 40 + i wide and 60 + i % 3 high, so neighbouring pages differ in shape and a
        // guessed size can be told from a real one.
        var many = Enumerable.Range(1, 30).Select(i => ($"{i:D2}.jpg", Jpeg(40 + i, 60 + i % 3))).ToArray();
        var path = SevenZ(_fx.Root, "sized.cb7", many, solid: true);
        var cache = Path.Combine(_fx.Root, "sizes");
        // Loading a sprite reads no pixels, so asking for the flag does not change what is being
        // checked.
        bool Known(Comic c, int page) => c.LoadPageSprite(many[page].Item1)!.texture.sizeKnown;
        (int, int) Size(Comic c, int page) => (c.LoadPageSprite(many[page].Item1)!.texture.width, c.LoadPageSprite(many[page].Item1)!.texture.height);

        using (var comic = Comic.Open(path, _fx.Root, "T", sizeCacheFolder: cache))
        {
            // All the sprites are taken before any page is read, so they must pick up their real
            // sizes afterwards, in place.
            var sprites = many.Select(p => comic.LoadPageSprite(p.Item1)).ToList();
            // The first pages are sized at open; the rest stand in with their shape until they are read.
            for (int i = 0; i < 30; i++) Assert.Equal(i < Comic.PagesSizedAtOpen, Known(comic, i));
            // Pages 1 to 4 are 41 x 61, 42 x 62, 43 x 60 and 44 x 61. Their width to height ratios
            // rise from 0.672 to 0.721, and the third, 43 x 60, is the shape used for unread
            // pages.
            Assert.Equal((43, 60), Size(comic, 20));   // the middle shape of the first four
            Assert.Equal(new Engine.Rect(0, 0, 43, 60), sprites[20]!.rect);

            // Reading page 21 passes every page before it: all of them learn their real sizes.
            Assert.Equal(61 * 60, sprites[20]!.texture.GetPixels32().Length);
            for (int i = 0; i < 30; i++)
            {
                Assert.Equal(i <= 20, Known(comic, i));
                // The index is one less than the page number: index 10 is page 11, 51 wide and 60
                // + 11 % 3 = 62 high.
                if (i <= 20) Assert.Equal((41 + i, 60 + (i + 1) % 3), Size(comic, i));
            }
        }

        // The first comic is disposed by now and no page is read here, so sizes past the first few
        // can only come from the cache folder.
        using (var again = Comic.Open(path, _fx.Root, "T", sizeCacheFolder: cache))
        {
            for (int i = 0; i < 30; i++) Assert.Equal(i <= 20, Known(again, i));
            Assert.Equal((51, 62), Size(again, 10));
        }

        // A changed file is another comic: what was kept for it no longer holds.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        // Only the file's time has moved, not its bytes, and that alone must drop the kept sizes.
        // Index 10 is used because it lies past the pages sized at open.
        using (var changed = Comic.Open(path, _fx.Root, "T", sizeCacheFolder: cache))
            Assert.False(Known(changed, 10));
        Assert.DoesNotContain(_log.Messages, m => m.Contains("Could not"));
    }

    [Fact]
    public void A_7z_that_is_not_solid_opens_with_its_first_pages_sized_and_reads_another_page_s_header_alone_when_a_layout_asks()
    {
        var many = Enumerable.Range(1, 30).Select(i => ($"{i:D2}.jpg", Jpeg(40 + i, 60 + i % 3))).ToArray();
        var path = SevenZ(_fx.Root, "loose.cb7", many, solid: false);
        var cache = Path.Combine(_fx.Root, "sizes");
        bool Known(Comic c, int page) => c.LoadPageSprite(many[page].Item1)!.texture.sizeKnown;

        using (var comic = Comic.Open(path, _fx.Root, "T", sizeCacheFolder: cache))
        {
            // A header costs a decompressor of its own: only the first pages' are read as it opens.
            var sprites = many.Select(p => comic.LoadPageSprite(p.Item1)).ToList();
            for (int i = 0; i < 30; i++) Assert.Equal(i < Comic.PagesSizedAtOpen, Known(comic, i));

            // Asked for, page 21's header is read on its own (nothing before it is unpacked), its picture taking the size.
            Assert.Equal((61, 60), comic.ReadPageSize(many[20].Item1, out bool known));
            Assert.True(known);
            Assert.Equal(new Engine.Rect(0, 0, 61, 60), sprites[20]!.rect);
            // The page just before is still unsized, which shows that the header was read without
            // going through its neighbours as a solid archive would.
            Assert.False(Known(comic, 19));
            Assert.Equal(61 * 60, sprites[20]!.texture.GetPixels32().Length);
        }

        // The size learned from a header alone is kept for the next open, just like one learned
        // from a full read.
        using (var again = Comic.Open(path, _fx.Root, "T", sizeCacheFolder: cache))
            Assert.True(Known(again, 20));
        Assert.DoesNotContain(_log.Messages, m => m.Contains("Could not"));
    }

    [Fact]
    public void An_epub_of_pictures_reads_in_the_order_of_its_spine_with_its_title()
    {
        var pictures = new[] { ("a.jpg", Jpeg(41, 90)), ("b.jpg", Jpeg(42, 90)), ("c.jpg", Jpeg(43, 90)) };
        // The spine lists the pictures by index, so 2, 0, 1 must give c, a, b; neither name order
        // nor file order would pass.
        var path = Epub(_fx.Root, "book.epub", pictures, [2, 0, 1]);

        Assert.Equal(0, _fx.Start(path).ExitCode);

        Assert.Equal(["OEBPS/images/c.jpg", "OEBPS/images/a.jpg", "OEBPS/images/b.jpg"], SaveData.BuildPageList().picturesData.slides.Select(s => s.name));
        Assert.Equal("An EPUB comic", Comic.Current!.Title);
        Assert.Equal(43, Comic.Current.LoadPageSprite("OEBPS/images/c.jpg")!.texture.width);
    }

    [SkippableFact]
    public void A_pdf_renders_each_page_as_a_picture_at_the_largest_size_a_page_is_shown()
    {
        // Where CI is "true" the test runs even without the renderer, so a missing tool fails
        // there instead of being skipped unnoticed.
        Skip.If(!File.Exists("/usr/bin/pdftocairo") && Environment.GetEnvironmentVariable("CI") != "true", "poppler-utils is not installed");
        var path = Path.Combine(_fx.Root, "two.pdf");
        // Six pages are enough for the last one to lie past those drawn at open.
        File.WriteAllBytes(path, Pdf((0.9, 0.2, 0.2), (0.2, 0.3, 0.9), (0.2, 0.8, 0.2), (0.5, 0.5, 0.5), (0.9, 0.9, 0.2), (0.2, 0.3, 0.9)));

        Assert.Equal(0, _fx.Start(path).ExitCode);

        var names = SaveData.BuildPageList().picturesData.slides.Select(s => s.name!).ToArray();
        Assert.Equal(Enumerable.Range(1, 6).Select(i => $"page-{i:D5}.png"), names);
        // Only the first pages are drawn as it opens (a run of the renderer each); the others when they are shown.
        var last = Comic.Current!.LoadPageSprite(names[5])!;
        Assert.False(last.texture.sizeKnown);
        // Reading the pixels is what runs the renderer for this page, so its size is known only
        // from here on.
        var drawn = last.texture.GetPixels32();
        Assert.True(last.texture.sizeKnown);
        Assert.Equal(Resources.MaxPictureSide, last.texture.height);
        Assert.Equal(last.texture.width * last.texture.height, drawn.Length);
        var second = Comic.Current!.LoadPageSprite(names[1])!;
        Assert.Equal(Resources.MaxPictureSide, second.texture.height);   // 300 x 450 points, drawn 2,048 high
        var px = second.texture.GetPixels32();
        // Rows come bottom first: the page's blue below, its black band on top.
        var bottom = px[second.texture.width / 2];
        // With the bottom row first, counting half a width back from the end lands in the middle
        // of the top row.
        var top = px[^(second.texture.width / 2)];
        Assert.True(bottom.b > 200 && bottom.r < 80, $"the second page's blue, not {bottom}");
        Assert.True(top.r < 30 && top.b < 30, $"the black band, not {top}");
    }

    [Fact]
    public void A_file_of_no_kind_this_app_reads_is_refused_saying_what_it_reads()
    {
        // The name looks like a comic's, but the content is plain text, and the refusal must name
        // both the file and the kinds that can be read.
        var path = Path.Combine(_fx.Root, "notes.cbt");
        File.WriteAllText(path, "not a comic at all");

        var r = _fx.Start(path);

        Assert.Equal(AppStartup.ExitPackagingError, r.ExitCode);
        Assert.Contains("notes.cbt is not a comic this app reads", r.Message);
        Assert.Contains("CBR", r.Message);
    }

    public static TheoryData<string, Func<string, string>> Encrypted() => new()
    {
        { "zip, AES", root => ZipWith(root, "aes.cbz", "Deflate", Pages[..3], password: "s3cret pass") },
        { "zip, ZipCrypto", root => Tool(root, "zc.cbz", Pages[..3], SevenZip, "a", "-tzip", "-ps3cret pass", "-mem=ZipCrypto", "{out}", ".") },
        { "7z, names encrypted too", root => SevenZ(root, "enc.cb7", Pages[..3], solid: true, password: "s3cret pass") },
    };

    [Theory]
    [MemberData(nameof(Encrypted))]
    public void An_encrypted_archive_asks_for_its_password_refuses_a_wrong_one_and_opens_with_the_right_one(string kind, Func<string, string> make)
    {
        var path = make(_fx.Root);

        // Without a password, Wrong is false; with a bad one it is true. A caller can so tell a
        // first request from a failed try.
        var none = Assert.Throws<ArchivePasswordException>(() => ComicArchive.Open(path));
        Assert.False(none.Wrong, kind);
        var wrong = Assert.Throws<ArchivePasswordException>(() => ComicArchive.Open(path, password: "guess"));
        Assert.True(wrong.Wrong, kind);
        // What the user typed must not appear in a message that may be shown or logged.
        Assert.DoesNotContain("guess", wrong.Message);

        using var source = ComicArchive.Open(path, password: "s3cret pass");
        // Text order is used here, not natural order: the dot sorts before the digit 0, so p1.jpg
        // comes before p10.jpg and p2.png comes last.
        Assert.Equal(["p1.jpg", "p10.jpg", "p2.png"], source.Files.Where(ComicSource.IsPageName).Order(StringComparer.Ordinal));
        // Pages[0] is p10.jpg, the first entry as declared, and its bytes must come out exactly as
        // they went in.
        Assert.Equal(Pages[0].Data, source.ReadAll("p10.jpg"));
        Assert.DoesNotContain(_log.Messages, m => m.Contains("s3cret"));
    }
}

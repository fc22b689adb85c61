/*
 * Feeds damaged, forged and oversized comics to startup and to the archive readers, and checks
 * that each is refused with a clear message or that only its bad pages and entries drop out.
 * Helpers write a sound archive first and then change chosen bytes, so the case differs from a
 * readable comic in a known way. Refused and Told supply makers that run inside the test, against
 * that test's own fixture. Most cases go through _fx.Start, while the tests of a lowered entry
 * limit call the readers directly, where a small ArchiveLimits can be passed. PagesThatFail finds
 * faults that show only when a page is loaded or decoded.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;
using static ComicBook.Tests.Comics.ComicFixtures;

namespace ComicBook.Tests.Comics;

public sealed class HostileArchiveTests : IDisposable
{
    readonly ComicFixtures _fx = new();
    readonly CaptureLogSink _log = new();

    public HostileArchiveTests() => Log.SetSinks(_log);

    public void Dispose()
    {
        // Waits before the log and the fixture are released, as a decode may still need both.
        TextureCache.WaitForDecodes();
        Log.SetSinks();
        _fx.Dispose();
    }

    /// <summary>Sets every size field of the named entry (local header and directory) to <paramref name="size"/>.</summary>
    static void ForgeUncompressedSize(string archive, uint size)
    {
        var b = File.ReadAllBytes(archive);
        // Steps one byte at a time, since headers can start at any offset. Every header found is
        // changed, whichever entry it belongs to, so the caller passes an archive with a single
        // entry.
        for (int i = 0; i + 4 <= b.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i));
            // A zip local header keeps the unpacked size 22 bytes in, and a directory record keeps
            // it 24 bytes in. Both are changed so that the two copies agree on the false size.
            if (sig == 0x04034b50) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 22), size);
            else if (sig == 0x02014b50) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 24), size);
        }
        File.WriteAllBytes(archive, b);
    }

    /// <summary>Sets the entry counts of the archive's end record.</summary>
    static void ForgeEntryCount(string archive, ushort count)
    {
        var b = File.ReadAllBytes(archive);
        // The end record is 22 bytes long when the archive has no comment, so it starts 22 from
        // the end; the signature check below fails the test if that does not hold.
        int i = b.Length - 22;
        Assert.Equal(0x06054b50u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i)));
        // The record counts entries twice, for this disk and for the whole archive, and both must
        // tell the same story.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(i + 8), count);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(i + 10), count);
        File.WriteAllBytes(archive, b);
    }

    /// <summary>Sets the unpacked size of every file header of a RAR 4 archive (and mends the headers' checksums).</summary>
    static void ForgeRar4UnpackedSize(string archive, uint size)
    {
        var b = File.ReadAllBytes(archive);
        // Begins after the 7-byte RAR 4 signature and hops from block to block. The loop header
        // has no step of its own, because the distance depends on the kind of block.
        for (int i = 7; i + 7 <= b.Length;)
        {
            // A block starts with a 2-byte checksum, a type byte, 2 bytes of flags and then this
            // 2-byte header length.
            int headSize = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i + 5));
            if (b[i + 2] == 0x74)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 11), size);
                // The header checksum is the low 16 bits of a CRC-32 over everything after the
                // checksum field itself. It has to be worked out after the size is written, or the
                // reader would see a broken header and never weigh the false size.
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(i), (ushort)(System.IO.Hashing.Crc32.HashToUInt32(b.AsSpan(i + 2, headSize - 2)) & 0xFFFF));
                // Packed data follows a file header, so its length is added to reach the next
                // block. The packed size at offset 7 is left true, which keeps this walk on
                // course.
                i += headSize + (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i + 7));
            }
            else i += headSize;
        }
        File.WriteAllBytes(archive, b);
    }

    /// <summary>The bundled content's layout, its pictures and UI, without XmlData/Pictures.xml.</summary>
    static string CopyOfContentWithoutCatalogue(ComicFixtures fx)
    {
        var copy = Path.Combine(fx.Root, "content-copy");
        foreach (var file in Directory.EnumerateFiles(AppHarness.ContentDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(AppHarness.ContentDir, file);
            // Drops everything whose relative path begins with XmlData, not just Pictures.xml.
            if (rel.StartsWith("XmlData", StringComparison.Ordinal)) continue;
            // File.Copy does not create folders, so the parent is made first. It also throws if
            // the target exists, so this can run once per fixture.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, rel))!);
            File.Copy(file, Path.Combine(copy, rel));
        }
        return copy;
    }

    /// <summary>
    /// Each row is a label, a maker and a fragment the refusal must contain. 8 &lt;&lt; 20 is
    /// 8,388,608 zero bytes, which pack down to a few thousand. 0xFFFFFF00 is 4,294,967,040, just
    /// under 4 GB; it avoids 0xFFFFFFFF, which zip reserves for "see the zip64 field". A count of
    /// 0xFFFF can also defer to zip64, but this archive has no such record, so 65,535 is taken at
    /// its word. Cutting a zip in half loses the directory at its end.
    /// </summary>
    public static TheoryData<string, Func<ComicFixtures, string>, string> Refused() => new()
    {
        { "an entry expanding a thousand times", fx => fx.Archive("ratio.cbz", [("1.jpg", Jpeg(40, 60)), ("zeros.png", new byte[8 << 20])]), "like a zip bomb" },
        { "an entry claiming 4 GB", fx => { var p = fx.Archive("huge.cbz", [("1.jpg", Jpeg(40, 60))]); ForgeUncompressedSize(p, 0xFFFFFF00); return p; }, "MB uncompressed" },
        { "an end record claiming 65,535 entries", fx => { var p = fx.Archive("many.cbz", [("1.jpg", Jpeg(40, 60))]); ForgeEntryCount(p, 0xFFFF); return p; }, "65,535 entries" },
        { "folders 40 deep", fx => fx.Archive("deep.cbz", [(string.Concat(Enumerable.Repeat("d/", 40)) + "1.jpg", Jpeg(40, 60))]), "folders deep" },
        { "not an archive at all", fx => { var p = Path.Combine(fx.Root, "junk.cbz"); File.WriteAllBytes(p, Jpeg(40, 60)); return p; }, "is not a comic this app reads" },
        { "an archive cut in half", fx => { var p = fx.Archive("cut.cbz", [("1.jpg", Jpeg(400, 600)), ("2.jpg", Jpeg(400, 600))]); var b = File.ReadAllBytes(p); File.WriteAllBytes(p, b[..(b.Length / 2)]); return p; }, "is damaged" },
        { "an empty archive", fx => fx.Archive("empty.cbz", []), "holds no pages" },
        { "a named pipe", fx => { var p = Path.Combine(fx.Root, "pipe.cbz"); TestSupport.OddFiles.Fifo(p); return p; }, "named pipe" },
        { "an archive of no pictures", fx => fx.Archive("text.cbz", [("readme.txt", "hello"u8.ToArray()), ("inner.cbz", new byte[100])]), "holds no pages" },
        { "a 7z expanding a thousand times", fx => ArchiveMakers.SevenZ(fx.Root, "bomb.cb7", [("1.jpg", Jpeg(40, 60)), ("zeros.png", new byte[8 << 20])], solid: true), "like a zip bomb" },
        { "a RAR entry claiming 4 GB", fx => { var p = ArchiveMakers.Rar(fx.Root, "huge.cbr", [("1.jpg", Jpeg(40, 60))], 4, solid: false); ForgeRar4UnpackedSize(p, 0xFFFFFF00); return p; }, "MB uncompressed" },
        { "a RAR folders 40 deep", fx => ArchiveMakers.Rar(fx.Root, "deep.cbr", [(string.Concat(Enumerable.Repeat("d/", 40)) + "1.jpg", Jpeg(40, 60))], 5, solid: false), "folders deep" },
        { "a RAR cut in half", fx => { var p = ArchiveMakers.Rar(fx.Root, "cut.cbr", [("1.jpg", Jpeg(400, 600)), ("2.jpg", Jpeg(400, 600))], 5, solid: false); var b = File.ReadAllBytes(p); File.WriteAllBytes(p, b[..(b.Length / 2)]); return p; }, "cut.cbr" },
        { "a 7z of no pictures", fx => ArchiveMakers.SevenZ(fx.Root, "text.cb7", [("readme.txt", "hello"u8.ToArray())], solid: false), "holds no pages" },
        { "a file of 0 bytes", fx => { var p = Path.Combine(fx.Root, "nothing.cbr"); File.WriteAllBytes(p, []); return p; }, "is empty" },
        { "an empty folder", fx => fx.Folder("empty-folder", []), "holds no pages" },
        { "a content folder without its catalogue", fx => CopyOfContentWithoutCatalogue(fx), "XmlData/Pictures is missing" },
        { "a ComicInfo with a DTD", fx => fx.Archive("dtd.cbz", [("1.jpg", Jpeg(40, 60)), ("ComicInfo.xml", "<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e \"boom\">]><ComicInfo><Title>&e;</Title></ComicInfo>"u8.ToArray())]), "ComicInfo.xml is malformed" },
    };

    /// <summary>
    /// Plants a prefs file before startup and then shows that the refusal left it unopened and
    /// unchanged, with no folder for comics made beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_hostile_or_damaged_archive_exits_with_one_line_before_any_stored_progress_is_opened(string what, Func<ComicFixtures, string> make, string reason)
    {
        // The maker runs before the allocation count is taken, so building an 8 MB entry is not
        // charged to startup.
        var path = make(_fx);
        Directory.CreateDirectory(_fx.DataDir);
        var prefs = Path.Combine(_fx.DataDir, "prefs.json");
        File.WriteAllText(prefs, """{ "DIAMONDS_COUNT_KEY": { "type": "int", "value": 777 } }""");
        // PlayerPrefs is static and may still hold a path from an earlier test; the later null
        // check on FilePath says something about Start only if it begins without one.
        PlayerPrefs.Open(null);
        // This counter covers the whole process and only grows, so the difference includes what
        // other threads allocate. The limit below is 64 MB (67,108,864 bytes), far under the 4 GB
        // that two of the archives claim.
        long before = GC.GetTotalAllocatedBytes(precise: false);

        var r = _fx.Start(path);

        Assert.Equal(AppStartup.ExitPackagingError, r.ExitCode);
        Assert.Contains(reason, r.Message);
        Assert.Contains(Path.GetFileName(path), r.Message);
        // One line for the user: neither a stack trace nor a nested message may slip in.
        Assert.DoesNotContain('\n', r.Message);
        Assert.Null(PlayerPrefs.FilePath);
        Assert.Equal("""{ "DIAMONDS_COUNT_KEY": { "type": "int", "value": 777 } }""", File.ReadAllText(prefs));
        Assert.False(Directory.Exists(Path.Combine(_fx.DataDir, AppStartup.ComicsFolderName)), what);
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: false) - before, 0, 64L << 20);
    }

    /// <summary>
    /// Halves the file in place and hands back the same path, so it can wrap a maker's result. An
    /// odd length rounds down: 101 bytes become 50.
    /// </summary>
    static string Cut(string path)
    {
        var b = File.ReadAllBytes(path);
        File.WriteAllBytes(path, b[..(b.Length / 2)]);
        return path;
    }

    /// <summary>
    /// Unlike the fragments in Refused, these are whole messages, less the "comicbook: " prefix the
    /// test adds. A zip gets its own wording because its list of pages sits at the end and is lost
    /// in the cut.
    /// </summary>
    public static TheoryData<string, Func<ComicFixtures, string>, string> Told() => new()
    {
        // The same bytes are the same failure, whatever the file is called.
        { "text named .cbz", fx => { var p = Path.Combine(fx.Root, "notacomic.cbz"); File.WriteAllText(p, "hello not a comic"); return p; },
            "notacomic.cbz is not a comic this app reads: open a CBZ, CBR, CB7, EPUB or PDF file, or a folder of pictures" },
        { "text named .txt", fx => { var p = Path.Combine(fx.Root, "notes.txt"); File.WriteAllText(p, "hello not a comic"); return p; },
            "notes.txt is not a comic this app reads: open a CBZ, CBR, CB7, EPUB or PDF file, or a folder of pictures" },
        { "zip cut in half", fx => Cut(fx.Archive("cut.cbz", [("1.jpg", Jpeg(400, 600)), ("2.jpg", Jpeg(400, 600))])),
            "archive cut.cbz is damaged: its list of pages cannot be read (the file may be cut short)" },
        { "RAR cut in half", fx => Cut(ArchiveMakers.Rar(fx.Root, "cut.cbr", [("1.jpg", Jpeg(400, 600)), ("2.jpg", Jpeg(400, 600))], 5, solid: false)),
            "archive cut.cbr is damaged: it cannot be opened (the file may be cut short)" },
        { "7z cut in half", fx => Cut(ArchiveMakers.SevenZ(fx.Root, "cut.cb7", [("1.jpg", Jpeg(400, 600)), ("2.jpg", Jpeg(400, 600))], solid: true)),
            "archive cut.cb7 is damaged: it cannot be opened (the file may be cut short)" },
    };

    [Theory]
    [MemberData(nameof(Told))]
    public void A_file_that_cannot_be_opened_is_told_in_the_apps_own_words_never_the_archive_librarys(string what, Func<ComicFixtures, string> make, string message)
    {
        var r = _fx.Start(make(_fx));

        Assert.Equal(AppStartup.ExitPackagingError, r.ExitCode);
        // Compared for exact equality, so any text from the archive library added to the message
        // fails it. True is used in place of Equal so the label appears with the message.
        Assert.True("comicbook: " + message == r.Message, $"{what}: {r.Message}");
    }

    [Fact]
    public void Millions_of_entries_are_refused_from_the_count_before_the_directory_is_read()
    {
        // One entry over the limit of 100. They are text files, so the refusal must come from
        // counting entries and not pages.
        var path = _fx.Archive("crowd.cbz", Enumerable.Range(0, 101).Select(i => ($"{i}.txt", (byte[]?)[1])));
        var e = Assert.Throws<InvalidDataException>(() => new ArchiveComicSource(path, new ArchiveLimits { MaxEntries = 100 }));
        // The exact total is expected, which the end record gives without walking the directory.
        Assert.Contains("101 entries", e.Message);
    }

    [Fact]
    public void Names_that_climb_out_are_absolute_or_are_links_lead_nowhere()
    {
        var outside = Path.Combine(_fx.Root, "evil.jpg");
        // Five of these names are bad: two climb with ../, one climbs with a backslash, one is
        // rooted and one has a drive letter. The link added below makes six, and only ok/1.jpg and
        // 2.jpg remain.
        var path = _fx.Archive("slip.cbz",
            [("../evil.jpg", Jpeg(40, 60)), ("/etc/abs.jpg", Jpeg(40, 60)), ("a/../../up.jpg", Jpeg(40, 60)), ("C:/win.jpg", Jpeg(40, 60)),
             ("..\\back.jpg", Jpeg(40, 60)), ("ok/1.jpg", Jpeg(40, 60)), ("2.jpg", Jpeg(40, 60))],
            zip =>
            {
                var link = zip.CreateEntry("link.jpg");
                // The Unix mode sits in the upper 16 bits: 0xA000 marks a link and 0x1FF is
                // permissions 0777. The shifted value is above int.MaxValue, hence unchecked.
                link.ExternalAttributes = unchecked((int)(0xA1FFu << 16));   // a Unix symbolic link to /etc/passwd
                using var s = link.Open();
                // A zip stores a link's target as the entry's content.
                s.Write("/etc/passwd"u8);
            });

        var r = _fx.Start(path);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(["2.jpg", "ok/1.jpg"], SaveData.BuildPageList().picturesData.slides.Select(s => s.name));
        // The six are reported together in one line, not one line each.
        Assert.Single(_log.Messages, m => m.Contains("6 entries") && m.Contains("outside the archive"));
        Assert.False(File.Exists(outside));
        // Being left off the page list is not enough: asking for the name directly must find
        // nothing either.
        Assert.Null(Comic.Current!.LoadPageSprite("../evil.jpg"));
        // Nothing was written from it, here or above.
        Assert.Subset(new HashSet<string?> { "app", "data", "slip.cbz" }, Directory.GetFileSystemEntries(_fx.Root).Select(Path.GetFileName).ToHashSet());
        // The folder above the root may hold unrelated things, so only the three names that could
        // have climbed there are looked for.
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(_fx.Root)!), f => Path.GetFileName(f) is "evil.jpg" or "up.jpg" or "back.jpg");
    }

    [Fact]
    public void A_rar_or_7z_is_held_to_the_same_names_and_counts_as_a_zip()
    {
        // Two bad names and one good one, in a solid archive, where the entries are compressed as
        // one stream and the good page comes after the skipped ones.
        var rar = ArchiveMakers.Rar(_fx.Root, "slip.cbr", [("../evil.jpg", Jpeg(40, 60)), ("/abs.jpg", Jpeg(40, 60)), ("ok/1.jpg", Jpeg(40, 60))], 5, solid: true);
        Assert.Equal(0, _fx.Start(rar).ExitCode);
        Assert.Equal(["ok/1.jpg"], SaveData.BuildPageList().picturesData.slides.Select(s => s.name));
        Assert.Single(_log.Messages, m => m.Contains("2 entries") && m.Contains("outside the archive"));

        // One-byte entries are no real pictures, but the count is refused before that matters.
        var crowd = Enumerable.Range(0, 101).Select(i => ($"{i}.jpg", new byte[] { 1 })).ToArray();
        foreach (var path in new[] { ArchiveMakers.Rar(_fx.Root, "crowd.cbr", crowd, 4, solid: false), ArchiveMakers.SevenZ(_fx.Root, "crowd.cb7", crowd, solid: true) })
        {
            var e = Assert.Throws<InvalidDataException>(() => ComicArchive.Open(path, new ArchiveLimits { MaxEntries = 100 }));
            // The message gives the limit and no total, where the zip test expects the exact 101.
            Assert.Contains("more than 100 entries", e.Message);
        }
    }

    [Fact]
    public void A_folder_link_leading_outside_or_a_pipe_named_like_a_page_is_not_a_page()
    {
        // The linked picture is a sound JPEG, so it can be turned down only for where it lies, not
        // for what it holds.
        var secret = _fx.Folder("secret", [("s.jpg", Jpeg(40, 60))]);
        var comic = _fx.Folder("linked", [("1.jpg", Jpeg(40, 60))]);
        Directory.CreateSymbolicLink(Path.Combine(comic, "more"), secret);
        File.CreateSymbolicLink(Path.Combine(comic, "2.jpg"), Path.Combine(secret, "s.jpg"));
        // Opening a pipe that has no writer can block, so a reader that tried it would hang the
        // test.
        TestSupport.OddFiles.Fifo(Path.Combine(comic, "3.jpg"));

        Assert.Equal(0, _fx.Start(comic).ExitCode);
        Assert.Equal(["1.jpg"], SaveData.BuildPageList().picturesData.slides.Select(s => s.name));
    }

    [Fact]
    public void A_page_with_a_forged_size_or_cut_short_becomes_the_default_picture_with_one_log_line()
    {
        var forged = Png(50, 50);
        // The width sits 16 bytes in, after the 8-byte signature and the chunk's length and type,
        // and the height follows at 20. At 4 bytes a pixel, 100,000 x 100,000 would need 40 GB.
        BinaryPrimitives.WriteUInt32BigEndian(forged.AsSpan(16), 100_000);   // IHDR width and height
        BinaryPrimitives.WriteUInt32BigEndian(forged.AsSpan(20), 100_000);
        var jpeg = Jpeg(600, 900);
        // Half a JPEG keeps its header, so 3.jpg gets a sprite and fails only when its pixels are
        // read, while 2.png is refused earlier. The sound pages on either side show that the rest
        // still opens.
        var path = _fx.Archive("broken.cbz", [("1.jpg", Jpeg(60, 90)), ("2.png", forged), ("3.jpg", jpeg[..(jpeg.Length / 2)]), ("4.jpg", Jpeg(60, 90))]);

        using var app = new AppHarness();
        Assert.Equal(0, _fx.Start(path).ExitCode);
        var reader = Economy.EconomyFixture.OpenReader(app, 300, unlocked: 4, page: 1);
        var sprites = reader.spritesManager!;
        Assert.Null(sprites.sprites[1]);                       // refused from its header: the page shows the default picture
        var cut = sprites.sprites[2]!;
        Assert.Throws<InvalidDataException>(() => cut.texture.GetPixels32());
        // Asks for the same cut page again as a thumbnail, which must not add a second log line.
        // The request is carried out in the background, hence the wait before the frames run.
        PageThumbnails.Get(cut, 100, 0.66f)!.texture.RequestDecode();
        TextureCache.WaitForDecodes();
        app.RunFrames(3);

        // The harness keeps a log of its own, so a line may land in either; both are joined before
        // counting.
        var lines = _log.Messages.Concat(app.Log.Messages).ToList();
        Assert.Single(lines, m => m.Contains("2.png"));
        Assert.Single(lines, m => m.Contains("3.jpg"));
        // Broken pages keep their place in the list, so the numbering of the pages after them does
        // not shift.
        Assert.Equal(4, MainManager.Instance.SaveData.picturesData.slides.Length);
        // The strip draws the default picture where the cut page would be.
        var slide = reader.transform.root.GetComponentsInChildren<Slide>().First(s => s.model?.name == "3.jpg");
        Assert.Same(sprites.defaultSprite!.texture, slide.image!.brokenPictureSprite!.texture);
        Assert.NotNull(slide.image.sprite!.texture.decodeError);
    }

    /// <summary>Writes a zip of stored entries (no compression), so the tests can forge its bytes where they lie.</summary>
    string StoredArchive(string name, IEnumerable<(string Name, byte[] Data)> entries)
    {
        // The zip is closed as the method returns, which writes its directory, so callers can read
        // the finished file straight away.
        var path = Path.Combine(_fx.Root, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entryName, data) in entries)
        {
            // Each entry's stream closes before the next opens; a zip being created allows only
            // one open at a time.
            using var s = zip.CreateEntry(entryName, CompressionLevel.NoCompression).Open();
            s.Write(data);
        }
        return path;
    }

    /// <summary>Opens the comic, asks for every page whole (as the decoder does) and returns the pages that failed.</summary>
    List<string> PagesThatFail(string path)
    {
        Assert.Equal(0, _fx.Start(path).ExitCode);
        var failed = new List<string>();
        foreach (var page in SaveData.BuildPageList().picturesData.slides)
        {
            var sprite = Comic.Current!.LoadPageSprite(page.name!);
            // No sprite means the page was refused on loading; it counts as failed and there is
            // nothing to decode.
            if (sprite is null) { failed.Add(page.name!); continue; }
            // Reading the pixels forces the full decode. Only InvalidDataException counts as a
            // failed page; any other exception ends the test.
            try { sprite.texture.GetPixels32(); }
            catch (InvalidDataException) { failed.Add(page.name!); }
            // A second place showing the same page (its thumbnail) finds the failure recorded, and logs nothing more.
            try { PageThumbnails.Get(sprite, 40, 0.66f)?.texture.GetPixels32(); }
            catch (InvalidDataException) { }
        }
        return failed;
    }

    [Fact]
    public void A_stored_page_whose_bytes_do_not_match_their_checksum_is_named_once_and_drawn_as_the_default_picture()
    {
        var good = Jpeg(60, 90);
        // A different shade gives this page different bytes from 1.jpg, which the search below
        // depends on.
        var hurt = Jpeg(60, 90, shade: 200);
        var path = StoredArchive("crc.cbz", [("1.jpg", good), ("2.jpg", hurt)]);
        var bytes = File.ReadAllBytes(path);
        // Stored entries lie in the file as they are, so 64 bytes taken from 200 before the
        // picture's end can be found by searching. The changed byte is then 190 from the end, well
        // past the header.
        int at = bytes.AsSpan().IndexOf(hurt.AsSpan(hurt.Length - 200, 64));
        // XOR with a value other than zero is certain to change the byte, whatever it was.
        bytes[at + 10] ^= 0x55;   // one byte inside the picture's data, its header untouched
        File.WriteAllBytes(path, bytes);

        Assert.Equal(["2.jpg"], PagesThatFail(path));
        Assert.Single(_log.Messages, m => m.Contains("2.jpg") && m.Contains("checksum"));
    }

    [Fact]
    public void An_entry_whose_two_headers_both_claim_fewer_bytes_than_it_holds_is_caught()
    {
        // The cut-off part lies after the picture's end, so the shortened page still decodes: only the sizes lie.
        var page = Jpeg(300, 450).Concat(new byte[1000]).ToArray();
        var path = StoredArchive("short.cbz", [("1.jpg", Jpeg(60, 90)), ("2.jpg", page)]);
        // Both the local header and the directory say 2.jpg is 1,000 bytes shorter than it is (its CRC left alone).
        var b = File.ReadAllBytes(path);
        // Only headers naming 2.jpg are changed. The name starts 30 bytes into a local header and
        // 46 into a directory record; the packed size is at 18 or 20, with the unpacked size 4
        // bytes after it.
        for (int i = 0; i + 4 <= b.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i));
            // Stored: its packed and unpacked sizes are the same, and both are forged.
            int at = sig == 0x04034b50 && b.AsSpan(i + 30, 5).SequenceEqual("2.jpg"u8) ? i + 18
                : sig == 0x02014b50 && b.AsSpan(i + 46, 5).SequenceEqual("2.jpg"u8) ? i + 20 : -1;
            if (at < 0) continue;
            // Taking off 1,000 leaves exactly the JPEG without its padding. The picture is whole,
            // but the recorded checksum still covers the padding too.
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), (uint)(page.Length - 1000));
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + 4), (uint)(page.Length - 1000));
        }
        File.WriteAllBytes(path, b);

        Assert.Equal(["2.jpg"], PagesThatFail(path));
        Assert.Single(_log.Messages, m => m.Contains("2.jpg"));
    }

    [Fact]
    public void A_zip64_archive_is_counted_by_its_zip64_record_not_by_the_classic_one_deferring_to_it()
    {
        var path = _fx.Archive("z64.cbz", [("1.jpg", Jpeg(40, 60)), ("2.jpg", Jpeg(40, 60)), ("3.jpg", Jpeg(40, 60))]);
        // Put a zip64 end record and its locator before the classic end record, whose counts now say "see zip64".
        var b = File.ReadAllBytes(path);
        // Without a comment the end record is the last 22 bytes. Its directory size and offset, at
        // 12 and 16, are carried over to the zip64 record.
        int end = b.Length - 22;
        long dirSize = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(end + 12));
        long dirOffset = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(end + 16));
        // 56 bytes of zip64 end record, followed by its 20-byte locator.
        var z64 = new byte[56 + 20];
        BinaryPrimitives.WriteUInt32LittleEndian(z64, 0x06064b50);
        // The record's own size leaves out the signature and this field: 56 - 12 = 44.
        BinaryPrimitives.WriteUInt64LittleEndian(z64.AsSpan(4), 44);
        // Version 45 stands for 4.5, the first zip version with zip64; it is written as both "made
        // by" and "needed".
        BinaryPrimitives.WriteUInt16LittleEndian(z64.AsSpan(12), 45);
        BinaryPrimitives.WriteUInt16LittleEndian(z64.AsSpan(14), 45);
        // The true count of 3, for this disk and for the whole archive.
        BinaryPrimitives.WriteUInt64LittleEndian(z64.AsSpan(24), 3);
        BinaryPrimitives.WriteUInt64LittleEndian(z64.AsSpan(32), 3);
        BinaryPrimitives.WriteUInt64LittleEndian(z64.AsSpan(40), (ulong)dirSize);
        // The directory's offset stays right because the new bytes go in after it.
        BinaryPrimitives.WriteUInt64LittleEndian(z64.AsSpan(48), (ulong)dirOffset);
        BinaryPrimitives.WriteUInt32LittleEndian(z64.AsSpan(56), 0x07064b50);
        // The locator points at the zip64 record, which now begins where the classic end record
        // used to.
        BinaryPrimitives.WriteUInt64LittleEndian(z64.AsSpan(56 + 8), (ulong)end);
        BinaryPrimitives.WriteUInt32LittleEndian(z64.AsSpan(56 + 16), 1);
        // A range on an array makes a copy, so changing the counts here leaves b as it was.
        var classic = b[end..];
        BinaryPrimitives.WriteUInt16LittleEndian(classic.AsSpan(8), 0xFFFF);
        BinaryPrimitives.WriteUInt16LittleEndian(classic.AsSpan(10), 0xFFFF);
        File.WriteAllBytes(path, [.. b[..end], .. z64, .. classic]);

        var r = _fx.Start(path);

        Assert.True(r.ExitCode == 0, r.Message);
        // Three pages prove the zip64 count was used: read literally, the classic 65,535 would be
        // refused, as in the Refused table.
        Assert.Equal(3, SaveData.BuildPageList().picturesData.slides.Length);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_folder_this_user_may_not_read_says_it_cannot_be_read_not_that_it_does_not_exist()
    {
        // Root ignores permission bits, so the folders would open and the test would prove
        // nothing.
        Skip.If(Environment.UserName == "root", "every folder can be read as root");
        var locked = _fx.Folder("locked", [("1.jpg", Jpeg(40, 60))]);
        var inside = _fx.Folder("outer/inner", [("1.jpg", Jpeg(40, 60))]);
        File.SetUnixFileMode(locked, UnixFileMode.None);
        // Here the parent is closed and not the comic's folder. The folder is there but cannot be
        // reached, and a plain existence check reports that as missing.
        File.SetUnixFileMode(Path.GetDirectoryName(inside)!, UnixFileMode.None);
        try
        {
            foreach (var path in new[] { locked, inside })
            {
                var r = _fx.Start(path);
                Assert.Equal(AppStartup.ExitPackagingError, r.ExitCode);
                Assert.Contains("cannot be read", r.Message);
                Assert.DoesNotContain("does not exist", r.Message);
            }
        }
        finally
        {
            // Permissions are given back even when an assertion fails, since the fixture could not
            // clear away folders it may not enter.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(Path.GetDirectoryName(inside)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}

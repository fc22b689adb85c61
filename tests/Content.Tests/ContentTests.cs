/*
 * Checks the catalogue XML, the PNG pictures and the WAV sounds in the content folder by reading
 * the files directly, without the game engine. Catalogue supplies the pages and ReadmeFiles the
 * paths listed in the README; PngSize and ReadWav decode just what the assertions need. The
 * helpers assert as they read, so a malformed file fails the test that opened it. The folder is
 * located once, when the static fields are initialised.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Content.Tests;

/// <summary>Checks the committed content against the names the screens load.</summary>
public class ContentTests
{
    /// <summary>
    /// Static initialisers run in the order written, so Root must stay above ContentDir; the other
    /// way round, Path.Combine would receive null and throw.
    /// </summary>
    static readonly string Root = FindRoot();
    static readonly string ContentDir = Path.Combine(Root, "content");

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file. Parent is null
    /// at the top of the drive, which ends the loop and leads to the exception.
    /// </summary>
    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ComicBook.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// NoText keeps the ordinal as it is written, so a test can look for "20.5" without comparing
    /// floats.
    /// </summary>
    sealed record Entry(int Id, float No, string NoText, string Name);

    /// <summary>
    /// Returns the pages in document order, which the page order test depends on. Parsing is
    /// culture-invariant because "20.5" would be misread where the comma is the decimal sign.
    /// </summary>
    static List<Entry> Catalogue()
    {
        var doc = XDocument.Load(Path.Combine(ContentDir, "XmlData", "Pictures.xml"));
        Assert.Equal("PicturesRoot", doc.Root!.Name.LocalName);
        var data = Assert.Single(doc.Root.Elements("PicturesData"));
        return data.Elements("picture").Select(p => new Entry(
            int.Parse(p.Element("id")!.Value, CultureInfo.InvariantCulture),
            float.Parse(p.Element("no")!.Value, CultureInfo.InvariantCulture),
            p.Element("no")!.Value,
            p.Element("name")!.Value)).ToList();
    }

    /// <summary>
    /// A PNG opens with an 8-byte signature, then the IHDR chunk: length at 8, type at 12, width at
    /// 16, height at 20, big-endian. Signature and IHDR take 8 + 25 = 33 bytes, so a valid file
    /// must be longer. Pixel data is not decoded.
    /// </summary>
    static (int w, int h) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length > 33, $"{path} is too short for a PNG");
        Assert.True(b.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), $"{path} has no PNG signature");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(b, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }

    sealed record Wav(int Rate, int Channels, int Bits, short[] Samples);

    /// <summary>
    /// Walks the RIFF chunks from byte 12, past the file header, and skips those it does not know.
    /// Samples are read as 16-bit whatever the format chunk says, so callers must check Bits before
    /// they trust them.
    /// </summary>
    static Wav ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        int pos = 12, rate = 0, channels = 0, bits = 0, format = 0;
        short[]? samples = null;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            // Checked before the slice, so a damaged size gives a message naming file and chunk
            // instead of a bare range exception.
            Assert.True(size >= 0 && pos + 8 + size <= b.Length, $"{path}: chunk {id} runs past the end");
            var body = b.AsSpan(pos + 8, size);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
            }
            // Chunks are padded to an even length and the padding is not part of the size: a size
            // of 5 advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        // Format 1 is plain PCM. The variable starts at 0, so a file without a format chunk fails
        // here too.
        Assert.Equal(1, format);
        Assert.NotNull(samples);
        return new Wav(rate, channels, bits, samples!);
    }

    /// <summary>Paths in the first column of content/README.md's tables.</summary>
    static List<string> ReadmeFiles(string folder) =>
        Regex.Matches(File.ReadAllText(Path.Combine(ContentDir, "README.md")), @"^\| `([^`<>]+)` \|", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).Where(p => p.StartsWith(folder + "/", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Catalogue_has_unique_ids_and_names_and_ordinals_in_page_order()
    {
        var pages = Catalogue();
        Assert.Equal(40, pages.Count);
        Assert.Equal(pages.Count, pages.Select(p => p.Id).Distinct().Count());
        Assert.Equal(pages.Count, pages.Select(p => p.Name).Distinct().Count());
        // Ids are identities, not positions.
        Assert.DoesNotContain(pages.Select((p, i) => (p, i)), x => x.p.Id == x.i || x.p.Id == x.i + 1);
        // The comparison is strict, so equal ordinals fail as well. Fractions are allowed, as in
        // 20, 20.5, 21.
        for (int i = 1; i < pages.Count; i++) Assert.True(pages[i].No > pages[i - 1].No, $"ordinal {pages[i].NoText} does not follow {pages[i - 1].NoText}");
        var bonus = Assert.Single(pages, p => p.NoText == "20.5");
        int at = pages.IndexOf(bonus);
        Assert.Equal("20", pages[at - 1].NoText);
        Assert.Equal("21", pages[at + 1].NoText);
        Assert.DoesNotContain(pages, p => p.Name == "placeholder" || p.Name == "default");
    }

    [Fact]
    public void Every_catalogue_page_and_the_stand_in_pages_are_1080_by_1620()
    {
        var names = Catalogue().Select(p => p.Name).Append("default").Append("placeholder");
        foreach (var name in names)
        {
            var path = Path.Combine(ContentDir, "Pictures", name + ".png");
            Assert.True(File.Exists(path), $"missing picture {name}");
            Assert.Equal((1080, 1620), PngSize(path));
        }
    }

    [Fact]
    public void Every_picture_the_readme_lists_exists_and_is_a_png()
    {
        var files = ReadmeFiles("Ui").Concat(ReadmeFiles("Pictures")).ToList();
        // The loop below follows the README and would not notice an entry removed from it; this
        // fixed list does.
        string[] needed =
        [
            "lock_overlay", "shop_padlock", "diamond", "dialog_unlock", "dialog_watch_ads", "dialog_placeholder", "dialog_diamonds",
            "crew", "like_on", "like_off", "nav_previous", "nav_next", "nav_first", "nav_last", "share", "comments", "send", "menu",
            "shop", "back", "settings", "sound_on", "sound_off", "music_on", "music_off", "background_portrait", "background_landscape",
            "splash_logo", "app_icon", "rate_us",
        ];
        foreach (var n in needed) Assert.Contains($"Ui/{n}.png", files);
        Assert.Equal(6, files.Count(f => Regex.IsMatch(f, @"^Ui/MoreApps/com\.example\.[a-z]+\.png$")));
        Assert.True(files.Count(f => f.StartsWith("Ui/social_", StringComparison.Ordinal)) >= 3);
        foreach (var f in files)
        {
            var path = Path.Combine(ContentDir, f);
            Assert.True(File.Exists(path), $"README lists {f} but it is missing");
            var (w, h) = PngSize(path);
            Assert.True(w >= 64 && h >= 64, $"{f} is only {w}x{h}");
        }
    }

    [Fact]
    public void Every_sound_decodes_and_effects_start_and_end_silent_and_music_loops_cleanly()
    {
        var files = ReadmeFiles("Sounds");
        string[] needed = ["button", "diamond", "like", "sliding_0", "sliding_1", "sliding_2", "no_more_pictures", "multiple_pages", "multiple_pages_scrolled", "music_0", "music_1"];
        foreach (var n in needed) Assert.Contains($"Sounds/{n}.wav", files);
        foreach (var f in files)
        {
            var wav = ReadWav(Path.Combine(ContentDir, f));
            Assert.Equal(1, wav.Channels);
            Assert.Equal(16, wav.Bits);
            Assert.Contains(wav.Rate, new[] { 22050, 44100 });
            var s = wav.Samples;
            // A twentieth of the rate is 50 ms, for example 1,102 samples at 22,050 Hz. It also
            // makes sure there are samples for the Max and index calls that follow.
            Assert.True(s.Length > wav.Rate / 20, $"{f} is shorter than 50 ms");
            // Widened to int first because Math.Abs throws for the short value -32768, which is a
            // legal sample.
            Assert.True(s.Max(v => Math.Abs((int)v)) > 1000, $"{f} is silent");
            if (Path.GetFileName(f).StartsWith("music_", StringComparison.Ordinal))
            {
                Assert.True(s.Length >= wav.Rate * 30, $"{f} is shorter than 30 s");
                // The loop seam must be no bigger a step than the music makes anywhere inside it.
                int maxStep = 0;
                // If the largest step inside is 900, a seam from 200 to -500 is a step of 700 and
                // passes. Subtracting shorts yields an int, so the difference cannot overflow.
                for (int i = 1; i < s.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
                Assert.True(Math.Abs(s[0] - s[^1]) <= maxStep, $"{f} clicks at its loop point ({s[^1]} -> {s[0]})");
            }
            else
            {
                // 330 is about one percent of the 16-bit full scale of 32,768.
                Assert.True(Math.Abs((int)s[0]) < 330 && Math.Abs((int)s[^1]) < 330, $"{f} does not start and end near silence");
            }
        }
    }

    [Fact]
    public void Content_folder_stays_under_25_megabytes()
    {
        // Counts everything below the folder, the README and XML included. The limit is 26,214,400
        // bytes, and reaching it exactly already fails.
        long total = Directory.EnumerateFiles(ContentDir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(total < 25L * 1024 * 1024, $"content/ is {total / 1048576.0:F1} MB");
    }
}

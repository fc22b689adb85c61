/*
 * Checks what is kept per comic and what follows the reader from one comic to the next. Visit
 * plays one whole run: it starts on a comic, notes the stored state, optionally changes it and
 * saves, so a test reads as a series of visits over one data folder. Progress in pages, place and
 * likes is stored under the comic's identity, while diamonds are shared. The later tests therefore
 * look at how that identity is made from ComicInfo or content, and at its use as a folder name and
 * towards the server.
 */
using Engine;
using static ComicBook.Tests.Comics.ComicFixtures;

namespace ComicBook.Tests.Comics;

public sealed class ComicProgressTests : IDisposable
{
    readonly ComicFixtures _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>Opens a comic as a new run would, plays with it, and quits saving everything.</summary>
    (int Unlocked, int Last, int Diamonds, string[] Liked) Visit(string? content, Action? play = null)
    {
        // Without content the start gets no --content option and opens the shipped comic.
        var r = content is null
            ? AppStartup.Configure(["--data-dir", _fx.DataDir], new System.Collections.Hashtable(), _fx.AppDir)
            : _fx.Start(content);
        Assert.Equal(0, r.ExitCode);
        var data = SaveData.BuildPageList();
        // Noted before play runs, so a visit returns what earlier visits left, not what it does
        // itself.
        var seen = (PlayerPrefsHelper.GetNumberOfUnlockedSlides(), PlayerPrefsHelper.GetLastViewedSlide(), PlayerPrefsHelper.GetNumberOfDiamonds(),
            data.picturesData.slides.Where(s => s.isFavourite).Select(s => s.name!).ToArray());
        if (play is not null)
        {
            play();
            // The unlocked count is stored apart from the page list, so the flags of the first
            // pages are set to agree with it.
            foreach (var s in data.picturesData.slides.Take(PlayerPrefsHelper.GetNumberOfUnlockedSlides())) s.isUnlocked = true;
            // Likes the second page, so a comic that is played with needs at least two.
            data.picturesData.slides[1].isFavourite = true;
            Korvane.Utils.SerializationExtensions.SaveToPlayerPrefs(data, PlayerPrefsHelper.SAVE_DATA_KEY);
        }
        PlayerPrefs.Save();
        return seen;
    }

    /// <summary>
    /// Writes the two values that belong to the open comic and the balance that belongs to the
    /// reader.
    /// </summary>
    static void Progress(int unlocked, int last, int diamonds)
    {
        PlayerPrefsHelper.SetNumberOfUnlockedPages(unlocked);
        PlayerPrefsHelper.SetLastViewedSlide(last);
        PlayerPrefsHelper.SetDiamondsNumber(diamonds);
    }

    [Fact]
    public void Switching_comics_and_back_keeps_each_ones_pages_and_place_and_the_readers_diamonds()
    {
        var a = _fx.Archive("a.cbz", Enumerable.Range(1, 30).Select(i => ($"{i:00}.jpg", (byte[]?)Jpeg(30, 45, (byte)i))));
        var b = _fx.Folder("b", Enumerable.Range(1, 20).Select(i => ($"p{i}.png", Png(30, 45, (byte)i))));

        // The shipped comic's progress, as stored today, before any other comic is opened.
        Visit(null, () => Progress(25, 9, 500));
        var shippedFile = File.ReadAllText(Path.Combine(_fx.DataDir, "prefs.json"));

        // A comic not opened before starts with 14 pages unlocked and -1 for no page viewed, but
        // with the 500 diamonds left by the shipped comic.
        Assert.Equal((14, -1, 500), Three(Visit(a, () => Progress(20, 17, 300))));
        Assert.Equal((14, -1, 300), Three(Visit(b, () => Progress(16, 3, 200))));
        var backToA = Visit(a);
        // Pages and place are those of the first visit to a, while the balance has gone 500, 300,
        // 200 and is the one b left.
        Assert.Equal((20, 17, 200), Three(backToA));
        Assert.Equal(["02.jpg"], backToA.Liked);
        Assert.Equal((16, 3, 200), Three(Visit(b)));
        Assert.Equal((25, 9, 200), Three(Visit(null)));

        // The shipped comic's file changed only in the reader's own balance; each comic has a folder of its own.
        Assert.Equal(shippedFile.Replace("500", "200"), File.ReadAllText(Path.Combine(_fx.DataDir, "prefs.json")));
        var comics = Directory.GetDirectories(Path.Combine(_fx.DataDir, AppStartup.ComicsFolderName)).Select(Path.GetFileName).ToArray();
        Assert.Equal(2, comics.Length);
        Assert.All(comics, id => Assert.True(ComicIdentity.IsValid(id), id));
        Assert.Contains(comics, id => id!.StartsWith("cbz-"));
        Assert.Contains(comics, id => id!.StartsWith("dir-"));
    }

    /// <summary>
    /// Drops the array of likes, since a tuple compares arrays by reference and would never match
    /// an expected one.
    /// </summary>
    static (int, int, int) Three((int U, int L, int D, string[] _) v) => (v.U, v.L, v.D);

    [Fact]
    public void Page_ids_come_from_paths_so_a_page_added_at_the_end_keeps_the_others_and_their_state()
    {
        // The pages are all the same picture, so their ids cannot be told apart by content. The
        // names have no leading zeros, so page order must be numeric: sorted as plain text, 10.jpg
        // would come second.
        var pages = Enumerable.Range(1, 16).Select(i => ($"{i}.jpg", Jpeg(30, 45))).ToList();
        var folder = _fx.Folder("grow", pages);
        Visit(folder, () => Progress(15, 2, 300));
        var before = Comic.Current!.NewPageList()!.ToDictionary(p => p.name!, p => p.id);

        File.WriteAllBytes(Path.Combine(folder, "17.jpg"), Jpeg(30, 45));
        // The folder's content has changed, yet it must be taken for the same comic, or the visit
        // would report 14 and -1.
        var seen = Visit(folder);

        var after = SaveData.BuildPageList().picturesData.slides;
        Assert.Equal(17, after.Length);
        Assert.All(before, kv => Assert.Equal(kv.Value, after.Single(s => s.name == kv.Key).id));
        Assert.Equal("17.jpg", after[^1].name);
        Assert.Equal((15, 2), (seen.Unlocked, seen.Last));
        Assert.Equal(["2.jpg"], seen.Liked);
        // Indexes 0 to 14 are unlocked. The sixteenth page stays locked and the added seventeenth
        // arrives locked.
        Assert.Equal(Enumerable.Range(0, 17).Select(i => i < 15), after.Select(s => s.isUnlocked));
    }

    /// <summary>
    /// A GTIN is used without its hyphens. Otherwise series, volume and number are joined, leaving
    /// out a missing volume, and a series name in Japanese script adds nothing to the id. A title
    /// alone does not identify a comic, so the content does.
    /// </summary>
    [Theory]
    [InlineData("<GTIN>978-0-306-40615-7</GTIN><Series>S</Series>", "gtin-9780306406157")]
    [InlineData("<Series>Wayfarers</Series><Volume>2</Volume><Number>3</Number>", "series-wayfarers-2-3-")]
    [InlineData("<Series>夜の旅</Series><Number>1</Number>", "series-1-")]
    [InlineData("<Title>Only a title</Title>", "cbz-")]
    public void An_archive_is_known_by_its_ComicInfo_identity_else_by_its_content(string info, string idStart)
    {
        var entries = new List<(string, byte[]?)> { ("1.jpg", Jpeg(30, 45)), ("ComicInfo.xml", ComicInfoXml(info)) };
        var first = _fx.Start(_fx.Archive("one.cbz", entries)).ComicId!;
        var moved = _fx.Start(_fx.Archive("elsewhere.cbz", entries)).ComicId!;

        Assert.StartsWith(idStart, first);
        Assert.True(ComicIdentity.IsValid(first), first);
        Assert.Equal(first, moved);   // the same comic wherever it lies
    }

    [Theory]
    [InlineData(300, 0)]
    [InlineData(0, 250)]
    public void An_identity_stays_within_64_safe_characters_whatever_ComicInfo_holds(int gtinDigits, int seriesLength)
    {
        // The digits run 0741852963 and repeat. The last of 300 is 3, so replacing it with 9 below
        // does give another number.
        var gtin = string.Concat(Enumerable.Range(0, gtinDigits).Select(i => (char)('0' + i * 7 % 10)));
        // The tail brings in slashes, dots and accented letters, which must not reach an id that
        // is used as a folder name.
        var series = new string('S', seriesLength) + " / ../ ünï";
        var info = gtinDigits > 0 ? $"<GTIN>{gtin}</GTIN>" : $"<Series>{series}</Series>";
        // Differs from the first value only at its very end, far past what an id has room for.
        var other = gtinDigits > 0 ? $"<GTIN>{gtin[..^1]}9</GTIN>" : $"<Series>{series}!</Series>";
        var id = _fx.Start(_fx.Archive("a.cbz", [("1.jpg", Jpeg(30, 45)), ("ComicInfo.xml", ComicInfoXml(info))])).ComicId!;
        var differs = _fx.Start(_fx.Archive("b.cbz", [("1.jpg", Jpeg(30, 45)), ("ComicInfo.xml", ComicInfoXml(other))])).ComicId!;

        Assert.True(ComicIdentity.IsValid(id), id);
        // A long GTIN keeps its first 40 digits and then a dash. A long series name is cut too,
        // and put in lower case.
        Assert.StartsWith(gtinDigits > 0 ? "gtin-" + gtin[..40] + "-" : "series-sss", id);
        Assert.NotEqual(id, differs);   // the whole value is hashed in, not only what fits
    }

    [Fact]
    public async Task A_comic_with_a_300_digit_GTIN_buys_saves_quits_and_its_likes_go_to_its_own_pages()
    {
        var gtin = string.Concat(Enumerable.Range(0, 300).Select(i => (char)('1' + i % 9)));
        var cbz = _fx.Archive("long.cbz", [.. Enumerable.Range(1, 20).Select(i => ($"{i:00}.jpg", (byte[]?)Jpeg(30, 45, (byte)i))),
            ("ComicInfo.xml", ComicInfoXml($"<GTIN>{gtin}</GTIN>"))]);
        string id;
        using (var h = Social.SocialHarness.WithServer())
        {
            var start = _fx.Start(cbz);
            Assert.Equal(0, start.ExitCode);
            id = start.ComicId!;
            // Passes the comic's id on to the server configuration, so it must come before the
            // reader is started.
            AppStartup.Wire(start);
            AdsManager.Settings = new AdsSettings();
            try
            {
                Assert.Equal(id, Korvane.ComicBook.ComicsServerConfig.ComicId);
                h.StartToReadingScreen();
                h.GoToPage(1);
                h.App.Host.Tap(h.Screen.LikeButtonPortrait.gameObject);
                h.RunUntil(() => h.Pages[1].likesCount == 1, "the like answer");

                // With 14 pages unlocked, indexes 0 to 13, page 14 is the first locked one and the
                // next to be bought.
                h.GoToPage(14);
                h.Controller.OnLockedImageClicked(h.Pages[14]);
                h.App.RunFrames(3);
                Economy.EconomyFixture.PressPositive(h.App);
                Assert.True(h.Pages[14].isUnlocked);
                h.App.Player.DoQuit();

                Assert.DoesNotContain(h.App.Log.Entries, e => e.Level == LogLevel.Error);
                using var http = new HttpClient();
                // The same list is asked for twice, with this comic's id and without any. The like
                // may appear only in the first.
                var mine = await http.GetStringAsync(h.BaseAddress + "/api/v1/pictures?sort=picture_id&comic=" + id);
                var shipped = await http.GetStringAsync(h.BaseAddress + "/api/v1/pictures?sort=picture_id");
                Assert.Contains("\"likes_count\":1", mine.Replace(" ", ""));
                Assert.DoesNotContain("\"likes_count\":1", shipped.Replace(" ", ""));
            }
            finally
            {
                // The id is static, so it is cleared even when a check fails, or later tests would
                // still carry this comic's.
                Korvane.ComicBook.ComicsServerConfig.ComicId = "";
            }
        }

        Assert.True(File.Exists(Path.Combine(_fx.DataDir, AppStartup.ComicsFolderName, id, AppStartup.PrefsFileName)));
        // A fresh start has to read back from disk what quitting wrote: one page more than the 14
        // at the beginning.
        _fx.Start(cbz);
        Assert.Equal((15, 200), (PlayerPrefsHelper.GetNumberOfUnlockedSlides(), PlayerPrefsHelper.GetNumberOfDiamonds()));
    }
}

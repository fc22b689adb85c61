/*
 * Tests Texture2D and the TextureCache behind it: when pixels are decoded, which way rows run, and
 * when memory is given back. WritePng makes picture files in a temporary folder, with rows counted
 * from the top, while GetPixel and GetPixels32 count from the bottom. Asking for pixels to upload
 * starts a decode on a worker, so the tests call TextureCache.WaitForDecodes before looking at the
 * result, whereas GetPixels32 decodes on the spot. HeldDecodes stops chosen decodes at their
 * start, so a release can be placed exactly before or during one. Cache tests begin with
 * ReleaseAll so their byte counts start from zero.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class Texture2DTests : IDisposable
{
    // A frame loop of this test's own: the engine's state is reached through one.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    readonly string _dir = Directory.CreateTempSubdirectory("tex-tests").FullName;
    /// <summary>
    /// Field initialisers run from top to bottom, so the loop above exists before the cache is
    /// asked for its budget.
    /// </summary>
    readonly long _budget = TextureCache.BudgetBytes;

    /// <summary>
    /// The order matters: decodes still running could add pixels after a release or need files from
    /// the folder, so they are waited for first and the folder is deleted last.
    /// </summary>
    public void Dispose()
    {
        TextureCache.WaitForDecodes();
        TextureCache.ReleaseAll();
        TextureCache.BudgetBytes = _budget;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The callback receives y counted from the top row, as in the file. In a picture of height h,
    /// its row y is GetPixel row h - 1 - y.
    /// </summary>
    string WritePng(string name, int w, int h, Func<int, int, (byte, byte, byte, byte)> colourAtTopRow)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = colourAtTopRow(x, y);
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        var path = Path.Combine(_dir, name + ".png");
        File.WriteAllBytes(path, PngCodec.Encode(px, w, h));
        return path;
    }

    [Fact]
    public void Size_comes_from_the_header_and_pixels_only_when_read()
    {
        var path = WritePng("p", 30, 20, (x, y) => ((byte)x, (byte)y, 0, 255));
        // Spoil the picture data after the header: knowing the size must not need it.
        var bytes = File.ReadAllBytes(path);
        // Zeroes from some way past the header up to the 12 bytes of the closing IEND chunk, so
        // the size stays readable while the picture data cannot be decoded.
        for (int i = PngCodec.HeaderLength + 20; i < bytes.Length - 12; i++) bytes[i] = 0;
        File.WriteAllBytes(path, bytes);

        var t = Texture2D.FromFile(path);
        Assert.Equal((30, 20), (t.width, t.height));
        // Reading width and height above must not have started a decode; the failure appears when
        // the pixels are read and is then kept in decodeError.
        Assert.False(t.isDecoded);
        Assert.Throws<InvalidDataException>(() => t.GetPixels32());
        Assert.NotNull(t.decodeError);
    }

    [Fact]
    public void Pixel_rows_count_from_the_bottom()
    {
        // File rows run from the top: the top row is red, the bottom one blue.
        var t = Texture2D.FromFile(WritePng("rows", 2, 3, (x, y) => y == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : y == 2 ? ((byte)0, (byte)0, (byte)255, (byte)255) : ((byte)0, (byte)255, (byte)0, (byte)255)));
        // GetPixel row 0 is file row 2, the blue one. In the array, index 0 is the bottom-left
        // pixel and the last index the top-right.
        Assert.Equal(Color.blue, t.GetPixel(1, 0));
        Assert.Equal(Color.red, t.GetPixel(1, 2));
        var all = t.GetPixels32();
        Assert.Equal(new Color32(0, 0, 255, 255), all[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), all[^1]);
    }

    [Fact]
    public void Block_cut_from_a_large_texture_matches_direct_reads_and_survives_png()
    {
        var big = new Texture2D(2048, 2048);
        var src = new Color32[2048 * 2048];
        // Each pixel gets a colour of its own, so a shifted block cannot match by chance. Red
        // holds the low 8 bits of x and green its upper 3, with y above them; blue and alpha hold
        // y. At x = 1300 red is 20 and the low bits of green are 5.
        for (int y = 0; y < 2048; y++)
            for (int x = 0; x < 2048; x++)
                src[y * 2048 + x] = new Color32((byte)x, (byte)(x >> 8 | y << 3), (byte)y, (byte)(255 - (y >> 3)));
        big.SetPixels32(src);
        big.Apply();

        var block = big.GetPixels(1024, 0, 600, 900);
        Assert.Equal(600 * 900, block.Length);
        // The four corners catch a wrong row length or an offset by one; the inner point catches a
        // swapped x and y.
        foreach (var (bx, by) in new[] { (0, 0), (599, 0), (0, 899), (599, 899), (123, 456) })
        {
            // The value passes from bytes to Color and back, which must be exact.
            Assert.Equal(src[by * 2048 + 1024 + bx], (Color32)block[by * 600 + bx]);
            Assert.Equal(big.GetPixel(1024 + bx, by), block[by * 600 + bx]);
        }

        // The share path: a texture of the block, encoded, decodes to exactly that rectangle.
        var cut = new Texture2D(600, 900);
        cut.SetPixels(block);
        cut.Apply();
        var back = Texture2D.FromPng(cut.EncodeToPNG());
        Assert.Equal((600, 900), (back.width, back.height));
        var pixels = back.GetPixels32();
        // Steps of 7 and 5 sample the whole block without comparing all 540,000 pixels.
        for (int y = 0; y < 900; y += 7)
            for (int x = 0; x < 600; x += 5)
                Assert.Equal(src[y * 2048 + 1024 + x], pixels[y * 600 + x]);
    }

    [Fact]
    public void Out_of_range_blocks_and_wrong_pixel_counts_are_refused()
    {
        var t = new Texture2D(10, 10);
        // x = 5 with width 6 ends at column 11 of 10, one too far.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixels(5, 5, 6, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixels(-1, 0, 1, 1));
        // A 2 × 2 block needs 4 colours and gets 3; the whole picture below needs 100 and gets 99.
        // Assert.Throws wants exactly this exception type, so a derived one would fail.
        Assert.Throws<ArgumentException>(() => t.SetPixels(0, 0, 2, 2, new Color[3]));
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[99]));
    }

    [Fact]
    public void Upload_waits_for_a_background_decode_and_apply_bumps_the_version()
    {
        _ = Engine.Testing.TestHost.Bare();
        var t = Texture2D.FromFile(WritePng("u", 8, 8, (x, y) => (10, 20, 30, 255)));
        Assert.False(t.TryGetPixelsForUpload(out _, out _)); // the first draw starts the decode and draws nothing
        TextureCache.WaitForDecodes();
        Assert.True(t.TryGetPixelsForUpload(out var rgba, out int v1));
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, rgba[..4]);

        // Row 7 is the top of an 8-row picture, so this pixel must come first in the upload data,
        // which runs from the top.
        t.SetPixel(0, 7, Color.white); // top-left in file order
        t.Apply();
        Assert.True(t.TryGetPixelsForUpload(out rgba, out int v2));
        // The version changes with the pixels, which is how a holder of an uploaded copy can tell
        // that it is out of date.
        Assert.NotEqual(v1, v2);
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, rgba[..4]);
        // Once written to, the pixels no longer match the file, so the texture must not be dropped
        // and decoded again.
        Assert.False(t.isReloadable);
    }

    [Fact]
    public void Thumbnail_decodes_at_the_smaller_size()
    {
        // The colours meet at x = 200. Shrunk to a quarter, that is x = 50, a block boundary, and
        // the samples at 10 and 90 lie well inside each half.
        var path = WritePng("big", 400, 600, (x, y) => ((byte)(x < 200 ? 255 : 0), 0, (byte)(x < 200 ? 0 : 255), 255));
        var t = Texture2D.FromFile(path, maxWidth: 100);
        Assert.Equal((100, 150), (t.width, t.height));
        var px = t.GetPixels32();
        Assert.Equal(100 * 150, px.Length);
        Assert.Equal(new Color32(255, 0, 0, 255), px[10]);
        Assert.Equal(new Color32(0, 0, 255, 255), px[90]);
    }

    [Fact]
    public void Budget_releases_least_recently_drawn_pictures_and_decodes_them_again()
    {
        var clock = new ManualClock();
        var player = Engine.Testing.TestHost.Bare(clock).Player;
        TextureCache.ReleaseAll();
        // One picture takes 64 * 64 * 4 = 16,384 bytes, so the budget holds exactly three of the
        // four.
        const int size = 64, bytes = size * size * 4;
        TextureCache.BudgetBytes = 3 * bytes;
        var tex = Enumerable.Range(0, 4)
            .Select(i => Texture2D.FromFile(WritePng("b" + i, size, size, (x, y) => ((byte)(i * 50), (byte)x, (byte)y, 255))))
            .ToArray();

        // One simulated frame: time moves on, the frame runs, then the given textures are asked
        // for as a draw would. Waiting at the end makes the decodes, and the releases they cause,
        // finish before the next check.
        void DrawFrame(params Texture2D[] drawn)
        {
            clock.Advance(1 / 60.0);
            player.RunFrame();
            foreach (var t in drawn) t.TryGetPixelsForUpload(out _, out _);
            TextureCache.WaitForDecodes();
        }

        DrawFrame(tex[0]);
        DrawFrame(tex[1]);
        DrawFrame(tex[2]);
        DrawFrame(tex[1], tex[2]);   // 0 is now the least recently drawn
        DrawFrame(tex[3]);           // over budget: 0 goes
        Assert.False(tex[0].isDecoded);
        Assert.All(tex[1..], t => Assert.True(t.isDecoded));
        Assert.Equal(3L * bytes, TextureCache.ResidentBytes);

        // Pictures 1 and 2 were last drawn in the same frame, 1 before 2, and 1 is the one
        // expected to go.
        DrawFrame(tex[0]);           // back again: decoded anew, and now 1 is the oldest
        Assert.True(tex[0].isDecoded);
        Assert.False(tex[1].isDecoded);
        // File row 0 is the last row of the array, so the index is 63 * 64 + 5 = 4037. The file's
        // own colour there shows that the pixels were really decoded anew.
        Assert.Equal(new Color32(0, 5, 0, 255), tex[0].GetPixels32()[(size - 1) * size + 5]); // top row, x 5

        // Textures drawn in the last frames stay even when that leaves the budget exceeded.
        TextureCache.BudgetBytes = bytes;
        // The budget now fits one picture. Pictures 0 and 3 were drawn in the last two frames and
        // stay, 32,768 bytes in all; picture 2, last drawn a frame earlier, goes.
        TextureCache.Trim();
        Assert.True(tex[0].isDecoded);
        Assert.True(tex[3].isDecoded);
        Assert.False(tex[2].isDecoded);
    }

    [Fact]
    public void Unless_set_the_budget_follows_the_screen_so_pictures_seen_one_after_another_stay_within_a_few_screenfuls()
    {
        var clock = new ManualClock();
        var player = Engine.Testing.TestHost.Bare(clock).Player;
        TextureCache.ReleaseAll();
        // Zero stands for no budget set, so the cache works one out from the screen size.
        TextureCache.BudgetBytes = 0;
        Screen.SetSize(1000, 1000);
        // One screenful is 1000 * 1000 pixels of 4 bytes. At 400 × 400 it is 640,000 bytes, and
        // the minimum applies instead.
        Assert.Equal(TextureCache.BudgetScreens * 4_000_000L, TextureCache.BudgetBytes);
        Screen.SetSize(400, 400);   // a small window: the floor holds
        Assert.Equal(TextureCache.MinBudgetBytes, TextureCache.BudgetBytes);

        // A grid of thumbnails scrolled through: each drawn for a frame, then left behind.
        const int size = 512, bytes = size * size * 4;
        var path = WritePng("t", size, size, (x, y) => (9, 8, 7, 255));
        // Thirty textures of one file, each decoded and counted separately at 1 MiB.
        var seen = Enumerable.Range(0, 30).Select(_ => Texture2D.FromFile(path)).ToArray();
        foreach (var t in seen)
        {
            clock.Advance(1 / 60.0);
            player.RunFrame();
            t.TryGetPixelsForUpload(out _, out _);
            TextureCache.WaitForDecodes();
            Assert.True(t.isDecoded);
            // The budget must hold after each frame, not just at the end of the scroll.
            Assert.InRange(TextureCache.ResidentBytes, 0, TextureCache.MinBudgetBytes);
        }
        // The other side of the bound: pictures may go when room is needed, not earlier, so less
        // than two pictures' worth of budget stays unused.
        Assert.True(TextureCache.ResidentBytes > TextureCache.MinBudgetBytes - 2 * bytes, "the budget was not filled");
        Assert.False(seen[0].isDecoded);
    }

    [Fact]
    public void Written_pictures_leave_the_budget_and_are_never_released()
    {
        _ = Engine.Testing.TestHost.Bare();
        TextureCache.ReleaseAll();
        var t = Texture2D.FromFile(WritePng("w", 16, 16, (x, y) => (1, 2, 3, 255)));
        t.GetPixels32();
        Assert.Equal(t.pixelBytes, TextureCache.ResidentBytes);
        // Writing turns the texture into the sole holder of its pixels. The cache stops counting
        // its 1,024 bytes, and the ReleaseAll below must leave the red pixel in place.
        t.SetPixel(0, 0, Color.red);
        Assert.Equal(0, TextureCache.ResidentBytes);
        TextureCache.ReleaseAll();
        Assert.Equal(Color.red, t.GetPixel(0, 0));
    }

    [Fact]
    public void Release_gives_decoded_pixels_back_but_never_written_ones()
    {
        _ = Engine.Testing.TestHost.Bare();
        TextureCache.ReleaseAll();
        var decoded = Texture2D.FromFile(WritePng("r", 16, 16, (x, y) => (7, 8, 9, 255)));
        // Taken before the first decode, to be compared after the release.
        int before = decoded.version;
        decoded.GetPixels32();
        Assert.Equal(decoded.pixelBytes, TextureCache.ResidentBytes);

        Assert.True(decoded.Release());
        Assert.False(decoded.isDecoded);
        Assert.Equal(0, TextureCache.ResidentBytes);
        Assert.NotEqual(before, decoded.version); // the backend drops its GPU copy
        Assert.Equal(new Color32(7, 8, 9, 255), decoded.GetPixels32()[0]); // and reading decodes again
        Assert.Equal(decoded.pixelBytes, TextureCache.ResidentBytes);

        var written = Texture2D.FromFile(WritePng("rw", 4, 4, (x, y) => (1, 1, 1, 255)));
        written.SetPixel(0, 0, Color.green);
        // This texture has no file at all, so like the written one it has nothing to decode from
        // again. Release must return false for both and keep their pixels.
        var made = new Texture2D(4, 4);
        made.SetPixel(1, 1, Color.red);
        Assert.False(written.Release());
        Assert.False(made.Release());
        Assert.Equal(Color.green, written.GetPixel(0, 0));
        Assert.Equal(Color.red, made.GetPixel(1, 1));
    }

    /// <summary>Holds the decodes of chosen textures of the calling loop at their start until released.</summary>
    sealed class HeldDecodes : Engine.Rendering.PictureDecoding, IDisposable
    {
        /// <summary>
        /// Taken when the object is made, so a test must set up its own loop first. Dispose puts
        /// the standard decoding back on this same loop.
        /// </summary>
        readonly EngineServices _loop = EngineServices.Current;
        readonly HashSet<Texture2D> _held;
        /// <summary>
        /// Stays open once set, so a single Go lets all held decodes pass, including later ones.
        /// </summary>
        readonly ManualResetEventSlim _go = new();
        /// <summary>
        /// Gains one count for each held decode that starts; WaitStarted takes them off again.
        /// </summary>
        readonly SemaphoreSlim _started = new(0);
        /// <summary>
        /// Lists each decode that began, held or not, with one entry per call. Worker threads add
        /// to it, hence the concurrent collection.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentBag<Texture2D> Started = new();

        public HeldDecodes(params Texture2D[] held)
        {
            _held = new HashSet<Texture2D>(held);
            _loop.PictureDecoding = this;
        }

        public override byte[] Decode(Texture2D texture, byte[] data, int maxWidth, int maxHeight, out int width, out int height)
        {
            // Noted before the wait, so a decode counts as started while it is still held.
            Started.Add(texture);
            if (_held.Contains(texture))
            {
                _started.Release();
                // The time limit keeps a failed test from blocking a worker for good; after ten
                // seconds the decode simply goes on.
                _go.Wait(TimeSpan.FromSeconds(10));
            }
            return base.Decode(texture, data, maxWidth, maxHeight, out width, out height);
        }

        /// <summary>
        /// Returns once that many held decodes have started, or fails if one takes longer than ten
        /// seconds. A count of zero returns at once.
        /// </summary>
        public void WaitStarted(int count)
        {
            for (int i = 0; i < count; i++) Assert.True(_started.Wait(TimeSpan.FromSeconds(10)), "a held decode did not start");
        }

        public void Go() => _go.Set();

        public void Dispose()
        {
            // Opened first so that decodes still waiting can finish, before the event they wait on
            // is disposed.
            _go.Set();
            _loop.PictureDecoding = Standard;
            _go.Dispose();
            _started.Dispose();
        }
    }

    [Theory]
    [InlineData(false)] // released while its decode runs
    [InlineData(true)]  // released while it waits in the queue behind busy decoders
    public async Task A_decode_finishing_after_release_leaves_nothing_held(bool queued)
    {
        _ = Engine.Testing.TestHost.Bare();
        TextureCache.ReleaseAll();
        var page = Texture2D.FromFile(WritePng("page", 32, 32, (x, y) => (200, 100, 50, 255)));
        // Queued: every decoder is kept busy on another picture so the page cannot start.
        var blockers = Enumerable.Range(0, queued ? DecodeQueue.MaxWorkers : 0)
            .Select(i => Texture2D.FromFile(WritePng("blocker" + i, 8, 8, (x, y) => (0, 0, 0, 255)))).ToArray();
        using var hold = new HeldDecodes(queued ? blockers : [page]);
        foreach (var b in blockers) b.RequestDecode();
        // Once the blockers hold all workers, the page's request below has to stay in the queue.
        // In the other case there are no blockers and this returns at once.
        hold.WaitStarted(blockers.Length);

        var asked = page.PrefetchAsync();
        // Makes sure the decode is really running, so the release comes in the middle of it.
        if (!queued) hold.WaitStarted(1);
        Assert.True(page.Release());
        // Checked before Go: the request must end through the release alone, while the decode is
        // still held.
        Assert.True(asked.IsCompleted, "a request called off by a release ends");
        hold.Go();
        TextureCache.WaitForDecodes();

        Assert.False(page.isDecoded);
        // Only the blockers may be counted, at 8 * 8 * 4 = 256 bytes each; without blockers both
        // figures are zero.
        Assert.Equal(blockers.Sum(b => b.pixelBytes), TextureCache.ResidentBytes);
        Assert.Equal(blockers.Length, TextureCache.ResidentCount);
        if (queued) Assert.DoesNotContain(page, hold.Started); // a called-off request is not even decoded

        // Asked again, it decodes as usual.
        await page.PrefetchAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(page.isDecoded);
        Assert.Equal(new Color32(200, 100, 50, 255), page.GetPixels32()[0]);
    }

    [Fact]
    public async Task Asking_again_while_a_released_decode_runs_keeps_its_result()
    {
        _ = Engine.Testing.TestHost.Bare();
        TextureCache.ReleaseAll();
        var page = Texture2D.FromFile(WritePng("again", 16, 16, (x, y) => (3, 4, 5, 255)));
        using var hold = new HeldDecodes(page);
        // The order sets up the race: the decode runs and is held, the release calls it off, and a
        // new request arrives before it ends.
        page.RequestDecode();
        hold.WaitStarted(1);
        page.Release();
        var again = page.PrefetchAsync();
        hold.Go();
        await again.WaitAsync(TimeSpan.FromSeconds(10));
        TextureCache.WaitForDecodes();
        Assert.True(page.isDecoded);
        // Counted once, 1,024 bytes, although two requests were made.
        Assert.Equal(page.pixelBytes, TextureCache.ResidentBytes);
        // The running decode served the new request; the second queued entry found the pixels there.
        Assert.Single(hold.Started, t => t == page);
    }

    [Fact]
    public void Resources_load_pictures_and_sprites_once_by_path()
    {
        // The content root is shared by all users of Resources, so it is saved here and put back
        // in the finally block.
        var old = Resources.ContentRoot;
        try
        {
            Directory.CreateDirectory(Path.Combine(_dir, "Pictures"));
            File.Copy(WritePng("tmp", 12, 9, (x, y) => (0, 0, 0, 255)), Path.Combine(_dir, "Pictures", "page_01.png"));
            Resources.ContentRoot = _dir;
            // Clears what was loaded under the earlier root, so the lookups below must go to this
            // folder.
            Resources.ClearMediaCache();
            var s = Resources.LoadSprite("Pictures/page_01");
            Assert.NotNull(s);
            // The same path gives the same objects, and the sprite shares its texture with
            // LoadTexture, so the picture is held once.
            Assert.Same(s, Resources.LoadSprite("Pictures/page_01"));
            Assert.Same(s.texture, Resources.LoadTexture("Pictures/page_01"));
            Assert.Equal(new Rect(0, 0, 12, 9), s.rect);
            // A missing picture gives null rather than an exception, and so does a path that leads
            // out of the content root.
            Assert.Null(Resources.LoadSprite("Pictures/page_99"));
            Assert.Null(Resources.LoadSprite("../outside"));
        }
        finally
        {
            Resources.ContentRoot = old;
            // Cached entries refer to files in the temporary folder, which Dispose deletes next,
            // so they must not outlive this test.
            Resources.ClearMediaCache();
        }
    }
}

/*
 * Checks how the reader shares the current picture, from cutting a sprite out of its texture to
 * handing a PNG file to the share sheet. A recording sheet replaces the real one and keeps its
 * calls in order, so tests can tell how far a share got. The page tests open a reader through one
 * helper, which also points the static Application.temporaryCachePath at an empty folder; each
 * test resets that path in a finally block so it doesn't leak into others.
 */
using ComicBook.Tests.Reader;
using Engine;

namespace ComicBook.Tests.Share;

/// <summary>Records the share request's three calls.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Requests write to the sheet's own list, so the order of calls is kept across several
    /// requests.
    /// </summary>
    public IShareRequest CreateRequest()
    {
        Calls.Add("create");
        return new Request(this);
    }

    sealed class Request(RecordingShareSheet sheet) : IShareRequest
    {
        /// <summary>
        /// A missing MIME type is recorded as "-", so an entry ending in " -" shows that the caller
        /// passed none.
        /// </summary>
        public void AddFile(string path, string? mimeType = null) => sheet.Calls.Add($"add {path} {mimeType ?? "-"}");
        public void Share() => sheet.Calls.Add("share");
    }
}

public class TextureFromSpriteTests
{
    // A frame loop of this test's own: the engine's state is reached through one.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    [Fact]
    public void A_sprite_as_wide_as_its_texture_is_the_texture_itself()
    {
        var texture = new Texture2D(64, 128);
        // Lower than its texture and not at the origin: still shared whole.
        var sprite = Sprite.Create(texture, new Rect(0, 16, 64, 80));
        // Sprite and texture are both 64 wide, and that is enough although the heights are 80 and
        // 128. The result is the live texture with all its 128 rows, so changing it would change
        // what the sprite draws from.
        Assert.Same(texture, ComicSceneController.textureFromSprite(sprite));
    }

    [Fact]
    public void A_sprite_inside_a_larger_texture_is_copied_exactly_and_encodes_as_that_rectangle()
    {
        var atlas = new Texture2D(2048, 2048);
        // Red and green hold the low bytes of x and y; blue holds the high bits, x in bits 0 to 2
        // and y in bits 3 to 5. For x = 1024, y = 300 that gives red 0, green 44 and blue 4 | 8 =
        // 12, so no two pixels are equal.
        var px = new Color32[2048 * 2048];
        // Every pixel tells where it is (rows counted from the bottom): a shifted or flipped cut shows.
        for (int y = 0; y < 2048; y++)
            for (int x = 0; x < 2048; x++)
                px[y * 2048 + x] = new Color32((byte)x, (byte)y, (byte)((x >> 8) | (y >> 8 << 3)), 255);
        atlas.SetPixels32(px);
        atlas.Apply();
        var sprite = Sprite.Create(atlas, new Rect(1024, 0, 600, 900));

        var cut = ComicSceneController.textureFromSprite(sprite);
        Assert.NotSame(atlas, cut);
        // Comparing after a PNG round trip covers the encoder's row order as well as the cut.
        var decoded = Texture2D.FromPng(cut.EncodeToPNG());
        Assert.Equal((600, 900), (decoded.width, decoded.height));
        Assert.Equal(atlas.GetPixels(1024, 0, 600, 900), decoded.GetPixels());
    }
}

public class SharePageTests
{
    /// <summary>
    /// Null for unlocked means that all pages are unlocked, while an empty array unlocks none. The
    /// cache path is set before the reader opens, and the recording sheet is attached after.
    /// Callers must dispose the reader and reset the cache path.
    /// </summary>
    static (ReaderHarness reader, RecordingShareSheet sheet, string cache) Open(int pages = 3, int[]? unlocked = null)
    {
        var reader = new ReaderHarness(pages, unlockedInCatalogue: unlocked ?? Enumerable.Range(0, pages).ToArray());
        var cache = Path.Combine(reader.Root, "cache");
        Directory.CreateDirectory(cache);
        Application.temporaryCachePath = cache;
        reader.Open();
        var sheet = new RecordingShareSheet();
        reader.Controller.shareSheet = sheet;
        return (reader, sheet, cache);
    }

    /// <summary>
    /// The action only starts the share; the frame run afterwards lets the file be written and the
    /// request sent.
    /// </summary>
    static void Share(ReaderHarness reader)
    {
        reader.Controller.RunShareCurrentPictureAction();
        reader.RunFrames(1);
    }

    [Fact]
    public void Sharing_twice_leaves_one_file_holding_the_second_page()
    {
        var (reader, sheet, cache) = Open();
        using var _ = reader;
        try
        {
            Share(reader);
            reader.Strip.GoToScreen(1);
            reader.RunUntilSettled();
            Share(reader);

            // Both shares use the same file name, so the second overwrites the first and the
            // folder still holds one file. Pages count from zero, which makes "p1" the second
            // page.
            var path = Path.Combine(cache, "sharedimg.png");
            Assert.Equal(new[] { "create", $"add {path} -", "share", "create", $"add {path} -", "share" }, sheet.Calls);
            Assert.Equal(new[] { path }, Directory.GetFiles(cache));
            var second = reader.Controller.spritesManager!.GetSpriteByName("p1")!.texture;
            Assert.Equal(second.GetPixels(), Texture2D.FromPng(File.ReadAllBytes(path)).GetPixels());
            Assert.Contains("slides len 3 CurrentPage: 1", reader.App.Log.Messages);
        }
        finally { Application.temporaryCachePath = null!; }
    }

    [Fact]
    public void The_file_is_written_at_the_end_of_the_frame_and_not_at_all_if_the_screen_closes_first()
    {
        var (reader, sheet, cache) = Open();
        using var _ = reader;
        try
        {
            reader.Controller.RunShareCurrentPictureAction();
            // The request is created at once, while adding the file and sharing wait for the end
            // of the frame.
            Assert.Equal(new[] { "create" }, sheet.Calls);
            Assert.Empty(Directory.GetFiles(cache));
            // Destroying the controller's object drops the pending work. Two frames are run so
            // that a surviving share would have had time to show up.
            GameObject.Destroy(reader.Controller.gameObject);
            reader.RunFrames(2);
            Assert.Equal(new[] { "create" }, sheet.Calls);
            Assert.Empty(Directory.GetFiles(cache));
        }
        finally { Application.temporaryCachePath = null!; }
    }

    [Fact]
    public void The_locked_page_opens_the_dialog_and_the_placeholder_page_only_logs()
    {
        // The first 14 pages are free: the strip ends with the locked 15th.
        var (reader, sheet, cache) = Open(20, []);
        using var _ = reader;
        try
        {
            // Screens count from zero, so 14 is the fifteenth page.
            reader.Strip.GoToScreen(14);
            reader.RunUntilSettled();
            Assert.Equal(14, reader.Strip.CurrentPage);
            Assert.False(reader.Controller.lockedImageDialog!.activeSelf);
            Share(reader);
            Assert.True(reader.Controller.lockedImageDialog.activeSelf);
            // Not even "create" is recorded, so the lock is checked before a request is made.
            Assert.Empty(sheet.Calls);
            Assert.Empty(Directory.GetFiles(cache));
        }
        finally { Application.temporaryCachePath = null!; }

        var (all, sheet2, cache2) = Open(2);
        using var __ = all;
        try
        {
            all.Strip.GoToScreen(2); // the placeholder after the last page
            all.RunUntilSettled();
            Assert.Equal(2, all.Strip.CurrentPage);
            // Taken just before sharing, so Skip leaves only messages logged by the share itself.
            // Those starting with "Sprite" are filtered out to keep the comparison to the page
            // line.
            int before = all.App.Log.Messages.Count;
            Share(all);
            Assert.Equal(new[] { "slides len 2 CurrentPage: 2" }, all.App.Log.Messages.Skip(before).Where(m => !m.StartsWith("Sprite")).ToArray());
            Assert.Empty(sheet2.Calls);
            Assert.False(all.Controller.lockedImageDialog!.activeSelf);
            Assert.Empty(Directory.GetFiles(cache2));
        }
        finally { Application.temporaryCachePath = null!; }
    }
}

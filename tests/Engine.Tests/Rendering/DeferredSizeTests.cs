/*
 * Checks when a picture's bytes are read, on which thread, and which sizes its textures and
 * sprites report before and after. Png makes real image data in memory, and Counted serves it
 * through a deferred source while recording each read. A size reaches the source through a decode
 * or a direct Learn call, and the objects built over that source then follow it. Dispose waits for
 * running decodes before it empties the texture cache.
 */
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.Rendering;

/// <summary>
/// A picture whose header is not read when it is made (a page deep in a solid archive) has a stand-in size until its
/// bytes are first read; the textures and sprites over it take the real size then, before any pixel exists.
/// </summary>
public sealed class DeferredSizeTests : IDisposable
{
    readonly TestHost _loop = TestHost.Bare();

    public void Dispose()
    {
        TextureCache.WaitForDecodes();
        TextureCache.ReleaseAll();
    }

    static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        // The remainder keeps red within 0 to 250, so the cast to byte loses nothing.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i % 251), 80, 90, 255);
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    /// <summary>A source over <paramref name="data"/> that counts its reads and notes the threads that made them.</summary>
    sealed class Counted(byte[] data)
    {
        public int Reads;
        public readonly List<int> Threads = new();

        /// <summary>
        /// Both the header reader and the full reader go through Read, so even a peek at the first
        /// bytes counts. Math.Min keeps the slice in range when more bytes are asked for than the
        /// data has.
        /// </summary>
        public PictureSource Source(PictureInfo? known, PictureInfo standIn) =>
            PictureSource.Deferred("page", n => Read()[..Math.Min(n, data.Length)], Read, known, standIn);

        byte[] Read()
        {
            // Reads may come from decode threads, hence the interlocked count and the lock around
            // the list.
            Interlocked.Increment(ref Reads);
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            return data;
        }
    }

    [Fact]
    public void Nothing_is_read_until_a_decode_which_gives_the_texture_its_sprite_and_its_smaller_copies_the_real_size()
    {
        using var host = new TestHost(400, 400);
        var file = new Counted(Png(300, 600));
        var source = file.Source(null, new PictureInfo(200, 300, ""));
        int learned = 0;
        source.InfoLearned += _ => learned++;

        var full = Texture2D.FromSource(source, 2048, 2048);
        var sprite = Sprite.Create(full);
        var shown = full.AtMost(100, 100);
        Assert.Equal(0, file.Reads);
        Assert.False(full.sizeKnown);
        Assert.Equal((200, 300), (full.width, full.height));
        Assert.Equal(new Rect(0, 0, 200, 300), sprite.rect);
        Assert.Equal((67, 100), (shown.width, shown.height));

        // Only the small copy is decoded, yet the full texture and its sprite learn their size
        // too, as they share the source.
        shown.RequestDecode();
        TextureCache.WaitForDecodes();

        Assert.Null(shown.decodeError);
        Assert.True(full.sizeKnown);
        Assert.Equal(1, learned);
        Assert.Equal((300, 600), (full.width, full.height));
        Assert.Equal(new Rect(0, 0, 300, 600), sprite.rect);
        // Fitted again from the real size: 300x600 scaled by a sixth gives 50x100.
        Assert.Equal((50, 100), (shown.width, shown.height));
        Assert.Equal(50 * 100, shown.GetPixels32().Length);
        // The copy is still found under the limits it was asked for with, although its own size
        // has changed since.
        Assert.Same(shown, full.AtMost(100, 100));
        Assert.Equal(300 * 600, full.GetPixels32().Length);
    }

    [Theory]
    [InlineData(300, 600, 0)]   // remembered right: nothing changes
    [InlineData(310, 600, 1)]   // remembered wrong (the file changed unseen): the bytes win
    public void A_remembered_size_counts_as_known_and_the_first_decode_checks_it(int rememberedWidth, int rememberedHeight, int changes)
    {
        var file = new Counted(Png(300, 600));
        var source = file.Source(new PictureInfo(rememberedWidth, rememberedHeight, "png"), new PictureInfo(1, 1, ""));
        int learned = 0;
        source.InfoLearned += _ => learned++;
        var t = Texture2D.FromSource(source);
        Assert.True(t.sizeKnown);
        Assert.Equal(rememberedWidth, t.width);

        // Asking for the pixels forces the decode. With 310 remembered, the width reads 310 up to
        // here and 300 afterwards, with one notification; with 300 there is none.
        Assert.Equal(300 * 600, t.GetPixels32().Length);

        Assert.Equal((300, 600), (t.width, t.height));
        Assert.Equal(changes, learned);
        Assert.Null(t.decodeError);
    }

    [Fact]
    public void A_picture_of_unknown_size_is_never_decoded_on_the_frame_loop_even_when_drawn_as_small_as_an_icon()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var deferred = new Counted(Png(64, 64));
        var known = PictureSource.FromBytes(Png(64, 64));
        var unknownIcon = Box(canvas.transform, "deferred", 40, 40).gameObject.AddComponent<Image>();
        unknownIcon.sprite = Sprite.Create(Texture2D.FromSource(deferred.Source(null, new PictureInfo(64, 64, ""))));
        var knownIcon = Box(canvas.transform, "known", 40, 40).gameObject.AddComponent<Image>();
        knownIcon.sprite = Sprite.Create(Texture2D.FromSource(known));

        host.RunFrame();

        // The same picture with its size read is decoded on the frame, as small files are; the other is left alone.
        Assert.True(knownIcon.sprite.texture.isDecoded);
        // Frames run on the test's own thread, so its id must be missing from the reads; a read on
        // another thread would be allowed.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, deferred.Threads);
        Assert.False(unknownIcon.sprite.texture.isDecoded);
    }

    [Fact]
    public void A_size_learned_elsewhere_is_checked_like_a_header()
    {
        var source = new Counted(Png(10, 10)).Source(null, new PictureInfo(10, 10, ""));
        // One pixel over the largest side is refused, and the failed call leaves the size unknown.
        Assert.Throws<InvalidDataException>(() => source.Learn(new PictureInfo(PictureDecoder.MaxSide + 1, 10, "jpeg")));
        Assert.False(source.IsInfoKnown);
        source.Learn(new PictureInfo(12, 10, "png"));
        Assert.Equal((12, 10), (Texture2D.FromSource(source).width, Texture2D.FromSource(source).height));
    }
}

using System.Numerics;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.Rendering;

/// <summary>A picture larger than the screen is decoded and drawn at the screen's size unless it is drawn larger.</summary>
public sealed class ShownSizeTests : IDisposable
{
    // A frame loop of this test's own: the engine's state is reached through one.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    readonly string _dir = Directory.CreateTempSubdirectory("shown-size-tests").FullName;

    public void Dispose()
    {
        TextureCache.WaitForDecodes();
        TextureCache.ReleaseAll();
        Directory.Delete(_dir, true);
    }

    Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i % 251), (byte)(i / w % 253), 90, 255);
        t.SetPixels32(px);
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, t.EncodeToPNG());
        return Texture2D.FromFile(path);
    }

    static DrawCall Drawn(TestHost host) => Assert.Single(host.Graphics.OfKind(DrawKind.Texture));

    static void Frame(TestHost host)
    {
        host.RunFrame();
        TextureCache.WaitForDecodes();
        host.RunFrame();
    }

    [Fact]
    public void A_page_is_decoded_at_the_screen_size_the_full_size_only_when_drawn_larger_and_another_size_stands_in_meanwhile()
    {
        using var host = new TestHost(400, 400);   // 800 units high: half a pixel per unit
        var canvas = host.CreateCanvas();
        var full = Picture(600, 900);
        var img = Box(canvas.transform, "page", 800, 800).gameObject.AddComponent<Image>();
        img.sprite = Sprite.Create(full);
        img.preserveAspect = true;

        Frame(host);
        var call = Drawn(host);
        var small = call.Texture!;
        Assert.Same(full.AtScreenSize(), small);
        Assert.Same(full, small.original);
        Assert.Equal((267, 400), (small.width, small.height));
        Assert.Equal(new Rect(0, 0, 267, 400), call.Source);
        Near(new Rect(66.67f, 0, 266.67f, 400), call.Destination, 0.05f);
        Assert.True(small.isDecoded);
        Assert.False(full.isDecoded);
        Assert.Equal(small.pixelBytes, TextureCache.ResidentBytes);

        // Zoomed to three times the screen: the first frame still shows the small copy while the full size decodes.
        img.transform.localScale = new Vector3(3, 3, 1);
        host.RunFrame();
        Assert.Same(small, Drawn(host).Texture);
        TextureCache.WaitForDecodes();
        host.RunFrame();
        Assert.Same(full, Drawn(host).Texture);
        Assert.Equal(new Rect(0, 0, 600, 900), Drawn(host).Source);

        img.transform.localScale = Vector3.One;
        host.RunFrame();
        Assert.Same(small, Drawn(host).Texture);

        // A larger window: a copy at its size, and what is in memory meanwhile.
        full.Release();
        host.Resize(560, 560);
        host.RunFrame();
        Assert.Same(small, Drawn(host).Texture);
        TextureCache.WaitForDecodes();
        host.RunFrame();
        var larger = Drawn(host).Texture!;
        Assert.Equal((373, 560), (larger.width, larger.height));
        Assert.True(larger.isDecoded);

        // Two sizes are kept: a third pushes the oldest out, and it gives its memory back.
        host.Resize(480, 480);
        Frame(host);
        Assert.Equal((320, 480), (Drawn(host).Texture!.width, Drawn(host).Texture!.height));
        Assert.False(small.isDecoded);
        Assert.True(larger.isDecoded);
        Assert.NotSame(small, full.AtMost(400, 400)); // asked for again, it is made anew

        // Pixels written to the picture are its own: no copy from the file could show them.
        full.SetPixel(0, 0, Color.red);
        Assert.Same(full, full.AtScreenSize());
        host.RunFrame();
        Assert.Same(full, Drawn(host).Texture);
    }

    [Theory]
    [InlineData(40, 64)]     // an icon: a copy at the power of two above its size
    [InlineData(100, 128)]
    [InlineData(150, 256)]   // the copy would be the picture's own size: the picture itself
    [InlineData(300, 256)]   // more than a quarter of the screen: drawn as the screen-sized picture (itself here)
    public void A_picture_drawn_small_is_decoded_near_the_size_drawn(int drawnSide, int decodedSide)
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var icon = Picture(256, 256);
        var img = Box(canvas.transform, "icon", drawnSide, drawnSide).gameObject.AddComponent<Image>();
        img.sprite = Sprite.Create(icon);
        Frame(host);
        var call = Drawn(host);
        Assert.Equal((decodedSide, decodedSide), (call.Texture!.width, call.Texture.height));
        Assert.Equal(new Rect(0, 0, decodedSide, decodedSide), call.Source);
        if (decodedSide == 256) Assert.Same(icon, call.Texture);
        else
        {
            Assert.Same(icon, call.Texture.original);
            Assert.True(call.Texture.isDecoded);
            Assert.False(icon.isDecoded);
        }
        // A press that scales it a little keeps the same copy.
        img.transform.localScale = new Vector3(1.1f, 1.1f, 1);
        host.RunFrame();
        Assert.Same(call.Texture, Drawn(host).Texture);
    }

    [Fact]
    public void On_its_first_frame_an_icon_is_drawn_decoded_while_a_page_is_left_to_the_workers()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var badge = Picture(100, 100);   // drawn as itself
        var icon = Picture(256, 256);    // drawn from a smaller copy
        var page = Picture(1200, 1800);
        Box(canvas.transform, "badge", 100, 100).gameObject.AddComponent<Image>().sprite = Sprite.Create(badge);
        Box(canvas.transform, "icon", 40, 40).gameObject.AddComponent<Image>().sprite = Sprite.Create(icon);
        Box(canvas.transform, "page", 800, 800).gameObject.AddComponent<Image>().sprite = Sprite.Create(page);
        int frameThread = Environment.CurrentManagedThreadId;
        var decodes = new WatchedDecodes(frameThread);
        host.Player.Services.PictureDecoding = decodes;
        host.RunFrame();
        var onFrameLoop = decodes.OnFrameLoop;

        var drawn = host.Graphics.OfKind(DrawKind.Texture).Select(c => c.Texture!).ToList();
        Assert.True(Assert.Single(drawn, t => t.original == badge).isDecoded);
        Assert.True(Assert.Single(drawn, t => t.original == icon).isDecoded);
        // The page's decode may have started on a worker by now, but never on the frame loop.
        Assert.DoesNotContain(page, onFrameLoop);
    }

    [Theory]
    [InlineData(400, 400, 300, 300)]   // no larger than the screen
    [InlineData(400, 400, 380, 420)]   // would save too little to be worth a second texture
    public void A_picture_that_fits_the_screen_is_drawn_as_itself(int screenW, int screenH, int w, int h)
    {
        using var host = new TestHost(screenW, screenH);
        var canvas = host.CreateCanvas();
        var picture = Picture(w, h);
        Box(canvas.transform, "page", 800, 800).gameObject.AddComponent<Image>().sprite = Sprite.Create(picture);
        Frame(host);
        Assert.Same(picture, picture.AtScreenSize());
        Assert.Same(picture, Drawn(host).Texture);
    }

    /// <summary>Notes which pictures started decoding on the frame loop's own thread.</summary>
    sealed class WatchedDecodes(int frameThread) : PictureDecoding
    {
        public readonly System.Collections.Concurrent.ConcurrentBag<Texture2D> OnFrameLoop = new();

        public override byte[] Decode(Texture2D texture, byte[] data, int maxWidth, int maxHeight, out int width, out int height)
        {
            if (Environment.CurrentManagedThreadId == frameThread) OnFrameLoop.Add(texture.original);
            return base.Decode(texture, data, maxWidth, maxHeight, out width, out height);
        }
    }
}

using System.Numerics;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// A device that keeps its frames is handed only what changed: the damage covers every drawing that moved, came,
/// went or changed, and nothing outside it (or hidden under an opaque drawing in it) is drawn again.
/// </summary>
public sealed class DamageTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("damage-tests").FullName;

    public void Dispose()
    {
        TextureCache.WaitForDecodes();
        Directory.Delete(_dir, true);
    }

    /// <summary>A recording device that keeps its frames, as the window's does.</summary>
    sealed class KeepingDevice : IRetainedGraphics
    {
        public readonly RecordingGraphics Recorder = new();
        public bool Holds = true;
        public readonly List<Rect?> Damages = new();
        public readonly List<bool> ClearsHidden = new();
        public bool RetainsFrames => true;
        public bool HoldsLastFrame => Holds;
        public void SetDamage(Rect? damage, bool clearHidden = false)
        {
            Damages.Add(damage);
            ClearsHidden.Add(clearHidden);
        }
        public void BeginFrame(int width, int height, Color clear) => Recorder.BeginFrame(width, height, clear);
        public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) => Recorder.DrawTexture(texture, source, destination, tint);
        public void FillRect(Rect destination, Color color) => Recorder.FillRect(destination, color);
        public void DrawText(Font font, string text, Vector2 position, float pixelSize, Color color) => Recorder.DrawText(font, text, position, pixelSize, color);
        public Vector2 MeasureText(Font font, string text, float pixelSize) => Recorder.MeasureText(font, text, pixelSize);
        public ITextShaper TextShaper => Recorder.TextShaper;
        public void DrawGlyphs(Font font, GlyphRun run, Vector2 position, float pixelSize, Color color) => Recorder.DrawGlyphs(font, run, position, pixelSize, color);
        public void PushClip(Rect rect) => Recorder.PushClip(rect);
        public void PopClip() => Recorder.PopClip();
        public void EndFrame() => Recorder.EndFrame();
        public IReadOnlyList<DrawCall> Drawn => Recorder.Calls.Where(c => c.Kind is DrawKind.Texture or DrawKind.Fill or DrawKind.Text).ToList();
    }

    Texture2D Picture(bool solid, int w = 8, int h = 8)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 3] = solid ? (byte)255 : (byte)128; }
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, PngCodec.Encode(px, w, h));
        var t = Texture2D.FromFile(path);
        t.TryGetPixelsForUpload(out _, out _);
        TextureCache.WaitForDecodes();
        Assert.True(t.isDecoded);
        return t;
    }

    static readonly Font Ui = new("ui.ttf", "UI");

    /// <summary>One frame: a backdrop fill, a picture at <paramref name="pictureAt"/>, a button and a label.</summary>
    static void Frame(DamageGraphics damage, KeepingDevice device, Texture2D picture, Vector2 pictureAt, string label, int width = 400, int height = 600)
    {
        var g = damage.Begin(device);
        g.BeginFrame(width, height, Color.black);
        g.FillRect(new Rect(0, 0, width, height), new Color(0.2f, 0.3f, 0.4f));
        g.DrawTexture(picture, new Rect(0, 0, 8, 8), new Rect(pictureAt.X, pictureAt.Y, 100, 100), Color.white);
        g.PushClip(new Rect(0, 500, width, 100));
        g.FillRect(new Rect(20, 520, 60, 60), Color.red);
        g.DrawText(Ui, label, new Vector2(300, 540), 20, Color.white);
        g.PopClip();
        g.EndFrame();
    }

    [Fact]
    public void The_first_frame_is_whole_a_frame_like_the_last_draws_nothing_and_a_moved_picture_redraws_only_where_it_was_and_is()
    {
        var damage = new DamageGraphics();
        var device = new KeepingDevice();
        var picture = Picture(solid: false);

        Frame(damage, device, picture, new Vector2(50, 50), "12");
        Assert.Null(device.Damages[^1]);
        Assert.True(damage.LastWasWhole);
        Assert.Equal(4, device.Drawn.Count);

        // At rest: nothing reaches the device.
        Frame(damage, device, picture, new Vector2(50, 50), "12");
        Assert.Empty(device.Drawn);
        Assert.Equal(0, damage.LastDamage.width * damage.LastDamage.height);

        // The picture moves 30 px right: the damage is where it was and is (edges rounded out by a pixel); the
        // backdrop under it is drawn again, the button and label far below are not.
        Frame(damage, device, picture, new Vector2(80, 50), "12");
        Assert.Equal(Rect.MinMaxRect(49, 49, 181, 151), device.Damages[^1]);
        Assert.Equal([DrawKind.Fill, DrawKind.Texture], device.Drawn.Select(c => c.Kind));
    }

    [Theory]
    // what changes between two frames, and whether the next frame must be whole
    [InlineData("label", false)]
    [InlineData("size", true)]
    [InlineData("lost picture", true)]
    public void A_changed_label_redraws_the_label_and_a_resize_or_a_lost_picture_redraws_everything(string change, bool whole)
    {
        var damage = new DamageGraphics();
        var device = new KeepingDevice();
        var picture = Picture(solid: false);
        Frame(damage, device, picture, new Vector2(50, 50), "12");
        if (change == "lost picture") device.Holds = false;
        Frame(damage, device, picture, new Vector2(50, 50), change == "label" ? "13" : "12", width: change == "size" ? 500 : 400);
        Assert.Equal(whole, damage.LastWasWhole);
        if (whole)
        {
            Assert.Null(device.Damages[^1]);
            Assert.Equal(4, device.Drawn.Count);
            return;
        }
        var d = device.Damages[^1]!.Value;
        // The label's line (at 300,540, 20 px) lies inside, the picture far above does not.
        Assert.True(d.xMin <= 300 && d.yMin <= 540 && d.xMax >= 320 && d.yMax >= 564, $"damage {d}");
        Assert.True(d.yMin > 150, $"damage {d} reaches the picture");
        Assert.Contains(device.Drawn, c => c.Kind == DrawKind.Text && c.Text == "13");
        Assert.DoesNotContain(device.Drawn, c => c.Kind == DrawKind.Texture);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void What_lies_wholly_under_a_solid_picture_is_not_drawn_under_a_translucent_one_it_is(bool solid, bool backdropDrawn)
    {
        var damage = new DamageGraphics();
        var device = new KeepingDevice();
        var picture = Picture(solid);
        var g = damage.Begin(device);
        g.BeginFrame(100, 100, Color.black);
        g.FillRect(new Rect(10, 10, 50, 50), Color.red);
        g.DrawTexture(picture, new Rect(0, 0, 8, 8), new Rect(0, 0, 100, 100), Color.white);
        g.EndFrame();
        Assert.Equal(backdropDrawn, device.Drawn.Any(c => c.Kind == DrawKind.Fill));
        Assert.Contains(device.Drawn, c => c.Kind == DrawKind.Texture);
        // The picture covers the whole frame: a solid one hides the clear colour too.
        Assert.Equal(solid, device.ClearsHidden[^1]);
    }

    [Fact]
    public void Through_the_ui_a_frame_at_rest_reaches_the_device_with_nothing_and_a_moving_image_with_its_own_area()
    {
        using var host = new TestHost();
        var device = new KeepingDevice();
        UIRenderer.Device = device;
        var canvas = host.CreateCanvas();
        var back = TestHost.CreateUI("Back", canvas.transform);
        back.anchorMin = Vector2.Zero;
        back.anchorMax = Vector2.One;
        back.sizeDelta = Vector2.Zero;
        back.gameObject.AddComponent<Image>().color = new Color(0.1f, 0.2f, 0.3f);
        var moving = TestHost.CreateUI("Moving", canvas.transform);
        moving.sizeDelta = new Vector2(50, 50);
        moving.gameObject.AddComponent<Image>().color = Color.red;
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(0, UIRenderer.LastPassedOn);
        Assert.Empty(device.Drawn);

        var before = UIRenderer.DeviceRect(moving);
        moving.anchoredPosition += new Vector2(20, 0);
        host.RunFrame();
        var after = UIRenderer.DeviceRect(moving);
        var d = UIRenderer.LastDamage;
        Assert.True(d.xMin <= before.xMin && d.xMax >= after.xMax && d.yMin <= after.yMin && d.yMax >= after.yMax, $"damage {d}, image {before} -> {after}");
        // No more than where the image was and is, rounded out by a pixel each side.
        Assert.True(d.width <= after.xMax - before.xMin + 3 && d.height <= after.height + 3, $"damage {d} is more than the moving image ({before} -> {after})");
        Assert.Equal(2, UIRenderer.LastPassedOn); // the backdrop under it and the image
    }
}

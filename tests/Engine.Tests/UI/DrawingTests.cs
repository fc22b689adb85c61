/*
 * Runs canvases through whole frames and checks the recorded draw calls, line breaks and pointer
 * hits. A test builds its own TestHost, places boxes and images, calls RunFrame and then reads
 * host.Graphics, whose Calls hold the latest frame. Positions are given from the parent's centre
 * with y up, while recorded rectangles are in device pixels from the top left, so on the 800 x 800
 * screen a canvas point (x, y) lands at (400 + x, 400 - y). Tests that read lines or pointer hits
 * straight from a component need no frame.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public class DrawingTests
{
    // An 800 x 800 screen: the canvas is 800 x 800 units at one pixel per unit, centred.
    static Image Img(Transform parent, string name, float w, float h, float x, float y, Color c)
    {
        var img = Box(parent, name, w, h, x, y).gameObject.AddComponent<Image>();
        img.color = c;
        return img;
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_children_after_parents_in_device_pixels()
    {
        using var host = new TestHost(800, 800);
        // The overlay is created first but must draw last because of its order of 5. "inner" comes
        // between "panel" and "second", since a child is drawn before its parent's next sibling.
        var overlay = host.CreateCanvas("overlay", sortingOrder: 5);
        var main = host.CreateCanvas("main");
        Img(overlay.transform, "dialog", 10, 10, 0, 0, Color.blue);
        var panel = Img(main.transform, "panel", 50, 20, 100, 100, Color.red);
        Img(panel.transform, "inner", 10, 10, 0, 0, Color.green);
        Img(main.transform, "second", 10, 10, -300, 0, Color.white);

        host.RunFrame();

        var calls = host.Graphics.Calls;
        Assert.Equal([Color.red, Color.green, Color.white, Color.blue], calls.Select(c => c.Color));
        Assert.All(calls, c => Assert.Equal(DrawKind.Fill, c.Kind));
        // Canvas (75..125, 90..110) with y up from the centre: device y runs down from the top.
        Near(new Rect(475, 290, 50, 20), calls[0].Destination);
        Near(new Rect(95, 395, 10, 10), calls[2].Destination);

        // Lowered below the main canvas, the overlay must now supply the first call of the new
        // frame.
        overlay.sortingOrder = -1;
        host.RunFrame();
        Assert.Equal(Color.blue, host.Graphics.Calls[0].Color);
    }

    [Fact]
    public void Masks_clip_children_and_cull_those_outside()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var viewport = Box(canvas.transform, "viewport", 200, 200);
        viewport.gameObject.AddComponent<RectMask2D>();
        // The viewport covers 300..500 on both axes. "outside" lies at x 675..725 and is dropped
        // without a call, "straddling" at 475..525 is recorded with the clip, and "after" at
        // 695..705 is drawn because it is not under the mask.
        Img(viewport, "inside", 50, 50, 0, 0, Color.red);
        Img(viewport, "outside", 50, 50, 300, 0, Color.green);
        Img(viewport, "straddling", 50, 50, 100, 0, Color.blue);
        Img(canvas.transform, "after", 10, 10, 300, 0, Color.white);

        host.RunFrame();

        var calls = host.Graphics.Calls;
        var mask = new Rect(300, 300, 200, 200);
        Assert.Equal([DrawKind.PushClip, DrawKind.Fill, DrawKind.Fill, DrawKind.PopClip, DrawKind.Fill], calls.Select(c => c.Kind));
        Assert.Equal(mask, calls[0].Destination);
        Assert.Equal((Color.red, mask), (calls[1].Color, calls[1].Clip));
        Assert.Equal((Color.blue, mask), (calls[2].Color, calls[2].Clip));
        Assert.Equal((Color.white, new Rect(0, 0, 800, 800)), (calls[4].Color, calls[4].Clip));
    }

    [Fact]
    public void Hidden_transparent_disabled_and_off_screen_graphics_are_skipped()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        // Each image but "tinted" has one reason of its own not to be drawn, so a single recorded
        // call covers them all. "offscreen" spans x 995..1005, past the right edge at 800.
        Img(canvas.transform, "inactive", 10, 10, 0, 0, Color.red).gameObject.SetActive(false);
        Img(canvas.transform, "clear", 10, 10, 0, 0, Color.red.WithAlpha(0));
        Img(canvas.transform, "disabled", 10, 10, 0, 0, Color.red).enabled = false;
        Img(canvas.transform, "offscreen", 10, 10, 600, 0, Color.red);
        var faded = Box(canvas.transform, "faded", 10, 10);
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        Img(faded, "under-faded", 10, 10, 0, 0, Color.red);
        var half = Box(canvas.transform, "half", 10, 10);
        half.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var tinted = Img(half, "tinted", 10, 10, 0, 0, new Color(1, 1, 1, 0.8f));
        tinted.tint = new Color(0.5f, 0.5f, 0.5f, 1);
        var destroyed = Img(canvas.transform, "destroyed", 10, 10, 0, 0, Color.red);
        GameObject.Destroy(destroyed.gameObject);

        host.RunFrame();

        var only = Assert.Single(host.Graphics.Calls);
        // Colour, tint and group alpha are multiplied: 1 x 0.5 for the channels, and 0.8 x 1 x 0.5
        // = 0.4 for alpha.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.4f), only.Color);
    }

    [Fact]
    public void Sprites_are_drawn_from_top_left_texture_pixels_and_can_keep_their_shape()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var texture = new Texture2D(64, 32) { name = "sheet" };
        var img = Img(canvas.transform, "pic", 200, 100, 0, 0, Color.white);
        img.sprite = new Sprite(texture, new Rect(0, 0, 16, 8));
        var square = Img(canvas.transform, "square", 200, 100, 0, 0, Color.white);
        square.sprite = new Sprite(texture, new Rect(32, 16, 16, 16));
        square.preserveAspect = true;

        host.RunFrame();

        var calls = host.Graphics.Calls;
        // Sprite rectangles count y from the bottom and source rectangles from the top, so y
        // becomes 32 - (0 + 8) = 24 here and 32 - (16 + 16) = 0 for the square.
        Assert.Equal(new Rect(0, 24, 16, 8), calls[0].Source);          // bottom-left strip of the texture
        Assert.Equal(new Rect(300, 350, 200, 100), calls[0].Destination);
        Assert.Equal(new Rect(32, 0, 16, 16), calls[1].Source);
        Assert.Equal(new Rect(350, 350, 100, 100), calls[1].Destination);
        Assert.Same(texture, calls[0].Texture);
    }

    [Fact]
    public void A_picture_broken_on_decoding_is_drawn_as_the_fallback_at_its_own_shape()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var noise = new byte[40 * 10 * 4];
        // Noise hardly compresses, so the encoded picture is far longer than the 200 bytes kept,
        // and the fixed seed gives the same bytes on each run.
        new Random(3).NextBytes(noise);
        var broken = Texture2D.FromPng(PngCodec.Encode(noise, 40, 10)[..200]);   // cut short in its picture data
        var fallback = new Texture2D(10, 20) { name = "default" };
        var img = Img(canvas.transform, "page", 200, 200, 0, 0, Color.white);
        img.sprite = Sprite.Create(broken);
        img.preserveAspect = true;
        img.brokenPictureSprite = Sprite.Create(fallback);

        host.RunFrame();
        Assert.Same(broken, Assert.Single(host.Graphics.Calls).Texture);   // not decoded yet: drawn as itself
        broken.RequestDecode();
        // Decoding has to finish before the next frame; otherwise that frame could still draw the
        // broken texture as itself.
        TextureCache.WaitForDecodes();
        host.RunFrame();

        var call = Assert.Single(host.Graphics.Calls);
        Assert.NotNull(broken.decodeError);
        Assert.Same(fallback, call.Texture);
        // The fallback's 10 x 20 shape decides, filling 100 x 200 of the box. The broken picture's
        // 40 x 10 would have given 200 x 50.
        Assert.Equal(new Rect(350, 300, 100, 200), call.Destination);
    }

    /// <summary>
    /// At 10 units per character, 120 units hold 12: "hello world" takes 110 and " foo" would make
    /// it 150. A word longer than the line is cut where the line is full, so 40 units give pieces
    /// of four. "go   far" fills 80 exactly and still fits; the spaces inside the line stay, the
    /// one at the break goes. Two newlines in a row keep their empty line.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 120, HorizontalWrapMode.Wrap, new[] { "hello world", "foo" })]
    [InlineData("abcdefghij", 40, HorizontalWrapMode.Wrap, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a b\n\nc", 200, HorizontalWrapMode.Wrap, new[] { "a b", "", "c" })]
    [InlineData("hello world foo", 40, HorizontalWrapMode.Overflow, new[] { "hello world foo" })]
    [InlineData("go   far away", 80, HorizontalWrapMode.Wrap, new[] { "go   far", "away" })]
    public void Text_breaks_lines_by_words(string text, float width, HorizontalWrapMode wrap, string[] expected)
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var t = Box(canvas.transform, "label", width, 500).gameObject.AddComponent<Text>();
        t.fontSize = 20;        // 10 units per character with the test metrics
        t.horizontalOverflow = wrap;
        t.text = text;
        Assert.Equal(expected, t.lines);
    }

    /// <summary>
    /// The box covers 160 x 200 pixels from (120, 100); the lines are 150 and 40 pixels wide and 24
    /// apart. Centred, they start at x 120 + (160 - 150) / 2 = 125 and 120 + (160 - 40) / 2 = 180,
    /// and the 48 pixels of text start at y 100 + (200 - 48) / 2 = 176. At the lower right, x is
    /// 280 - 150 = 130 and 280 - 40 = 240, and y is 300 - 48 = 252.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 120, 100, 120, 124)]
    [InlineData(TextAnchor.MiddleCenter, 125, 176, 180, 200)]
    [InlineData(TextAnchor.LowerRight, 130, 252, 240, 276)]
    public void Text_lines_are_placed_by_alignment_and_scaled_to_pixels(TextAnchor anchor, float x0, float y0, float x1, float y1)
    {
        // 1600 x 1600: two pixels per canvas unit.
        using var host = new TestHost(1600, 1600);
        var canvas = host.CreateCanvas();
        // Canvas units x -340..-260, y 250..350: device pixels from (120, 100).
        var t = Box(canvas.transform, "label", 80, 100, -300, 300).gameObject.AddComponent<Text>();
        t.fontSize = 10;
        t.alignment = anchor;
        t.text = "hello world and more";   // 5 units per char: "hello world and" = 75, "more" = 20

        host.RunFrame();

        var texts = host.Graphics.OfKind(DrawKind.Text).ToArray();
        Assert.Equal(["hello world and", "more"], texts.Select(c => c.Text));
        Assert.All(texts, c => Assert.Equal(20f, c.PixelSize));
        RectTransformTests.Near(new Vector2(x0, y0), texts[0].Destination.position);
        RectTransformTests.Near(new Vector2(x1, y1), texts[1].Destination.position);
    }

    [Fact]
    public void Text_truncates_lines_that_do_not_fit_and_rest_frames_measure_nothing()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var t = Box(canvas.transform, "label", 40, 50).gameObject.AddComponent<Text>();
        t.fontSize = 20;                    // 24 units per line: two lines fit in 50
        // Four characters fit in 40 units and "ab cd" has five, so each word gets a line of its
        // own: four lines, 96 units high.
        t.text = "ab cd ef gh";
        host.RunFrame();
        Assert.Equal(["ab", "cd"], host.Graphics.Texts);

        // Counted after the text has been laid out once, so the ten unchanged frames must add
        // nothing.
        int measured = host.Graphics.MeasureCalls;
        host.RunFrames(10);
        Assert.Equal(measured, host.Graphics.MeasureCalls);

        t.verticalOverflow = VerticalWrapMode.Overflow;
        host.RunFrame();
        Assert.Equal(["ab", "cd", "ef", "gh"], host.Graphics.Texts);
    }

    [Fact]
    public void A_new_width_breaks_the_lines_again_without_shaping_the_text_again()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var rt = Box(canvas.transform, "label", 40, 200);
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = 20;                    // 10 units a character
        t.text = "ab cd ef gh";
        host.RunFrame();
        Assert.Equal(["ab", "cd", "ef", "gh"], host.Graphics.Texts);
        int shaped = host.Graphics.MeasureCalls;

        // 100 units hold "ab cd ef" (80) but not the full text (110). Going from 300 to 400
        // changes the width without changing the lines, and 40 returns to the first layout. The
        // measure count must stay put throughout.
        foreach (var (width, lines) in new[] { (100f, new[] { "ab cd ef", "gh" }), (300f, new[] { "ab cd ef gh" }), (400f, new[] { "ab cd ef gh" }), (40f, new[] { "ab", "cd", "ef", "gh" }) })
        {
            rt.sizeDelta = new Vector2(width, 200);
            host.RunFrame();
            Assert.Equal(lines, host.Graphics.Texts);
            Assert.Equal(shaped, host.Graphics.MeasureCalls);
        }

        // A new text is shaped again.
        t.text = "ab cd";
        host.RunFrame();
        Assert.True(host.Graphics.MeasureCalls > shaped, "the new text was not shaped");
    }

    [Fact]
    public void Pointer_targets_respect_masks_canvas_groups_and_the_raycast_flag()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var viewport = Box(canvas.transform, "viewport", 200, 200);
        viewport.gameObject.AddComponent<RectMask2D>();
        var wide = Img(viewport, "wide", 400, 50, 0, 0, Color.red);
        var inside = new Vector2(400, 400);
        var outsideMask = new Vector2(550, 400);     // inside the wide image, outside the viewport

        // The image spans x 200..600 and y 375..425, the viewport 300..500 on both axes. So (550,
        // 400) is refused because of the mask alone, while (400, 500) misses the image itself.
        Assert.True(wide.IsPointerTargetAt(inside));
        Assert.False(wide.IsPointerTargetAt(outsideMask));
        Assert.False(wide.IsPointerTargetAt(new Vector2(400, 500)));

        var group = viewport.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.False(wide.IsPointerTargetAt(inside));
        // Turned back on so that only raycastTarget can explain the next refusal.
        group.blocksRaycasts = true;
        wide.raycastTarget = false;
        Assert.False(wide.IsPointerTargetAt(inside));
    }

    [Fact]
    public void Clip_stack_is_balanced_with_nested_masks()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var outer = Box(canvas.transform, "outer", 400, 400);
        outer.gameObject.AddComponent<RectMask2D>();
        var inner = Box(outer, "inner", 100, 600);
        inner.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        inner.gameObject.AddComponent<Image>();
        Img(inner, "deep", 50, 50, 0, 0, Color.red);

        host.RunFrame();

        var calls = host.Graphics.Calls;
        Assert.Equal([DrawKind.PushClip, DrawKind.PushClip, DrawKind.Fill, DrawKind.PopClip, DrawKind.PopClip], calls.Select(c => c.Kind));
        // The clip is the overlap of both masks: outer covers 200..600 on both axes, inner x
        // 350..450 and y 100..700, which leaves x 350..450 and y 200..600.
        Assert.Equal(new Rect(350, 200, 100, 400), calls[2].Clip);
        Assert.Equal(0, host.Graphics.ClipDepth);
    }

    [Fact]
    public void Children_are_drawn_exactly_while_active_and_in_order_through_every_kind_of_tree_change()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var strip = Box(canvas.transform, "strip", 700, 100);
        var other = Box(canvas.transform, "other", 700, 100, 0, 200);
        // Built into a list once, since enumerating the query again would create new images. Each
        // child has its own shade of red, so the drawn colours tell which children were drawn and
        // in what order.
        var kids = Enumerable.Range(0, 12).Select(i => Img(strip, "k" + i, 10, 10, i * 20 - 300, 0, new Color(i / 16f, 0, 0, 1))).ToList();
        for (int i = 2; i < kids.Count; i++) kids[i].gameObject.SetActive(false);

        // What the tree says should be drawn: the strip's active children in order, then the other box's.
        Color[] Expected() => new[] { strip, other }
            .Where(p => p.gameObject.activeInHierarchy)
            .SelectMany(p => Enumerable.Range(0, p.childCount).Select(p.GetChild))
            .Where(t => t.gameObject.activeInHierarchy && !t.gameObject.IsDestroyed)
            .Select(t => t.gameObject.GetComponent<Image>()!.color).ToArray();
        // Draws one frame and compares it with the tree as it stands, so a change that drawing
        // missed fails at the step that made it.
        void Check(string step)
        {
            host.RunFrame();
            var drawn = host.Graphics.Calls.Where(c => c.Kind == DrawKind.Fill).Select(c => c.Color).ToArray();
            Assert.True(Expected().SequenceEqual(drawn), $"{step}: expected {string.Join(", ", Expected())}, drew {string.Join(", ", drawn)}");
        }

        Check("first frame");
        kids[0].gameObject.SetActive(false); kids[5].gameObject.SetActive(true); kids[6].gameObject.SetActive(true);
        Check("window moved");
        // Moves k6 to the front: the drawn order goes from 1, 5, 6 to 6, 1, 5.
        kids[6].transform.SetSiblingIndex(0);
        Check("reordered");
        // k5 now belongs to the other box and is drawn after the strip's children: 6, 1, 9, then
        // 5.
        kids[5].transform.SetParent(other, false);
        kids[9].gameObject.SetActive(true);
        Check("reparented");
        GameObject.Destroy(kids[9].gameObject);
        Check("destroyed");
        host.RunFrame();
        Check("after the destruction");
        strip.gameObject.SetActive(false);
        kids[3].gameObject.SetActive(true);   // turned on while its parent is off: not drawn yet
        Check("parent off");
        // k3, switched on meanwhile, now appears in its place: 6, 1, 3, then 5.
        strip.gameObject.SetActive(true);
        Check("parent on again");
        Img(strip, "new", 10, 10, 300, 0, Color.blue);
        Check("child added");
    }
}

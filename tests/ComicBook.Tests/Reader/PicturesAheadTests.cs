using Engine;
using Engine.Rendering;

namespace ComicBook.Tests.Reader;

/// <summary>Which page pictures the reader holds decoded, and at what size, at rest and while pages turn.</summary>
public class PicturesAheadTests
{
    // Pages far larger than the 180 x 320 window, as a comic made for large screens is.
    static ReaderHarness Reader() => new(pages: 12, width: 180, height: 320, pictureSize: (432, 648));

    [Fact]
    public void At_rest_only_the_pages_around_the_current_one_are_decoded_and_only_at_the_size_the_strip_shows()
    {
        using var r = Reader();
        PlayerPrefsHelper.SetLastViewedSlide(5);
        r.Open();
        r.RunUntilSettled();
        TextureCache.WaitForDecodes();
        r.RunFrames(2);

        Assert.Equal(5, r.Strip.CurrentPage);
        for (int p = 0; p < 12; p++)
        {
            var full = r.Controller.PictureOf(p)!.texture;
            var shown = full.AtScreenSize();
            Assert.NotSame(full, shown);
            Assert.True(shown.width <= 192 && shown.height <= 320, $"page {p} is decoded at {shown.width}x{shown.height}");
            Assert.False(full.isDecoded, $"page {p} is decoded at its full size");
            // Opened going forward: the one behind, and two ahead.
            Assert.True(shown.isDecoded == p is >= 4 and <= 7, $"page {p}: {(shown.isDecoded ? "" : "not ")}decoded");
        }
        // What the strip draws of the page on screen is that copy.
        var current = r.Controller.PictureOf(5)!.texture;
        Assert.Contains(r.App.Host.Graphics.OfKind(DrawKind.Texture), c => ReferenceEquals(c.Texture, current.AtScreenSize()));
    }

    [Fact]
    public void With_decoding_instant_no_frame_of_a_turn_or_a_fling_draws_a_page_not_yet_decoded()
    {
        using var r = Reader();
        PlayerPrefsHelper.SetLastViewedSlide(0);
        r.Open();
        TextureCache.WaitForDecodes();
        r.RunFrames(2);
        TextureCache.WaitForDecodes();

        var pages = Enumerable.Range(0, 12).Select(p => r.Controller.PictureOf(p)!.texture).ToHashSet();
        int checkedFrames = 0;
        void Frame()
        {
            r.RunFrames(1);
            foreach (var call in r.App.Host.Graphics.OfKind(DrawKind.Texture))
                if (call.Texture is { } t && pages.Contains(t.original))
                {
                    Assert.True(t.isDecoded, $"frame {checkedFrames}: page '{t.name}' drawn before it was decoded");
                    Assert.NotSame(t.original, t);   // never the full-size picture in the strip
                }
            checkedFrames++;
            TextureCache.WaitForDecodes();
        }

        // Turn by turn to page 6, then a quick drag back.
        for (int turn = 0; turn < 6; turn++)
        {
            r.Strip.NextScreen();
            for (int i = 0; i < 90 && !(r.Strip.IsSettled && !r.Strip.IsLerping); i++) Frame();
        }
        Assert.Equal(6, r.Strip.CurrentPage);
        var centre = r.StripCentre;
        for (int i = 0; i <= 4; i++)
        {
            r.App.Host.Input.SetPointer(centre + new System.Numerics.Vector2(i * 40, 0), true);
            Frame();
        }
        r.App.Host.Input.SetPointer(centre + new System.Numerics.Vector2(160, 0), false);
        for (int i = 0; i < 240; i++) Frame();
        Assert.True(r.Strip.CurrentPage < 6);
        Assert.True(checkedFrames > 100);
    }
}

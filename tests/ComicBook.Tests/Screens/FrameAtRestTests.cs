using ComicBook.Tests.Social;
using Engine;
using Engine.Desktop.Glyphs;
using Engine.Rendering;

namespace ComicBook.Tests.Screens;

/// <summary>
/// A frame at rest allocates nothing: once the screen has settled, the loop, the walk and the text (laid out with
/// the desktop's own shaping) only read what they hold, on a plain device and on one that keeps its frames.
/// </summary>
public class FrameAtRestTests
{
    /// <summary>Draws nothing, shapes as the window does.</summary>
    class ShapingDevice(ITextShaper shaper) : NullGraphics
    {
        public override ITextShaper TextShaper => shaper;
    }

    sealed class KeepingDevice(ITextShaper shaper) : ShapingDevice(shaper), IRetainedGraphics
    {
        public bool RetainsFrames => true;
        public bool HoldsLastFrame => true;
        public void SetDamage(Rect? damage, bool clearHidden = false) { }
    }

    [Fact]
    public async Task The_reading_screen_with_its_comments_and_a_focused_box_allocates_nothing_a_frame()
    {
        using var h = SocialHarness.WithServer();
        foreach (var c in new[] { "What a storm on this page!", "Ελληνικά και Кириллица", "الريح عادت أخيرا! صفحة رائعة", "הרוח חזרה בעמוד 12 של Pelimor!", "风回来了 😍" })
            await h.ServerComment(0, c);
        h.StartToReadingScreen();
        h.Controller.ShowCommentsSection();
        h.RunUntil(() => h.ShownComments().Length == 5, "the thread");
        h.RunUntilAnswered();
        var box = h.Box.commentInput!;
        box.text = "Hi مرحبا 12";
        box.ActivateInputField();

        using var shaper = new GlyphShaper();
        foreach (var device in new IGraphics[] { new ShapingDevice(shaper), new KeepingDevice(shaper) })
        {
            UIRenderer.Device = device;
            // Settles: layouts for the new device, lists grown to their size; then long enough for the caret to blink.
            h.App.RunFrames(120);
            // A frame that allocates does so in every stretch; a one-off (a late answer from the server landing
            // mid-stretch, seen under load) shows in one only, so a stretch of frames at rest is tried up to three times.
            const int frames = 300;
            var seen = new List<long>();
            for (int stretch = 0; stretch < 3 && (seen.Count == 0 || seen[^1] != 0); stretch++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                h.App.RunFrames(frames);
                seen.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.True(seen[^1] == 0, $"{device.GetType().Name}: {string.Join(", ", seen)} bytes over stretches of {frames} frames at rest");
        }
    }
}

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
            const int frames = 300;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.App.RunFrames(frames);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"{device.GetType().Name}: {allocated} bytes over {frames} frames at rest ({allocated / (double)frames:0.#} a frame)");
        }
    }
}

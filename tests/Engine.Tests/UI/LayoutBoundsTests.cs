using System.Numerics;
using Engine.Testing;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

/// <summary>Sizes that never settle must not hang the frame: the layout pass gives up after a bounded number of rounds.</summary>
public class LayoutBoundsTests
{
    /// <summary>Answers every size notice by changing its own size again.</summary>
    sealed class GrowOnNotice : Component
    {
        public int notices;
        protected internal override void OnRectTransformDimensionsChange()
        {
            notices++;
            var rt = (RectTransform)transform;
            rt.sizeDelta += new Vector2(0, 1);
        }
    }

    [Fact]
    public void Size_notices_that_keep_changing_sizes_stop_within_the_frame_and_say_so()
    {
        using var host = new TestHost();
        var log = new CaptureLogSink();
        Log.SetSinks(log);
        try
        {
            var canvas = host.CreateCanvas();
            var box = Box(canvas.transform, "box", 100, 100);
            var grow = box.gameObject.AddComponent<GrowOnNotice>();
            host.RunFrame();
            Assert.InRange(grow.notices, 2, 8); // one notice round after another, then the pass gives up

            grow.notices = 0;
            host.RunFrame(); // the next frame goes on from there, as bounded
            Assert.InRange(grow.notices, 1, 8);
            Assert.Contains(log.Messages, m => m.Contains("kept changing size after their size notices", StringComparison.Ordinal));
        }
        finally { Log.SetSinks(); }
    }
}

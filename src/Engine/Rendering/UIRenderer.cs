using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Submits the UI to <see cref="Device"/> at the frame's draw step: root canvases by sorting order (higher on
/// top), each in tree order, parents before children. Skips inactive, destroyed and fully transparent subtrees and
/// graphics entirely outside the clip in force; masks push their rectangle as a clip for their children.
/// Walking reads only cached geometry, so a frame at rest allocates nothing.
/// </summary>
public static class UIRenderer
{
    internal sealed class State
    {
        public IGraphics? Device;
        public Color ClearColor = Color.black;
        public int LastFrameSubmitted, LastFrameVisited;
        public int Submitted, Visited;
        // The camera the canvas being drawn is seen through; null when it shows the canvas 1:1.
        public Camera? Camera;
        // The screen as this frame's walk sees it, read once rather than per rectangle.
        public float ScreenWidth, ScreenHeight, PixelsPerUnit;
        public readonly FrameFingerprint Fingerprint = new();
        // Between the walk and a device that keeps its last frame: only what changed is drawn again.
        public readonly DamageGraphics Damage = new();
    }

    static State S => Player.Current.Services.Renderer;

    /// <summary>The drawing device, set by the backend (or the test host). Nothing is drawn without one.</summary>
    public static IGraphics? Device { get => S.Device; set => S.Device = value; }

    public static Color ClearColor { get => S.ClearColor; set => S.ClearColor = value; }

    /// <summary>Graphics submitted in the last frame (for diagnostics and benchmarks).</summary>
    public static int LastFrameSubmitted => S.LastFrameSubmitted;

    /// <summary>Rectangles visited in the last frame.</summary>
    public static int LastFrameVisited => S.LastFrameVisited;

    static FrameFingerprint Fingerprint => S.Fingerprint;

    /// <summary>Whether the last frame drew anything different from the one before (an idle loop may sleep when not).</summary>
    public static bool LastFrameChanged => Fingerprint.Changed;

    internal static readonly Func<bool> DrawChanged = () => Fingerprint.Changed;

    /// <summary>The area the last frame drew again on a device that keeps its frames (all of it when whole).</summary>
    public static Rect LastDamage => S.Damage.LastDamage;

    /// <summary>Drawings the last frame passed on to a device that keeps its frames (the rest were already on it).</summary>
    public static int LastPassedOn => S.Damage.LastPassedOn;

    /// <summary>
    /// On a device that keeps its frames, draws the last frame again whole, as every frame was drawn before frames
    /// were kept: the picture the kept one must equal. Nothing happens on another device.
    /// </summary>
    public static void RedrawLastFrameWhole()
    {
        if (S.Device is IRetainedGraphics { RetainsFrames: true } retained) S.Damage.RedrawLastWhole(retained);
    }

    internal static void DrawFrame()
    {
        // Read once: the walk below runs per rectangle.
        var s = S;
        if (s.Device is null)
        {
            s.Fingerprint.Skip();
            return;
        }
        var g = s.Fingerprint.Begin(s.Device is IRetainedGraphics { RetainsFrames: true } retained ? s.Damage.Begin(retained) : s.Device);
        s.Submitted = s.Visited = 0;
        g.BeginFrame(Screen.width, Screen.height, s.ClearColor);
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        s.ScreenWidth = Screen.width;
        s.ScreenHeight = Screen.height;
        s.PixelsPerUnit = Canvas.PixelsPerWorldUnit;
        var canvases = UISystem.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            s.Camera = c.worldCamera is { isActiveAndEnabled: true, isIdentity: false } cam ? cam : null;
            DrawNode(s, g, c.rectTransform, 1f, screen);
        }
        s.Camera = null;
        g.EndFrame();
        s.Fingerprint.Finish();
        s.LastFrameSubmitted = s.Submitted;
        s.LastFrameVisited = s.Visited;
    }

    static void DrawNode(State s, IGraphics g, RectTransform rt, float alpha, Rect clip)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        s.Visited++;
        if (rt.canvasGroup is { } cg && cg.isActiveAndEnabled)
            alpha = cg.ignoreParentGroups ? cg.alpha : alpha * cg.alpha;
        if (alpha <= 0) return;

        var camera = s.Camera;
        var device = camera is null ? DeviceRect(s, rt.worldRect)
            : RectTransformUtility.ScreenToDeviceRect(camera.ViewToScreenRect(RectTransformUtility.WorldToScreenRect(rt.worldRect)));
        var clipper = rt.clipper;
        bool clipping = clipper is { isClipping: true };
        var gr = rt.graphic;
        if (gr is not null && gr.isActiveAndEnabled && device.Overlaps(clip)
            && !(clipping && clipper is Mask { showMaskGraphic: false } and not RectMask2D))
        {
            gr.Draw(g, device, alpha, rt.worldScale.Y * Canvas.PixelsPerWorldUnit * (camera?.magnification ?? 1f));
            s.Submitted++;
        }

        if (rt.childCount == 0) return;
        // Only the active children: inactive ones (most pages of a long strip) are not even visited.
        var kids = rt.ActiveChildren();
        if (kids.Count == 0) return;
        var childClip = clip;
        if (clipping)
        {
            childClip = clip.Intersect(device);
            if (childClip.width <= 0 || childClip.height <= 0) return;
            g.PushClip(device);
        }
        for (int i = 0; i < kids.Count; i++) DrawNode(s, g, kids[i], alpha, childClip);
        if (clipping) g.PopClip();
    }

    // DeviceRect with the frame's screen: the same sums as WorldToScreenRect then ScreenToDeviceRect.
    static Rect DeviceRect(State s, Rect world)
    {
        float ppu = s.PixelsPerUnit;
        float y = s.ScreenHeight * 0.5f + world.y * ppu, h = world.height * ppu;
        return new Rect(s.ScreenWidth * 0.5f + world.x * ppu, s.ScreenHeight - (y + h), world.width * ppu, h);
    }

    /// <summary>A rectangle's area in device pixels (origin top-left, y down).</summary>
    public static Rect DeviceRect(RectTransform rt) =>
        RectTransformUtility.ScreenToDeviceRect(RectTransformUtility.WorldToScreenRect(rt.worldRect));
}

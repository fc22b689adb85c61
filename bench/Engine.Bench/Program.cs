using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

// Frame cost of a UI scene of about 2,000 objects, driven through the real frame loop with the null device.
// Stopwatch per frame after a warm-up; reports median, p99 and bytes allocated per frame on the loop thread.
// Run: dotnet run -c Release --project bench/Engine.Bench [-- frames]

int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;

var results = new List<string>();
results.Add(Run("rest (nothing changes)", frames, _ => { }));
results.Add(Run("one list row resized per frame (layout rebuild)", frames, s =>
    s.RowElement.preferredHeight = s.RowElement.preferredHeight == 40 ? 44 : 40));
results.Add(Run("page strip content moving per frame (scroll proxy)", frames, s =>
    s.Content.anchoredPosition = new Vector2(-(Time.frameCount % 2000) * 3f, 0)));
// A real scroll view coasting: each kick starts a coast that decelerates to a stop (about five seconds), then the
// next goes back the other way, so every measured frame is a frame of the coast.
results.Add(Run("page strip coasting in a scroll view", frames, s =>
{
    if (s.Scroll!.velocity != Vector2.Zero) return;
    s.Kicks++;
    s.Scroll.velocity = new Vector2(s.Kicks % 2 == 0 ? 20000 : -20000, 0);
}, withScrollView: true));
Console.WriteLine();
foreach (var r in results) Console.WriteLine(r);

static string Run(string name, int frames, Action<BenchScene> perFrame, bool withScrollView = false)
{
    var clock = new ManualClock();
    var player = Engine.Testing.TestHost.Bare(clock).Player;
    Screen.SetSize(1080, 1920);
    UIRenderer.Device = new NullGraphics();
    var scene = BenchScene.Build(withScrollView);

    for (int i = 0; i < 300; i++) Step(clock, player, scene, perFrame);

    var ticks = new long[frames];
    GC.Collect();
    GC.WaitForPendingFinalizers();
    long allocBefore = GC.GetAllocatedBytesForCurrentThread();
    int gcBefore = GC.CollectionCount(0);
    for (int i = 0; i < frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        Step(clock, player, scene, perFrame);
        ticks[i] = Stopwatch.GetTimestamp() - t0;
    }
    long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
    int gcs = GC.CollectionCount(0) - gcBefore;

    Array.Sort(ticks);
    double Us(long t) => t * 1e6 / Stopwatch.Frequency;
    var line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{name,-52} objects {scene.ObjectCount,5}  median {Us(ticks[frames / 2]),8:0.0} µs  p99 {Us(ticks[(int)(frames * 0.99)]),8:0.0} µs  " +
        $"alloc {alloc / (double)frames,8:0.0} B/frame  gen0 GCs {gcs}{(scene.Scroll is null ? "" : $"  coasts {scene.Kicks}")}  drawn {UIRenderer.LastFrameSubmitted}  visited {UIRenderer.LastFrameVisited}");
    Console.WriteLine(line);
    return line;
}

static void Step(ManualClock clock, Player player, BenchScene scene, Action<BenchScene> perFrame)
{
    clock.Advance(1.0 / 60);
    perFrame(scene);
    player.RunFrame();
}

sealed class BenchScene
{
    public required LayoutElement RowElement;
    public required RectTransform Content;
    public ScrollRect? Scroll;
    public int ObjectCount, Kicks;

    public static BenchScene Build(bool withScrollView = false)
    {
        int count = 0;
        RectTransform UI(string name, Transform parent)
        {
            count++;
            return GameObject.CreateUI(name, parent).rectTransform;
        }

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        count++;
        var root = canvasGo.transform;

        // A list of 200 rows of five objects each, laid out by nested groups: most of the screen below the fold.
        var list = UI("list", root);
        list.anchorMin = new Vector2(0, 0);
        list.anchorMax = new Vector2(1, 0.5f);
        list.sizeDelta = Vector2.Zero;
        var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        v.spacing = 4;
        LayoutElement? first = null;
        for (int i = 0; i < 200; i++)
        {
            var row = UI("row" + i, list);
            row.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.2f);
            var le = row.gameObject.AddComponent<LayoutElement>();
            le.preferredHeight = 40;
            first ??= le;
            var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            h.childForceExpandWidth = false;
            h.spacing = 8;
            var icon = UI("icon", row);
            icon.gameObject.AddComponent<Image>();
            icon.gameObject.AddComponent<LayoutElement>().preferredWidth = 40;
            var label = UI("label", row).gameObject.AddComponent<Text>();
            label.text = "Comment number " + i + " with a few words";
            label.fontSize = 16;
            var button = UI("button", row);
            button.gameObject.AddComponent<Image>();
            var bt = UI("caption", button).gameObject.AddComponent<Text>();
            bt.text = "Like";
            bt.alignment = TextAnchor.MiddleCenter;
        }

        // A page strip of 250 pages of four objects each inside a clipping viewport: one or two pages visible.
        var viewport = UI("viewport", root);
        viewport.anchorMin = new Vector2(0, 0.5f);
        viewport.anchorMax = new Vector2(1, 1);
        viewport.sizeDelta = Vector2.Zero;
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = UI("content", viewport);
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(250 * 450, 400);
        var texture = new Texture2D(1024, 1024) { name = "page" };
        for (int i = 0; i < 250; i++)
        {
            var page = UI("page" + i, content);
            page.anchorMin = page.anchorMax = page.pivot = new Vector2(0, 0.5f);
            page.sizeDelta = new Vector2(450, 400);
            page.anchoredPosition = new Vector2(i * 450, 0);
            page.gameObject.AddComponent<Image>().color = Color.gray;
            var picture = UI("picture", page);
            picture.anchorMin = Vector2.Zero;
            picture.anchorMax = Vector2.One;
            picture.sizeDelta = new Vector2(-20, -20);
            var img = picture.gameObject.AddComponent<Image>();
            img.sprite = Sprite.Create(texture);
            img.preserveAspect = true;
            var overlay = UI("lock", picture);
            overlay.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
            var number = UI("number", page).gameObject.AddComponent<Text>();
            number.text = (i + 1).ToString();
        }

        ScrollRect? scroll = null;
        if (withScrollView)
        {
            // Started in the middle of the strip so a coast either way stays clear of the edges.
            content.anchoredPosition = new Vector2(-250 * 450 / 2f, 0);
            scroll = viewport.gameObject.AddComponent<ScrollRect>();
            scroll.content = content;
            scroll.vertical = false;
        }
        return new BenchScene { RowElement = first!, Content = content, Scroll = scroll, ObjectCount = count };
    }
}

using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

// Laying out and drawing 200 comments in several scripts with the window's renderer (a real window: run under
// xvfb-run -a -s "-screen 0 1280x1024x24"). Reports the median time to lay out all 200 after their texts change,
// and the median time and bytes allocated of a frame at rest that draws them.
// Run: dotnet run -c Release --project bench/Text.Bench [-- rounds frames]

int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 30;
int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 300;
string[] samples =
[
    "What a storm on this page! The lantern tower looks great.",
    "Ελληνικά: ο άνεμος επέστρεψε, επιτέλους.",
    "Кириллица: ветер вернулся, наконец!",
    "风回来了。風が戻った！ 바람이 돌아왔다",
    "الريح عادت أخيرا! صفحة رائعة",
    "הרוח חזרה בעמוד 12 של Pelimor!",
    "हवा लौट आई! बहुत सुंदर पन्ना",
    "ลมกลับมาแล้ว สวยมากครับ",
    "Pelimor — “the wind” … at last! 😍",
    "A long comment that has to wrap over several lines when the window is narrow, and fewer when it is wide.",
];
var fontPath = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/Fonts/ComicNeue-Regular.otf"));

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(600, 1000, "text bench");
using var host = new TestHost(600, 1000);
var graphics = new RaylibGraphics { ViewportSize = new Vector2(600, 1000) };
UIRenderer.Device = graphics;
var canvas = host.CreateCanvas();
var font = new Font(fontPath, "ComicNeue");
var texts = new List<Text>();
for (int i = 0; i < 200; i++)
{
    var go = GameObject.CreateUI("comment" + i, canvas.transform);
    var rt = go.rectTransform;
    rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
    rt.pivot = new Vector2(0, 1);
    rt.sizeDelta = new Vector2(560, 90);
    rt.anchoredPosition = new Vector2(20, -20 - i * 95);
    var t = go.AddComponent<Text>();
    t.font = font;
    t.fontSize = 22;
    t.color = Color.white;
    t.horizontalOverflow = HorizontalWrapMode.Wrap;
    t.verticalOverflow = VerticalWrapMode.Overflow;
    texts.Add(t);
}

void Frame()
{
    Raylib.BeginDrawing();
    graphics.StartWindowFrame();
    host.RunFrame();
    graphics.FinishWindowFrame();
    Raylib.EndDrawing();
}

// Lay-out: every text changes, then all are laid out (their height asked for, as the list's layout does).
var layout = new List<double>();
for (int round = 0; round < rounds + 3; round++)
{
    for (int i = 0; i < texts.Count; i++) texts[i].text = samples[(i + round) % samples.Length] + " #" + round;
    long t0 = Stopwatch.GetTimestamp();
    float sum = 0;
    foreach (var t in texts) sum += t.preferredHeight;
    long t1 = Stopwatch.GetTimestamp();
    if (round >= 3) layout.Add((t1 - t0) * 1e3 / Stopwatch.Frequency);
    Frame();   // glyphs new to this round reach the atlas here, outside the timing
}

// A frame at rest: nothing changes, all 200 are drawn.
for (int i = 0; i < 60; i++) Frame();
var ticks = new List<double>();
GC.Collect();
long alloc0 = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < frames; i++)
{
    long t0 = Stopwatch.GetTimestamp();
    Frame();
    ticks.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
}
long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
Raylib.CloseWindow();

static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
    $"lay out 200 comments: median {Median(layout):0.00} ms over {rounds} rounds; frame at rest drawing them: median {Median(ticks):0} µs, {alloc / (double)frames:0.0} B/frame"));

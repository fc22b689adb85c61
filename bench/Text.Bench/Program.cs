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
// the median time to lay them out again for a new width (their texts kept), and the median time and bytes allocated
// of a frame at rest that draws them.
// Run: dotnet run -c Release --project bench/Text.Bench [-- rounds frames [--whole]]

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
// --whole: every frame drawn whole straight onto the window, without the kept picture and its damage tracking.
var graphics = new RaylibGraphics(retainFrames: !args.Contains("--whole")) { ViewportSize = new Vector2(600, 1000) };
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
const int warmUp = 10;   // rounds left out: the code is compiled and optimised, the fonts opened, the atlas filled
for (int round = 0; round < rounds + warmUp; round++)
{
    for (int i = 0; i < texts.Count; i++) texts[i].text = samples[(i + round) % samples.Length] + " #" + round;
    long t0 = Stopwatch.GetTimestamp();
    float sum = 0;
    foreach (var t in texts) sum += t.preferredHeight;
    long t1 = Stopwatch.GetTimestamp();
    if (round >= warmUp) layout.Add((t1 - t0) * 1e3 / Stopwatch.Frequency);
    Frame();   // glyphs new to this round reach the atlas here, outside the timing
    Thread.Sleep(30);   // and the software renderer's threads finish that frame before the next timing
}

// Re-lay-out for a new width (a window resized): the texts stay, every comment's width changes by a little.
var relayout = new List<double>(rounds);
for (int round = 0; round < rounds + warmUp; round++)
{
    float w = round % 2 == 0 ? 540 : 560;
    foreach (var t in texts) t.rectTransform.sizeDelta = new Vector2(w, 90);
    long t0 = Stopwatch.GetTimestamp();
    float sum = 0;
    foreach (var t in texts) sum += t.preferredHeight;
    long t1 = Stopwatch.GetTimestamp();
    if (round >= warmUp) relayout.Add((t1 - t0) * 1e3 / Stopwatch.Frequency);
    Frame();
}
foreach (var t in texts) t.rectTransform.sizeDelta = new Vector2(560, 90);

// A frame at rest: nothing changes, all 200 are drawn.
for (int i = 0; i < 60; i++) Frame();
var ticks = new List<double>(frames);   // grown beforehand: the frames' own allocations are counted, not the list's
GC.Collect();
long alloc0 = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < frames; i++)
{
    long t0 = Stopwatch.GetTimestamp();
    Frame();
    ticks.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
}
long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
// Frames that draw all 200 anew: the background's shade changes every frame, so no part of the last one is kept.
var whole = new List<double>(frames);
for (int i = 0; i < frames; i++)
{
    UIRenderer.ClearColor = i % 2 == 0 ? new Color(0.1f, 0.1f, 0.2f, 1) : new Color(0.1f, 0.1f, 0.21f, 1);
    long t0 = Stopwatch.GetTimestamp();
    Frame();
    whole.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
}
Raylib.CloseWindow();

// Where lay-out time goes: the layout alone, with the desktop's services and with plain ones, and shaping alone.
var shaper = new Engine.Desktop.Glyphs.GlyphShaper();
var runs = new List<GlyphRun>();
double Part(Action<string> work)
{
    var times = new List<double>();
    for (int round = 0; round < rounds + 3; round++)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 200; i++) work(samples[(i + round) % samples.Length] + " #" + round);
        if (round >= 3) times.Add((Stopwatch.GetTimestamp() - t0) * 1e3 / Stopwatch.Frequency);
    }
    return Median(times);
}
double built = Part(t => TextLayout.Build(shaper, font, t, 22, 560));
var counting = new Counting(shaper);
double countedBuild = Part(t => TextLayout.Build(counting, font, t, 22, 560));
Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"counted: {countedBuild:0.00} ms; shape calls {counting.Shapes}, in shape {counting.ShapeTicks * 1e3 / Stopwatch.Frequency / (rounds + 3):0.00} ms/round, levels {counting.LevelTicks * 1e3 / Stopwatch.Frequency / (rounds + 3):0.00}, breaks {counting.BreakTicks * 1e3 / Stopwatch.Frequency / (rounds + 3):0.00}"));
double plain = Part(t => TextLayout.Build(SimpleTextShaper.Instance, font, t, 22, 560));
double shaped = Part(t => { runs.Clear(); shaper.Shape(font, t, 0, t.Length, false, 22, runs); });
Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
    $"parts for 200: layout {built:0.00} ms, layout with plain rules {plain:0.00} ms, shaping each text once {shaped:0.00} ms"));

static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
    $"lay out 200 comments: median {Median(layout):0.00} ms over {rounds} rounds; again for a new width: median {Median(relayout):0.00} ms; frame at rest: median {Median(ticks):0} µs, {alloc / (double)frames:0.0} B/frame; frame drawing all 200: median {Median(whole):0} µs"));

sealed class Counting(ITextShaper inner) : ITextShaper
{
    public int Shapes;
    public long ShapeTicks, LevelTicks, BreakTicks;
    public float LineHeight(Font font, float size) => inner.LineHeight(font, size);
    public byte ResolveLevels(ReadOnlySpan<char> p, Span<byte> l) { long t = Stopwatch.GetTimestamp(); var r = inner.ResolveLevels(p, l); LevelTicks += Stopwatch.GetTimestamp() - t; return r; }
    public void LineBreaks(ReadOnlySpan<char> p, List<int> into) { long t = Stopwatch.GetTimestamp(); inner.LineBreaks(p, into); BreakTicks += Stopwatch.GetTimestamp() - t; }
    public void Shape(Font font, string text, int start, int end, bool rtl, float size, List<GlyphRun> into) { Shapes++; long t = Stopwatch.GetTimestamp(); inner.Shape(font, text, start, end, rtl, size, into); ShapeTicks += Stopwatch.GetTimestamp() - t; }
}

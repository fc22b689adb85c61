/*
 * Runs in two roles. The parent prints a Markdown table of medians and starts its own executable
 * again with --child for each figure that needs a fresh process; the child does one piece of work
 * in Child and prints its numbers on one line, which ChildLine reads back by position. PageLists
 * and Elf compare fresh processes, check that both ways give the same answer, and time the same
 * work warm in the parent. Http takes three figures from each child, so it alternates the two
 * servers itself instead of going through Interleaved.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;
using Korvane.Utils;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

// The pieces written by hand against the library each replaces, A and B interleaved in one run:
//   pagelist  the page catalogue read by PageListXml against the platform's XML serialiser
//   elf       the window library's functions found by ElfSymbols against ELFSharp, in the bundled Raylib
//   http      one route served by a bare Kestrel application (as ComicServerHost does) against a slim host builder
// "first use" runs in a fresh process each time (what the app's start pays: loading, JIT, generated code); "warm" is
// the same work repeated in one process. Figures are medians of the runs.
// Usage: dotnet run -c Release --project bench/HandWritten.Bench [-- --runs N] [--part pagelist|elf|http]
if (args.Length >= 2 && args[0] == "--child") return await Child(args[1], args[2..]);

int runs = 9;
string? part = null;
// A flag given last, without a value, is ignored and the default stays. A part name that matches
// none of the three prints only the table's header.
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--part" && i + 1 < args.Length) part = args[++i];
}
var tmp = Directory.CreateTempSubdirectory("handwritten-bench-").FullName;
try
{
    Console.WriteLine($"Hand-written pieces against the library alternative: medians of {runs} runs, A and B interleaved.");
    Console.WriteLine();
    Console.WriteLine("| piece | case | hand-written | library | library / hand |");
    Console.WriteLine("|---|---|---|---|---|");
    if (part is null or "pagelist") PageLists(runs, tmp);
    if (part is null or "elf") Elf(runs);
    if (part is null or "http") Http(runs);
}
finally
{
    Directory.Delete(tmp, true);
}
return 0;

static void Row(string piece, string what, double hand, double library, string unit) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {piece} | {what} | {hand:F2} {unit} | {library:F2} {unit} | {library / hand:F1}x |"));

// Sorts the caller's list in place and needs at least one sample, as an empty list would index -1.
// An even count averages the middle two: 1, 2, 4, 9 gives 3.
static double Median(List<double> xs)
{
    xs.Sort();
    return xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) / 2;
}

// ---- page list ----

static void PageLists(int runs, string tmp)
{
    foreach (int pages in new[] { 40, 20_000 })
    {
        var xml = Catalogue(pages);
        var file = Path.Combine(tmp, $"catalogue-{pages}.xml");
        File.WriteAllText(file, xml);
        // Here each child's time covers reading the file and, for the library, constructing the
        // XmlSerializer. The warm figures below leave both out: the text is already in memory and
        // one serializer is shared.
        var (hand, lib) = Interleaved(runs, () => ChildMs("pagelist-hand", file), () => ChildMs("pagelist-serializer", file));
        Row("page-list reader", $"{pages} pages, first use", hand, lib, "ms");

        var serializer = new XmlSerializer(typeof(SaveData.PicturesData));
        // A null result counts as -1, which no page count equals, so a reader that returns nothing
        // fails the check below.
        int Count(SaveData.PicturesData? d) => d?.slides.Length ?? -1;
        if (Count(ReadByHand(xml)) != pages || Count(ReadBySerializer(serializer, xml)) != pages) throw new InvalidOperationException("the readers disagree");
        (hand, lib) = Interleaved(runs, () => Time(() => ReadByHand(xml)), () => Time(() => ReadBySerializer(serializer, xml)));
        Row("page-list reader", $"{pages} pages, warm", hand, lib, "ms");
    }
}

// Builds the input for both readers. Only the first 14 pages carry an isUnlocked element, so both
// the present and the absent case are read; i = 0 gives id 1000, no 1, name page_1.
static string Catalogue(int pages)
{
    var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<PicturesRoot>\n  <PicturesData>\n");
    for (int i = 0; i < pages; i++)
        sb.Append(CultureInfo.InvariantCulture, $"    <picture><id>{1000 + i}</id><no>{i + 1}</no><name>page_{i + 1}</name>{(i < 14 ? "<isUnlocked>true</isUnlocked>" : "")}</picture>\n");
    return sb.Append("  </PicturesData>\n</PicturesRoot>\n").ToString();
}

// Both sides read through the same XmlReader settings, so the difference measured lies in what is
// built on top of it. A document with a DTD throws.
static XmlReader Reader(string xml) => XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });

static SaveData.PicturesData? ReadByHand(string xml)
{
    using var r = Reader(xml);
    return PageListXml.ReadCatalogue(r);
}

static SaveData.PicturesData? ReadBySerializer(XmlSerializer serializer, string xml)
{
    using var r = Reader(xml);
    return (SaveData.PicturesData?)serializer.Deserialize(r);
}

// ---- ELF symbols ----


static string RaylibFile() =>
    Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so") is var f && File.Exists(f)
        ? f : throw new FileNotFoundException("the bundled Raylib for Linux", f);

static void Elf(int runs)
{
    var file = RaylibFile();
    var hand = Engine.Desktop.ElfSymbols.Find(file, Names.Glfw);
    var lib = FindWithLibrary(file, Names.Glfw);
    // A name missing on either side, or found at two different addresses, stops the run before
    // anything is timed.
    if (Names.Glfw.Any(n => !hand.TryGetValue(n, out var a) || !lib.TryGetValue(n, out var b) || a != b)) throw new InvalidOperationException("the lookups disagree");
    var (h, l) = Interleaved(runs, () => ChildMs("elf-hand", file), () => ChildMs("elf-library", file));
    Row("ELF symbol lookup", $"7 functions in libraylib.so ({new FileInfo(file).Length / 1024} KB), first use", h, l, "ms");
    (h, l) = Interleaved(runs, () => Time(() => Engine.Desktop.ElfSymbols.Find(file, Names.Glfw)), () => Time(() => FindWithLibrary(file, Names.Glfw)));
    Row("ELF symbol lookup", "warm", h, l, "ms");
}

// Goes through every symbol table in the file and keeps only function symbols with a wanted name.
// A name met again overwrites the earlier value, and a name not found is simply absent from the
// result.
static Dictionary<string, ulong> FindWithLibrary(string file, IReadOnlyCollection<string> names)
{
    var wanted = names.ToHashSet();
    var found = new Dictionary<string, ulong>();
    using var elf = ELFReader.Load<ulong>(file);
    foreach (var table in elf.Sections.OfType<ISymbolTable>())
        foreach (var s in table.Entries.OfType<SymbolEntry<ulong>>())
            if (s.Type == SymbolType.Function && wanted.Contains(s.Name)) found[s.Name] = s.Value;
    return found;
}

// ---- HTTP ----

static void Http(int runs)
{
    var start = new List<(double Hand, double Lib)>();
    var request = new List<(double Hand, double Lib)>();
    var memory = new List<(double Hand, double Lib)>();
    for (int r = 0; r < runs; r++)
    {
        // The positions follow the array Serve returns: 0 is start in ms, 1 is the median request
        // in µs, 2 is memory in MB. Changing the order there means changing it here.
        var bare = ChildLine("http-bare", "");
        var built = ChildLine("http-builder", "");
        start.Add((bare[0], built[0]));
        request.Add((bare[1], built[1]));
        memory.Add((bare[2], built[2]));
    }
    Row("bare HTTP application", "start to first answer (fresh process)", Median(start.Select(x => x.Hand).ToList()), Median(start.Select(x => x.Lib).ToList()), "ms");
    Row("bare HTTP application", "one GET on a kept connection (median of 2000)", Median(request.Select(x => x.Hand).ToList()), Median(request.Select(x => x.Lib).ToList()), "µs");
    Row("bare HTTP application", "process memory after the requests", Median(memory.Select(x => x.Hand).ToList()), Median(memory.Select(x => x.Lib).ToList()), "MB");
}

static async Task<double[]> Serve(bool bare)
{
    // Started before either server is constructed, so the first figure covers building, binding
    // and the first answer, but not the launch of the process itself.
    var clock = Stopwatch.StartNew();
    Uri address;
    IAsyncDisposable stop;
    if (bare)
    {
        var loggers = NullLoggerFactory.Instance;
        var transport = new SocketTransportFactory(Options.Create(new SocketTransportOptions()), loggers);
        var server = new KestrelServer(Options.Create(new KestrelServerOptions { AddServerHeader = false }), transport, loggers);
        var bound = server.Features.Get<IServerAddressesFeature>()!;
        // Port 0 lets the system choose a free port. The real one is known only after StartAsync,
        // which is why the address is read back from the feature afterwards.
        bound.Addresses.Add("http://127.0.0.1:0");
        await server.StartAsync(new HealthApplication(), default);
        address = new Uri(bound.Addresses.First());
        stop = new Stopper(async () => { await server.StopAsync(default); server.Dispose(); });
    }
    else
    {
        var builder = WebApplication.CreateSlimBuilder();
        // The parent parses everything on standard output as numbers, so log lines from the host
        // must not reach it.
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/healthz", () => "ok");
        await app.StartAsync();
        address = new Uri(app.Urls.First());
        stop = app;
    }
    using var http = new HttpClient { BaseAddress = address };
    if (await http.GetStringAsync("/healthz") != "ok") throw new InvalidOperationException("wrong answer");
    double startMs = clock.Elapsed.TotalMilliseconds;

    // 200 untimed requests let the connection and the compiled code settle before the 2000 that
    // are timed.
    for (int i = 0; i < 200; i++) await http.GetStringAsync("/healthz");
    var times = new List<double>();
    for (int i = 0; i < 2000; i++)
    {
        long t = Stopwatch.GetTimestamp();
        await http.GetStringAsync("/healthz");
        times.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
    }
    // Read while the server is still running; it counts the whole process, the HttpClient
    // included.
    double mb = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
    await stop.DisposeAsync();
    return [startMs, Median(times), mb];
}

// ---- runs ----

static (double Hand, double Lib) Interleaved(int runs, Func<double> hand, Func<double> lib)
{
    // The results of this first pair are thrown away.
    hand(); lib(); // warm-up: files in the page cache, code compiled
    var a = new List<double>();
    var b = new List<double>();
    for (int r = 0; r < runs; r++)
    {
        a.Add(hand());
        b.Add(lib());
    }
    return (Median(a), Median(b));
}

static double Time(Func<object?> work)
{
    long t = Stopwatch.GetTimestamp();
    // Keeps the result in use, so the work cannot be optimised away as dead code.
    GC.KeepAlive(work());
    return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
}

static double ChildMs(string mode, string file) => ChildLine(mode, file)[0];

static double[] ChildLine(string mode, string file)
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    // Run as "dotnet HandWritten.Bench.dll" when started that way, else as the apphost itself.
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
    // --child has to come first, because the entry point looks for it only in args[0].
    foreach (var a in new[] { "--child", mode, file }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Output is drained before waiting for the exit: a child blocked on a full pipe would never
    // end.
    var line = p.StandardOutput.ReadToEnd().Trim();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{mode} failed ({p.ExitCode}): {line}");
    return line.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
}

// Time starts inside the child, so runtime start-up is outside the figure while first-call loading
// and JIT of the measured work are inside.
static async Task<int> Child(string mode, string[] rest)
{
    var file = rest.FirstOrDefault() ?? "";
    double[] result = mode switch
    {
        "pagelist-hand" => [Time(() => ReadByHand(File.ReadAllText(file)))],
        "pagelist-serializer" => [Time(() => ReadBySerializer(new XmlSerializer(typeof(SaveData.PicturesData)), File.ReadAllText(file)))],
        "elf-hand" => [Time(() => Engine.Desktop.ElfSymbols.Find(file, Names.Glfw))],
        "elf-library" => [Time(() => FindWithLibrary(file, Names.Glfw))],
        "http-bare" => await Serve(bare: true),
        "http-builder" => await Serve(bare: false),
        _ => throw new ArgumentException("unknown child " + mode),
    };
    // Written and parsed with the invariant culture, so a decimal comma in the machine's locale
    // cannot break the exchange.
    Console.WriteLine(string.Join(' ', result.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
    return 0;
}

/// <summary>Answers every request with 200 "ok", as the app's own server answers its health check.</summary>
sealed class HealthApplication : IHttpApplication<HttpContext>
{
    static readonly byte[] Ok = "ok"u8.ToArray();

    public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures);

    public void DisposeContext(HttpContext context, Exception? exception) { }

    public async Task ProcessRequestAsync(HttpContext context)
    {
        // Any path other than /healthz gets a 404 with no body.
        if (context.Request.Path != "/healthz") { context.Response.StatusCode = (int)HttpStatusCode.NotFound; return; }
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = Ok.Length;
        await context.Response.Body.WriteAsync(Ok);
    }
}

static class Names
{
    /// <summary>
    /// Both lookups search for these same names. The table row in Elf states their number, 7, as
    /// fixed text, so it must change along with this list.
    /// </summary>
    public static readonly string[] Glfw = ["InitWindow", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback",
        "glfwSetCursorPosCallback", "glfwWaitEventsTimeout", "glfwPostEmptyEvent"];
}

/// <summary>
/// Wraps the bare server's stop and dispose steps so that Serve can end either server through one
/// IAsyncDisposable.
/// </summary>
sealed class Stopper(Func<Task> stop) : IAsyncDisposable
{
    public async ValueTask DisposeAsync() => await stop();
}

using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using ComicServer;

// Load test of the comics server on loopback: the server runs in this process (as the app embeds
// it) on a temporary database, and N clients, each with its own connection, send one request after
// another for a fixed time. Only 127.0.0.1 is ever contacted, and every run stops by itself.

var clients = IntOption("--clients", 64);
var warmup = TimeSpan.FromSeconds(IntOption("--warmup", 5));
var measured = TimeSpan.FromSeconds(IntOption("--seconds", 10));
const int pages = 40;

var folder = Path.Combine(Path.GetTempPath(), "comicserver-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
var host = await ComicServerHost.StartAsync(new ComicServerOptions
{
    Urls = "http://127.0.0.1:0",
    DatabasePath = Path.Combine(folder, "bench.db"),
    Pages = pages,
    Token = token,
    // The limit guards against one noisy client; here every client shares one address.
    PostBurst = 1_000_000_000,
    PostsPerSecond = 1_000_000_000,
});

try
{
    Console.WriteLine($"Comics server on {host.BaseAddress} | {clients} clients | {warmup.TotalSeconds:0} s warm-up, " +
                      $"{measured.TotalSeconds:0} s measured | {Environment.ProcessorCount} CPUs | {RuntimeInfo()}");
    Console.WriteLine($"{"scenario",-28} {"requests",10} {"req/s",10} {"median ms",10} {"p99 ms",10} {"max ms",10} {"errors",7}");

    await RunAsync("GET all counts", _ => new HttpRequestMessage(HttpMethod.Get, "/api/v1/pictures?sort=picture_id"));
    await RunAsync("POST like (one page)", _ => Like(7));
    await RunAsync("POST like (page per client)", worker => Like(worker % pages));
}
finally
{
    await host.DisposeAsync();
    Directory.Delete(folder, recursive: true);
}

HttpRequestMessage Like(int page)
{
    var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/pictures/like?picture_id=" + page.ToString(CultureInfo.InvariantCulture));
    request.Headers.TryAddWithoutValidation("OurAuthorization", "Our " + token);
    return request;
}

async Task RunAsync(string name, Func<int, HttpRequestMessage> makeRequest)
{
    var start = Stopwatch.GetTimestamp();
    var measureFrom = start + (long)(warmup.TotalSeconds * Stopwatch.Frequency);
    var stopAt = measureFrom + (long)(measured.TotalSeconds * Stopwatch.Frequency);

    var workers = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
    {
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 })
        {
            BaseAddress = host.BaseAddress,
            Timeout = TimeSpan.FromSeconds(30),
        };
        var latencies = new List<long>(64 * 1024);
        var errors = 0;
        while (true)
        {
            var sent = Stopwatch.GetTimestamp();
            if (sent >= stopAt)
                break;
            using var request = makeRequest(worker);
            try
            {
                using var response = await client.SendAsync(request);
                await response.Content.CopyToAsync(Stream.Null);
                var done = Stopwatch.GetTimestamp();
                if (sent < measureFrom || done > stopAt)
                    continue;
                if (response.IsSuccessStatusCode)
                    latencies.Add(done - sent);
                else
                    errors++;
            }
            catch (HttpRequestException)
            {
                if (sent >= measureFrom)
                    errors++;
            }
        }
        return (latencies, errors);
    })).ToArray();

    var results = await Task.WhenAll(workers);
    var all = results.SelectMany(r => r.latencies).Order().ToArray();
    var errorCount = results.Sum(r => r.errors);
    double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    double Quantile(double q) => all.Length == 0 ? double.NaN : Ms(all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)]);

    Console.WriteLine($"{name,-28} {all.Length,10} {all.Length / measured.TotalSeconds,10:0} {Quantile(0.5),10:0.000} " +
                      $"{Quantile(0.99),10:0.000} {(all.Length == 0 ? double.NaN : Ms(all[^1])),10:0.000} {errorCount,7}");
}

int IntOption(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    if (i < 0)
        return fallback;
    if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0)
        return value;
    Console.Error.WriteLine($"{name} needs a positive whole number");
    Environment.Exit(2);
    return fallback;
}

static string RuntimeInfo() =>
    $".NET {Environment.Version}, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC" +
#if DEBUG
    ", DEBUG build (use -c Release)";
#else
    ", Release build";
#endif

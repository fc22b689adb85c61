using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using ComicServer.Tests;
using Microsoft.Data.Sqlite;
using Npgsql;

// Load test of the comics server on loopback. Each server is its own process (the standalone program), on a
// temporary SQLite file or a database of a throwaway PostgreSQL cluster this bench starts and stops. N clients,
// each with its own connection, send one request after another for a fixed time, spread evenly over the
// servers. Only 127.0.0.1 is ever contacted, and every run stops by itself.
//   --clients N (64)  --warmup S (3)  --seconds S (8)  --thread N (100000 comments in the long thread)
//   --only sqlite|postgres (both by default)

var clients = IntOption("--clients", 64);
var warmup = TimeSpan.FromSeconds(IntOption("--warmup", 3));
var measured = TimeSpan.FromSeconds(IntOption("--seconds", 8));
var threadLength = IntOption("--thread", 100_000);
var only = StringOption("--only");
const int pages = 40;
const int shortThread = 20;

var folder = Path.Combine(Path.GetTempPath(), "comicserver-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
PostgresCluster? cluster = null;
var running = new List<Process>();

try
{
    Console.WriteLine($"Comics server bench | {clients} clients | {warmup.TotalSeconds:0} s warm-up, {measured.TotalSeconds:0} s measured | " +
                      $"{Environment.ProcessorCount} CPUs | {RuntimeInfo()}");
    var stores = new List<(string Name, Func<Task<string>> NewDatabase, int Processes)>();
    if (only is null or "sqlite")
        stores.Add(("SQLite, 1 process", () => Task.FromResult(Path.Combine(folder, Guid.NewGuid().ToString("N") + ".db")), 1));
    if (only is null or "postgres")
    {
        cluster = await PostgresCluster.GetAsync();
        stores.Add(("PostgreSQL, 1 process", cluster.CreateDatabaseAsync, 1));
        stores.Add(("PostgreSQL, 2 processes", cluster.CreateDatabaseAsync, 2));
    }

    Console.WriteLine();
    Console.WriteLine($"{"store",-24} {"scenario",-28} {"requests",9} {"req/s",8} {"p50 ms",8} {"p99 ms",8} {"errors",7} {"accepted",9} {"stored",9}");
    foreach (var (name, newDatabase, processes) in stores)
    {
        var db = await newDatabase();
        var servers = await StartServersAsync(db, processes);
        await SeedAsync(db, page: 1, count: shortThread);

        await RunAsync(name, "GET all counts", servers, _ => new HttpRequestMessage(HttpMethod.Get, "/api/v1/pictures?sort=picture_id"));
        await RunAsync(name, $"GET comments ({shortThread})", servers, _ => new HttpRequestMessage(HttpMethod.Get, "/api/v1/comments/get?picture_id=1"));
        var oneBefore = await StoredLikesAsync(servers[0]);
        var one = await RunAsync(name, "POST like (one page)", servers, _ => Like(7));
        var spreadBefore = await StoredLikesAsync(servers[0]);
        var spread = await RunAsync(name, "POST like (page per client)", servers, worker => Like(worker % pages));
        var after = await StoredLikesAsync(servers[0]);
        Report(one.Accepted, spreadBefore - oneBefore);
        Report(spread.Accepted, after - spreadBefore);
        await StopAsync();
    }

    Console.WriteLine();
    Console.WriteLine($"Long thread: one page of {threadLength:N0} comments, 1 server process");
    Console.WriteLine("(a fresh server process for each line; peak RSS is the server's resident memory while 64 such requests run at once)");
    Console.WriteLine($"{"store",-24} {"request",-14} {"GC",-12} {"median ms",10} {"first byte ms",14} {"bytes",12} {"RSS before MB",14} {"peak RSS MB",12}");
    foreach (var (name, newDatabase, processes) in stores.Where(s => s.Processes == 1))
    {
        var db = await newDatabase();
        await StartServersAsync(db, 1); // creates the schema
        await SeedAsync(db, page: 3, count: threadLength);
        await StopAsync();
        foreach (var (label, path) in new[] { ("whole thread", "/api/v1/comments/get?picture_id=3"), ("limit=100", "/api/v1/comments/get?picture_id=3&limit=100") })
        {
            foreach (var serverGc in new[] { true, false })
            {
                var servers = await StartServersAsync(db, 1, serverGc);
                await LongThreadAsync(name, label, serverGc ? "server" : "workstation", servers[0], path);
                await StopAsync();
            }
        }
    }
}
finally
{
    await StopAsync();
    Directory.Delete(folder, recursive: true);
}

HttpRequestMessage Like(int page)
{
    var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/pictures/like?picture_id=" + page.ToString(CultureInfo.InvariantCulture));
    request.Headers.TryAddWithoutValidation("OurAuthorization", "Our " + token);
    return request;
}

void Report(long accepted, long stored) =>
    Console.WriteLine($"{"",-24} {"  likes accepted vs stored",-28} {"",9} {"",8} {"",8} {"",8} {"",7} {accepted,9} {stored,9}" +
                      (accepted == stored ? "" : "   MISMATCH"));

async Task<(long Accepted, int Errors)> RunAsync(string store, string name, IReadOnlyList<Server> servers, Func<int, HttpRequestMessage> makeRequest)
{
    var start = Stopwatch.GetTimestamp();
    var measureFrom = start + (long)(warmup.TotalSeconds * Stopwatch.Frequency);
    var stopAt = measureFrom + (long)(measured.TotalSeconds * Stopwatch.Frequency);

    var workers = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
    {
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 })
        {
            BaseAddress = servers[worker % servers.Count].Address,
            Timeout = TimeSpan.FromSeconds(30),
        };
        var latencies = new List<long>(64 * 1024);
        var errors = 0;
        long accepted = 0;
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
                if (response.IsSuccessStatusCode)
                    accepted++;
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
        return (latencies, errors, accepted);
    })).ToArray();

    var results = await Task.WhenAll(workers);
    var all = results.SelectMany(r => r.latencies).Order().ToArray();
    var errorCount = results.Sum(r => r.errors);
    Console.WriteLine($"{store,-24} {name,-28} {all.Length,9} {all.Length / measured.TotalSeconds,8:0} {Quantile(all, 0.5),8:0.00} " +
                      $"{Quantile(all, 0.99),8:0.00} {errorCount,7}");
    return (results.Sum(r => r.accepted), errorCount);
}

async Task LongThreadAsync(string store, string label, string gc, Server server, string path)
{
    using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(2) };
    var times = new List<long>();
    var firstBytes = new List<long>();
    long bytes = 0;
    var buffer = new byte[64 * 1024];
    for (var i = 0; i < 7; i++)
    {
        var sent = Stopwatch.GetTimestamp();
        using var response = await client.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        await using var stream = await response.Content.ReadAsStreamAsync();
        var n = await stream.ReadAsync(buffer);
        firstBytes.Add(Stopwatch.GetTimestamp() - sent);
        bytes = n;
        while ((n = await stream.ReadAsync(buffer)) > 0)
            bytes += n;
        times.Add(Stopwatch.GetTimestamp() - sent);
    }
    times.Sort();
    firstBytes.Sort();

    // 64 such requests at once, the server's resident memory sampled throughout.
    var before = Rss(server.Process);
    var peak = before;
    using var sampling = new CancellationTokenSource();
    var sampler = Task.Run(async () =>
    {
        while (!sampling.IsCancellationRequested)
        {
            peak = Math.Max(peak, Rss(server.Process));
            await Task.Delay(5);
        }
    });
    await Task.WhenAll(Enumerable.Range(0, 64).Select(async _ =>
    {
        using var own = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(5) };
        using var response = await own.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        await response.Content.CopyToAsync(Stream.Null);
    }));
    sampling.Cancel();
    await sampler;
    Console.WriteLine($"{store,-24} {label,-14} {gc,-12} {Ms(times[times.Count / 2]),10:0.0} {Ms(firstBytes[firstBytes.Count / 2]),14:0.0} {bytes,12:N0} " +
                      $"{before / 1048576.0,14:0} {peak / 1048576.0,12:0}");
}

async Task<IReadOnlyList<Server>> StartServersAsync(string db, int count, bool serverGc = true)
{
    var serverDll = Path.Combine(AppContext.BaseDirectory, "ComicServer.dll");
    var list = new List<Server>();
    for (var i = 0; i < count; i++)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { serverDll, "--urls", "http://127.0.0.1:0", "--db", db, "--pages", pages.ToString(CultureInfo.InvariantCulture),
                     "--post-burst", "1000000000", "--posts-per-second", "1000000000" })
            info.ArgumentList.Add(arg);
        info.Environment["COMICSERVER_TOKEN"] = token;
        // ASP.NET Core's default is the server collector; the workstation one shows what is really held.
        info.Environment["DOTNET_gcServer"] = serverGc ? "1" : "0";
        var process = Process.Start(info)!;
        running.Add(process);
        string? line;
        while ((line = await process.StandardOutput.ReadLineAsync()) is not null && !line.StartsWith("Listening on ", StringComparison.Ordinal))
        {
        }
        if (line is null)
            throw new InvalidOperationException("a server did not start: " + await process.StandardError.ReadToEndAsync());
        // The request log goes to the console: keep reading it so the pipe never fills.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        list.Add(new Server(new Uri(line["Listening on ".Length..]), process));
    }
    return list;
}

async Task StopAsync()
{
    foreach (var process in running)
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        process.Dispose();
    }
    running.Clear();
    SqliteConnection.ClearAllPools();
}

async Task<long> StoredLikesAsync(Server server)
{
    using var client = new HttpClient { BaseAddress = server.Address };
    using var doc = JsonDocument.Parse(await client.GetStringAsync("/api/v1/pictures?sort=picture_id"));
    return doc.RootElement.EnumerateArray().Sum(l => (long)l.GetProperty("likes_count").GetInt32());
}

// Comments written straight into the database (the server is already up, so the schema is there).
async Task SeedAsync(string db, int page, int count)
{
    const string text = "' comment number ' || n || ': the wind came back over the hills and the lanterns went out one by one'";
    if (db.Contains('=', StringComparison.Ordinal))
    {
        await using var conn = new NpgsqlConnection(db);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"""
            INSERT INTO comments (comic, picture_id, nick, avatar_id, content, device_token)
            SELECT '', @page, convert_to('reader', 'UTF8'), 0, convert_to({text}, 'UTF8'), convert_to('dev', 'UTF8')
            FROM generate_series(1, @count) AS n;
            """, conn);
        cmd.Parameters.AddWithValue("page", page);
        cmd.Parameters.AddWithValue("count", count);
        await cmd.ExecuteNonQueryAsync();
    }
    else
    {
        await using var conn = new SqliteConnection($"Data Source={db};Pooling=False");
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = $"""
            WITH RECURSIVE s(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM s WHERE n < $count)
            INSERT INTO comments (comic, picture_id, nick, avatar_id, content, device_token)
            SELECT '', $page, 'reader', 0, {text}, 'dev' FROM s;
            """;
        cmd.Parameters.AddWithValue("$page", page);
        cmd.Parameters.AddWithValue("$count", count);
        await cmd.ExecuteNonQueryAsync();
    }
}

static long Rss(Process process)
{
    try
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
    catch (IOException)
    {
    }
    return 0;
}

static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

static double Quantile(long[] sorted, double q) =>
    sorted.Length == 0 ? double.NaN : Ms(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)]);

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

string? StringOption(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

static string RuntimeInfo() =>
    $".NET {Environment.Version}" +
#if DEBUG
    ", DEBUG build (use -c Release)";
#else
    ", Release build";
#endif

internal sealed record Server(Uri Address, Process Process);

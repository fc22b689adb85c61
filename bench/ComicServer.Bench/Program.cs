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
//   --baseline DIR  also run an older build of the server (DIR holds its ComicServer.dll; baseline.sh REF makes one)
//                   beside this one, interleaved, on the GETs and a like, and skip the rest
//   --candidate DIR the build to set against it (default: this bench's own), or without --baseline the build every
//                   other figure is taken of; baseline.sh builds either the same way
//   --rounds N (3)  rounds of the interleaved comparison
//   --part short|long|metrics|threads  only the short requests, only the long thread, only the cost of the metrics per
//                   request, or only whole threads from 8 and 64 clients (with --baseline: both builds, interleaved)
//   --part likes    only likes of one page on PostgreSQL from 1 and from 2 server processes, interleaved, with where the
//                   time goes: the CPU of the servers, of PostgreSQL's backends and of this client, and what the
//                   backends wait on (sampled from pg_stat_activity)
//   --durable       PostgreSQL commits as deployed (fsync and synchronous commit on) instead of the fast test settings
//   --pool N        the servers' thread pool held at N worker threads (a small machine, or a pool that may not grow)
//   --server-cpus L the servers run on these CPUs only (taskset -c L), so a busy client does not take their cores;
//                   L1/L2 gives the first server process L1 and the second L2 (each process brings its own cores)
// The write figures run with the servers' own POST limit off (a real deployment limits in its proxy); one line at the
// end shows a like burst against the default limit.

var clients = IntOption("--clients", 64);
var warmup = TimeSpan.FromSeconds(IntOption("--warmup", 3));
var measured = TimeSpan.FromSeconds(IntOption("--seconds", 8));
var threadLength = IntOption("--thread", 100_000);
var only = StringOption("--only");
var baseline = StringOption("--baseline");
var candidate = StringOption("--candidate");
var rounds = IntOption("--rounds", 3);
// --part short|long: only the short requests (counts, comments, likes) or only the long thread
var part = StringOption("--part");
var pool = IntOption("--pool", 0);
var serverCpus = StringOption("--server-cpus");
var durable = args.Contains("--durable");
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
    if (part == "metrics")
    {
        MetricsCost();
        return;
    }
    if (part == "likes")
    {
        await LikesScaleAsync();
        return;
    }
    if (part == "threads")
    {
        await ThreadRatesAsync();
        return;
    }
    if (baseline is not null)
    {
        if (!File.Exists(Path.Combine(baseline, "ComicServer.dll")))
            throw new InvalidOperationException($"--baseline {baseline}: no ComicServer.dll there (bench/ComicServer.Bench/baseline.sh REF builds one)");
        cluster = only == "sqlite" ? null : await PostgresCluster.GetAsync();
        await CompareAsync(baseline);
        return;
    }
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
    Console.WriteLine("Write figures run with the servers' POST limit off (--post-burst/--posts-per-second 1e9), as behind a proxy that limits;");
    Console.WriteLine("the last line of this table is a like burst against the default limit.");
    Console.WriteLine($"{"store",-24} {"scenario",-28} {"requests",9} {"req/s",8} {"p50 ms",8} {"p99 ms",8} {"errors",7} {"accepted",9} {"stored",9}");
    foreach (var (name, newDatabase, processes) in part == "long" ? [] : stores)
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

    if (only is null or "sqlite" && part is not "long")
    {
        // The same like burst against the default per-address limit (30 at once, 5 a second): what one address gets.
        var servers = await StartServersAsync(Path.Combine(folder, Guid.NewGuid().ToString("N") + ".db"), 1, rateLimitOff: false);
        var limited = await RunAsync("SQLite, default limit", "POST like (one page)", servers, _ => Like(7));
        Console.WriteLine($"{"",-24} {"  likes accepted (rest 429)",-28} {"",9} {"",8} {"",8} {"",8} {"",7} {limited.Accepted,9}");
        await StopAsync();
    }

    if (part == "short")
        return;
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
        {
            // Whole threads back to back from 8 and from 64 clients: the rate must hold when many ask at once.
            var servers = await StartServersAsync(db, 1);
            foreach (var n in new[] { 8, 64, 8, 64 })
                await ThreadRateAsync(name, n, servers[0]);
            await StopAsync();
        }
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

// The older build and this one, round after round on fresh databases, on the requests every reader sends; then the
// comments version query of a 100,000-comment page on PostgreSQL, the old scan against the per-page counter.
async Task CompareAsync(string baselineDir)
{
    var variants = new (string Name, string? Dir)[] { ("before", baselineDir), ("after", candidate) };
    var storeList = new List<(string Name, Func<Task<string>> NewDatabase)>();
    if (only is null or "sqlite")
        storeList.Add(("SQLite", () => Task.FromResult(Path.Combine(folder, Guid.NewGuid().ToString("N") + ".db"))));
    if (cluster is not null)
        storeList.Add(("PostgreSQL", cluster.CreateDatabaseAsync));
    Console.WriteLine();
    Console.WriteLine($"Before (the build in {baselineDir}) and after ({candidate ?? "this build"}): {rounds} interleaved rounds, 1 process, the median round of each");
    Console.WriteLine("(the like figures run with the servers' POST limit off, as behind a proxy that limits; the full bench adds a run with the defaults)");
    var results = new Dictionary<(string Store, string Scenario, string Variant), List<(double Rps, double P50, double P99)>>();
    for (var round = 0; round < rounds; round++)
    {
        foreach (var (storeName, newDatabase) in storeList)
        {
            foreach (var (variant, dir) in round % 2 == 0 ? variants : variants.Reverse())
            {
                var db = await newDatabase();
                var servers = await StartServersAsync(db, 1, serverDir: dir);
                await SeedAsync(db, page: 1, count: shortThread);
                string? tag;
                using (var probe = new HttpClient { BaseAddress = servers[0].Address })
                using (var first = await probe.GetAsync("/api/v1/comments/get?picture_id=1"))
                    tag = first.Headers.ETag?.ToString();
                (string Scenario, Func<int, HttpRequestMessage> Make)[] scenarios =
                [
                    ("GET all counts", _ => new HttpRequestMessage(HttpMethod.Get, "/api/v1/pictures?sort=picture_id")),
                    ($"GET comments ({shortThread})", _ => new HttpRequestMessage(HttpMethod.Get, "/api/v1/comments/get?picture_id=1")),
                    ("GET comments, 304", _ =>
                    {
                        var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/comments/get?picture_id=1");
                        request.Headers.TryAddWithoutValidation("If-None-Match", tag);
                        return request;
                    }),
                    ("POST like (page per client)", worker => Like(worker % pages)),
                ];
                foreach (var (scenario, make) in scenarios)
                {
                    var run = await RunAsync($"{storeName} {variant} r{round + 1}", scenario, servers, make, quiet: true);
                    if (!results.TryGetValue((storeName, scenario, variant), out var list))
                        results[(storeName, scenario, variant)] = list = [];
                    list.Add((run.Rps, run.P50, run.P99));
                }
                await StopAsync();
            }
        }
    }
    Console.WriteLine($"{"store",-12} {"scenario",-28} {"before req/s",13} {"after req/s",12} {"ratio",6} {"before p50",11} {"after p50",10} {"before p99",11} {"after p99",10}");
    foreach (var ((storeName, scenario, variant), list) in results.Where(r => r.Key.Variant == "before"))
    {
        var after = results[(storeName, scenario, "after")];
        static double Median(IEnumerable<double> values) { var v = values.Order().ToArray(); return v[v.Length / 2]; }
        var (b, a) = (Median(list.Select(x => x.Rps)), Median(after.Select(x => x.Rps)));
        Console.WriteLine($"{storeName,-12} {scenario,-28} {b,13:0} {a,12:0} {a / b,6:0.00} {Median(list.Select(x => x.P50)),11:0.00} " +
                          $"{Median(after.Select(x => x.P50)),10:0.00} {Median(list.Select(x => x.P99)),11:0.00} {Median(after.Select(x => x.P99)),10:0.00}");
    }

    if (cluster is null)
        return;
    Console.WriteLine();
    Console.WriteLine($"The comments ETag of a {threadLength:N0}-comment page on PostgreSQL: the version query, 200 times each, interleaved");
    var database = await cluster.CreateDatabaseAsync();
    await StartServersAsync(database, 1); // the schema, with its per-page counter
    await StopAsync();
    await SeedAsync(database, page: 3, count: threadLength);
    await using var conn = new NpgsqlConnection(database);
    await conn.OpenAsync();
    await using (var analyze = new NpgsqlCommand("ANALYZE comments;", conn))
        await analyze.ExecuteNonQueryAsync();
    var queries = new (string Name, string Sql)[]
    {
        ("count(*) and max(id) (before)", "SELECT count(*), coalesce(max(id), 0), 0 FROM comments WHERE comic = @comic AND picture_id = @picture_id;"),
        ("per-page counter (after)", "SELECT version FROM page_versions WHERE comic = @comic AND picture_id = @picture_id;"),
    };
    var times = queries.Select(_ => new List<long>()).ToArray();
    for (var i = 0; i < 220; i++)
    {
        for (var q = 0; q < queries.Length; q++)
        {
            await using var cmd = new NpgsqlCommand(queries[q].Sql, conn);
            cmd.Parameters.AddWithValue("comic", "");
            cmd.Parameters.AddWithValue("picture_id", 3);
            var started = Stopwatch.GetTimestamp();
            await cmd.ExecuteScalarAsync();
            if (i >= 20)
                times[q].Add(Stopwatch.GetTimestamp() - started);
        }
    }
    for (var q = 0; q < queries.Length; q++)
    {
        var sorted = times[q].Order().ToArray();
        Console.WriteLine($"  {queries[q].Name,-32} median {Quantile(sorted, 0.5),7:0.000} ms   p99 {Quantile(sorted, 0.99),7:0.000} ms");
    }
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

async Task<(long Accepted, int Errors, double Rps, double P50, double P99)> RunAsync(string store, string name, IReadOnlyList<Server> servers,
    Func<int, HttpRequestMessage> makeRequest, bool quiet = false)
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
                var answered = response.IsSuccessStatusCode || response.StatusCode == System.Net.HttpStatusCode.NotModified;
                if (response.IsSuccessStatusCode)
                    accepted++;
                if (sent < measureFrom || done > stopAt)
                    continue;
                if (answered)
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
    if (!quiet)
        Console.WriteLine($"{store,-24} {name,-28} {all.Length,9} {all.Length / measured.TotalSeconds,8:0} {Quantile(all, 0.5),8:0.00} " +
                          $"{Quantile(all, 0.99),8:0.00} {errorCount,7}");
    return (results.Sum(r => r.accepted), errorCount, all.Length / measured.TotalSeconds, Quantile(all, 0.5), Quantile(all, 0.99));
}

async Task<(double Rps, double Cores, int PeakThreads, int Refused)> ThreadRateAsync(string store, int concurrency, Server server, bool quiet = false,
    TimeSpan? length = null)
{
    var threadsBefore = Threads(server.Process);
    var peakThreads = threadsBefore;
    var cpuBefore = CpuTicks(server.Process);
    var started = Stopwatch.GetTimestamp();
    var stopAt = started + (long)((length ?? measured).TotalSeconds * Stopwatch.Frequency);
    long done = 0;
    var refused = 0;
    using var sampling = new CancellationTokenSource();
    var sampler = Task.Run(async () =>
    {
        while (!sampling.IsCancellationRequested)
        {
            peakThreads = Math.Max(peakThreads, Threads(server.Process));
            await Task.Delay(50);
        }
    });
    await Task.WhenAll(Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
    {
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(5) };
        while (Stopwatch.GetTimestamp() < stopAt)
        {
            using var response = await client.GetAsync("/api/v1/comments/get?picture_id=3", HttpCompletionOption.ResponseHeadersRead);
            await response.Content.CopyToAsync(Stream.Null);
            if (response.IsSuccessStatusCode)
                Interlocked.Increment(ref done);
            else
                Interlocked.Increment(ref refused);
        }
    })));
    var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
    sampling.Cancel();
    await sampler;
    var cores = (CpuTicks(server.Process) - cpuBefore) / 100.0 / seconds;
    if (!quiet)
        Console.WriteLine($"{store,-24} whole thread x{concurrency,-3} {done / seconds,8:0.0} req/s   server CPU {cores,5:0.0} cores   threads {threadsBefore} -> peak {peakThreads}" +
                          (refused > 0 ? $"   refused {refused}" : ""));
    return (done / seconds, cores, peakThreads, refused);
}

// Likes of one page from 1 and from 2 server processes on one PostgreSQL database: the rate, every like stored once,
// and where the time goes. The order of the two flips each round; medians of the rounds.
async Task LikesScaleAsync()
{
    cluster ??= durable ? await PostgresCluster.StartDurableAsync() : await PostgresCluster.GetAsync();
    Console.WriteLine();
    Console.WriteLine("The servers' POST limit is off (as behind a proxy that limits); the full bench adds a like burst against the default limit.");
    Console.WriteLine($"Likes of one page on PostgreSQL ({(durable ? "fsync and synchronous commit on" : "fsync and synchronous commit off")}), {clients} clients, {rounds} rounds" + (serverCpus is null ? "" : $", servers on CPUs {serverCpus}"));
    var figures = new Dictionary<(string Variant, int Processes), List<(double Rps, double P50, double Servers, double Backends, double Client, double LockWait, double Active)>>();
    var variants = baseline is null ? new (string Name, string? Dir)[] { ("this build", candidate) } : [("before", baseline), ("after", candidate)];
    var mismatches = 0;
    for (var round = 0; round < rounds; round++)
    {
        foreach (var (variant, dir, processes) in (round % 2 == 0 ? variants : variants.Reverse())
                     .SelectMany(v => (round % 2 == 0 ? new[] { 1, 2 } : [2, 1]).Select(p => (v.Name, v.Dir, p))))
        {
            var db = await cluster.CreateDatabaseAsync();
            var servers = await StartServersAsync(db, processes, serverDir: dir);
            var before = await StoredLikesAsync(servers[0]);
            await using var watch = new NpgsqlConnection(db);
            await watch.OpenAsync();
            var (lockWaits, active, samples) = (0L, 0L, 0L);
            var backendTicks = new Dictionary<int, (long First, long Last)>();
            var waits = new Dictionary<string, int>();
            using var stop = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    await using (var cmd = new NpgsqlCommand(
                        "SELECT pid, state, coalesce(wait_event_type, ''), coalesce(wait_event, '') FROM pg_stat_activity WHERE datname = current_database() AND application_name = 'ComicServer';", watch))
                    await using (var reader = await cmd.ExecuteReaderAsync())
                    {
                        while (await reader.ReadAsync())
                        {
                            var pid = reader.GetInt32(0);
                            var ticks = CpuTicksOf(pid);
                            backendTicks[pid] = backendTicks.TryGetValue(pid, out var t) ? (t.First, ticks) : (ticks, ticks);
                            if (reader.GetString(1) != "active")
                                continue;
                            active++;
                            if (reader.GetString(2) == "Lock")
                                lockWaits++;
                            var waitingOn = reader.GetString(2).Length == 0 ? "running" : reader.GetString(2) + ":" + reader.GetString(3);
                            waits[waitingOn] = waits.GetValueOrDefault(waitingOn) + 1;
                        }
                    }
                    samples++;
                    await Task.Delay(20);
                }
            });
            var serverTicks = servers.Sum(sv => CpuTicks(sv.Process));
            var clientTime = Process.GetCurrentProcess().TotalProcessorTime;
            var started = Stopwatch.GetTimestamp();
            var run = await RunAsync($"{processes} process(es) r{round + 1}", "POST like (one page)", servers, _ => Like(7), quiet: true);
            var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var serverCores = (servers.Sum(sv => CpuTicks(sv.Process)) - serverTicks) / 100.0 / seconds;
            var clientCores = (Process.GetCurrentProcess().TotalProcessorTime - clientTime).TotalSeconds / seconds;
            await stop.CancelAsync();
            await sampler;
            var backendCores = backendTicks.Values.Sum(t => t.Last - t.First) / 100.0 / seconds;
            var stored = await StoredLikesAsync(servers[0]) - before;
            if (stored != run.Accepted)
                mismatches++;
            var figure = (run.Rps, run.P50, serverCores, backendCores, clientCores,
                samples == 0 ? 0 : (double)lockWaits / samples, samples == 0 ? 0 : (double)active / samples);
            Console.WriteLine($"  r{round + 1} {variant,-10} {processes} process(es): {run.Rps,8:0} req/s  p50 {run.P50,6:0.00} ms  servers {serverCores,5:0.0} cores  " +
                              $"backends {backendCores,5:0.0} cores  client {clientCores,5:0.0} cores  backends active {figure.Item7,5:0.0}, waiting on a lock {figure.Item6,5:0.0}" +
                              $"  accepted {run.Accepted} stored {stored}");
            Console.WriteLine("      active backends were: " + string.Join(", ", waits.OrderByDescending(w => w.Value).Take(4)
                .Select(w => $"{w.Key} {100.0 * w.Value / Math.Max(1, waits.Values.Sum()):0}%")));
            if (!figures.TryGetValue((variant, processes), out var list))
                figures[(variant, processes)] = list = [];
            list.Add(figure);
            await StopAsync();
        }
    }
    static double Median(IEnumerable<double> values) { var v = values.Order().ToArray(); return v[v.Length / 2]; }
    Console.WriteLine();
    Console.WriteLine($"{"build",-11} {"processes",-10} {"req/s",8} {"p50 ms",7} {"server cores",13} {"backend cores",14} {"client cores",13} {"active backends",16} {"waiting on lock",16}");
    foreach (var ((variant, processes), list) in figures)
        Console.WriteLine($"{variant,-11} {processes,-10} {Median(list.Select(f => f.Rps)),8:0} {Median(list.Select(f => f.P50)),7:0.00} {Median(list.Select(f => f.Servers)),13:0.0} " +
                          $"{Median(list.Select(f => f.Backends)),14:0.0} {Median(list.Select(f => f.Client)),13:0.0} {Median(list.Select(f => f.Active)),16:0.0} {Median(list.Select(f => f.LockWait)),16:0.0}");
    foreach (var (variant, _) in variants)
        Console.WriteLine($"{variant}: 2 processes / 1 process: {Median(figures[(variant, 2)].Select(f => f.Rps)) / Median(figures[(variant, 1)].Select(f => f.Rps)):0.00}x");
    Console.WriteLine(mismatches == 0 ? "Every accepted like was stored once." : $"{mismatches} run(s) stored a different count than was accepted: MISMATCH");
}

static long CpuTicksOf(int pid)
{
    try
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
    catch (IOException)
    {
        return 0;
    }
}

// Whole threads of a long page from 8 and from 64 clients, round after round on one seeded database per store; with
// --baseline the older build and this one take turns (the order flips each round). The median round of each.
async Task ThreadRatesAsync()
{
    var variants = baseline is null ? new (string Name, string? Dir)[] { ("this build", candidate) } : [("before", baseline), ("after", candidate)];
    var storeList = new List<(string Name, Func<Task<string>> NewDatabase)>();
    if (only is null or "sqlite")
        storeList.Add(("SQLite", () => Task.FromResult(Path.Combine(folder, Guid.NewGuid().ToString("N") + ".db"))));
    if (only is null or "postgres")
    {
        cluster ??= await PostgresCluster.GetAsync();
        storeList.Add(("PostgreSQL", cluster.CreateDatabaseAsync));
    }
    Console.WriteLine();
    Console.WriteLine($"Whole thread of {threadLength:N0} comments, 1 server process, {rounds} rounds of {measured.TotalSeconds:0} s per figure" +
                      (pool > 0 ? $", server pool held at {pool} threads" : "") + (serverCpus is null ? "" : $", server on CPUs {serverCpus}"));
    var table = new List<string>();
    foreach (var (storeName, newDatabase) in storeList)
    {
        // A database per build: a newer build's schema may be one an older build refuses.
        var databases = new Dictionary<string, string>();
        foreach (var (variant, dir) in variants)
        {
            var db = await newDatabase();
            await StartServersAsync(db, 1, serverDir: dir); // the schema
            await StopAsync();
            await SeedAsync(db, page: 3, count: threadLength);
            databases[variant] = db;
        }
        var figures = new Dictionary<(string Variant, int Clients), List<(double Rps, double Cores, int PeakThreads, int Refused)>>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (variant, dir) in round % 2 == 0 ? variants : variants.Reverse())
            {
                var servers = await StartServersAsync(databases[variant], 1, serverDir: dir);
                // Not counted: a fresh process is still compiling its code and growing its pool, which would
                // count against whichever of 8 and 64 came first.
                await ThreadRateAsync("", 8, servers[0], quiet: true, length: warmup);
                foreach (var n in round % 2 == 0 ? new[] { 8, 64 } : [64, 8])
                {
                    var figure = await ThreadRateAsync($"{storeName} {variant} r{round + 1}", n, servers[0]);
                    if (!figures.TryGetValue((variant, n), out var list))
                        figures[(variant, n)] = list = [];
                    list.Add(figure);
                }
                await StopAsync();
            }
        }
        static double Median(IEnumerable<double> values) { var v = values.Order().ToArray(); return v[v.Length / 2]; }
        foreach (var (variant, _) in variants)
        {
            var (eight, many) = (figures[(variant, 8)], figures[(variant, 64)]);
            var (r8, r64) = (Median(eight.Select(f => f.Rps)), Median(many.Select(f => f.Rps)));
            table.Add($"{storeName,-12} {variant,-11} {r8,9:0.0} {r64,10:0.0} {r64 / r8,6:0.00} {Median(eight.Select(f => f.Cores)),9:0.0} " +
                      $"{Median(many.Select(f => f.Cores)),10:0.0} {Median(many.Select(f => (double)f.PeakThreads)),17:0} {many.Sum(f => f.Refused) + eight.Sum(f => f.Refused),8}");
        }
    }
    Console.WriteLine();
    Console.WriteLine("Medians of the rounds above (64/8: the rate from 64 clients over the rate from 8)");
    Console.WriteLine($"{"store",-12} {"build",-11} {"x8 req/s",9} {"x64 req/s",10} {"64/8",6} {"x8 cores",9} {"x64 cores",10} {"x64 peak threads",17} {"refused",8}");
    foreach (var line in table)
        Console.WriteLine(line);
}

// What the server's metrics add to each request (a counter by route and status, a latency histogram by route), alone
// and from every core at once: set against a request's own cost, which the table above gives in milliseconds.
static void MetricsCost()
{
    var registry = Prometheus.Metrics.NewCustomRegistry();
    var make = Prometheus.Metrics.WithCustomRegistry(registry);
    var requests = make.CreateCounter("bench_requests_total", "r", new Prometheus.CounterConfiguration { LabelNames = ["route", "status"] });
    var latency = make.CreateHistogram("bench_request_duration_seconds", "l",
        new Prometheus.HistogramConfiguration { LabelNames = ["route"], Buckets = Prometheus.Histogram.ExponentialBuckets(0.0005, 2, 16) });
    string[] routes = ["/api/v1/pictures", "/api/v1/pictures/like", "/api/v1/comments/get", "/api/v1/comments/create", "/healthz", "other"];
    string[] statuses = ["200", "201", "304", "404", "503"];
    double Run(int threads, int perThread)
    {
        var started = Stopwatch.GetTimestamp();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (var i = 0; i < perThread; i++)
            {
                var route = routes[(i + t) % routes.Length];
                requests.WithLabels(route, statuses[i % statuses.Length]).Inc();
                latency.WithLabels(route).Observe(0.0001 * (i % 500));
            }
        });
        return Stopwatch.GetElapsedTime(started).TotalNanoseconds / ((double)threads * perThread);
    }
    Run(1, 200_000);
    var cores = Environment.ProcessorCount;
    var single = new List<double>();
    var parallel = new List<double>();
    for (var r = 0; r < 5; r++)
    {
        single.Add(Run(1, 2_000_000));
        parallel.Add(Run(cores, 1_000_000) * cores);
    }
    Console.WriteLine($"Metrics per request (prometheus-net: a counter and a histogram with labels), median of 5 runs:");
    Console.WriteLine($"  one thread: {single.Order().ElementAt(2):0} ns;  {cores} threads at once: {parallel.Order().ElementAt(2):0} ns of a thread's time per request");
}

static int Threads(Process process)
{
    try
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("Threads:", StringComparison.Ordinal))
                return int.Parse(line.AsSpan(8).Trim(), CultureInfo.InvariantCulture);
    }
    catch (IOException)
    {
    }
    return 0;
}

// User and system time of the process in clock ticks (100 a second on Linux).
static long CpuTicks(Process process)
{
    try
    {
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
    catch (IOException)
    {
        return 0;
    }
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

async Task<IReadOnlyList<Server>> StartServersAsync(string db, int count, bool serverGc = true, string? serverDir = null, bool rateLimitOff = true)
{
    var serverDll = Path.Combine(serverDir ?? candidate ?? AppContext.BaseDirectory, "ComicServer.dll");
    var list = new List<Server>();
    for (var i = 0; i < count; i++)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(serverCpus is null ? dotnet : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (serverCpus is not null)
        {
            var sets = serverCpus.Split('/');
            foreach (var arg in new[] { "-c", sets[i % sets.Length], dotnet })
                info.ArgumentList.Add(arg);
        }
        if (pool > 0)
        {
            var threads = pool.ToString(CultureInfo.InvariantCulture);
            info.Environment["DOTNET_ThreadPool_ForceMinWorkerThreads"] = threads;
            info.Environment["DOTNET_ThreadPool_ForceMaxWorkerThreads"] = threads;
        }
        foreach (var arg in new[] { serverDll, "--urls", "http://127.0.0.1:0", "--db", db, "--pages", pages.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(arg);
        if (rateLimitOff)
            foreach (var arg in new[] { "--post-burst", "1000000000", "--posts-per-second", "1000000000" })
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

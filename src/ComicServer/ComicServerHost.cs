using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using ComicServer.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace ComicServer;

/// <summary>
/// A running comics server: Kestrel, the four endpoints and their store. Used by the standalone
/// program and by the app, which embeds it on a free loopback port. Kestrel runs on its own, without the
/// generic host, dependency injection, configuration or routing: the server is five fixed routes, and the
/// app that embeds it keeps none of that machinery in memory.
/// </summary>
public sealed class ComicServerHost : IAsyncDisposable
{
    internal const string RequestLogCategory = "ComicServer.Requests";
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(5);

    private readonly KestrelServer _server;
    private readonly Application _application;
    private readonly ILoggerFactory _loggers;
    private readonly IComicStore _store;
    private readonly object _stopGate = new();
    private Task? _stopping;

    private ComicServerHost(KestrelServer server, Application application, ILoggerFactory loggers, IComicStore store, IReadOnlyList<Uri> addresses)
    {
        _server = server;
        _application = application;
        _loggers = loggers;
        _store = store;
        Addresses = addresses;
        BaseAddress = addresses[0];
    }

    /// <summary>The address the server answers on, with the real port when port 0 was asked for.</summary>
    public Uri BaseAddress { get; }

    internal IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The addresses of their own that /metrics is served on; empty when it is on the server's own.</summary>
    internal IReadOnlyList<Uri> MetricsAddresses { get; private init; } = [];

    private static string[] Split(string urls) => urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Which database the server uses, fit for a log line (never a password).</summary>
    internal string StoreDescription { get; private init; } = "";

    /// <summary>Opens (or creates) the database, then starts listening. Throws when the options are unusable.</summary>
    public static async Task<ComicServerHost> StartAsync(ComicServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = Copy(options);
        settings.Validate();

        var store = ComicStores.Open(settings.DatabasePath, out var storeDescription, settings.DbPoolSize, settings.DbTimeoutSeconds, settings.MaxCommentReads);
        return await StartAsync(settings, store, storeDescription, ct);
    }

    /// <summary>Starts on a store already made (tests wrap one); the host owns and disposes it.</summary>
    internal static async Task<ComicServerHost> StartAsync(ComicServerOptions settings, IComicStore store, string storeDescription, CancellationToken ct)
    {
        KestrelServer? server = null;
        Application? application = null;
        var loggers = settings.ConsoleLogging ? ConsoleLoggers() : NullLoggerFactory.Instance;
        try
        {
            await store.InitializeAsync(settings.Pages, ct);
            server = Kestrel(settings, loggers);
            var bound = server.Features.Get<IServerAddressesFeature>()
                ?? throw new InvalidOperationException("The server keeps no addresses.");
            var urls = Split(settings.Urls);
            var metricsUrls = settings.MetricsUrls is null ? [] : Split(settings.MetricsUrls);
            foreach (var url in urls.Concat(metricsUrls))
                bound.Addresses.Add(url);
            application = new Application(settings, store, loggers);
            await server.StartAsync(application, ct);
            // Kestrel lists the bound addresses in the order given, with the real port where 0 was asked for.
            var all = bound.Addresses.Select(a => new Uri(a)).ToList();
            if (all.Count != urls.Length + metricsUrls.Length || all.Count == 0)
                throw new InvalidOperationException("The server started but does not report every address it was given.");
            var addresses = all.Take(urls.Length).ToList();
            var metricsAddresses = all.Skip(urls.Length).ToList();
            application.MetricsPortsKnown(metricsAddresses.Select(a => a.Port));
            return new ComicServerHost(server, application, loggers, store, addresses)
            {
                StoreDescription = storeDescription,
                MetricsAddresses = metricsAddresses,
            };
        }
        catch
        {
            server?.Dispose();
            application?.Dispose();
            loggers.Dispose();
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops listening, lets requests in flight finish (briefly), and closes the database. Safe to call twice.</summary>
    public Task StopAsync()
    {
        lock (_stopGate)
            return _stopping ??= StopCoreAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private async Task StopCoreAsync()
    {
        try
        {
            // Requests in flight get the time-out to finish; then their connections are closed.
            using var timeout = new CancellationTokenSource(ShutdownTimeout);
            await _server.StopAsync(timeout.Token);
        }
        finally
        {
            _server.Dispose();
            _application.Dispose();
            _loggers.Dispose();
            await _store.DisposeAsync();
        }
    }

    private static KestrelServer Kestrel(ComicServerOptions s, ILoggerFactory loggers)
    {
        var options = new KestrelServerOptions { AddServerHeader = false };
        options.Limits.MaxRequestBodySize = BodyLimit.KestrelLimit(s.MaxBodyBytes);
        options.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        options.Limits.MaxRequestLineSize = 4 * 1024;
        var transport = new SocketTransportFactory(Options.Create(new SocketTransportOptions()), loggers);
        return new KestrelServer(Options.Create(options), transport, loggers);
    }

    // Only the standalone program logs: warnings and errors, plus one line per request.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ILoggerFactory ConsoleLoggers() => LoggerFactory.Create(logging => logging
        .AddSimpleConsole(c => c.SingleLine = true)
        .SetMinimumLevel(LogLevel.Warning)
        .AddFilter(RequestLogCategory, LogLevel.Information));

    /// <summary>What Kestrel runs for each request: the request log, the body limit and error answers, the routes.</summary>
    private sealed class Application : IHttpApplication<HttpContext>, IDisposable
    {
        private readonly ComicServerOptions _s;
        private readonly IComicStore _store;
        private readonly ILogger _requests;
        private readonly FailureLog _failures;
        private readonly ServerMetrics _metrics;
        private readonly FormOptions _form;
        private readonly (string Path, string Method, RequestDelegate Handle, bool RateLimited)[] _routes;
        private readonly PostLimiter _posts;
        private readonly TaskCompletionSource<HashSet<int>> _metricsPorts = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Application(ComicServerOptions s, IComicStore store, ILoggerFactory loggers)
        {
            _s = s;
            _store = store;
            _requests = loggers.CreateLogger(RequestLogCategory);
            _failures = new FailureLog(loggers.CreateLogger("ComicServer"));
            _metrics = new ServerMetrics(() => store.ConnectionsInUse);
            _form = new FormOptions
            {
                ValueCountLimit = 16,
                ValueLengthLimit = s.MaxBodyBytes,
                MultipartBodyLengthLimit = s.MaxBodyBytes,
                MultipartHeadersCountLimit = 8,
                MultipartHeadersLengthLimit = 2 * 1024,
                KeyLengthLimit = 256,
            };
            var catalog = new ComicCatalog(s.KnownComics, store);
            var endpoints = new Endpoints(s, store, new TokenCheck(s.Token), catalog, _metrics, _failures);
            _routes =
            [
                ("/healthz", HttpMethods.Get, endpoints.Health, false),
                ("/api/v1/pictures", HttpMethods.Get, endpoints.GetLikes, false),
                ("/api/v1/pictures/like", HttpMethods.Post, endpoints.Like, true),
                ("/api/v1/comments/get", HttpMethods.Get, endpoints.GetComments, false),
                ("/api/v1/comments/create", HttpMethods.Post, endpoints.CreateComment, true),
                (MetricsPath, HttpMethods.Get, _metrics.WriteAsync, false),
            ];
            // Without a moderator token the moderation routes do not exist: 404 like any unknown path.
            if (s.ModeratorToken is not null)
                _routes = [.. _routes, .. new Moderation(s, store, catalog, _metrics).Routes().Select(r => (r.Path, r.Method, r.Handle, false))];
            // A bucket per client address for the two POSTs.
            _posts = new PostLimiter(s.PostBurst, s.PostsPerSecond);
        }

        private const string MetricsPath = "/metrics";

        /// <summary>Set once the listeners are bound: the ports of --metrics-urls, which answer /metrics and nothing else.</summary>
        public void MetricsPortsKnown(IEnumerable<int> ports) => _metricsPorts.TrySetResult([.. ports]);

        public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures) { FormOptions = _form };

        public void DisposeContext(HttpContext context, Exception? exception)
        {
        }

        public async Task ProcessRequestAsync(HttpContext ctx)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await LimitedAsync(ctx);
            }
            finally
            {
                var elapsed = Stopwatch.GetElapsedTime(started);
                // The path only: a query is the client's to keep out of logs.
                _requests.LogInformation("Request finished {Protocol} {Method} {Path} - {StatusCode} {ElapsedMilliseconds:0.000}ms",
                    ctx.Request.Protocol, ctx.Request.Method, ctx.Request.PathBase + ctx.Request.Path, ctx.Response.StatusCode,
                    elapsed.TotalMilliseconds);
                var route = RouteLabel(ctx);
                _metrics.Requests.WithLabels(route, StatusLabel(ctx.Response.StatusCode)).Inc();
                _metrics.Latency.WithLabels(route).Observe(elapsed.TotalSeconds);
            }
        }

        private async Task LimitedAsync(HttpContext ctx)
        {
            // Refuse a declared oversized body before anything reads it; a chunked one is stopped by Kestrel's limit.
            if (ctx.Request.ContentLength > _s.MaxBodyBytes)
            {
                await Endpoints.WriteError(ctx, StatusCodes.Status413PayloadTooLarge, "request body too large");
                return;
            }
            ctx.Request.Body = new BodyLimit(ctx.Request.Body, _s.MaxBodyBytes);
            try
            {
                await RouteAsync(ctx);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException ex) when (!ctx.Response.HasStarted)
            {
                var message = ex.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body too large" : "bad request";
                await Endpoints.WriteError(ctx, ex.StatusCode, message);
            }
            catch (Exception ex) when (!ctx.RequestAborted.IsCancellationRequested && _store.ClassifyFailure(ex) is { } kind)
            {
                // The store is out: counted and logged once a second per kind, answered 503 so clients come back later.
                _failures.Outage(kind, ex);
                _metrics.StoreErrors.WithLabels(kind).Inc();
                if (ctx.Response.HasStarted)
                {
                    // A streamed answer cut off half-way: the client must not take it for a whole one.
                    ctx.Abort();
                    return;
                }
                ctx.Response.Clear();
                await Endpoints.WriteUnavailable(ctx);
            }
            catch (Exception ex) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
            {
                _failures.Fault(ex);
                await Endpoints.WriteError(ctx, StatusCodes.Status500InternalServerError, "internal error");
            }
        }

        private static string Normalised(HttpContext ctx)
        {
            var path = ctx.Request.Path.Value ?? "";
            return path.Length > 1 && path[^1] == '/' ? path[..^1] : path;
        }

        // The route's own path as the metric's label, so a scanner's made-up paths do not each make a new series.
        private string RouteLabel(HttpContext ctx)
        {
            var path = Normalised(ctx);
            foreach (var route in _routes)
                if (string.Equals(route.Path, path, StringComparison.OrdinalIgnoreCase))
                    return route.Path;
            return "other";
        }

        private static readonly string[] StatusLabels = [.. Enumerable.Range(0, 600).Select(i => i.ToString(CultureInfo.InvariantCulture))];

        private static string StatusLabel(int status) => status is >= 0 and < 600 ? StatusLabels[status] : "other";

        /// <summary>
        /// Paths match without regard to case or a trailing slash; a known path asked with another method is
        /// 405 with the method it takes, an unknown path 404 with no body. /metrics answers loopback clients on the
        /// server's own addresses, or anyone on the addresses of --metrics-urls, which serve nothing else.
        /// </summary>
        private async Task RouteAsync(HttpContext ctx)
        {
            var path = Normalised(ctx);
            var metricsPorts = await _metricsPorts.Task;
            var isMetrics = string.Equals(path, MetricsPath, StringComparison.OrdinalIgnoreCase);
            var onMetricsPort = metricsPorts.Count > 0 && metricsPorts.Contains(ctx.Connection.LocalPort);
            var hidden = metricsPorts.Count > 0 ? onMetricsPort != isMetrics : isMetrics && !IsLoopback(ctx);
            if (hidden)
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            string? allowed = null;
            foreach (var route in _routes)
            {
                if (!string.Equals(route.Path, path, StringComparison.OrdinalIgnoreCase))
                    continue;
                if (!HttpMethods.Equals(route.Method, ctx.Request.Method))
                {
                    allowed = route.Method;
                    continue;
                }
                if (!route.RateLimited)
                {
                    await route.Handle(ctx);
                    return;
                }
                if (!_posts.TryTake(ClientKey(ctx), out var wait))
                {
                    ctx.Response.Headers.RetryAfter = Math.Max(1, Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                    await Endpoints.WriteError(ctx, StatusCodes.Status429TooManyRequests, "too many requests");
                    return;
                }
                await route.Handle(ctx);
                return;
            }
            if (allowed is null)
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            ctx.Response.Headers.Allow = allowed;
        }

        private static bool IsLoopback(HttpContext ctx) =>
            ctx.Connection.RemoteIpAddress is { } ip && System.Net.IPAddress.IsLoopback(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip);

        public void Dispose()
        {
            _metricsPorts.TrySetResult([]);
            _failures.Dispose();
        }
    }

    private static string ClientKey(HttpContext http)
    {
        var ip = http.Connection.RemoteIpAddress;
        if (ip is null)
            return "unknown";
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    private static ComicServerOptions Copy(ComicServerOptions o) => new()
    {
        Urls = o.Urls,
        DatabasePath = o.DatabasePath,
        Pages = o.Pages,
        MaxComicPages = o.MaxComicPages,
        Token = o.Token,
        PostBurst = o.PostBurst,
        PostsPerSecond = o.PostsPerSecond,
        MaxBodyBytes = o.MaxBodyBytes,
        MaxContentChars = o.MaxContentChars,
        MaxNickChars = o.MaxNickChars,
        MaxDeviceTokenChars = o.MaxDeviceTokenChars,
        ConsoleLogging = o.ConsoleLogging,
        ModeratorToken = string.IsNullOrEmpty(o.ModeratorToken) ? null : o.ModeratorToken,
        KnownComics = o.KnownComics?.ToArray(),
        DbPoolSize = o.DbPoolSize,
        DbTimeoutSeconds = o.DbTimeoutSeconds,
        MetricsUrls = o.MetricsUrls,
        MaxCommentReads = o.MaxCommentReads,
        CommentStreams = o.CommentStreams,
    };
}

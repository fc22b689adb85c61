using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Threading.RateLimiting;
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

    /// <summary>Which database the server uses, fit for a log line (never a password).</summary>
    internal string StoreDescription { get; private init; } = "";

    /// <summary>Opens (or creates) the database, then starts listening. Throws when the options are unusable.</summary>
    public static async Task<ComicServerHost> StartAsync(ComicServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = Copy(options);
        settings.Validate();

        var store = ComicStores.Open(settings.DatabasePath, out var storeDescription);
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
            foreach (var url in settings.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                bound.Addresses.Add(url);
            application = new Application(settings, store, loggers);
            await server.StartAsync(application, ct);
            var addresses = bound.Addresses.Select(a => new Uri(a)).ToList();
            if (addresses.Count == 0)
                throw new InvalidOperationException("The server started but reports no address.");
            return new ComicServerHost(server, application, loggers, store, addresses) { StoreDescription = storeDescription };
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
        private readonly ILogger _logger;
        private readonly ILogger _requests;
        private readonly FormOptions _form;
        private readonly (string Path, string Method, RequestDelegate Handle, bool RateLimited)[] _routes;
        private readonly Lazy<PartitionedRateLimiter<HttpContext>> _posts;

        public Application(ComicServerOptions s, IComicStore store, ILoggerFactory loggers)
        {
            _s = s;
            _logger = loggers.CreateLogger("ComicServer");
            _requests = loggers.CreateLogger(RequestLogCategory);
            _form = new FormOptions
            {
                ValueCountLimit = 16,
                ValueLengthLimit = s.MaxBodyBytes,
                MultipartBodyLengthLimit = s.MaxBodyBytes,
                MultipartHeadersCountLimit = 8,
                MultipartHeadersLengthLimit = 2 * 1024,
                KeyLengthLimit = 256,
            };
            var endpoints = new Endpoints(s, store, new TokenCheck(s.Token), _logger);
            _routes =
            [
                ("/healthz", HttpMethods.Get, endpoints.Health, false),
                ("/api/v1/pictures", HttpMethods.Get, endpoints.GetLikes, false),
                ("/api/v1/pictures/like", HttpMethods.Post, endpoints.Like, true),
                ("/api/v1/comments/get", HttpMethods.Get, endpoints.GetComments, false),
                ("/api/v1/comments/create", HttpMethods.Post, endpoints.CreateComment, true),
            ];
            // A bucket per client address for the two POSTs, made at the first POST (its clock runs from then).
            _posts = new(() => PartitionedRateLimiter.Create<HttpContext, string>(
                http => RateLimitPartition.GetTokenBucketLimiter(ClientKey(http), _ => s.PostBucket())));
        }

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
                // The path only: a query is the client's to keep out of logs.
                _requests.LogInformation("Request finished {Protocol} {Method} {Path} - {StatusCode} {ElapsedMilliseconds:0.000}ms",
                    ctx.Request.Protocol, ctx.Request.Method, ctx.Request.PathBase + ctx.Request.Path, ctx.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds);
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
            catch (Exception ex) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
            {
                _logger.LogError(ex, "Request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path);
                await Endpoints.WriteError(ctx, StatusCodes.Status500InternalServerError, "internal error");
            }
        }

        /// <summary>
        /// Paths match without regard to case or a trailing slash; a known path asked with another method is
        /// 405 with the method it takes, an unknown path 404 with no body.
        /// </summary>
        private async Task RouteAsync(HttpContext ctx)
        {
            var path = ctx.Request.Path.Value ?? "";
            if (path.Length > 1 && path[^1] == '/')
                path = path[..^1];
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
                using var lease = _posts.Value.AttemptAcquire(ctx);
                if (!lease.IsAcquired)
                {
                    if (lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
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

        public void Dispose()
        {
            if (_posts.IsValueCreated)
                _posts.Value.Dispose();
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
    };
}

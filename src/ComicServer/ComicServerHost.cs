using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using ComicServer.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace ComicServer;

/// <summary>
/// A running comics server: Kestrel, the four endpoints and their store. Used by the standalone
/// program and by the app, which embeds it on a free loopback port.
/// </summary>
public sealed class ComicServerHost : IAsyncDisposable
{
    private const string PostPolicy = "posts";
    internal const string RequestLogCategory = "ComicServer.Requests";

    private readonly WebApplication _app;
    private readonly IComicStore _store;
    private readonly object _stopGate = new();
    private Task? _stopping;

    private ComicServerHost(WebApplication app, IComicStore store, IReadOnlyList<Uri> addresses)
    {
        _app = app;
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
        WebApplication? app = null;
        try
        {
            await store.InitializeAsync(settings.Pages, ct);
            app = Build(settings, store);
            await app.StartAsync(ct);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
                .Select(a => new Uri(a)).ToList();
            if (addresses is null || addresses.Count == 0)
                throw new InvalidOperationException("The server started but reports no address.");
            return new ComicServerHost(app, store, addresses) { StoreDescription = storeDescription };
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync();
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
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            await _store.DisposeAsync();
        }
    }

    private static WebApplication Build(ComicServerOptions s, IComicStore store)
    {
        // The empty builder reads no command line, environment or appsettings: an embedding app's
        // own settings must not reconfigure the server.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ComicServerHost).Assembly.GetName().Name,
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls(s.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = BodyLimit.KestrelLimit(s.MaxBodyBytes);
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddLogging(logging =>
        {
            logging.ClearProviders();
            if (s.ConsoleLogging)
                logging.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning)
                    .AddFilter(RequestLogCategory, LogLevel.Information)
                    // A failed start is reported once, in one line, by whoever started the server.
                    .AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        });
        // Whoever owns the process owns its signals; the server stops when told to.
        builder.Services.AddSingleton<IHostLifetime, NoSignalsLifetime>();
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 16;
            f.ValueLengthLimit = s.MaxBodyBytes;
            f.MultipartBodyLengthLimit = s.MaxBodyBytes;
            f.MultipartHeadersCountLimit = 8;
            f.MultipartHeadersLengthLimit = 2 * 1024;
            f.KeyLengthLimit = 256;
        });
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = async (rejected, _) =>
            {
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                    rejected.HttpContext.Response.Headers.RetryAfter =
                        Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await Endpoints.WriteError(rejected.HttpContext, StatusCodes.Status429TooManyRequests, "too many requests");
            };
            r.AddPolicy(PostPolicy, http => RateLimitPartition.GetTokenBucketLimiter(ClientKey(http), _ => s.PostBucket()));
        });

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("ComicServer");
        var endpoints = new Endpoints(s, store, new TokenCheck(s.Token), logger);

        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLogCategory);
        app.Use(async (ctx, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(ctx);
            }
            finally
            {
                // The path only: a query is the client's to keep out of logs.
                requests.LogInformation("Request finished {Protocol} {Method} {Path} - {StatusCode} {ElapsedMilliseconds:0.000}ms",
                    ctx.Request.Protocol, ctx.Request.Method, ctx.Request.PathBase + ctx.Request.Path, ctx.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
        app.Use(async (ctx, next) =>
        {
            // Refuse a declared oversized body before anything reads it; a chunked one is stopped by Kestrel's limit.
            if (ctx.Request.ContentLength > s.MaxBodyBytes)
            {
                await Endpoints.WriteError(ctx, StatusCodes.Status413PayloadTooLarge, "request body too large");
                return;
            }
            ctx.Request.Body = new BodyLimit(ctx.Request.Body, s.MaxBodyBytes);
            try
            {
                await next(ctx);
            }
            catch (BadHttpRequestException ex) when (!ctx.Response.HasStarted)
            {
                var message = ex.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body too large" : "bad request";
                await Endpoints.WriteError(ctx, ex.StatusCode, message);
            }
            catch (Exception ex) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
            {
                logger.LogError(ex, "Request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path);
                await Endpoints.WriteError(ctx, StatusCodes.Status500InternalServerError, "internal error");
            }
        });
        app.UseRouting();
        app.UseRateLimiter();

        app.MapGet("/healthz", endpoints.Health);
        app.MapGet("/api/v1/pictures", endpoints.GetLikes);
        app.MapPost("/api/v1/pictures/like", endpoints.Like).RequireRateLimiting(PostPolicy);
        app.MapGet("/api/v1/comments/get", endpoints.GetComments);
        app.MapPost("/api/v1/comments/create", endpoints.CreateComment).RequireRateLimiting(PostPolicy);
        return app;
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

    private sealed class NoSignalsLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

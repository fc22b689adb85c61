using Prometheus;

namespace ComicServer;

/// <summary>
/// What <c>GET /metrics</c> reports, in the Prometheus text format: requests by route and status, their latency,
/// store outages by kind, connections in use, likes and comments written, moderation actions. A registry of its
/// own, so two servers in one process (tests, an app that embeds one) never mix their counts.
/// </summary>
internal sealed class ServerMetrics
{
    private readonly CollectorRegistry _registry;

    public ServerMetrics(Func<int> connectionsInUse)
    {
        // The process-wide default registry (runtime counters, event listeners) is never used; keep it from starting.
        Prometheus.Metrics.SuppressDefaultMetrics();
        _registry = Prometheus.Metrics.NewCustomRegistry();
        var make = Prometheus.Metrics.WithCustomRegistry(_registry);
        Requests = make.CreateCounter("comicserver_requests_total", "Requests answered, by route and status.",
            new CounterConfiguration { LabelNames = ["route", "status"] });
        Latency = make.CreateHistogram("comicserver_request_duration_seconds", "Time from request to the end of its answer, by route.",
            new HistogramConfiguration { LabelNames = ["route"], Buckets = Histogram.ExponentialBuckets(0.0005, 2, 16) });
        StoreErrors = make.CreateCounter("comicserver_store_errors_total", "Requests the store could not serve, by kind of outage.",
            new CounterConfiguration { LabelNames = ["class"] });
        var inUse = make.CreateGauge("comicserver_db_connections_in_use", "Database connections this process holds open.");
        LikesWritten = make.CreateCounter("comicserver_likes_written_total", "Likes stored.");
        CommentsWritten = make.CreateCounter("comicserver_comments_written_total", "Comments stored.");
        ModerationActions = make.CreateCounter("comicserver_moderation_actions_total", "Moderation actions that changed something, by action.",
            new CounterConfiguration { LabelNames = ["action"] });
        _registry.AddBeforeCollectCallback(() => inUse.Set(connectionsInUse()));
        _wholeThreads = make.CreateGauge("comicserver_whole_threads", "Whole comment threads being sent or waiting their turn, by state.",
            new GaugeConfiguration { LabelNames = ["state"] });
    }

    private readonly Gauge _wholeThreads;

    /// <summary>Reports the whole threads of <paramref name="gate"/> at each collection.</summary>
    public void Watch(StreamGate gate) => _registry.AddBeforeCollectCallback(() =>
    {
        var (sending, waiting) = gate.Counts;
        _wholeThreads.WithLabels("sending").Set(sending);
        _wholeThreads.WithLabels("waiting").Set(waiting);
    });

    public Counter Requests { get; }
    public Histogram Latency { get; }
    public Counter StoreErrors { get; }
    public Counter LikesWritten { get; }
    public Counter CommentsWritten { get; }
    public Counter ModerationActions { get; }

    public async Task WriteAsync(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        await _registry.CollectAndExportAsTextAsync(ctx.Response.Body, ctx.RequestAborted);
    }
}

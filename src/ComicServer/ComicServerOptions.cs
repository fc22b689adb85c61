using Microsoft.AspNetCore.Http;

namespace ComicServer;

/// <summary>Settings of one comics server instance, standalone or embedded.</summary>
public sealed class ComicServerOptions
{
    /// <summary>Addresses to listen on, separated by ';'. Port 0 lets the system pick a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>
    /// SQLite database file, created with its schema on first start; or a PostgreSQL database as a
    /// <c>postgres://user:password@host:port/database</c> address or an Npgsql connection string with a host.
    /// </summary>
    public string DatabasePath { get; set; } = "comics.db";

    /// <summary>Number of pages; valid picture ids are 0 … Pages − 1.</summary>
    public int Pages { get; set; } = 40;

    /// <summary>Pages a comic other than the shipped one may have; its picture ids are 0 … MaxComicPages − 1.</summary>
    public int MaxComicPages { get; set; } = 10_000;

    /// <summary>Token the two POST requests must carry as "OurAuthorization: Our &lt;token&gt;". Required.</summary>
    public string Token { get; set; } = "";

    /// <summary>POSTs one client address may send at once before it has to wait for its rate.</summary>
    public int PostBurst { get; set; } = 30;

    /// <summary>Sustained POSTs per second allowed per client address.</summary>
    public double PostsPerSecond { get; set; } = 5;

    /// <summary>Largest request body accepted; larger ones are answered 413.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Longest comment text, in Unicode characters.</summary>
    public int MaxContentChars { get; set; } = 2000;

    /// <summary>Longest nickname, in Unicode characters.</summary>
    public int MaxNickChars { get; set; } = 64;

    /// <summary>Longest device token, in Unicode characters.</summary>
    public int MaxDeviceTokenChars { get; set; } = 256;

    /// <summary>
    /// Bearer token of the moderation API (<c>/api/v1/moderation/…</c>). Null or empty: the API is not served (404).
    /// Must differ from <see cref="Token"/>, so the app's token, which ships inside every copy of the app, never moderates.
    /// </summary>
    public string? ModeratorToken { get; set; }

    /// <summary>
    /// The comics served besides the shipped one; a request for another gets 404 and stores nothing. Comics added
    /// through the moderation API are served too. Null serves every comic asked for (the embedded server, whose
    /// comics are the reader's own).
    /// </summary>
    public IReadOnlyCollection<string>? KnownComics { get; set; }

    /// <summary>Database connections this process may hold at once (PostgreSQL; SQLite keeps one file).</summary>
    public int DbPoolSize { get; set; } = DefaultDbPoolSize;

    /// <summary>Seconds to wait for the database (a connection, a free pool slot, a statement) before answering 503.</summary>
    public int DbTimeoutSeconds { get; set; } = 5;

    /// <summary>
    /// Addresses of their own for <c>GET /metrics</c>, separated by ';', answered to any client that reaches them.
    /// Null: /metrics is on the server's own addresses, answered to loopback clients only.
    /// </summary>
    public string? MetricsUrls { get; set; }

    /// <summary>Write warnings and errors to the console (the standalone server does; an embedding app usually not).</summary>
    public bool ConsoleLogging { get; set; }

    /// <summary>
    /// Whole comment threads being sent or waiting their turn, on either store, and comment threads a SQLite store
    /// reads at once (each on its own connection, stepped on the store's reader threads); a request beyond them is
    /// answered 503 with Retry-After.
    /// </summary>
    internal int MaxCommentReads { get; set; } = DefaultMaxCommentReads;

    internal const int DefaultMaxCommentReads = 256;

    /// <summary>
    /// Whole comment threads (asked for without a limit) that stream at once; the others, up to
    /// <see cref="MaxCommentReads"/> in all, wait their turn. About one per core: more at once only share the cores.
    /// </summary>
    internal int CommentStreams { get; set; } = Environment.ProcessorCount;

    // PostgreSQL's default max_connections is 100, three of them kept for superusers: two processes at 40 each leave
    // room for psql, a backup and a migration.
    internal const int DefaultDbPoolSize = 40;

    // Every page gets a like record and the all-counts answer lists them all, so keep it sane.
    internal const int MaxPages = 100_000;

    // One POST in about eleven days at the slowest; past a billion a second the limit means nothing.
    internal const double MinPostsPerSecond = 0.000001;
    internal const double MaxPostsPerSecond = 1_000_000_000;

    // Null when Kestrel can listen on the address as given; otherwise what is wrong with it.
    private static string? CheckUrl(string url)
    {
        BindingAddress address;
        try
        {
            address = BindingAddress.Parse(url);
        }
        catch (FormatException)
        {
            return "is not an address to listen on (http://HOST:PORT)";
        }
        if (address.Scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
            return "is https, which this server does not serve (no certificate is configured); put a TLS proxy in front of an http address";
        if (!address.Scheme.Equals("http", StringComparison.OrdinalIgnoreCase))
            return "needs the http scheme";
        if (address.IsUnixPipe)
            return null;
        if (address.Port is < 0 or > 65535)
            return "has a port outside 0 to 65535";
        var host = address.Host.StartsWith('[') && address.Host.EndsWith(']') ? address.Host[1..^1] : address.Host;
        if (host is not ("*" or "+") && !System.Net.IPAddress.TryParse(host, out _) && Uri.CheckHostName(host) != UriHostNameType.Dns)
            return "has no usable host name";
        if (address.PathBase.Length > 0)
            return "has a path; give only http://HOST:PORT";
        return null;
    }

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Token))
            throw new ArgumentException("A token is required: without one the server could only accept no POST or every POST.", nameof(Token));
        if (string.IsNullOrWhiteSpace(Urls))
            throw new ArgumentException("At least one address to listen on is required.", nameof(Urls));
        foreach (var url in Urls.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (CheckUrl(url) is { } wrong)
                throw new ArgumentException($"Address '{url}' {wrong}.", nameof(Urls));
        if (!string.IsNullOrEmpty(ModeratorToken))
        {
            if (string.IsNullOrWhiteSpace(ModeratorToken))
                throw new ArgumentException("The moderator token is blank.", nameof(ModeratorToken));
            if (string.Equals(ModeratorToken, Token, StringComparison.Ordinal))
                throw new ArgumentException("The moderator token must differ from the app's token: every copy of the app carries that one.", nameof(ModeratorToken));
        }
        if (MetricsUrls is not null)
        {
            if (string.IsNullOrWhiteSpace(MetricsUrls))
                throw new ArgumentException("--metrics-urls needs at least one address.", nameof(MetricsUrls));
            foreach (var url in MetricsUrls.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                if (CheckUrl(url) is { } wrong)
                    throw new ArgumentException($"Metrics address '{url}' {wrong}.", nameof(MetricsUrls));
        }
        if (KnownComics is not null)
            foreach (var comic in KnownComics)
                if (!Endpoints.IsComicName(comic) || comic.Length == 0)
                    throw new ArgumentException($"'{comic}' is not a comic id (1 to 64 of A-Z a-z 0-9 . _ -).", nameof(KnownComics));
        if (DbPoolSize is < 1 or > 10_000)
            throw new ArgumentOutOfRangeException(nameof(DbPoolSize), DbPoolSize, "The database pool size must be from 1 to 10000.");
        if (MaxCommentReads < 1)
            throw new ArgumentOutOfRangeException(nameof(MaxCommentReads), MaxCommentReads, "At least one comment read must be allowed at a time.");
        if (CommentStreams < 1)
            throw new ArgumentOutOfRangeException(nameof(CommentStreams), CommentStreams, "At least one comment thread must stream at a time.");
        if (DbTimeoutSeconds is < 1 or > 3600)
            throw new ArgumentOutOfRangeException(nameof(DbTimeoutSeconds), DbTimeoutSeconds, "The database timeout must be from 1 to 3600 seconds.");
        if (string.IsNullOrWhiteSpace(DatabasePath))
            throw new ArgumentException("A database path is required.", nameof(DatabasePath));
        if (Pages < 1 || Pages > MaxPages)
            throw new ArgumentOutOfRangeException(nameof(Pages), Pages, $"The number of pages must be between 1 and {MaxPages}.");
        if (MaxComicPages < 1 || MaxComicPages > MaxPages)
            throw new ArgumentOutOfRangeException(nameof(MaxComicPages), MaxComicPages, $"The pages of a comic must be between 1 and {MaxPages}.");
        if (PostBurst < 1)
            throw new ArgumentOutOfRangeException(nameof(PostBurst), PostBurst, "The POST burst must be at least 1.");
        if (!(PostsPerSecond >= MinPostsPerSecond && PostsPerSecond <= MaxPostsPerSecond))
            throw new ArgumentOutOfRangeException(nameof(PostsPerSecond), PostsPerSecond,
                $"POSTs per second must be a positive number from {MinPostsPerSecond:0.######} to {MaxPostsPerSecond:0}, not {PostsPerSecond}.");
        if (MaxBodyBytes < 1024)
            throw new ArgumentOutOfRangeException(nameof(MaxBodyBytes), MaxBodyBytes, "The body limit must be at least 1024 bytes.");
        if (MaxContentChars < 1 || MaxNickChars < 1 || MaxDeviceTokenChars < 1)
            throw new ArgumentOutOfRangeException(nameof(MaxContentChars), "Text limits must be at least 1.");
    }
}

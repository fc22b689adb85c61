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

    /// <summary>Write warnings and errors to the console (the standalone server does; an embedding app usually not).</summary>
    public bool ConsoleLogging { get; set; }

    // Every page gets a like record and the all-counts answer lists them all, so keep it sane.
    internal const int MaxPages = 100_000;

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Token))
            throw new ArgumentException("A token is required: without one the server could only accept no POST or every POST.", nameof(Token));
        if (string.IsNullOrWhiteSpace(Urls))
            throw new ArgumentException("At least one address to listen on is required.", nameof(Urls));
        if (string.IsNullOrWhiteSpace(DatabasePath))
            throw new ArgumentException("A database path is required.", nameof(DatabasePath));
        if (Pages < 1 || Pages > MaxPages)
            throw new ArgumentOutOfRangeException(nameof(Pages), Pages, $"The number of pages must be between 1 and {MaxPages}.");
        if (MaxComicPages < 1 || MaxComicPages > MaxPages)
            throw new ArgumentOutOfRangeException(nameof(MaxComicPages), MaxComicPages, $"The pages of a comic must be between 1 and {MaxPages}.");
        if (PostBurst < 1)
            throw new ArgumentOutOfRangeException(nameof(PostBurst), PostBurst, "The POST burst must be at least 1.");
        if (!(PostsPerSecond > 0) || double.IsInfinity(PostsPerSecond))
            throw new ArgumentOutOfRangeException(nameof(PostsPerSecond), PostsPerSecond, "POSTs per second must be a positive number.");
        if (MaxBodyBytes < 1024)
            throw new ArgumentOutOfRangeException(nameof(MaxBodyBytes), MaxBodyBytes, "The body limit must be at least 1024 bytes.");
        if (MaxContentChars < 1 || MaxNickChars < 1 || MaxDeviceTokenChars < 1)
            throw new ArgumentOutOfRangeException(nameof(MaxContentChars), "Text limits must be at least 1.");
    }
}

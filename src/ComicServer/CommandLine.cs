using System.Globalization;

namespace ComicServer;

/// <summary>Turns the standalone server's arguments into options.</summary>
internal static class CommandLine
{
    internal const string TokenVariable = "COMICSERVER_TOKEN";
    internal const string DatabaseVariable = "COMICSERVER_DB";
    internal const string ModeratorTokenVariable = "COMICSERVER_MODERATOR_TOKEN";

    internal const string Usage = """
        Usage: ComicServer [--urls URL[;URL]] [--db FILE|postgres://...] [--pages N] [--max-pages N]
                           [--token TOKEN] [--moderator-token TOKEN] [--comics FILE]
                           [--post-burst N] [--posts-per-second X] [--db-pool-size N] [--db-timeout S]
                           [--metrics-urls URL[;URL]] [--comment-streams N]
               ComicServer moderate --server URL list [--comic ID] [--picture N] | hide ID | delete ID
                           | block DEVICE_TOKEN | unblock DEVICE_TOKEN | add-comic ID | log
          --urls              addresses to listen on (default http://127.0.0.1:5080)
          --db                SQLite database file (default comics.db), or a PostgreSQL database:
                              postgres://user:password@host:port/database or a connection
                              string with Host=...; or set COMICSERVER_DB
          --pages             number of pages; picture ids are 0 to N-1 (default 40)
          --max-pages         pages another comic may have (default 10000)
          --token             token the POSTs must carry; or set COMICSERVER_TOKEN
          --post-burst        POSTs a client address may send at once (default 30)
          --posts-per-second  sustained POSTs per second per client address (default 5)
          --moderator-token   token of the moderation API (Authorization: Bearer); or set
                              COMICSERVER_MODERATOR_TOKEN; without one there is no moderation API
          --comics            file of the comic ids served besides the shipped one, one a line
                              (# starts a comment); others are answered 404
          --db-pool-size      database connections per process (default 40: two processes fit
                              PostgreSQL's default max_connections of 100)
          --db-timeout        seconds to wait for the database before answering 503 (default 5)
          --metrics-urls      addresses for GET /metrics of their own (default: /metrics on --urls,
                              for loopback clients only)
          --comment-streams   whole comment threads sent at once (default: one per CPU); up to 256
                              in all wait their turn, more are answered 503
        """;

    /// <summary>Null options with a message, or options. <paramref name="help"/> is set for --help.</summary>
    public static ComicServerOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string error, out bool help)
    {
        error = "";
        help = false;
        var options = new ComicServerOptions { Urls = "http://127.0.0.1:5080", ConsoleLogging = true };
        string? token = null;
        string? db = null;
        string? moderatorToken = null;
        string? comicsFile = null;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                help = true;
                return null;
            }
            string name, value;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
                if (!IsKnown(name))
                {
                    error = $"unknown option '{arg}' (see --help)";
                    return null;
                }
                if (i + 1 >= args.Count)
                {
                    error = $"option {name} needs a value";
                    return null;
                }
                value = args[++i];
            }

            switch (name)
            {
                case "--urls": options.Urls = value; break;
                case "--db": db = value; break;
                case "--max-pages":
                    if (!TryInt(name, value, out var maxPages, out error)) return null;
                    options.MaxComicPages = maxPages;
                    break;
                case "--token": token = value; break;
                case "--moderator-token": moderatorToken = value; break;
                case "--comics": comicsFile = value; break;
                case "--metrics-urls": options.MetricsUrls = value; break;
                case "--db-pool-size":
                    if (!TryInt(name, value, out var poolSize, out error)) return null;
                    options.DbPoolSize = poolSize;
                    break;
                case "--comment-streams":
                    if (!TryInt(name, value, out var streams, out error)) return null;
                    options.CommentStreams = streams;
                    break;
                case "--db-timeout":
                    if (!TryInt(name, value, out var timeout, out error)) return null;
                    options.DbTimeoutSeconds = timeout;
                    break;
                case "--pages":
                    if (!TryInt(name, value, out var pages, out error)) return null;
                    options.Pages = pages;
                    break;
                case "--post-burst":
                    if (!TryInt(name, value, out var burst, out error)) return null;
                    options.PostBurst = burst;
                    break;
                case "--posts-per-second":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate))
                    {
                        error = $"option {name} needs a number, not '{value}'";
                        return null;
                    }
                    options.PostsPerSecond = rate;
                    break;
                default:
                    error = $"unknown option '{name}' (see --help)";
                    return null;
            }
        }

        db ??= environment(DatabaseVariable);
        if (!string.IsNullOrEmpty(db))
            options.DatabasePath = db;
        try
        {
            Storage.PostgresComicStore.ConnectionStringFor(options.DatabasePath);
        }
        catch (ArgumentException ex)
        {
            error = "--db: " + ex.Message;
            return null;
        }
        token ??= environment(TokenVariable);
        if (string.IsNullOrWhiteSpace(token))
        {
            error = $"no token: pass --token or set {TokenVariable}; the server will not run without one";
            return null;
        }
        options.Token = token;
        moderatorToken ??= environment(ModeratorTokenVariable);
        options.ModeratorToken = string.IsNullOrEmpty(moderatorToken) ? null : moderatorToken;
        // The standalone server serves only the comics it is told about.
        if (comicsFile is null)
            options.KnownComics = [];
        else if (ReadComics(comicsFile, out error) is { } comics)
            options.KnownComics = comics;
        else
            return null;

        try
        {
            options.Validate();
        }
        catch (ArgumentException ex)
        {
            error = ex.Message.Split(" (Parameter", 2)[0].Split(Environment.NewLine, 2)[0];
            return null;
        }
        return options;
    }

    private static bool IsKnown(string name) =>
        name is "--urls" or "--db" or "--pages" or "--max-pages" or "--token" or "--post-burst" or "--posts-per-second"
            or "--moderator-token" or "--comics" or "--db-pool-size" or "--db-timeout" or "--metrics-urls" or "--comment-streams";

    /// <summary>The comic ids of a --comics file: one a line, blank lines and '#' comments skipped; null with a message.</summary>
    private static List<string>? ReadComics(string path, out string error)
    {
        error = "";
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--comics: cannot read '{path}': {ex.Message}";
            return null;
        }
        var comics = new List<string>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            var comic = (hash >= 0 ? line[..hash] : line).Trim();
            if (comic.Length == 0)
                continue;
            if (!Endpoints.IsComicName(comic))
            {
                error = $"--comics: line {i + 1} of '{path}' is not a comic id (1 to 64 of A-Z a-z 0-9 . _ -)";
                return null;
            }
            comics.Add(comic);
        }
        return comics;
    }

    private static bool TryInt(string name, string value, out int result, out string error)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out result))
        {
            error = "";
            return true;
        }
        error = $"option {name} needs a whole number, not '{value}'";
        return false;
    }
}

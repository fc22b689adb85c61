using System.Globalization;

namespace ComicServer;

/// <summary>Turns the standalone server's arguments into options.</summary>
internal static class CommandLine
{
    internal const string TokenVariable = "COMICSERVER_TOKEN";
    internal const string DatabaseVariable = "COMICSERVER_DB";

    internal const string Usage = """
        Usage: ComicServer [--urls URL[;URL]] [--db FILE|postgres://...] [--pages N] [--max-pages N]
                           [--token TOKEN] [--post-burst N] [--posts-per-second X]
          --urls              addresses to listen on (default http://127.0.0.1:5080)
          --db                SQLite database file (default comics.db), or a PostgreSQL database:
                              postgres://user:password@host:port/database or a connection
                              string with Host=...; or set COMICSERVER_DB
          --pages             number of pages; picture ids are 0 to N-1 (default 40)
          --max-pages         pages another comic may have (default 10000)
          --token             token the POSTs must carry; or set COMICSERVER_TOKEN
          --post-burst        POSTs a client address may send at once (default 30)
          --posts-per-second  sustained POSTs per second per client address (default 5)
        """;

    /// <summary>Null options with a message, or options. <paramref name="help"/> is set for --help.</summary>
    public static ComicServerOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string error, out bool help)
    {
        error = "";
        help = false;
        var options = new ComicServerOptions { Urls = "http://127.0.0.1:5080", ConsoleLogging = true };
        string? token = null;
        string? db = null;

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
        name is "--urls" or "--db" or "--pages" or "--max-pages" or "--token" or "--post-burst" or "--posts-per-second";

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

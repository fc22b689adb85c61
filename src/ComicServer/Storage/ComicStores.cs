namespace ComicServer.Storage;

internal static partial class ComicStores
{
    /// <summary>
    /// The store a <c>--db</c> value names: a PostgreSQL database for a <c>postgres://</c> address or a
    /// connection string with a host, else a SQLite file. <paramref name="description"/> says which, without secrets.
    /// </summary>
    internal static IComicStore Open(string db, out string description, int poolSize = ComicServerOptions.DefaultDbPoolSize, int timeoutSeconds = 5,
        int maxCommentReads = ComicServerOptions.DefaultMaxCommentReads)
    {
        // Only a PostgreSQL name touches the PostgreSQL store: its driver is never loaded for a SQLite file.
        if (NamesPostgres(db) != PostgresName.None && PostgresComicStore.ConnectionStringFor(db) is { } connectionString)
        {
            description = PostgresComicStore.Describe(connectionString);
            return new PostgresComicStore(connectionString, poolSize, timeoutSeconds);
        }
        description = "SQLite " + Path.GetFullPath(db);
        return new SqliteComicStore(db, timeoutSeconds, maxCommentReads);
    }

    internal enum PostgresName { None, Address, ConnectionString }

    /// <summary>Whether <paramref name="db"/> names a PostgreSQL database, and how.</summary>
    internal static PostgresName NamesPostgres(string db)
    {
        if (db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return PostgresName.Address;
        // A connection string names its host; anything else is a SQLite file name (which may contain '=').
        return ConnectionStringHost().IsMatch(db) ? PostgresName.ConnectionString : PostgresName.None;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"(^|;)\s*(host|server)\s*=", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex ConnectionStringHost();
}

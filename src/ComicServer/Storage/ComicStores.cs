namespace ComicServer.Storage;

internal static class ComicStores
{
    /// <summary>
    /// The store a <c>--db</c> value names: a PostgreSQL database for a <c>postgres://</c> address or a
    /// connection string with a host, else a SQLite file. <paramref name="description"/> says which, without secrets.
    /// </summary>
    internal static IComicStore Open(string db, out string description)
    {
        if (PostgresComicStore.ConnectionStringFor(db) is { } connectionString)
        {
            description = PostgresComicStore.Describe(connectionString);
            return new PostgresComicStore(connectionString);
        }
        description = "SQLite " + Path.GetFullPath(db);
        return new SqliteComicStore(db);
    }
}

using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace ComicServer.Storage;

/// <summary>
/// Likes and comments in one SQLite file (WAL). A connection per operation (pooled);
/// writes are serialised in-process so concurrent likes queue on a semaphore instead of
/// spinning in SQLite's busy handler, and the busy timeout still covers other processes
/// sharing the file.
/// </summary>
internal sealed class SqliteComicStore : SqlComicStore
{
    private const int BusyTimeoutMs = 5000;

    // Index i holds the step from schema version i to i + 1. Append, never edit.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE likes (
            id          INTEGER PRIMARY KEY,
            picture_id  INTEGER NOT NULL UNIQUE,
            likes_count INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE comments (
            id           INTEGER PRIMARY KEY,
            picture_id   INTEGER NOT NULL,
            nick         TEXT    NOT NULL,
            avatar_id    INTEGER NOT NULL,
            content      TEXT    NOT NULL,
            timestamp    INTEGER NOT NULL,
            device_token TEXT    NOT NULL
        );
        CREATE INDEX comments_by_picture ON comments (picture_id, id);
        """,
        // Pages per comic ('' is the shipped comic, which keeps every record and id it had), and the
        // comment's time from the database. SQLite changes a key or a default only by copying the table.
        """
        CREATE TABLE likes_by_comic (
            id          INTEGER PRIMARY KEY,
            comic       TEXT    NOT NULL DEFAULT '',
            picture_id  INTEGER NOT NULL,
            likes_count INTEGER NOT NULL DEFAULT 0,
            UNIQUE (comic, picture_id)
        );
        INSERT INTO likes_by_comic (id, comic, picture_id, likes_count) SELECT id, '', picture_id, likes_count FROM likes;
        DROP TABLE likes;
        ALTER TABLE likes_by_comic RENAME TO likes;
        CREATE TABLE comments_by_comic (
            id           INTEGER PRIMARY KEY,
            comic        TEXT    NOT NULL DEFAULT '',
            picture_id   INTEGER NOT NULL,
            nick         TEXT    NOT NULL,
            avatar_id    INTEGER NOT NULL,
            content      TEXT    NOT NULL,
            timestamp    INTEGER NOT NULL DEFAULT (CAST(strftime('%s', 'now') AS INTEGER)),
            device_token TEXT    NOT NULL
        );
        INSERT INTO comments_by_comic (id, comic, picture_id, nick, avatar_id, content, timestamp, device_token)
            SELECT id, '', picture_id, nick, avatar_id, content, timestamp, device_token FROM comments;
        DROP TABLE comments;
        ALTER TABLE comments_by_comic RENAME TO comments;
        CREATE INDEX comments_by_page ON comments (comic, picture_id, id);
        """,
    ];

    internal static int SchemaVersion => Migrations.Length;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public SqliteComicStore(string databasePath)
    {
        var full = Path.GetFullPath(databasePath);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
    }

    public override async Task InitializeAsync(int pages, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);

        await using (var wal = Command(conn, "PRAGMA journal_mode=WAL;"))
        {
            // Persistent in the file; readers then never wait for the writer.
            await wal.ExecuteScalarAsync(ct);
        }

        using var gate = await EnterWriteAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        long version;
        await using (var read = Command(conn, "PRAGMA user_version;"))
        {
            read.Transaction = tx;
            version = (long)(await read.ExecuteScalarAsync(ct))!;
        }
        if (version > Migrations.Length)
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this server's {Migrations.Length}; refusing to touch it.");

        for (var v = (int)version; v < Migrations.Length; v++)
        {
            // The version is a constant of this program, never outside input.
            await using var step = Command(conn, Migrations[v] + $"\nPRAGMA user_version = {v + 1};");
            step.Transaction = tx;
            await step.ExecuteNonQueryAsync(ct);
        }

        // Every page gets its record now, so ids are stable and never-liked pages still have one.
        await using (var seed = Command(conn, """
            WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i + 1 < @pages)
            INSERT OR IGNORE INTO likes (comic, picture_id, likes_count) SELECT '', i, 0 FROM n;
            """, ("pages", pages)))
        {
            seed.Transaction = tx;
            await seed.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct);
        return new Release(_writeLock);
    }

    public override ValueTask DisposeAsync()
    {
        // Close pooled handles so the file can be reopened, moved or deleted at once.
        using (var conn = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(conn);
        _writeLock.Dispose();
        return ValueTask.CompletedTask;
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        try
        {
            await conn.OpenAsync(ct);
            // Per connection: wait for other writers of the file, and in WAL a sync per checkpoint is enough.
            await using var cmd = Command(conn, $"PRAGMA busy_timeout = {BusyTimeoutMs}; PRAGMA synchronous = NORMAL;");
            await cmd.ExecuteNonQueryAsync(ct);
            return conn;
        }
        catch
        {
            await conn.DisposeAsync();
            throw;
        }
    }

    private sealed class Release(SemaphoreSlim semaphore) : IDisposable
    {
        public void Dispose() => semaphore.Release();
    }
}

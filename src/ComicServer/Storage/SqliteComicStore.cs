using System.Data.Common;
using System.Runtime.CompilerServices;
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
        // Moderation: hidden comments, ids that are never handed out twice (AUTOINCREMENT, so deleting the newest
        // comment does not free its id), blocked devices, an audit log and the comics added to those served; and a
        // version per page, moved with every change of its comments, for the ETag.
        """
        CREATE TABLE comments_moderated (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            comic        TEXT    NOT NULL DEFAULT '',
            picture_id   INTEGER NOT NULL,
            nick         TEXT    NOT NULL,
            avatar_id    INTEGER NOT NULL,
            content      TEXT    NOT NULL,
            timestamp    INTEGER NOT NULL DEFAULT (CAST(strftime('%s', 'now') AS INTEGER)),
            device_token TEXT    NOT NULL,
            hidden       INTEGER NOT NULL DEFAULT 0
        );
        INSERT INTO comments_moderated (id, comic, picture_id, nick, avatar_id, content, timestamp, device_token)
            SELECT id, comic, picture_id, nick, avatar_id, content, timestamp, device_token FROM comments;
        DROP TABLE comments;
        ALTER TABLE comments_moderated RENAME TO comments;
        CREATE INDEX comments_by_page ON comments (comic, picture_id, id);
        CREATE INDEX comments_by_comic ON comments (comic, id);
        CREATE TABLE page_versions (
            comic      TEXT    NOT NULL,
            picture_id INTEGER NOT NULL,
            version    INTEGER NOT NULL,
            PRIMARY KEY (comic, picture_id)
        );
        INSERT INTO page_versions (comic, picture_id, version) SELECT comic, picture_id, count(*) FROM comments GROUP BY comic, picture_id;
        CREATE TABLE blocked_devices (
            device_token TEXT    PRIMARY KEY,
            blocked_at   INTEGER NOT NULL DEFAULT (CAST(strftime('%s', 'now') AS INTEGER))
        );
        CREATE TABLE moderation_log (
            id     INTEGER PRIMARY KEY AUTOINCREMENT,
            at     INTEGER NOT NULL DEFAULT (CAST(strftime('%s', 'now') AS INTEGER)),
            actor  TEXT    NOT NULL,
            action TEXT    NOT NULL,
            target TEXT    NOT NULL
        );
        CREATE TABLE comics (
            comic    TEXT    PRIMARY KEY,
            added_at INTEGER NOT NULL DEFAULT (CAST(strftime('%s', 'now') AS INTEGER))
        );
        """,
    ];

    internal static int SchemaVersion => Migrations.Length;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    private readonly int _busyTimeoutMs;

    // Comment threads are read on threads of their own (SQLite only blocks); this many reads open at once at most.
    private readonly BlockingReaders _readers;

    // Rows a reader thread steps before it hands them over, and the text that may pile up in one piece.
    private const int PieceRows = 256;
    private const int PieceChars = 64 * 1024;

    public SqliteComicStore(string databasePath, int timeoutSeconds = 5, int maxCommentReads = ComicServerOptions.DefaultMaxCommentReads)
    {
        _busyTimeoutMs = timeoutSeconds * 1000;
        _readers = new BlockingReaders(Math.Clamp(Environment.ProcessorCount, 2, 16), maxCommentReads);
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
            DefaultTimeout = timeoutSeconds,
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
        // A writer that cannot get in within the time-out is an outage like a database that does not answer.
        if (!await _writeLock.WaitAsync(_busyTimeoutMs, ct))
            throw new TimeoutException($"No write slot within {_busyTimeoutMs / 1000} s.");
        return new Release(_writeLock);
    }

    /// <summary>
    /// Stepped on the reader threads a piece at a time; between pieces the statement waits on its connection (one
    /// read transaction, so the answer is one state of the thread) while the pool writes the piece to the client.
    /// </summary>
    public override async IAsyncEnumerable<CommentRecord> GetCommentsAsync(string comic, int pictureId, CommentWindow window,
        [EnumeratorCancellation] CancellationToken ct)
    {
        using var place = _readers.Enter();
        var (sql, parameters) = CommentsQuery(comic, pictureId, window);
        DbConnection? conn = null;
        DbCommand? cmd = null;
        DbDataReader? reader = null;
        Task<(List<CommentRecord> Piece, bool More)>? next = null;
        try
        {
            await _readers.RunAsync(() =>
            {
                // Opening a SQLite connection completes at once on the calling thread: here, a reader thread.
                conn = OpenAsync(CancellationToken.None).GetAwaiter().GetResult();
                cmd = Command(conn, sql, parameters);
                reader = cmd.ExecuteReader();
                return true;
            }, ct);
            // One piece read ahead: the reader steps the next while the pool writes this one out.
            next = _readers.RunAsync(() => ReadPiece(reader!, pictureId), ct);
            while (next is not null)
            {
                var (piece, more) = await next;
                next = more ? _readers.RunAsync(() => ReadPiece(reader!, pictureId), ct) : null;
                foreach (var comment in piece)
                    yield return comment;
            }
        }
        finally
        {
            // A piece still being read when the client went away must end before the statement does.
            if (next is not null)
                await next.ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            if (conn is not null)
            {
                // Ending the statement and returning the connection touch the file too: on a reader thread as well.
                await _readers.RunAsync(() =>
                {
                    reader?.Dispose();
                    cmd?.Dispose();
                    conn.Dispose();
                    return true;
                }, CancellationToken.None);
            }
        }
    }

    private (List<CommentRecord> Piece, bool More) ReadPiece(DbDataReader reader, int pictureId)
    {
        var piece = new List<CommentRecord>(PieceRows);
        var chars = 0;
        while (piece.Count < PieceRows && chars < PieceChars)
        {
            if (!reader.Read())
                return (piece, false);
            var comment = ReadComment(reader, pictureId);
            chars += comment.Content.Length + comment.Nick.Length;
            piece.Add(comment);
        }
        return (piece, true);
    }

    /// <summary>On a reader thread too: the comments answer asks for it first, and it can wait on another process's lock.</summary>
    public override Task<string> GetCommentsVersionAsync(string comic, int pictureId, CancellationToken ct) => _readers.RunAsync(() =>
    {
        using var conn = OpenAsync(CancellationToken.None).GetAwaiter().GetResult();
        using var cmd = CommentsVersionCommand(conn, comic, pictureId);
        return CommentsVersion(cmd.ExecuteScalar());
    }, ct);

    public override ValueTask DisposeAsync()
    {
        _readers.Dispose();
        // Close pooled handles so the file can be reopened, moved or deleted at once.
        using (var conn = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(conn);
        _writeLock.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>A busy or locked file, a disk that fails or is full, a file that cannot be opened: outages, not faults.</summary>
    public override string? ClassifyFailure(Exception failure) => failure switch
    {
        TimeoutException => "timeout",
        ReadersBusyException => "long reads at their limit",
        SqliteException { SqliteErrorCode: 5 or 6 } => "busy",
        SqliteException { SqliteErrorCode: 10 } => "io error",
        SqliteException { SqliteErrorCode: 13 } => "disk full",
        SqliteException { SqliteErrorCode: 14 } => "cannot open",
        _ => null,
    };

    protected override async Task<DbConnection> OpenConnectionAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        try
        {
            await conn.OpenAsync(ct);
            // Per connection: wait for other writers of the file, and in WAL a sync per checkpoint is enough.
            await using var cmd = Command(conn, $"PRAGMA busy_timeout = {_busyTimeoutMs}; PRAGMA synchronous = NORMAL;");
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

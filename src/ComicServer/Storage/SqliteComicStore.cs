using Microsoft.Data.Sqlite;

namespace ComicServer.Storage;

/// <summary>
/// Likes and comments in one SQLite file (WAL). A connection per operation (pooled);
/// writes are serialised in-process so concurrent likes queue on a semaphore instead of
/// spinning in SQLite's busy handler, and the busy timeout still covers other processes
/// sharing the file.
/// </summary>
internal sealed class SqliteComicStore : IComicStore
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
    ];

    internal static int SchemaVersion => Migrations.Length;

    private readonly string _connectionString;
    private readonly TimeProvider _time;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public SqliteComicStore(string databasePath, TimeProvider? time = null)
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
        _time = time ?? TimeProvider.System;
    }

    public async Task InitializeAsync(int pages, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);

        await using (var wal = conn.CreateCommand())
        {
            // Persistent in the file; readers then never wait for the writer.
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            await wal.ExecuteScalarAsync(ct);
        }

        await _writeLock.WaitAsync(ct);
        try
        {
            await using var tx = (SqliteTransaction)await conn.BeginTransactionAsync(ct);
            long version;
            await using (var read = conn.CreateCommand())
            {
                read.Transaction = tx;
                read.CommandText = "PRAGMA user_version;";
                version = (long)(await read.ExecuteScalarAsync(ct))!;
            }
            if (version > Migrations.Length)
                throw new InvalidOperationException(
                    $"The database has schema version {version}, newer than this server's {Migrations.Length}; refusing to touch it.");

            for (var v = (int)version; v < Migrations.Length; v++)
            {
                await using var step = conn.CreateCommand();
                step.Transaction = tx;
                // The version is a constant of this program, never outside input.
                step.CommandText = Migrations[v] + $"\nPRAGMA user_version = {v + 1};";
                await step.ExecuteNonQueryAsync(ct);
            }

            // Every page gets its record now, so ids are stable and never-liked pages still have one.
            await using (var seed = conn.CreateCommand())
            {
                seed.Transaction = tx;
                seed.CommandText = """
                    WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i + 1 < $pages)
                    INSERT OR IGNORE INTO likes (picture_id, likes_count) SELECT i, 0 FROM n;
                    """;
                seed.Parameters.AddWithValue("$pages", pages);
                await seed.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async Task<IReadOnlyList<LikeRecord>> GetLikesAsync(int pages, CancellationToken ct)
    {
        var result = new LikeRecord[pages];
        await using (var conn = await OpenAsync(ct))
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = """
                SELECT id, picture_id, likes_count FROM likes
                WHERE picture_id >= 0 AND picture_id < $pages ORDER BY picture_id;
                """;
            cmd.Parameters.AddWithValue("$pages", pages);
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                var pictureId = reader.GetInt32(1);
                result[pictureId] = new LikeRecord(reader.GetInt32(0), pictureId, reader.GetInt32(2));
            }
        }
        // A page without a record (a database made for fewer pages, before its next start) reads as never liked.
        for (var i = 0; i < result.Length; i++)
            result[i] ??= new LikeRecord(0, i, 0);
        return result;
    }

    public async Task<LikeRecord> LikeAsync(int pictureId, CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct);
        try
        {
            await using var conn = await OpenAsync(ct);
            await using var cmd = conn.CreateCommand();
            // One statement: the increment is atomic however many likes arrive at once.
            // The wire format is 32-bit, so the total stops at its maximum instead of wrapping.
            cmd.CommandText = """
                INSERT INTO likes (picture_id, likes_count) VALUES ($picture_id, 1)
                ON CONFLICT (picture_id) DO UPDATE SET likes_count = MIN(likes_count + 1, 2147483647)
                RETURNING id, likes_count;
                """;
            cmd.Parameters.AddWithValue("$picture_id", pictureId);
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            if (!await reader.ReadAsync(ct))
                throw new InvalidOperationException("The like statement returned no row.");
            return new LikeRecord(reader.GetInt32(0), pictureId, reader.GetInt32(1));
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async Task<IReadOnlyList<CommentRecord>> GetCommentsAsync(int pictureId, CancellationToken ct)
    {
        var result = new List<CommentRecord>();
        await using var conn = await OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = """
            SELECT id, nick, avatar_id, content, timestamp FROM comments
            WHERE picture_id = $picture_id ORDER BY id;
            """;
        cmd.Parameters.AddWithValue("$picture_id", pictureId);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            result.Add(new CommentRecord(
                reader.GetInt64(0), pictureId, reader.GetString(1), reader.GetInt64(2),
                reader.GetString(3), reader.GetInt64(4), DeviceToken: ""));
        }
        return result;
    }

    public async Task<CommentRecord> AddCommentAsync(NewComment comment, CancellationToken ct)
    {
        var timestamp = _time.GetUtcNow().ToUnixTimeSeconds();
        const long avatarId = 0; // the app sends no avatar
        await _writeLock.WaitAsync(ct);
        try
        {
            await using var conn = await OpenAsync(ct);
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = """
                INSERT INTO comments (picture_id, nick, avatar_id, content, timestamp, device_token)
                VALUES ($picture_id, $nick, $avatar_id, $content, $timestamp, $device_token)
                RETURNING id;
                """;
            cmd.Parameters.AddWithValue("$picture_id", comment.PictureId);
            cmd.Parameters.AddWithValue("$nick", comment.Nick);
            cmd.Parameters.AddWithValue("$avatar_id", avatarId);
            cmd.Parameters.AddWithValue("$content", comment.Content);
            cmd.Parameters.AddWithValue("$timestamp", timestamp);
            cmd.Parameters.AddWithValue("$device_token", comment.DeviceToken);
            var id = (long)(await cmd.ExecuteScalarAsync(ct))!;
            return new CommentRecord(id, comment.PictureId, comment.Nick, avatarId, comment.Content, timestamp, DeviceToken: "");
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public ValueTask DisposeAsync()
    {
        // Close pooled handles so the file can be reopened, moved or deleted at once.
        using (var conn = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(conn);
        _writeLock.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        try
        {
            await conn.OpenAsync(ct);
            await using var cmd = conn.CreateCommand();
            // Per connection: wait for other writers of the file, and in WAL a sync per checkpoint is enough.
            cmd.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMs}; PRAGMA synchronous = NORMAL;";
            await cmd.ExecuteNonQueryAsync(ct);
            return conn;
        }
        catch
        {
            await conn.DisposeAsync();
            throw;
        }
    }
}

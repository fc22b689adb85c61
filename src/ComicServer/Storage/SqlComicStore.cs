using System.Data.Common;
using System.Runtime.CompilerServices;

namespace ComicServer.Storage;

/// <summary>
/// The statements both databases share. A store supplies its connections, its schema steps, and a gate
/// for writes (SQLite serialises them in-process; PostgreSQL needs none). Every value travels as a parameter.
/// </summary>
internal abstract class SqlComicStore : IComicStore
{
    // The wire format is 32-bit, so a total stops at its maximum instead of wrapping.
    private const string NextTotal = "CASE WHEN likes.likes_count < 2147483647 THEN likes.likes_count + 1 ELSE likes.likes_count END";

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Held around each write; the default holds nothing.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    public abstract Task InitializeAsync(int pages, CancellationToken ct);

    /// <summary>How a text value is stored; as it is unless the database needs otherwise.</summary>
    protected virtual object TextValue(string text) => text;

    protected virtual string ReadText(DbDataReader reader, int ordinal) => reader.GetString(ordinal);

    public abstract ValueTask DisposeAsync();

    public async Task PingAsync(CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, "SELECT 1;");
        await cmd.ExecuteScalarAsync(ct);
    }

    public async Task<IReadOnlyList<LikeRecord>> GetLikesAsync(string comic, int? pages, CancellationToken ct)
    {
        var found = new List<LikeRecord>();
        await using (var conn = await OpenAsync(ct))
        await using (var cmd = Command(conn, """
            SELECT id, picture_id, likes_count FROM likes
            WHERE comic = @comic AND picture_id >= 0 AND picture_id < @pages ORDER BY picture_id;
            """, ("comic", comic), ("pages", pages ?? int.MaxValue)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                found.Add(new LikeRecord(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2)));
        }
        var result = new LikeRecord[pages ?? (found.Count == 0 ? 0 : found[^1].PictureId + 1)];
        foreach (var record in found)
            result[record.PictureId] = record;
        // A page without a record (a database made for fewer pages, before its next start; a page of another comic never liked).
        for (var i = 0; i < result.Length; i++)
            result[i] ??= new LikeRecord(0, i, 0);
        return result;
    }

    public async Task<LikeRecord> LikeAsync(string comic, int pictureId, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var conn = await OpenAsync(ct);
        (string, object)[] key = [("comic", comic), ("picture_id", pictureId)];
        // One statement either way, so the increment is atomic however many likes arrive at once, from however
        // many processes. The update comes first so that a PostgreSQL sequence is not spent on every like.
        await using (var update = Command(conn, $"""
            UPDATE likes SET likes_count = {NextTotal} WHERE comic = @comic AND picture_id = @picture_id
            RETURNING id, likes_count;
            """, key))
        {
            if (await ReadLikeAsync(update, pictureId, ct) is { } updated)
                return updated;
        }
        await using var insert = Command(conn, $"""
            INSERT INTO likes (comic, picture_id, likes_count) VALUES (@comic, @picture_id, 1)
            ON CONFLICT (comic, picture_id) DO UPDATE SET likes_count = {NextTotal}
            RETURNING id, likes_count;
            """, key);
        return await ReadLikeAsync(insert, pictureId, ct) ?? throw new InvalidOperationException("The like statement returned no row.");
    }

    private static async Task<LikeRecord?> ReadLikeAsync(DbCommand cmd, int pictureId, CancellationToken ct)
    {
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new LikeRecord(reader.GetInt32(0), pictureId, reader.GetInt32(1)) : null;
    }

    public async IAsyncEnumerable<CommentRecord> GetCommentsAsync(string comic, int pictureId, CommentWindow window,
        [EnumeratorCancellation] CancellationToken ct)
    {
        const string columns = "id, nick, avatar_id, content, timestamp";
        const string where = "comic = @comic AND picture_id = @picture_id AND id < @before_id";
        // With a limit: the newest that many, turned back to oldest first (a small sort of at most the limit).
        var sql = window.Limit is null
            ? $"SELECT {columns} FROM comments WHERE {where} ORDER BY id;"
            : $"SELECT {columns} FROM (SELECT {columns} FROM comments WHERE {where} ORDER BY id DESC LIMIT @limit) AS newest ORDER BY id;";
        await using var conn = await OpenAsync(ct);
        List<(string, object)> parameters = [("comic", comic), ("picture_id", pictureId), ("before_id", window.BeforeId ?? long.MaxValue)];
        if (window.Limit is { } limit)
            parameters.Add(("limit", limit));
        await using var cmd = Command(conn, sql, [.. parameters]);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            yield return new CommentRecord(
                reader.GetInt64(0), pictureId, ReadText(reader, 1), reader.GetInt64(2),
                ReadText(reader, 3), reader.GetInt64(4), DeviceToken: "");
        }
    }

    public async Task<CommentRecord> AddCommentAsync(NewComment comment, CancellationToken ct)
    {
        const long avatarId = 0; // the app sends no avatar
        using var gate = await EnterWriteAsync(ct);
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, """
            INSERT INTO comments (comic, picture_id, nick, avatar_id, content, device_token)
            VALUES (@comic, @picture_id, @nick, @avatar_id, @content, @device_token)
            RETURNING id, timestamp;
            """,
            ("comic", comment.Comic), ("picture_id", comment.PictureId), ("nick", TextValue(comment.Nick)),
            ("avatar_id", avatarId), ("content", TextValue(comment.Content)), ("device_token", TextValue(comment.DeviceToken)));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            throw new InvalidOperationException("The comment statement returned no row.");
        return new CommentRecord(reader.GetInt64(0), comment.PictureId, comment.Nick, avatarId, comment.Content, reader.GetInt64(1), DeviceToken: "");
    }

    public Task<string> GetLikesVersionAsync(string comic, CancellationToken ct) => VersionAsync("""
        SELECT count(*), coalesce(sum(likes_count), 0), coalesce(max(id), 0) FROM likes WHERE comic = @comic;
        """, ct, ("comic", comic));

    public Task<string> GetCommentsVersionAsync(string comic, int pictureId, CancellationToken ct) => VersionAsync("""
        SELECT count(*), coalesce(max(id), 0), 0 FROM comments WHERE comic = @comic AND picture_id = @picture_id;
        """, ct, ("comic", comic), ("picture_id", pictureId));

    private async Task<string> VersionAsync(string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            throw new InvalidOperationException("The version statement returned no row.");
        return $"{Convert.ToInt64(reader.GetValue(0))}-{Convert.ToInt64(reader.GetValue(1))}-{Convert.ToInt64(reader.GetValue(2))}";
    }

    protected static DbCommand Command(DbConnection conn, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}

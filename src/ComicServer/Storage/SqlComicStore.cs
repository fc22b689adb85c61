/*
 * Runs the SQL for likes, comments and moderation, leaving connections, schema set-up, failure
 * names and the write gate to the derived store. Reads open a counted connection through OpenAsync
 * and run one command on it. Comment and moderation writes go through WriteAsync, so a change
 * commits together with its page version or log entry, or not at all. Likes take a path of their
 * own: LikeAsync queues callers in a batch per page, and a background flush turns each batch into
 * one increment. The batches and the connection counter are the state shared between threads.
 * InitializeAsync must have built the tables before the statements that name them can run.
 */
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
    private const string NextTotal = "CASE WHEN likes.likes_count <= 2147483647 - @n THEN likes.likes_count + @n ELSE 2147483647 END";

    /// <summary>
    /// Changed only through Interlocked, as connections open and close on many threads: OpenAsync
    /// adds one, and the connection's own StateChange handler takes it back.
    /// </summary>
    private int _inUse;

    /// <summary>A new open connection of the store's pool.</summary>
    protected abstract Task<DbConnection> OpenConnectionAsync(CancellationToken ct);

    /// <summary>
    /// A snapshot: the number can already have moved when the caller looks at it.
    /// </summary>
    public int ConnectionsInUse => Volatile.Read(ref _inUse);

    public abstract string? ClassifyFailure(Exception failure);

    /// <summary>An open connection, counted as in use until it is closed.</summary>
    protected async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        // Counted only after the open succeeds, so a failed open leaves nothing to take back.
        var conn = await OpenConnectionAsync(ct);
        Interlocked.Increment(ref _inUse);
        // One flag per connection, captured by the handler. The exchange finds 1 only the first
        // time, so a connection that reports Closed twice still lowers the count by one.
        var counted = 1;
        conn.StateChange += (_, e) =>
        {
            if (e.CurrentState == System.Data.ConnectionState.Closed && Interlocked.Exchange(ref counted, 0) == 1)
                Interlocked.Decrement(ref _inUse);
        };
        return conn;
    }

    /// <summary>Held around each write; the default holds nothing.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Runs <paramref name="work"/> in one transaction under the write gate; committed when it returns.</summary>
    private async Task<T> WriteAsync<T>(Func<DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // The gate comes before the connection, so a writer waiting its turn holds no connection.
        // Disposal runs in reverse: transaction, connection, then gate, so the next writer enters
        // only when this transaction is over. A null gate is fine, since using skips null.
        using var gate = await EnterWriteAsync(ct);
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // If the work throws, the commit below is not reached and disposing the transaction rolls
        // everything back.
        var result = await work(tx);
        await tx.CommitAsync(ct);
        return result;
    }

    public abstract Task InitializeAsync(int pages, CancellationToken ct);

    /// <summary>How a text value is stored; as it is unless the database needs otherwise.</summary>
    protected virtual object TextValue(string text) => text;

    /// <summary>
    /// The counterpart of TextValue: a store that overrides one must override the other to match.
    /// Nicks, contents, device tokens, actors and log targets pass through the pair; comics and
    /// actions are stored and read as plain strings.
    /// </summary>
    protected virtual string ReadText(DbDataReader reader, int ordinal) => reader.GetString(ordinal);

    public abstract ValueTask DisposeAsync();

    public async Task PingAsync(CancellationToken ct)
    {
        // Opening the connection is part of the check, so a failure to connect throws just as a
        // failing statement does.
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, "SELECT 1;");
        await cmd.ExecuteScalarAsync(ct);
    }

    public async Task<IReadOnlyList<LikeRecord>> GetLikesAsync(string comic, int? pages, CancellationToken ct)
    {
        var found = new List<LikeRecord>();
        // Without a page count the exclusive upper bound is int.MaxValue, so the highest page read
        // is one below it and the + 1 for the array length cannot overflow. With a count, the
        // bounds keep each PictureId a valid index of the result.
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
        // Rows come in page order, so the last one has the highest page. Records for pages 0 and 3
        // with no count given make an array of 4, in which pages 1 and 2 are filled in below with
        // id 0 and no likes.
        var result = new LikeRecord[pages ?? (found.Count == 0 ? 0 : found[^1].PictureId + 1)];
        foreach (var record in found)
            result[record.PictureId] = record;
        // A page without a record (a database made for fewer pages, before its next start; a page of another comic never liked).
        for (var i = 0; i < result.Length; i++)
            result[i] ??= new LikeRecord(0, i, 0);
        return result;
    }

    /// <summary>
    /// Likes of one page that arrive while an earlier increment of it is on its way to the database go together in
    /// the next one (+n in one statement), and each gets its own total from the range it added. So likes of a busy
    /// page cost one row lock and one commit per round trip rather than per like, whichever processes send them,
    /// and every like still sees a distinct total.
    /// </summary>
    public Task<LikeRecord> LikeAsync(string comic, int pictureId, CancellationToken ct)
    {
        // Continuations run elsewhere; otherwise completing one like would run its caller's code
        // inside the flush loop and hold up the likes behind it.
        var like = new TaskCompletionSource<LikeRecord>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Goes round again only when the batch was retired between the lookup and the lock. Its
        // entry is removed under that same lock, so the next lookup finds or makes another batch.
        while (true)
        {
            var batch = _likeBatches.GetOrAdd((comic, pictureId), _ => new LikeBatch());
            lock (batch)
            {
                if (batch.Retired)
                    continue;
                batch.Waiting.Add(like);
                // A flush already running looks at Waiting again before it ends, so it will take
                // this like. Only the caller that finds no flush starts one, which keeps it to one
                // flush per batch.
                if (batch.Flushing)
                    return like.Task;
                batch.Flushing = true;
            }
            // Not awaited: the outcome, failure included, reaches each caller through its own
            // task. If three likes arrive while the first is being written, the next round sends
            // them together as +3.
            _ = FlushLikesAsync(batch, comic, pictureId);
            return like.Task;
        }
    }

    /// <summary>
    /// Its fields are read and written only while holding the lock on the instance. Retired is
    /// never set back, so a retired batch takes no more likes.
    /// </summary>
    private sealed class LikeBatch
    {
        /// <summary>
        /// In order of arrival, which is also the order in which the totals are handed out.
        /// </summary>
        public List<TaskCompletionSource<LikeRecord>> Waiting = [];
        public bool Flushing;
        public bool Retired;
    }

    /// <summary>
    /// An entry lasts only while its page has likes waiting or on their way to the database.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Comic, int PictureId), LikeBatch> _likeBatches = new();

    /// <summary>
    /// Sends one round after another until nobody is waiting, so a page has at most one increment
    /// in flight from a batch, and the time that increment takes is when the next round gathers.
    /// </summary>
    private async Task FlushLikesAsync(LikeBatch batch, string comic, int pictureId)
    {
        // Gives control back to LikeAsync at once, so the first caller gets its task without
        // running database work first.
        await Task.Yield();
        while (true)
        {
            List<TaskCompletionSource<LikeRecord>> taken;
            // The lock covers only taking the list. The database call runs outside it, so new
            // likes can queue up in the fresh list meanwhile.
            lock (batch)
            {
                if (batch.Waiting.Count == 0)
                {
                    // Idle: the page's entry goes, so pages liked once do not pile up in memory.
                    batch.Flushing = false;
                    // Set under the same lock as the check for an empty list. A like that already
                    // holds this batch was therefore either added before the check, and gets
                    // flushed, or sees Retired and looks again; without this it could join a list
                    // that nobody flushes.
                    batch.Retired = true;
                    // Removes the entry only if it still maps to this very batch.
                    _likeBatches.TryRemove(new KeyValuePair<(string, int), LikeBatch>((comic, pictureId), batch));
                    return;
                }
                taken = batch.Waiting;
                batch.Waiting = [];
            }
            try
            {
                // No caller's token is used, because the statement carries the likes of several
                // callers and one of them leaving must not cancel the rest. For three likes and a
                // returned total of 10, the callers get 8, 9 and 10 in order of arrival.
                var record = await AddLikesAsync(comic, pictureId, taken.Count, CancellationToken.None);
                // The statement added taken.Count likes and answered the total after them: each like gets one of those totals.
                for (var i = 0; i < taken.Count; i++)
                    taken[i].SetResult(record with { LikesCount = (int)Math.Max(1, (long)record.LikesCount - (taken.Count - 1 - i)) });
            }
            catch (Exception e)
            {
                // A failed round fails every like in it; the loop then goes on with those that
                // came later, over a new connection.
                foreach (var like in taken)
                    like.SetException(e);
            }
        }
    }

    /// <summary>
    /// NextTotal subtracts from the maximum rather than adding first, so the comparison itself
    /// cannot overflow: at 2147483645, adding 2 gives 2147483647, and adding 3 stops there too.
    /// </summary>
    private async Task<LikeRecord> AddLikesAsync(string comic, int pictureId, int count, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var conn = await OpenAsync(ct);
        (string, object)[] key = [("comic", comic), ("picture_id", pictureId), ("n", count)];
        // One statement either way, so the increment is atomic however many likes arrive at once, from however
        // many processes. The update comes first so that a PostgreSQL sequence is not spent on every like.
        await using (var update = Command(conn, $"""
            UPDATE likes SET likes_count = {NextTotal} WHERE comic = @comic AND picture_id = @picture_id
            RETURNING id, likes_count;
            """, key))
        {
            // No row back means the page has no record yet, and only then is the insert tried.
            if (await ReadLikeAsync(update, pictureId, ct) is { } updated)
                return updated;
        }
        // Another process may insert the record after the update found none; the conflict clause
        // then adds to that row instead of failing. A new row starts at the whole count of the
        // batch.
        await using var insert = Command(conn, $"""
            INSERT INTO likes (comic, picture_id, likes_count) VALUES (@comic, @picture_id, @n)
            ON CONFLICT (comic, picture_id) DO UPDATE SET likes_count = {NextTotal}
            RETURNING id, likes_count;
            """, key);
        return await ReadLikeAsync(insert, pictureId, ct) ?? throw new InvalidOperationException("The like statement returned no row.");
    }

    /// <summary>
    /// The statement must return id and total in that order. Null means it touched no row.
    /// </summary>
    private static async Task<LikeRecord?> ReadLikeAsync(DbCommand cmd, int pictureId, CancellationToken ct)
    {
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new LikeRecord(reader.GetInt32(0), pictureId, reader.GetInt32(1)) : null;
    }

    /// <summary>
    /// Nothing runs until the caller starts to enumerate, and the connection stays open until the
    /// enumeration ends or is disposed, so a slow consumer holds it all that time.
    /// </summary>
    public virtual async IAsyncEnumerable<CommentRecord> GetCommentsAsync(string comic, int pictureId, CommentWindow window,
        [EnumeratorCancellation] CancellationToken ct)
    {
        var (sql, parameters) = CommentsQuery(comic, pictureId, window);
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            yield return ReadComment(reader, pictureId);
    }

    /// <summary>The statement of a page's visible comments in the window, oldest first.</summary>
    protected static (string Sql, (string, object)[] Parameters) CommentsQuery(string comic, int pictureId, CommentWindow window)
    {
        // ReadComment reads these by position, so the order here and there must change together.
        const string columns = "id, nick, avatar_id, content, timestamp";
        const string where = "comic = @comic AND picture_id = @picture_id AND id < @before_id AND hidden = 0";
        // With a limit: the newest that many, turned back to oldest first (a small sort of at most the limit).
        var sql = window.Limit is null
            ? $"SELECT {columns} FROM comments WHERE {where} ORDER BY id;"
            : $"SELECT {columns} FROM (SELECT {columns} FROM comments WHERE {where} ORDER BY id DESC LIMIT @limit) AS newest ORDER BY id;";
        // BeforeId is exclusive, and without one long.MaxValue lets every id through. With visible
        // ids 1 to 10, BeforeId 8 and limit 3, the inner select takes 7, 6, 5 and the outer one
        // returns 5, 6, 7.
        List<(string, object)> parameters = [("comic", comic), ("picture_id", pictureId), ("before_id", window.BeforeId ?? long.MaxValue)];
        // Bound only when the statement names it.
        if (window.Limit is { } limit)
            parameters.Add(("limit", limit));
        return (sql, [.. parameters]);
    }

    /// <summary>The comment at the reader's row, as the public reads give it (no device token).</summary>
    protected CommentRecord ReadComment(DbDataReader reader, int pictureId) => new(
        reader.GetInt64(0), pictureId, ReadText(reader, 1), reader.GetInt64(2),
        ReadText(reader, 3), reader.GetInt64(4), DeviceToken: "");

    // Moves the page's comment version; in the transaction of the change, so a tag never outlives what it names.
    private const string BumpVersion = """
        INSERT INTO page_versions (comic, picture_id, version) VALUES (@comic, @picture_id, 1)
        ON CONFLICT (comic, picture_id) DO UPDATE SET version = page_versions.version + 1;
        """;

    /// <summary>
    /// The returned record carries the nick and content as the caller gave them, not in the form
    /// TextValue stores, and leaves the device token empty.
    /// </summary>
    public Task<CommentRecord> AddCommentAsync(NewComment comment, CancellationToken ct) => WriteAsync(async tx =>
    {
        const long avatarId = 0; // the app sends no avatar
        long id, timestamp;
        await using (var cmd = Command(tx, """
            INSERT INTO comments (comic, picture_id, nick, avatar_id, content, device_token)
            VALUES (@comic, @picture_id, @nick, @avatar_id, @content, @device_token)
            RETURNING id, timestamp;
            """,
            ("comic", comment.Comic), ("picture_id", comment.PictureId), ("nick", TextValue(comment.Nick)),
            ("avatar_id", avatarId), ("content", TextValue(comment.Content)), ("device_token", TextValue(comment.DeviceToken))))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
                throw new InvalidOperationException("The comment statement returned no row.");
            (id, timestamp) = (reader.GetInt64(0), reader.GetInt64(1));
        }
        // The reader above is closed by the end of its block before this runs, since a connection
        // may allow only one open reader at a time.
        await ExecuteAsync(tx, BumpVersion, ct, ("comic", comment.Comic), ("picture_id", comment.PictureId));
        return new CommentRecord(id, comment.PictureId, comment.Nick, avatarId, comment.Content, timestamp, DeviceToken: "");
    }, ct);

    /// <summary>
    /// Three records with 12 likes in total and highest id 7 give 3-12-7. Sum and max are NULL over
    /// no rows, so coalesce makes a comic without records 0-0-0.
    /// </summary>
    public Task<string> GetLikesVersionAsync(string comic, CancellationToken ct) => VersionAsync("""
        SELECT count(*), coalesce(sum(likes_count), 0), coalesce(max(id), 0) FROM likes WHERE comic = @comic;
        """, ct, ("comic", comic));

    public virtual async Task<string> GetCommentsVersionAsync(string comic, int pictureId, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = CommentsVersionCommand(conn, comic, pictureId);
        return CommentsVersion(await cmd.ExecuteScalarAsync(ct));
    }

    protected static DbCommand CommentsVersionCommand(DbConnection conn, string comic, int pictureId) =>
        Command(conn, "SELECT version FROM page_versions WHERE comic = @comic AND picture_id = @picture_id;", ("comic", comic), ("picture_id", pictureId));

    /// <summary>
    /// A page without a version row reads as 0. The first bump stores 1, so the text changes with
    /// the first comment. The invariant culture keeps the text the same whatever the server's
    /// locale.
    /// </summary>
    protected static string CommentsVersion(object? version) =>
        version is null or DBNull ? "0" : Convert.ToInt64(version, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private async Task<string> VersionAsync(string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            throw new InvalidOperationException("The version statement returned no row.");
        // Convert takes whichever numeric type the database returns for its aggregates, where a
        // typed getter could refuse it.
        return $"{Convert.ToInt64(reader.GetValue(0))}-{Convert.ToInt64(reader.GetValue(1))}-{Convert.ToInt64(reader.GetValue(2))}";
    }

    /// <summary>
    /// The token is put through TextValue just as when it was blocked, so both sides compare in the
    /// stored form. A scalar of null means no row matched.
    /// </summary>
    public async Task<bool> IsBlockedAsync(string deviceToken, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, "SELECT 1 FROM blocked_devices WHERE device_token = @device_token;", ("device_token", TextValue(deviceToken)));
        return await cmd.ExecuteScalarAsync(ct) is not (null or DBNull);
    }

    /// <summary>
    /// Looks only at the comics table, which AddComicAsync fills; likes or comments stored under a
    /// name do not make it exist.
    /// </summary>
    public async Task<bool> ComicExistsAsync(string comic, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, "SELECT 1 FROM comics WHERE comic = @comic;", ("comic", comic));
        return await cmd.ExecuteScalarAsync(ct) is not (null or DBNull);
    }

    public async Task<IReadOnlyList<ModeratedComment>> ListCommentsAsync(string comic, int? pictureId, int limit, CancellationToken ct)
    {
        // The command below branches on the same test, so the page parameter is bound only to the
        // statement that uses it.
        var sql = pictureId is null
            ? "SELECT id, picture_id, nick, content, timestamp, device_token, hidden FROM comments WHERE comic = @comic ORDER BY id DESC LIMIT @limit;"
            : "SELECT id, picture_id, nick, content, timestamp, device_token, hidden FROM comments WHERE comic = @comic AND picture_id = @picture_id ORDER BY id DESC LIMIT @limit;";
        var found = new List<ModeratedComment>();
        await using var conn = await OpenAsync(ct);
        await using var cmd = pictureId is { } page
            ? Command(conn, sql, ("comic", comic), ("picture_id", page), ("limit", limit))
            : Command(conn, sql, ("comic", comic), ("limit", limit));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        // Columns are read by position, in the same order for both statements. The hidden flag
        // goes through Convert because its integer type may differ between databases; any value
        // but 0 means hidden.
        while (await reader.ReadAsync(ct))
            found.Add(new ModeratedComment(reader.GetInt64(0), comic, reader.GetInt32(1), ReadText(reader, 2), ReadText(reader, 3),
                reader.GetInt64(4), ReadText(reader, 5), Convert.ToInt64(reader.GetValue(6)) != 0));
        return found;
    }

    /// <summary>
    /// The hidden = 0 condition makes a second hide match no row, so it answers Already and neither
    /// moves the version nor logs again.
    /// </summary>
    public Task<ModerationOutcome> HideCommentAsync(long id, string actor, CancellationToken ct) =>
        ChangeCommentAsync(id, "hide", "UPDATE comments SET hidden = 1 WHERE id = @id AND hidden = 0 RETURNING comic, picture_id;", actor, ct);

    /// <summary>
    /// Takes hidden comments too. RETURNING still gives the page once the row is gone; deleting the
    /// same id again answers NotFound.
    /// </summary>
    public Task<ModerationOutcome> DeleteCommentAsync(long id, string actor, CancellationToken ct) =>
        ChangeCommentAsync(id, "delete", "DELETE FROM comments WHERE id = @id RETURNING comic, picture_id;", actor, ct);

    /// <summary>
    /// The statement passed in must return the comic and page of the row it changed, in that order,
    /// because the caller knows only the comment's id while the version is kept per page.
    /// </summary>
    private Task<ModerationOutcome> ChangeCommentAsync(long id, string action, string sql, string actor, CancellationToken ct) => WriteAsync(async tx =>
    {
        (string Comic, int PictureId)? changed = null;
        await using (var cmd = Command(tx, sql, ("id", id)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (await reader.ReadAsync(ct))
                changed = (reader.GetString(0), reader.GetInt32(1));
        }
        // No row changed: a comment that still exists was already in the wanted state, otherwise
        // there is none with this id. Both leave before the version and the log are touched.
        if (changed is not var (comic, pictureId))
            return await ExistsAsync(tx, "SELECT 1 FROM comments WHERE id = @id;", ct, ("id", id)) ? ModerationOutcome.Already : ModerationOutcome.NotFound;
        await ExecuteAsync(tx, BumpVersion, ct, ("comic", comic), ("picture_id", pictureId));
        await LogAsync(tx, actor, action, id.ToString(System.Globalization.CultureInfo.InvariantCulture), ct);
        return ModerationOutcome.Done;
    }, ct);

    public Task<ModerationOutcome> BlockDeviceAsync(string deviceToken, string actor, CancellationToken ct) => WriteAsync(async tx =>
    {
        // A device found here ends the call before anything is written or logged.
        if (await ExistsAsync(tx, "SELECT 1 FROM blocked_devices WHERE device_token = @device_token;", ct, ("device_token", TextValue(deviceToken))))
            return ModerationOutcome.Already;
        await ExecuteAsync(tx, "INSERT INTO blocked_devices (device_token) VALUES (@device_token) ON CONFLICT (device_token) DO NOTHING;", ct,
            ("device_token", TextValue(deviceToken)));
        await LogAsync(tx, actor, "block", deviceToken, ct);
        return ModerationOutcome.Done;
    }, ct);

    /// <summary>
    /// The number of deleted rows decides: 0 means the device was not blocked, which answers
    /// Already rather than NotFound and logs nothing.
    /// </summary>
    public Task<ModerationOutcome> UnblockDeviceAsync(string deviceToken, string actor, CancellationToken ct) => WriteAsync(async tx =>
    {
        if (await ExecuteAsync(tx, "DELETE FROM blocked_devices WHERE device_token = @device_token;", ct, ("device_token", TextValue(deviceToken))) == 0)
            return ModerationOutcome.Already;
        await LogAsync(tx, actor, "unblock", deviceToken, ct);
        return ModerationOutcome.Done;
    }, ct);

    /// <summary>
    /// The insert is its own check: a comic already present hits the conflict clause, 0 rows change
    /// and nothing is logged.
    /// </summary>
    public Task<ModerationOutcome> AddComicAsync(string comic, string actor, CancellationToken ct) => WriteAsync(async tx =>
    {
        if (await ExecuteAsync(tx, "INSERT INTO comics (comic) VALUES (@comic) ON CONFLICT (comic) DO NOTHING;", ct, ("comic", comic)) == 0)
            return ModerationOutcome.Already;
        await LogAsync(tx, actor, "add-comic", comic, ct);
        return ModerationOutcome.Done;
    }, ct);

    /// <summary>
    /// To page back, pass the lowest id received as beforeId, which is exclusive. With entries 1 to
    /// 5 and limit 2, the first call gives 5 and 4, and beforeId 4 then gives 3 and 2.
    /// </summary>
    public async Task<IReadOnlyList<ModerationEntry>> GetModerationLogAsync(int limit, long? beforeId, CancellationToken ct)
    {
        var found = new List<ModerationEntry>();
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, "SELECT id, at, actor, action, target FROM moderation_log WHERE id < @before_id ORDER BY id DESC LIMIT @limit;",
            ("before_id", beforeId ?? long.MaxValue), ("limit", limit));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            found.Add(new ModerationEntry(reader.GetInt64(0), reader.GetInt64(1), ReadText(reader, 2), reader.GetString(3), ReadText(reader, 4)));
        return found;
    }

    /// <summary>
    /// Runs in the caller's transaction, so the entry vanishes if the change is rolled back. The
    /// database fills in id and time.
    /// </summary>
    private Task LogAsync(DbTransaction tx, string actor, string action, string target, CancellationToken ct) =>
        ExecuteAsync(tx, "INSERT INTO moderation_log (actor, action, target) VALUES (@actor, @action, @target);", ct,
            ("actor", TextValue(actor)), ("action", action), ("target", TextValue(target)));

    /// <summary>
    /// Returns the number of rows changed, on which unblocking a device and adding a comic base
    /// their outcome.
    /// </summary>
    private static async Task<int> ExecuteAsync(DbTransaction tx, string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var cmd = Command(tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// The query should select a constant, as a NULL in the first column would count as no row.
    /// </summary>
    private static async Task<bool> ExistsAsync(DbTransaction tx, string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var cmd = Command(tx, sql, parameters);
        return await cmd.ExecuteScalarAsync(ct) is not (null or DBNull);
    }

    /// <summary>
    /// Works only while the transaction is active, since a finished one no longer has a connection.
    /// The transaction is set explicitly because some providers reject a command that does not name
    /// the one open on its connection.
    /// </summary>
    private static DbCommand Command(DbTransaction tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = Command(tx.Connection!, sql, parameters);
        cmd.Transaction = tx;
        return cmd;
    }

    /// <summary>
    /// The caller owns the command and disposes it. Parameter names are given without the @ that
    /// the statement puts before them.
    /// </summary>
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

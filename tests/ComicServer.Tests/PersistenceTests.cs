/*
 * Checks what a database file or database holds across server runs: a restart with more pages, a
 * schema version that is too new, and the upgrade of a version 1 SQLite file. The pattern is to
 * stop the host, change the options or the stored data, and start a server on the same database.
 * PersistenceTests runs on both stores through its nested classes, while SqliteFileTests opens the
 * file directly and so runs on SQLite only.
 */
using Microsoft.Data.Sqlite;

namespace ComicServer.Tests;

public abstract class PersistenceTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : PersistenceTests(Store.Sqlite);
    public sealed class OnPostgres() : PersistenceTests(Store.Postgres);

    [SkippableFact]
    public async Task Likes_and_comments_survive_a_restart_and_more_pages_keep_old_counts()
    {
        for (var i = 0; i < 3; i++)
            (await LikeAsync("4")).EnsureSuccessStatusCode();
        (await PostCommentAsync("mike", "4", "still here?")).EnsureSuccessStatusCode();

        // Options() names the same database again, so the restarted server finds the old rows;
        // only the page count grows, from 5 to 8.
        var options = Options();
        options.Pages = Pages + 3;
        await RestartServerAsync(options);

        // The counts come sorted by picture_id, so the index is the page: page 4 keeps its 3
        // likes, and the added pages 5 to 7 are listed with 0.
        Assert.Equal(new[] { 0, 0, 0, 0, 3, 0, 0, 0 }, await LikeCountsAsync());
        var comment = Assert.Single((await GetJsonAsync("/api/v1/comments/get?picture_id=4")).EnumerateArray());
        Assert.Equal("still here?", comment.GetProperty("content").GetString());
        // The next like continues from the stored total.
        using var like = await LikeAsync("4");
        Assert.Equal(4, (await ReadJsonAsync(like)).GetProperty("likes_count").GetInt32());
        // A page added by the larger count works at once.
        (await LikeAsync("7")).EnsureSuccessStatusCode();
    }

    [SkippableFact]
    public async Task A_database_from_a_newer_server_is_left_alone()
    {
        await Host.StopAsync();
        // Each store keeps its schema version in its own place, SQLite in the file's user_version
        // and PostgreSQL in a table; ExecuteSqlAsync runs only the statement for the current
        // store.
        await ExecuteSqlAsync("PRAGMA user_version = 99;", "UPDATE comicserver_schema SET version = 99;");

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ComicServerHost.StartAsync(Options()));
        Assert.Contains("99", error.Message);
    }
}

/// <summary>
/// Takes ServerTest's default store, SQLite, which never skips, so plain Fact is enough.
/// </summary>
public sealed class SqliteFileTests : ServerTest
{
    [Fact]
    public async Task The_database_is_in_wal_mode_with_a_schema_version()
    {
        await Host.StopAsync();

        // Without pooling, closing the connection really releases the file. WAL mode is recorded
        // in the file itself, so a new connection still reports it after the server has stopped.
        await using var conn = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        await conn.OpenAsync();
        Assert.Equal("wal", await ScalarAsync(conn, "PRAGMA journal_mode;"));
        Assert.Equal((long)Storage.SqliteComicStore.SchemaVersion, await ScalarAsync(conn, "PRAGMA user_version;"));
    }

    [Fact]
    public async Task A_file_from_before_comics_per_comic_keeps_its_likes_comments_and_ids()
    {
        await Host.StopAsync();
        // InitializeAsync has already started a server on this path, so its file must go before
        // the old tables can be created under the same names.
        File.Delete(DatabasePath);
        // The first schema, as a server of that time left it.
        await using (var conn = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            await conn.OpenAsync();
            // Like ids start at 11 and comment ids at 40, unlike the page numbers, so an upgrade
            // that renumbered rows would fail the asserts below. The user_version of 1 tells the
            // server which schema it finds.
            await ScalarAsync(conn, """
                CREATE TABLE likes (id INTEGER PRIMARY KEY, picture_id INTEGER NOT NULL UNIQUE, likes_count INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE comments (id INTEGER PRIMARY KEY, picture_id INTEGER NOT NULL, nick TEXT NOT NULL, avatar_id INTEGER NOT NULL,
                                       content TEXT NOT NULL, timestamp INTEGER NOT NULL, device_token TEXT NOT NULL);
                CREATE INDEX comments_by_picture ON comments (picture_id, id);
                INSERT INTO likes (id, picture_id, likes_count) VALUES (11, 0, 0), (12, 1, 7), (13, 2, 0), (14, 3, 0), (15, 4, 2);
                INSERT INTO comments VALUES (40, 1, 'ann', 0, 'old one', 1700000000, 'dev-a'), (41, 1, 'bob', 0, 'old two', 1700000100, 'dev-b');
                PRAGMA user_version = 1;
                """);
        }

        // The host was stopped above and is stopped again in here, so StopAsync has to accept a
        // second call.
        await RestartServerAsync();

        var likes = (await GetJsonAsync("/api/v1/pictures?sort=picture_id")).EnumerateArray().ToArray();
        Assert.Equal([11, 12, 13, 14, 15], likes.Select(l => l.GetProperty("id").GetInt32()));
        Assert.Equal([0, 7, 0, 0, 2], likes.Select(l => l.GetProperty("likes_count").GetInt32()));
        var comments = (await GetJsonAsync("/api/v1/comments/get?picture_id=1")).EnumerateArray().ToArray();
        Assert.Equal([(40L, "old one", 1700000000L), (41L, "old two", 1700000100L)],
            comments.Select(c => (c.GetProperty("id").GetInt64(), c.GetProperty("content").GetString(), c.GetProperty("timestamp").GetInt64())));
        // New writes go on from the old rows.
        using var like = await LikeAsync("1");
        Assert.Equal(8, (await ReadJsonAsync(like)).GetProperty("likes_count").GetInt32());
        using var created = await PostCommentAsync("cy", "1", "new one");
        var stored = await ReadJsonAsync(created);
        // The highest old comment id is 41, so numbering must go on at 42 and not start over.
        Assert.Equal(42, stored.GetProperty("id").GetInt64());
        Assert.InRange(stored.GetProperty("timestamp").GetInt64(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
        // The old pages belong to the shipped comic only.
        Assert.Equal("[]", (await GetJsonAsync("/api/v1/pictures?comic=other")).GetRawText());
    }

    /// <summary>
    /// Returns the first column of the first row, or null when the SQL yields no rows, as with the
    /// batch that builds the old tables. SQLite integers arrive as long, hence the cast where the
    /// version is compared.
    /// </summary>
    private static async Task<object?> ScalarAsync(SqliteConnection conn, string sql)
    {
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync();
    }
}

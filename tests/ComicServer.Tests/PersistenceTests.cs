using Microsoft.Data.Sqlite;

namespace ComicServer.Tests;

public sealed class PersistenceTests : ServerTest
{
    [Fact]
    public async Task Likes_and_comments_survive_a_restart_and_more_pages_keep_old_counts()
    {
        for (var i = 0; i < 3; i++)
            (await LikeAsync("4")).EnsureSuccessStatusCode();
        (await PostCommentAsync("mike", "4", "still here?")).EnsureSuccessStatusCode();

        var options = Options();
        options.Pages = Pages + 3;
        await RestartServerAsync(options);

        Assert.Equal(new[] { 0, 0, 0, 0, 3, 0, 0, 0 }, await LikeCountsAsync());
        var comment = Assert.Single((await GetJsonAsync("/api/v1/comments/get?picture_id=4")).EnumerateArray());
        Assert.Equal("still here?", comment.GetProperty("content").GetString());
        // The next like continues from the stored total.
        using var like = await LikeAsync("4");
        Assert.Equal(4, (await ReadJsonAsync(like)).GetProperty("likes_count").GetInt32());
        // A page added by the larger count works at once.
        (await LikeAsync("7")).EnsureSuccessStatusCode();
    }

    [Fact]
    public async Task The_database_is_in_wal_mode_with_a_schema_version()
    {
        await Host.StopAsync();

        await using var conn = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        await conn.OpenAsync();
        Assert.Equal("wal", await ScalarAsync(conn, "PRAGMA journal_mode;"));
        Assert.Equal(1L, await ScalarAsync(conn, "PRAGMA user_version;"));
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_left_alone()
    {
        await Host.StopAsync();
        await using (var conn = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            await conn.OpenAsync();
            await ScalarAsync(conn, "PRAGMA user_version = 99;");
        }

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ComicServerHost.StartAsync(Options()));
        Assert.Contains("99", error.Message);
    }

    private static async Task<object?> ScalarAsync(SqliteConnection conn, string sql)
    {
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync();
    }
}

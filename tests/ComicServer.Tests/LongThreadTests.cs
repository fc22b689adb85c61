/*
 * These tests check how the server answers long comment threads, repeated reads and health probes.
 * The thread and health tests run once per store through the nested OnSqlite and OnPostgres
 * classes, and talk to the server over HTTP with the Client from ServerTest. The streaming test
 * starts a host of its own over a wrapped SQLite store that pauses halfway, so it can see what has
 * been sent before reading ends. Each test writes its own data first, and the order matters,
 * because ids, tags and counts follow from the writes made so far.
 */
using System.Net;
using System.Net.Http.Headers;

namespace ComicServer.Tests;

public abstract class LongThreadTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : LongThreadTests(Store.Sqlite);
    public sealed class OnPostgres() : LongThreadTests(Store.Postgres);

    [SkippableFact]
    public async Task A_thread_read_in_pieces_gives_the_newest_first_and_then_every_older_one_once()
    {
        const int total = 250;
        // Posted one after another, so that the ids rise in the same order as the numbers in the
        // text; parallel posts would leave the expected order undefined.
        for (var i = 0; i < total; i++)
            (await PostCommentAsync("mike", "2", "c" + i)).EnsureSuccessStatusCode();
        (await PostCommentAsync("ann", "1", "another page")).EnsureSuccessStatusCode();

        // Without a limit the whole thread comes back oldest first, c0 to c249, and the later
        // comment on page 1 must not appear in it.
        var whole = await ContentsAsync("/api/v1/comments/get?picture_id=2");
        Assert.Equal(Enumerable.Range(0, total).Select(i => "c" + i), whole);

        // Pieces of 100 going back: each oldest first, together the whole thread.
        var pieces = new List<string[]>();
        // No before_id on the first request, so it gives the newest 100: c150 to c249.
        var path = "/api/v1/comments/get?picture_id=2&limit=100";
        // An empty answer ends the walk. The requests give c150 to c249, c50 to c149, c0 to c49
        // and then nothing, since no comment is older than c0.
        while (true)
        {
            var piece = (await GetJsonAsync(path)).EnumerateArray().ToArray();
            if (piece.Length == 0)
                break;
            // Each piece is older than those read before it, so it goes in front. That makes the
            // lengths 50, 100, 100 and lets the pieces be joined directly into the whole thread.
            pieces.Insert(0, piece.Select(c => c.GetProperty("content").GetString()!).ToArray());
            // Within a piece the oldest comment comes first, so its id is the next bound. The
            // bound is exclusive: were it inclusive, that comment would appear in two pieces and
            // the comparison with the whole thread would fail.
            path = "/api/v1/comments/get?picture_id=2&limit=100&before_id=" + piece[0].GetProperty("id").GetInt64();
        }
        Assert.Equal([50, 100, 100], pieces.Select(p => p.Length));
        Assert.Equal(whole, pieces.SelectMany(p => p));
        Assert.Equal(whole[^100..], pieces[^1]);
    }

    /// <summary>
    /// Covers zero, negative, too large, non-numeric, empty and repeated values. The 20-digit
    /// before_id does not fit in 64 bits, and %2B5 decodes to +5, so a sign in front of the digits
    /// is refused too.
    /// </summary>
    [SkippableTheory]
    [InlineData("limit=0")]
    [InlineData("limit=-1")]
    [InlineData("limit=1001")]
    [InlineData("limit=ten")]
    [InlineData("limit=")]
    [InlineData("limit=5&limit=6")]
    [InlineData("before_id=0")]
    [InlineData("before_id=99999999999999999999")]
    [InlineData("before_id=%2B5")]
    public async Task A_bad_piece_of_a_thread_is_refused(string query)
    {
        using var response = await Client.GetAsync("/api/v1/comments/get?picture_id=2&" + query);
        await AssertErrorAsync(response, HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// Pairs a read with a write that must change its answer. The word "comment" is not a path: the
    /// test turns it into a new comment on page 1. Two such comments are made in a run, so limit=2
    /// still shows both.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        { "/api/v1/pictures?sort=picture_id", "/api/v1/pictures/like?picture_id=1" },
        { "/api/v1/pictures?comic=other", "/api/v1/pictures/like?picture_id=1&comic=other" },
        { "/api/v1/comments/get?picture_id=1", "comment" },
        { "/api/v1/comments/get?picture_id=1&limit=2", "comment" },
    };

    [SkippableTheory]
    [MemberData(nameof(Answers))]
    public async Task A_repeat_with_the_answers_tag_gets_304_until_a_write_changes_it(string read, string write)
    {
        async Task WriteAsync()
        {
            using var response = write == "comment"
                ? await PostCommentAsync("mike", "1", "hello")
                : await Client.SendAsync(Post(write));
            response.EnsureSuccessStatusCode();
        }
        // Written once before the first read, so the tag under test belongs to an answer that
        // already has content.
        await WriteAsync();

        using var first = await Client.GetAsync(read);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);

        // The tag alone, in a list after a foreign one, marked weak, and the star that matches
        // whatever is there: If-None-Match allows each of these, and each must give 304 with the
        // same tag and no body.
        foreach (var held in new[] { tag.ToString(), "\"other\", " + tag, "W/" + tag, "*" })
        {
            using var again = new HttpRequestMessage(HttpMethod.Get, read);
            // Added without validation so that the header goes out just as written in the list.
            again.Headers.TryAddWithoutValidation("If-None-Match", held);
            using var unchanged = await Client.SendAsync(again);
            Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
            Assert.Equal(tag, unchanged.Headers.ETag);
            Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());
        }

        await WriteAsync();
        using var stale = new HttpRequestMessage(HttpMethod.Get, read);
        stale.Headers.IfNoneMatch.Add(tag);
        using var changed = await Client.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(tag, changed.Headers.ETag);
        // The body is compared as well, so a tag that moved without any change in the answer would
        // not pass.
        Assert.NotEqual(await first.Content.ReadAsStringAsync(), await changed.Content.ReadAsStringAsync());
    }

    private async Task<string[]> ContentsAsync(string path) =>
        (await GetJsonAsync(path)).EnumerateArray().Select(c => c.GetProperty("content").GetString()!).ToArray();
}

public abstract class HealthTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : HealthTests(Store.Sqlite);
    public sealed class OnPostgres() : HealthTests(Store.Postgres);

    [SkippableFact]
    public async Task Health_is_200_while_the_store_answers_and_503_when_it_does_not()
    {
        using (var healthy = await Client.GetAsync("/healthz"))
        {
            Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
            Assert.Equal("ok", await healthy.Content.ReadAsStringAsync());
        }

        // Take the database away from under the running server.
        if (StoreKind == Store.Postgres)
        {
            await (await PostgresCluster.GetAsync()).DropDatabaseAsync(Database);
        }
        else
        {
            // Pooled connections keep the database file open after use, and on Windows an open
            // file cannot be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var file in Directory.GetFiles(Folder))
                File.Delete(file);
            // A directory now stands at the database path. With the path merely empty, SQLite
            // could create a fresh database there and the server might look healthy again.
            Directory.CreateDirectory(DatabasePath);
        }

        using var sick = await Client.GetAsync("/healthz");
        await AssertErrorAsync(sick, HttpStatusCode.ServiceUnavailable);
    }
}

public sealed class StreamingTests : IDisposable
{
    /// <summary>
    /// A fresh GUID in the name keeps parallel or repeated runs out of each other's folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "comicserver-stream-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_long_thread_reaches_the_client_while_the_store_is_still_reading_it()
    {
        Directory.CreateDirectory(_folder);
        // The inner store is a real SQLite one, but the comments come from the wrapper, which
        // stops after 2,000 of its 4,000 rows.
        var store = new HeldThreadStore(new Storage.SqliteComicStore(Path.Combine(_folder, "comics.db")), rowsBeforeHold: 2000);
        var options = new ComicServerOptions { DatabasePath = "unused", Pages = 5, Token = "t0ken" };
        await using var host = await ComicServerHost.StartAsync(options, store, "held", CancellationToken.None);
        using var client = new HttpClient { BaseAddress = host.BaseAddress };

        // ResponseHeadersRead returns once the headers are in. The default would wait for the full
        // body, which cannot end while the store is held, so the test would run into its timeout.
        using var response = await client.GetAsync("/api/v1/comments/get?picture_id=1", HttpCompletionOption.ResponseHeadersRead)
            .WaitAsync(TimeSpan.FromSeconds(10));
        await using var body = await response.Content.ReadAsStreamAsync();
        // 2,000 comments are well over 100 KB: all of it must arrive before the store reads on.
        var buffer = new byte[100 * 1024];
        var read = 0;
        while (read < buffer.Length)
            read += await body.ReadAsync(buffer.AsMemory(read)).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        // Still unreleased, so the 100 KB just read must have been sent while the store was
        // waiting in the middle of the thread.
        Assert.False(store.Released.Task.IsCompleted);
        Assert.StartsWith("[{\"id\":1,", System.Text.Encoding.UTF8.GetString(buffer, 0, 32));

        // Only now may rows 2,001 to 4,000 follow. The closing }] shows that the array is
        // completed properly after the pause.
        store.Released.SetResult();
        var rest = await new StreamReader(body).ReadToEndAsync();
        Assert.EndsWith("}]", rest);
    }

    /// <summary>Serves a made-up thread from the real store's other answers, and stops after some rows until released.</summary>
    private sealed class HeldThreadStore(Storage.IComicStore inner, int rowsBeforeHold) : DelegatingStore(inner)
    {
        /// <summary>
        /// Continuations run asynchronously so that SetResult returns at once, instead of running
        /// the server's remaining work inside the test's call.
        /// </summary>
        public TaskCompletionSource Released { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async IAsyncEnumerable<CommentRecord> GetCommentsAsync(string comic, int pictureId, CommentWindow window,
            [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken ct)
        {
            for (var i = 1; i <= rowsBeforeHold * 2; i++)
            {
                // With 2,000 rows before the hold, the wait comes before row 2,001. Passing ct
                // lets a cancelled request leave the wait.
                if (i == rowsBeforeHold + 1)
                    await Released.Task.WaitAsync(ct);
                yield return new CommentRecord(i, pictureId, "nick", 0, "a comment of some length, number " + i, 1700000000, "");
            }
        }
    }
}

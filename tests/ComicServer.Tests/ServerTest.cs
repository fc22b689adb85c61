using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace ComicServer.Tests;

/// <summary>The database a server under test keeps its likes and comments in.</summary>
public enum Store { Sqlite, Postgres }

/// <summary>
/// Each test gets its own server on a free loopback port with its own database: a SQLite file in a temporary
/// folder, or a fresh database in the run's PostgreSQL cluster. A behaviour test is written once in an
/// abstract class and run on both stores by its two nested classes.
/// </summary>
public abstract class ServerTest(Store store = Store.Sqlite) : IAsyncLifetime
{
    protected const string Token = "Tk7bq2ZpX9";
    protected const int Pages = 5;

    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "comicserver-tests-" + Guid.NewGuid().ToString("N"));
    protected string DatabasePath => Path.Combine(Folder, "comics.db");
    protected Store StoreKind => store;
    /// <summary>What the server's options name: the SQLite file or the PostgreSQL connection string.</summary>
    protected string Database { get; private set; } = "";
    protected ComicServerHost Host { get; private set; } = null!;
    protected HttpClient Client { get; private set; } = null!;

    /// <summary>Settings of the server under test; the rate limit is out of the way unless a test wants it.</summary>
    protected virtual ComicServerOptions Options() => new()
    {
        DatabasePath = Database,
        Pages = Pages,
        Token = Token,
        PostBurst = 1_000_000,
        PostsPerSecond = 1_000_000,
    };

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        if (store == Store.Postgres)
        {
            Skip.If(PostgresCluster.SkipReason is not null, PostgresCluster.SkipReason);
            Database = await (await PostgresCluster.GetAsync()).CreateDatabaseAsync();
        }
        else
        {
            Database = DatabasePath;
        }
        await StartServerAsync(Options());
    }

    public virtual async Task DisposeAsync()
    {
        Client?.Dispose();
        if (Host is not null)
            await Host.DisposeAsync();
        if (store == Store.Postgres && Database.Length > 0)
            await (await PostgresCluster.GetAsync()).DropDatabaseAsync(Database);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is not worth failing a test over.
        }
    }

    protected async Task StartServerAsync(ComicServerOptions options) => SetHost(await ComicServerHost.StartAsync(options));

    /// <summary>Makes <paramref name="host"/> the server under test, with a client for it.</summary>
    protected void SetHost(ComicServerHost host)
    {
        Host = host;
        Assert.Equal(IPAddress.Loopback.ToString(), Host.BaseAddress.Host);
        Assert.NotEqual(0, Host.BaseAddress.Port);
        Client = new HttpClient { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    protected async Task RestartServerAsync(ComicServerOptions? options = null)
    {
        Client.Dispose();
        await Host.StopAsync();
        await StartServerAsync(options ?? Options());
    }

    protected static HttpRequestMessage Post(string path, HttpContent? content = null, string? authorization = "Our " + Token)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("OurAuthorization", authorization);
        return request;
    }

    protected Task<HttpResponseMessage> LikeAsync(string pictureId, string? authorization = "Our " + Token) =>
        Client.SendAsync(Post("/api/v1/pictures/like?picture_id=" + pictureId, authorization: authorization));

    /// <summary>A comment form built the way the app builds it: one text/plain part per field, in this order; null leaves a field out.</summary>
    protected internal static MultipartFormDataContent CommentForm(string? nick, string? pictureId, string? content, string? deviceToken)
    {
        var form = new MultipartFormDataContent();
        void Add(string name, string? value)
        {
            if (value is null)
                return;
            var part = new StringContent(value);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; encoding=utf-8");
            part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = $"\"{name}\"" };
            form.Add(part);
        }
        Add("nick", nick);
        Add("picture_id", pictureId);
        Add("content", content);
        Add("device_token", deviceToken);
        return form;
    }

    protected Task<HttpResponseMessage> PostCommentAsync(string? nick, string? pictureId, string? content, string? deviceToken = "test_device_token",
        string? authorization = "Our " + Token) =>
        Client.SendAsync(Post("/api/v1/comments/create", CommentForm(nick, pictureId, content, deviceToken), authorization));

    protected async Task<JsonElement> GetJsonAsync(string path)
    {
        using var response = await Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await ReadJsonAsync(response);
    }

    protected static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response)
    {
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.Clone();
    }

    protected async Task<int[]> LikeCountsAsync()
    {
        var likes = await GetJsonAsync("/api/v1/pictures?sort=picture_id");
        return likes.EnumerateArray().Select(l => l.GetProperty("likes_count").GetInt32()).ToArray();
    }

    protected async Task<int> CommentCountAsync()
    {
        var total = 0;
        for (var page = 0; page < Pages; page++)
            total += (await GetJsonAsync("/api/v1/comments/get?picture_id=" + page)).GetArrayLength();
        return total;
    }

    /// <summary>The error answers are small JSON objects with a message.</summary>
    protected static async Task AssertErrorAsync(HttpResponseMessage response, HttpStatusCode expected)
    {
        Assert.Equal(expected, response.StatusCode);
        var body = await ReadJsonAsync(response);
        Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("error").GetString()));
    }

    /// <summary>Runs SQL straight on the database under test, behind the server's back.</summary>
    protected async Task<object?> ExecuteSqlAsync(string sqlite, string postgres)
    {
        await using System.Data.Common.DbConnection conn = store == Store.Postgres
            ? new Npgsql.NpgsqlConnection(Database)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Database};Pooling=False");
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = store == Store.Postgres ? postgres : sqlite;
        return await cmd.ExecuteScalarAsync();
    }

    protected static string[] MemberNames(JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToArray();
}

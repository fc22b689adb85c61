using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace ComicServer.Tests;

/// <summary>
/// Each test gets its own server on a free loopback port with its own database in a temporary folder.
/// </summary>
public abstract class ServerTest : IAsyncLifetime
{
    protected const string Token = "Tk7bq2ZpX9";
    protected const int Pages = 5;

    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "comicserver-tests-" + Guid.NewGuid().ToString("N"));
    protected string DatabasePath => Path.Combine(Folder, "comics.db");
    protected ComicServerHost Host { get; private set; } = null!;
    protected HttpClient Client { get; private set; } = null!;

    /// <summary>Settings of the server under test; the rate limit is out of the way unless a test wants it.</summary>
    protected virtual ComicServerOptions Options() => new()
    {
        DatabasePath = DatabasePath,
        Pages = Pages,
        Token = Token,
        PostBurst = 1_000_000,
        PostsPerSecond = 1_000_000,
    };

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        await StartServerAsync(Options());
    }

    public virtual async Task DisposeAsync()
    {
        Client?.Dispose();
        if (Host is not null)
            await Host.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is not worth failing a test over.
        }
    }

    protected async Task StartServerAsync(ComicServerOptions options)
    {
        Host = await ComicServerHost.StartAsync(options);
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
    protected static MultipartFormDataContent CommentForm(string? nick, string? pictureId, string? content, string? deviceToken)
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

    protected static string[] MemberNames(JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToArray();
}

using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using ComicServer;
using Engine;
using Engine.Tests.Net;
using Korvane.ComicBook;

namespace ComicBook.Tests.Social;

/// <summary>
/// The app on the headless host, talking to the real comics server on loopback (a fresh database per test) or to a
/// scripted stub. The server address is set before the app starts, as start-up does.
/// </summary>
public sealed class SocialHarness : IDisposable
{
    public const string Token = "T0ken12345";

    public AppHarness App { get; }
    public ComicServerHost? Server { get; }
    public ScriptedHttpServer? Stub { get; }
    readonly string? _dbDir;
    static readonly HttpClient Http = new();

    SocialHarness(ComicServerHost? server, ScriptedHttpServer? stub, string? dbDir = null)
    {
        _dbDir = dbDir;
        Server = server;
        Stub = stub;
        App = new AppHarness();
        ComicsServerConfig.ApiToken = Token;
        ComicsServerConfig.BaseAddress = server?.BaseAddress.GetLeftPart(UriPartial.Authority) ?? stub!.BaseAddress;
    }

    public static int CataloguePages => PageCount();

    // In a frame loop of its own, on a worker, so the caller's stays as it was.
    static int PageCount() => Task.Run(() =>
    {
        _ = Engine.Testing.TestHost.Bare();
        Resources.ContentRoot = AppHarness.ContentDir;
        return SaveData.PicturesData.LoadSlidesFromXml().slides.Length;
    }).GetAwaiter().GetResult();

    /// <summary>With the real server (empty database).</summary>
    public static SocialHarness WithServer()
    {
        var dir = Path.Combine(Path.GetTempPath(), "comicbook-social-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var server = ComicServerHost.StartAsync(new ComicServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(dir, "comics.db"),
            Pages = PageCount(),
            Token = Token,
        }).GetAwaiter().GetResult();
        return new SocialHarness(server, null, dir);
    }

    public static SocialHarness WithStub(Func<RecordedRequest, Task<byte[]>> answer) => new(null, new ScriptedHttpServer(answer));

    public string BaseAddress => ComicsServerConfig.BaseAddress;

    public ComicsSceneLayout.Screen Screen => ComicsSceneLayout.Current ?? throw new InvalidOperationException("no reading screen");
    public ComicSceneController Controller => Screen.Controller;
    public MainManager Manager => MainManager.Instance;
    public SlideModel[] Pages => Manager.SaveData.picturesData.slides;
    public CommentsListController List => Screen.CommentsList.GetComponent<CommentsListController>()!;
    public CommentsInputBoxController Box => Screen.CommentInput.GetComponent<CommentsInputBoxController>()!;

    public void StartToReadingScreen()
    {
        App.StartToReadingScreen();
        SocialLayout.Wire(Screen);
        App.RunFrames(2);
    }

    /// <summary>Runs frames (with a little real time for the network) until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        TestWait.Until(() =>
        {
            if (done()) return true;
            App.RunFrames(1);
            return false;
        }, TimeSpan.FromSeconds(15), what);
    }

    /// <summary>
    /// Runs frames until every request sent so far has been answered and its answer handled (nothing in flight, no
    /// posted work, for a few frames in a row): then whatever the answers bring has happened, and what must not happen
    /// has had its chance.
    /// </summary>
    public void RunUntilAnswered()
    {
        var services = App.Player.Services;
        int quiet = 0;
        RunUntil(() =>
        {
            quiet = services.RequestsInFlight == 0 && App.Player.PendingPostCount == 0 ? quiet + 1 : 0;
            return quiet >= 3;
        }, "every answer to be delivered and handled");
    }

    /// <summary>Moves the strip to <paramref name="page"/> and lets it settle (which refreshes likes and comments).</summary>
    public void GoToPage(int page)
    {
        Controller.scrollList!.GoToScreen(page);
        App.RunFrames(2);
        RunUntil(() => Controller.scrollList!.IsSettled && !Controller.scrollList.IsLerping && Controller.GetCurrentComicPage() == page, "the strip to settle on " + page);
        App.RunFrames(2);
    }

    public string[] ShownComments() => List.Views().Select(v => v.text!.text).ToArray();

    // ---- the server, asked directly ----

    public async Task<int> ServerLikes(int page)
    {
        var json = await Http.GetStringAsync(BaseAddress + "/api/v1/pictures?sort=picture_id");
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateArray().First(e => e.GetProperty("picture_id").GetInt32() == page).GetProperty("likes_count").GetInt32();
    }

    public async Task ServerLike(int page)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, BaseAddress + "/api/v1/pictures/like?picture_id=" + page);
        req.Headers.TryAddWithoutValidation("OurAuthorization", "Our " + Token);
        (await Http.SendAsync(req)).EnsureSuccessStatusCode();
    }

    public async Task ServerComment(int page, string content)
    {
        using var form = new MultipartFormDataContent
        {
            { new StringContent("someone"), "nick" },
            { new StringContent(page.ToString()), "picture_id" },
            { new StringContent(content), "content" },
            { new StringContent("dev"), "device_token" },
        };
        using var req = new HttpRequestMessage(HttpMethod.Post, BaseAddress + "/api/v1/comments/create") { Content = form };
        req.Headers.TryAddWithoutValidation("OurAuthorization", "Our " + Token);
        (await Http.SendAsync(req)).EnsureSuccessStatusCode();
    }

    /// <summary>Writes <paramref name="count"/> comments "c0", "c1", … (oldest first) straight into the server's database.</summary>
    public void SeedComments(int page, int count)
    {
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dbDir!, "comics.db")};Pooling=False");
        conn.Open();
        using var tx = conn.BeginTransaction();
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO comments (picture_id, nick, avatar_id, content, device_token) VALUES ($page, 'someone', 0, $content, 'dev');";
        var pageParameter = cmd.Parameters.AddWithValue("$page", page);
        var content = cmd.Parameters.AddWithValue("$content", "");
        for (var i = 0; i < count; i++)
        {
            content.Value = "c" + i;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public async Task<string[]> ServerComments(int page)
    {
        var json = await Http.GetStringAsync(BaseAddress + "/api/v1/comments/get?picture_id=" + page);
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("content").GetString()!).ToArray();
    }

    public void Dispose()
    {
        App.Dispose();
        Server?.StopAsync().GetAwaiter().GetResult();
        Stub?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { if (_dbDir is not null) Directory.Delete(_dbDir, true); } catch (IOException) { }
    }

    public static byte[] Json(string body) => ScriptedHttpServer.Response(200, body);
}

using System.Collections;
using ComicServer;
using Engine;
using Engine.Desktop;
using Korvane.ComicBook;

namespace ComicBook.Tests.Social;

/// <summary>
/// The real window: comments are typed into the reading screen's comment box and sent through its send handler to
/// the in-process server, then the open comments section is captured.
/// </summary>
public class ScreenshotScenario
{
    static readonly string[] Posted = ["What a storm on this page!", "The lantern tower looks great.", "Can't wait for the next one."];

    /// <summary>
    /// Readers write in every script, with typographic punctuation, emoji, text in both directions in one comment,
    /// and now and then a character no font has.
    /// </summary>
    static readonly string[] PostedInScripts =
    [
        // Posted in this order: the newest is shown on top.
        "No font has \U0010FFFD; it shows as a box.",
        "Pelimor — “the wind” … at last! 🌬️🦊",
        "ลมกลับมาแล้ว สวยมากครับ",
        "हवा लौट आई! बहुत सुंदर पन्ना",
        "הרוח חזרה בעמוד 12 של Pelimor!",
        "الريح عادت أخيرا! صفحة رائعة 😍",
        "风回来了。風が戻った！ 바람이 돌아왔다",
        "Кириллица: ветер вернулся!",
        "Ελληνικά: ο άνεμος επέστρεψε.",
        "Wind, Άνεμος, Ветер: one word in three scripts.",
    ];

    sealed class Driver : Component
    {
        public string Path = "";
        public string[] Comments = Posted;
        /// <summary>After the first shot, the window is resized to each size in turn and shot again ("-WxH" added to the name).</summary>
        public (int Width, int Height)[] Resizes = [];
        /// <summary>Sent last, with the server gone: the shot shows it refused, its text back in the box.</summary>
        public string? Refused;
        public bool Shot;
        int _frames;

        protected override void Start() => StartCoroutine(Script());

        IEnumerator Script()
        {
            while (ComicsSceneLayout.Current is null || SceneManager.GetActiveScene().name != "ComicsScene") yield return null;
            for (int i = 0; i < 60; i++) yield return null;
            var screen = ComicsSceneLayout.Current!;
            SocialLayout.Wire(screen);
            PlayerPrefsHelper.SetDiamondsNumber(Math.Max(300, 50 * Comments.Length));
            screen.Controller.ShowCommentsSection();
            for (int i = 0; i < 30; i++) yield return null;
            var box = screen.CommentInput.GetComponent<CommentsInputBoxController>()!;
            foreach (var text in Comments)
            {
                box.commentInput!.text = text;
                box.sendComment();
                for (int i = 0; i < 20; i++) yield return null;
            }
            for (int i = 0; i < 60; i++) yield return null;
            if (Refused is not null)
            {
                // Nothing listens on port 1: the post finds no server.
                ComicsServerConfig.BaseAddress = "http://127.0.0.1:1";
                box.commentInput!.text = Refused;
                box.sendComment();
                while (box.commentInput.text != Refused) yield return null;
                for (int i = 0; i < 20; i++) yield return null;
            }
            yield return WaitForEndOfFrame.Instance;
            DesktopHost.WriteScreenshot(Path);
            foreach (var (w, h) in Resizes)
            {
                Raylib_cs.Raylib.SetWindowSize(w, h);
                for (int i = 0; i < 40; i++) yield return null;
                // Turning to landscape closes the comments; they are opened again there with the landscape button.
                if (!screen.CommentsSection.activeSelf)
                {
                    screen.Controller.ShowCommentsSection();
                    for (int i = 0; i < 40; i++) yield return null;
                }
                yield return WaitForEndOfFrame.Instance;
                DesktopHost.WriteScreenshot(System.IO.Path.ChangeExtension(Path, null) + $"-{w}x{h}.png");
            }
            Shot = true;
            MainThread.Loop.RequestQuit();
        }

        protected override void Update()
        {
            if (++_frames > 3000) MainThread.Loop.RequestQuit(); // never hang a test run
        }
    }

    [OnRequestFact("COMICBOOK_SCREENSHOT", "the comments screenshot (a PNG path)")]
    public Task Reading_screen_with_comments_posted_through_the_app() =>
        PostAndShoot(Environment.GetEnvironmentVariable("COMICBOOK_SCREENSHOT")!, Posted);

    [OnRequestFact("COMICBOOK_SCRIPTS_SCREENSHOT", "the screenshot of a thread in several scripts (a PNG path)")]
    public Task A_thread_in_several_scripts() =>
        PostAndShoot(Environment.GetEnvironmentVariable("COMICBOOK_SCRIPTS_SCREENSHOT")!, PostedInScripts);

    /// <summary>Comments open in portrait, then the window turned to landscape and back, at a small and a large size.</summary>
    [OnRequestFact("COMICBOOK_RESIZE_SCREENSHOT", "the comments before and after resizes (a PNG path; the sizes are added to it)")]
    public Task Comments_open_through_resizes() =>
        PostAndShoot(Environment.GetEnvironmentVariable("COMICBOOK_RESIZE_SCREENSHOT")!,
            ["A long comment that has to wrap over several lines when the window is narrow, and fewer when it is wide.", .. PostedInScripts],
            [(800, 450), (450, 800), (360, 640), (1920, 1080)]);

    /// <summary>A comment sent while the server is out: taken back, its diamonds returned, its text back in the box.</summary>
    [OnRequestFact("COMICBOOK_OUTAGE_SCREENSHOT", "the screenshot of a comment refused while the server is out (a PNG path)")]
    public Task A_comment_refused_while_the_server_is_out() =>
        PostAndShoot(Environment.GetEnvironmentVariable("COMICBOOK_OUTAGE_SCREENSHOT")!, Posted[..2], refused: "Posted while the server was out");

    static async Task PostAndShoot(string shotPath, string[] comments, (int, int)[]? resizes = null, string? refused = null)
    {
        var path = System.IO.Path.GetFullPath(shotPath);
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "comicbook-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var host = new Engine.Desktop.DesktopHost();
        Resources.ContentRoot = AppHarness.ContentDir;
        PlayerPrefs.Open(null);
        var server = await ComicServerHost.StartAsync(new ComicServerOptions
        {
            DatabasePath = System.IO.Path.Combine(dir, "comics.db"),
            Pages = SocialHarness.CataloguePages,
            Token = SocialHarness.Token,
        });
        try
        {
            ComicsServerConfig.ApiToken = SocialHarness.Token;
            ComicsServerConfig.BaseAddress = server.BaseAddress.GetLeftPart(UriPartial.Authority);
            var driver = RealWindow.Run<Driver>(d => { d.Path = path; d.Comments = comments; d.Resizes = resizes ?? []; d.Refused = refused; }, host: host);
            Assert.True(driver.Shot);
            Assert.True(File.Exists(path));

            using var http = new HttpClient();
            var json = await http.GetStringAsync(server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/api/v1/comments/get?picture_id=0");
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var stored = doc.RootElement.EnumerateArray().Select(e => e.GetProperty("content").GetString()).ToArray();
            Assert.Equal(comments, stored);
        }
        finally
        {
            ComicsServerConfig.BaseAddress = "";
            await server.StopAsync();
        }
    }
}

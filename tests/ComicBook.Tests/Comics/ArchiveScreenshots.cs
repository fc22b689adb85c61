/*
 * Takes four pictures of the running app, each from a comic or other file made for the occasion.
 * Each test hands Take a picture name and a delegate that writes the file into a temporary folder
 * and returns its path. Take configures the app with that path, runs the real window and passes
 * the start-up result to Driver, whose script brings up the wanted screen, takes one shot and
 * quits. The picture stays in the folder named by the environment variable, while the temporary
 * folder is deleted.
 */
using System.Collections;
using Engine;
using SkiaSharp;

namespace ComicBook.Tests.Comics;

/// <summary>
/// The real window with a CBR of the bundled comic's pages open in the reader, the password dialog of an encrypted
/// CB7 at start, and the message for a file that is no comic. COMICBOOK_SHOT_SIZE (WxH) picks another window size.
/// </summary>
public class ArchiveScreenshots
{
    /// <summary>
    /// Take fills the fields before the script reads them. About is tested first, then Failure;
    /// with neither set, the reader itself is pictured.
    /// </summary>
    sealed class Driver : ScreenshotDriver
    {
        public ComicFailure? Failure;
        public string Title = "";
        public string Name = "";
        public bool About;

        protected override IEnumerator Script()
        {
            while (ComicsSceneLayout.Current is null || SceneManager.GetActiveScene().name != "ComicsScene") yield return null;
            yield return Wait(60);
            if (About)
            {
                MainManager.Instance.RunMenuScene();
                // The menu is polled for because its controller may not exist yet just after the
                // scene is asked for.
                MenuSceneController? menu;
                while ((menu = SceneManager.FindObjectOfType<MenuSceneController>()) is null) yield return null;
                yield return Wait(30);
                menu.ActivateObject(menu.AboutUs);
                yield return Wait(30);
            }
            else if (Failure is not null)
            {
                ComicMessageScreen.Install();
                var screen = ComicMessageScreen.ShowAtStart(Failure, Title);
                // The password field can be null, so the filler text is set only where the screen
                // has one.
                screen.password?.SetTextWithoutNotify("not shown");
                yield return Wait(30);
            }
            else
            {
                ComicsSceneLayout.Current!.Strip.GoToScreen(1);
                yield return Wait(90);
            }
            yield return Shot(Name);
            MainThread.Loop.RequestQuit();
        }
    }

    /// <summary>
    /// Pages count from 1, so n = 1 reads page_01.png and becomes "Pelimor 01.jpg", re-encoded as
    /// JPEG.
    /// </summary>
    static (string Name, byte[] Data)[] BundledPages(int count) =>
        Enumerable.Range(1, count).Select(n =>
        {
            using var bmp = SKBitmap.Decode(Path.Combine(AppHarness.ContentDir, "Pictures", $"page_{n:00}.png"));
            using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 88);
            return ($"Pelimor {n:00}.jpg", data.ToArray());
        }).ToArray();

    /// <summary>
    /// A constant, since attribute arguments must be; Take reads the output folder from the same
    /// variable.
    /// </summary>
    const string Variable = "COMICBOOK_ARCHIVE_SHOTS";

    [OnRequestFact(Variable, "the screenshot of a CBR in the reader (a folder)")]
    public void A_cbr_in_the_reader() => Take("reader-cbr.png", work =>
        ArchiveMakers.Rar(work, "Pelimor and the Lost Wind.cbr",
            [.. BundledPages(16), ("ComicInfo.xml", ComicFixtures.ComicInfoXml("<Title>Pelimor and the Lost Wind</Title><Series>Pelimor</Series><Number>1</Number><Writer>The crew</Writer>"))],
            version: 5, solid: true));

    /// <summary>
    /// SevenZ encrypts the headers too when given a password, so even the entry names are
    /// unreadable without it. The password is not passed on to the start-up.
    /// </summary>
    [OnRequestFact(Variable, "the screenshot of the password dialog (a folder)")]
    public void The_password_dialog() => Take("dialog-password.png", work =>
        ArchiveMakers.SevenZ(work, "Locked Pages.cb7", BundledPages(3), solid: true, password: "a secret"));

    [OnRequestFact(Variable, "the screenshot of the message for a file that is no comic (a folder)")]
    public void The_message_for_a_file_that_is_no_comic() => Take("message-unsupported.png", work =>
    {
        var path = Path.Combine(work, "Holiday photos.docx");
        File.WriteAllText(path, "not a comic");
        return path;
    });

    [OnRequestFact(Variable, "the screenshot of the About panel of a CBZ with its ComicInfo (a folder)")]
    public void The_about_panel_of_another_comic() => Take("about-cbz.png", work =>
    {
        var path = Path.Combine(work, "Wayfarers 3.cbz");
        // Disposing the archive on return writes its central directory, so the file is complete
        // before Take opens it. In Create mode only one entry can be open at a time, hence the
        // stream closed in each round.
        using var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create);
        // Skipping four leaves pages 5 to 16, so this comic opens on a different picture from the
        // bundled one.
        foreach (var (n, data) in BundledPages(16).Skip(4))
        {
            using var e = zip.CreateEntry(n).Open();
            e.Write(data);
        }
        using var info = zip.CreateEntry("ComicInfo.xml").Open();
        info.Write(ComicFixtures.ComicInfoXml("<Title>The Wind Returns</Title><Series>Wayfarers</Series><Number>3</Number><Volume>2</Volume><Writer>A. Penwright</Writer>" +
            "<Summary>Pelimor and his friends follow the lost wind over the hills, through the old mill and up to the floating towers, where someone has been keeping it in a jar.</Summary>"));
        return path;
    }, about: true);

    static void Take(string name, Func<string, string> make, bool about = false)
    {
        // The variable must be set here, as GetFullPath throws on null.
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable(Variable)!);
        Directory.CreateDirectory(folder);
        int width = 450, height = 800;
        if (Environment.GetEnvironmentVariable("COMICBOOK_SHOT_SIZE") is { } size && AppSettings.TryParseSize(size, out var s))
        {
            (width, height) = (s.Width, s.Height);
            // A custom size goes into the name, as in reader-cbr-900x1600.png, so it does not
            // overwrite the default picture. A size that does not parse leaves 450 by 800.
            name = Path.GetFileNameWithoutExtension(name) + $"-{width}x{height}.png";
        }
        var work = Directory.CreateTempSubdirectory("comicbook-archive-shots-").FullName;
        try
        {
            var app = Path.Combine(work, "app");
            Directory.CreateDirectory(app);
            Directory.CreateSymbolicLink(Path.Combine(app, "content"), AppHarness.ContentDir);
            var comic = make(work);
            StartupResult? start = null;
            // The first delegate dereferences start, which the last one assigns, so the set-up has
            // to run before the driver is filled.
            var driver = RealWindow.Run<Driver>(d => { d.Folder = folder; d.Name = name; d.Failure = start!.ComicFailure; d.Title = start.Title; d.About = about; }, width, height, () =>
            {
                start = AppStartup.Configure(["--content", comic, "--data-dir", Path.Combine(work, "data"), "--server", "http://127.0.0.1:9"], new Hashtable { ["COMICBOOK_ADS"] = "never", ["COMICBOOK_COMIC_TITLE"] = "Pelimor and the Lost Wind" }, app, comicFailureInWindow: true);
                // Zero is expected even for the locked and unsupported files: their failure
                // travels in ComicFailure to be shown in the window.
                Assert.Equal(0, start.ExitCode);
                AppStartup.Wire(start);
            });
            Assert.Equal(1, driver.Shots);
        }
        finally
        {
            // The recursive delete removes the content link itself, not the folder it points to.
            Directory.Delete(work, true);
        }
    }
}

/*
 * Takes two sets of pictures from the real window with one driver, whose WidePage flag picks the
 * branch of the script. The plain set uses the bundled content and moves from the reading screen
 * to the shop while changing size and scale. The wide set starts the app through its command-line
 * options on a generated comic archive, and pictures a wide page before and after the controls
 * fade. Each test names its own environment variable, which holds the output folder, and checks
 * the number of pictures its branch takes.
 */
using System.Collections;
using Engine;

namespace ComicBook.Tests.Layout;

/// <summary>
/// The screenshots of the layout for the README: the shop in a portrait and a landscape window, the reading screen
/// in landscape, the app at twice the scale (a 192-dpi screen), and a wide page once the controls have faded.
/// </summary>
public class LayoutScreenshots
{
    const string Variable = "COMICBOOK_LAYOUT_SHOTS";

    sealed class Driver : ScreenshotDriver
    {
        /// <summary>
        /// Has to be set in the setup callback, before Script reads it; left false, the script
        /// takes the five ordinary pictures.
        /// </summary>
        public bool WidePage;

        static IEnumerator Size(int width, int height, float scale)
        {
            Raylib_cs.Raylib.SetWindowSize(width, height);
            Screen.SetUiScale(scale);
            yield return Wait(40);
        }

        static IEnumerator Reach(string scene)
        {
            while (SceneManager.GetActiveScene().name != scene)
            {
                if (HouseAdsView.Live is { InterstitialShowing: true } ads) ads.CloseInterstitial();
                yield return null;
            }
            yield return Wait(40);
        }

        protected override IEnumerator Script()
        {
            while (ComicsSceneLayout.Current is null || SceneManager.GetActiveScene().name != "ComicsScene") yield return null;
            yield return Wait(30);
            if (WidePage)
            {
                yield return Size(1920, 1080, 1);
                ComicsSceneLayout.Current!.Strip.GoToScreen(3);
                yield return Wait(60);
                yield return Shot("reader-wide-controls.png");
                // At rest the controls go and the page takes their room.
                var until = Time.realtimeSinceStartup + ControlsFade.IDLE_SECONDS + ControlsFade.FADE_SECONDS + 0.5f;
                while (Time.realtimeSinceStartup < until) yield return null;
                yield return Shot("reader-wide-faded.png");
                MainThread.Loop.RequestQuit();
                // Ends the script here so that the ordinary pictures are not taken after the quit
                // request.
                yield break;
            }

            yield return Size(1280, 720, 1);
            ComicsSceneLayout.Current!.Strip.GoToScreen(2);
            yield return Wait(60);
            yield return Shot("reader-landscape.png");

            // Twice the pixels at twice the scale give the same 800-unit canvas height as 450x800
            // at scale 1, so shop-2x.png and the later shop.png lay out alike and differ in pixel
            // count.
            yield return Size(900, 1600, 2);
            yield return Wait(30);
            yield return Shot("reader-2x.png");

            MainManager.Instance.RunShopScene();
            yield return Reach("ShopScene");
            yield return Shot("shop-2x.png");
            yield return Size(450, 800, 1);
            yield return Shot("shop.png");
            yield return Size(1920, 1080, 1);
            yield return Shot("shop-landscape.png");
            MainThread.Loop.RequestQuit();
        }

        protected override void Update()
        {
            MainThread.RequestFrame(); // the script counts frames
            base.Update();
        }
    }

    // One window per run of the test process: run each on its own (xvfb-run -s "-screen 0 2000x2000x24" dotnet test --filter …).
    [OnRequestFact(Variable, "the layout screenshots: shop, landscape, 2x scale (a folder)")]
    public void The_shop_the_landscape_reader_and_twice_the_scale()
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable(Variable)!);
        Directory.CreateDirectory(folder);
        var host = new Engine.Desktop.DesktopHost();
        Resources.ContentRoot = AppHarness.ContentDir;
        PlayerPrefs.Open(null);
        var driver = RealWindow.Run<Driver>(d => d.Folder = folder, host: host);
        Assert.Equal(5, driver.Shots);
    }

    [OnRequestFact(Variable + "_WIDE", "the screenshots of a wide page with and without the controls (a folder)")]
    public void A_wide_page_with_the_controls_and_after_they_faded()
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable(Variable + "_WIDE")!);
        Directory.CreateDirectory(folder);
        var work = Directory.CreateTempSubdirectory("comicbook-wide-shots-").FullName;
        try
        {
            var app = Path.Combine(work, "app");
            Directory.CreateDirectory(app);
            // The start-up code is given this folder as the app's own, so the content has to
            // appear inside it; a link avoids copying it.
            Directory.CreateSymbolicLink(Path.Combine(app, "content"), AppHarness.ContentDir);
            var cbz = Comics.SpreadScreenshots.WriteSpreads(work);
            var driver = RealWindow.Run<Driver>(d => { d.Folder = folder; d.WidePage = true; }, 450, 800, () =>
            {
                var start = AppStartup.Configure(["--content", cbz, "--data-dir", Path.Combine(work, "data"), "--server", "http://127.0.0.1:9"],
                    new System.Collections.Hashtable(), app);
                // A start that failed must not be wired, so the exit code is checked first.
                Assert.Equal(0, start.ExitCode);
                AppStartup.Wire(start);
            });
            Assert.Equal(2, driver.Shots);
        }
        finally
        {
            // The recursive delete removes the content link itself and does not follow it, so the
            // repository's content stays.
            Directory.Delete(work, true);
        }
    }
}

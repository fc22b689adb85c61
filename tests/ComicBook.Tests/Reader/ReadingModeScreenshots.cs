/*
 * Takes pictures of the real window in each combination of size and reading mode, for a person to
 * look at. The test prepares the output folder, the content and the preferences, then hands
 * control to Driver, whose Script runs as a coroutine. For each size and mode it stores the
 * settings, reloads the comic scene and takes five shots; the right-to-left mode adds one of the
 * shop. The driver's shot count is the one thing asserted, so a run cut short fails.
 */
using System.Collections;
using Engine;

namespace ComicBook.Tests.Reader;

/// <summary>
/// The real window in each reading mode, portrait, square and landscape: the reading screen, its settings, the page
/// box being typed in and the locked page's dialog ("mode-screen-WxH.png"), and the shop of a right-to-left comic.
/// </summary>
public class ReadingModeScreenshots
{
    static readonly (int Width, int Height)[] Sizes = [(360, 640), (600, 600), (1920, 1080)];

    /// <summary>
    /// The names become the first part of the file names, and Script compares one of them with
    /// "right-to-left" to decide on the shop shot, so renaming that entry loses a shot.
    /// </summary>
    static readonly (string Name, ReadingSettings Settings)[] Modes =
    [
        ("single", ReadingSettings.Default),
        ("two-pages", ReadingSettings.Default with { Mode = ReadingMode.TwoPages }),
        ("right-to-left", ReadingSettings.Default with { Mode = ReadingMode.TwoPages, RightToLeft = true }),
        ("vertical", ReadingSettings.Default with { Mode = ReadingMode.Vertical }),
        ("fit-width", ReadingSettings.Default with { Fit = PageFit.Width }),
        ("fit-height", ReadingSettings.Default with { Fit = PageFit.Height }),
    ];

    sealed class Driver : ScreenshotDriver
    {
        int _frames;

        /// <summary>
        /// Stores the settings before the scene loads, since the screen takes them up when it is
        /// built. Current may still be the old screen for some frames, so the loop waits for
        /// another instance as well as for the scene's name.
        /// </summary>
        static IEnumerator Reload(ReadingSettings settings)
        {
            var before = ComicsSceneLayout.Current;
            settings.Store();
            MainManager.Instance.LoadComicsWithPage();
            while (ComicsSceneLayout.Current is null || ReferenceEquals(ComicsSceneLayout.Current, before) || SceneManager.GetActiveScene().name != "ComicsScene")
                yield return null;
            yield return Wait(30);
        }

        protected override IEnumerator Script()
        {
            while (ComicsSceneLayout.Current is null || SceneManager.GetActiveScene().name != "ComicsScene") yield return null;
            yield return Wait(30);
            PlayerPrefsHelper.SetDiamondsNumber(300);
            foreach (var (w, h) in Sizes)
            {
                Raylib_cs.Raylib.SetWindowSize(w, h);
                yield return Wait(40);
                foreach (var (name, settings) in Modes)
                {
                    // Set again for each mode, because the previous one ended on the locked page
                    // and would otherwise pass that place on.
                    PlayerPrefsHelper.SetLastViewedSlide(2);
                    yield return Reload(settings);
                    string size = $"{w}x{h}";
                    var screen = ComicsSceneLayout.Current!;
                    var c = screen.Controller;
                    yield return Wait(40);
                    yield return Shot($"{name}-reading-{size}.png");

                    screen.PopupContainer.SetActive(true);
                    screen.SettingsPanel.SetActive(true);
                    yield return Wait(20);
                    yield return Shot($"{name}-settings-{size}.png");
                    screen.PopupContainer.SetActive(false);

                    var box = screen.Keys.pageBoxes.First(b => b.gameObject.activeInHierarchy);
                    box.BeginEdit();
                    yield return Wait(5);
                    InputState.For(MainThread.Loop).TypeText("37");
                    yield return Wait(5);
                    yield return Shot($"{name}-page-box-{size}.png");
                    box.EndEdit();

                    // Zero-based, so this is the page 37 typed into the box above.
                    c.GoToPage(36);
                    yield return Wait(60);
                    yield return Shot($"{name}-locked-page-{size}.png");
                    c.lockedImageDialog!.SetActive(false);
                    yield return Wait(40);
                    yield return Shot($"{name}-last-open-{size}.png");

                    if (name == "right-to-left")
                    {
                        MainManager.Instance.RunShopScene();
                        // An interstitial may come up before the shop does; it is closed as often
                        // as it shows, or this wait would not end.
                        while (SceneManager.GetActiveScene().name != "ShopScene")
                        {
                            if (HouseAdsView.Live is { InterstitialShowing: true } ads) ads.CloseInterstitial();
                            yield return null;
                        }
                        yield return Wait(40);
                        yield return Shot($"{name}-shop-{size}.png");
                    }
                }
            }
            MainThread.Loop.RequestQuit();
        }

        /// <summary>
        /// Requests a frame on every update so that the waits in Script keep advancing. Those loops
        /// have no limit of their own; the cap of 30000 updates ends a run that is stuck.
        /// </summary>
        protected override void Update()
        {
            MainThread.RequestFrame();
            if (++_frames > 30000) MainThread.Loop.RequestQuit();
        }
    }

    [OnRequestFact("COMICBOOK_MODE_SHOTS", "the reading screen in every reading mode (a folder)")]
    public void Every_reading_mode_in_portrait_square_and_landscape()
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable("COMICBOOK_MODE_SHOTS")!);
        Directory.CreateDirectory(folder);
        var host = new Engine.Desktop.DesktopHost();
        Resources.ContentRoot = AppHarness.ContentDir;
        PlayerPrefs.Open(null);
        var driver = RealWindow.Run<Driver>(d => d.Folder = folder, host: host);
        // Three sizes times six modes of five shots plus one shop shot: 3 x (6 x 5 + 1) = 93.
        Assert.Equal(Sizes.Length * (Modes.Length * 5 + 1), driver.Shots);
    }
}

/*
 * Drives the real desktop window through a scripted tour, saves a picture at each stop and checks
 * how many were taken. The test prepares the host, content folder and stored settings, and hands
 * the driver its output folder. The driver's script waits for the reading screen, then for each
 * size resizes the window and runs ReadingScreen and MenuAndShop, which share the size label used
 * in file names. The two parts must run in that order, because MenuAndShop leaves the reading
 * screen and comes back to it at its end, where the next size starts.
 */
using System.Collections;
using Engine;
using Engine.Desktop;

namespace ComicBook.Tests.Layout;

/// <summary>
/// The real window at a small and a large size in both orientations: every screen, sheet, dialog variant and
/// advert is shot at each size ("name-WxH.png"), to be looked at.
/// </summary>
public class EveryScreenScreenshots
{
    /// <summary>
    /// The expected number of pictures is computed from this list's length, so a size can be added
    /// here without touching the assertion.
    /// </summary>
    static readonly (int Width, int Height)[] Sizes = [(360, 640), (600, 600), (1280, 800), (1920, 1080), (640, 360), (1080, 1920)];

    sealed class Driver : ScreenshotDriver
    {
        string _size = "";

        /// <summary>
        /// Take("reading") at the first size writes reading-360x640.png; without the suffix the
        /// next size would write to the same name.
        /// </summary>
        IEnumerator Take(string name) => Shot($"{name}-{_size}.png");

        protected override IEnumerator Script()
        {
            while (ComicsSceneLayout.Current is null || SceneManager.GetActiveScene().name != "ComicsScene") yield return null;
            yield return Wait(30);
            foreach (var (w, h) in Sizes)
            {
                _size = $"{w}x{h}";
                Raylib_cs.Raylib.SetWindowSize(w, h);
                yield return Wait(40);
                foreach (var step in ReadingScreen()) yield return step;
                foreach (var step in MenuAndShop()) yield return step;
            }
            MainThread.Loop.RequestQuit();
        }

        IEnumerable ReadingScreen()
        {
            var screen = ComicsSceneLayout.Current!;
            var c = screen.Controller;
            PlayerPrefsHelper.SetDiamondsNumber(300);
            screen.Strip.GoToScreen(2);
            yield return Wait(60);
            yield return Take("reading");

            c.ShowCommentsSection();
            yield return Wait(40);
            yield return Take("comments");
            c.ToggleCommentsSection();
            yield return Wait(20);

            c.OpenZoomedPicture(c.ModelOf(2));
            yield return Wait(30);
            yield return Take("full-screen");
            c.zoomedPicture!.SetActive(false);
            yield return Wait(10);

            c.RunShareCurrentPictureAction();
            yield return Wait(30);
            yield return Take("share-sheet");
            ShareSheetView.Live?.Close();
            yield return Wait(10);

            // The first locked page, with and without the diamonds to buy it, then the two more-diamonds variants.
            int locked = PlayerPrefsHelper.GetNumberOfUnlockedSlides();
            // Pages are counted from zero, so the count of unlocked slides is itself the index of
            // the first locked page: with 4 unlocked, 0 to 3 are open and 4 is locked.
            screen.Strip.GoToScreen(locked);
            yield return Wait(60);
            foreach (var (diamonds, name) in new[] { (300, "dialog-buy"), (50, "dialog-watch-ads-locked") })
            {
                // The balance decides which variant OnLockedImageClicked shows: 300 gives the
                // buying dialog, 50 the one offering adverts. Both use the same dialog object, so
                // it is hidden before the next round.
                PlayerPrefsHelper.SetDiamondsNumber(diamonds);
                c.OnLockedImageClicked(c.ModelOf(locked));
                yield return Wait(30);
                yield return Take(name);
                c.lockedImageDialog!.SetActive(false);
                yield return Wait(5);
            }
            PlayerPrefsHelper.SetDiamondsNumber(300);
            c.ShowWatchAdsDialog();
            yield return Wait(30);
            yield return Take("dialog-watch-ads");
            c.lockedImageDialog!.SetActive(false);
            c.ShowWatchAdsDialogComments();
            yield return Wait(30);
            yield return Take("dialog-watch-ads-comment");
            c.lockedImageDialog!.SetActive(false);
            yield return Wait(5);

            var ads = HouseAdsView.Live!;
            ads.ShowInterstitial(() => { });
            yield return Wait(20);
            yield return Take("interstitial");
            ads.CloseInterstitial();
            ads.ShowRewardedVideo(30, _ => { });
            yield return Wait(20);
            yield return Take("rewarded");
            ads.CloseRewardedVideo();
            yield return Wait(10);
        }

        /// <summary>Waits for the screen <paramref name="scene"/>, closing the interstitial that may come before it.</summary>
        static IEnumerator Reach(string scene)
        {
            // A scene change can wait for its advert to close, so the close has to happen inside
            // this loop. The loop has no limit of its own; the frame cap in Update ends a wait
            // that never succeeds.
            while (SceneManager.GetActiveScene().name != scene)
            {
                if (HouseAdsView.Live is { InterstitialShowing: true } ads) ads.CloseInterstitial();
                yield return null;
            }
            yield return Wait(40);
        }

        IEnumerable MenuAndShop()
        {
            MainManager.Instance.RunMenuScene();
            yield return Reach("MenuScene");
            var menu = SceneManager.FindObjectOfType<MenuSceneController>()!;
            yield return Take("menu");
            foreach (var panel in new[] { menu.RateUs, menu.AboutUs, menu.Settings, menu.MoreApps })
            {
                menu.ActivateObject(panel!);
                yield return Wait(10);
                yield return Take("menu-" + panel!.name);
            }
            menu.ActivateObject(menu.Menu!);
            menu.ShowWatchAdsDialog();
            yield return Wait(30);
            yield return Take("menu-dialog");
            menu.lockedImageDialog!.SetActive(false);

            MainManager.Instance.RunShopScene();
            yield return Reach("ShopScene");
            yield return Take("shop");
            var shop = SceneManager.FindObjectOfType<ShopSceneController>()!;
            // Two past the count of unlocked slides falls among the locked tiles, which is what
            // makes the press bring up a dialog.
            shop.TileAt(PlayerPrefsHelper.GetNumberOfUnlockedSlides() + 2)!.PictureButton!.Press();
            yield return Wait(30);
            yield return Take("shop-dialog");

            MainManager.Instance.LoadComicsWithPage();
            yield return Reach("ComicsScene");
        }

        int _frames;

        protected override void Update()
        {
            MainThread.RequestFrame(); // a still screen lets the loop sleep, and the script counts frames
            if (++_frames > 20000) MainThread.Loop.RequestQuit(); // the script is long, but never hang a test run
        }
    }

    [OnRequestFact("COMICBOOK_EVERY_SCREEN_SHOTS", "every screen at a small and a large window in both orientations (a folder)")]
    public void Every_screen_at_small_and_large_windows()
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable("COMICBOOK_EVERY_SCREEN_SHOTS")!);
        Directory.CreateDirectory(folder);
        // The host is made before the content root and preferences are set, because the engine's
        // state belongs to the host's frame loop.
        var host = new Engine.Desktop.DesktopHost();
        Resources.ContentRoot = AppHarness.ContentDir;
        PlayerPrefs.Open(null);
        var driver = RealWindow.Run<Driver>(d => d.Folder = folder, host: host);
        // Each size gives 10 pictures from ReadingScreen and 8 from MenuAndShop, so six sizes give
        // 108. A new Take in either part means raising the 18; a run cut short by the frame cap
        // fails here.
        Assert.Equal(Sizes.Length * 18, driver.Shots);
    }
}

using System.Collections;
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace ComicBook.Tests.Zoom;

/// <summary>The real window: the full-screen picture normal and zoomed, then the share sheet over the reading screen.</summary>
public class ZoomScreenshots
{
    sealed class Driver : ScreenshotDriver
    {
        protected override IEnumerator Script()
        {
            while (ComicsSceneLayout.Current is null || SceneManager.GetActiveScene().name != "ComicsScene") yield return null;
            yield return Wait(60);
            var screen = ComicsSceneLayout.Current!;
            var c = screen.Controller;
            screen.Strip.GoToScreen(2);
            yield return Wait(90);
            c.OpenZoomedPicture(c.ModelOf(2));
            yield return Wait(30);
            yield return Shot("zoom-normal.png");

            c.zoomedPictureDragUI!.setZoomedScale();
            c.zoomedPictureDragUI.SetDraggedPosition(new Vector2(120, -200));
            yield return Wait(10);
            yield return Shot("zoom-2x.png");

            c.zoomedPicture!.SetActive(false);
            yield return Wait(10);
            c.RunShareCurrentPictureAction();
            yield return Wait(30);
            yield return Shot("share-sheet.png");
            MainThread.Loop.RequestQuit();
        }
    }

    [OnRequestFact("COMICBOOK_ZOOM_SHOTS", "the full-screen picture screenshots (a folder)")]
    public void Full_screen_picture_and_share_sheet()
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable("COMICBOOK_ZOOM_SHOTS")!);
        Directory.CreateDirectory(folder);
        var host = new Engine.Desktop.DesktopHost();
        Resources.ContentRoot = AppHarness.ContentDir;
        PlayerPrefs.Open(null);
        var driver = RealWindow.Run<Driver>(d => d.Folder = folder, host: host);
        Assert.Equal(3, driver.Shots);
    }
}

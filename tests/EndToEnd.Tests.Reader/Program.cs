using System.Globalization;
using System.Numerics;
using ComicBook;
using Engine;

// The app in its window, opened at the reading screen from the app's scene list, with the pointer scripted through
// the frame loop's input instead of the mouse. Takes the app's own options (--data-dir, --window, --screenshot,
// --frames, --server ...) plus:
//   --swipe FRACTION   after the pictures are in, press on the page strip and drag left by FRACTION of its width
//                      over a few frames, then hold there until the last frame (the screenshot is mid-swipe)
//   --hide-pages       turn the page container off for the last frame: the screen as it is without any page,
//                      which the test compares a shot against to find the pages
//   --real-input       keep the window's own keyboard and mouse, and print the portrait
//                      like button's rectangle as "like: x y w h" (window pixels) whenever it changes, and the
//                      page being read with the locked-page dialog's state as "page: N dialog: True|False"; also
//                      the strip's and the shown comments button's rectangles ("strip: ...", "comments: ...") and
//                      what lies open as "open: picture=B comments=B full=B notice=B" (the quit notice), each
//                      when it changes
//   --scene INDEX      open that screen of the app's scene list instead of the reading screen (2 menu, 3 shop)
//   --report-layout    on the last frame, print the current page's shown rectangle as "page: x y w h" and each
//                      control, plate and label that shows as "control NAME: x y w h" (window pixels)
// Prints the strip's rectangle in window pixels (top-left origin) as "strip: x y w h" for the test to look at.

double? swipe = null;
bool hidePages = false, realInput = false, reportLayout = false;
int scene = MainManager.COMICS_SCENE_INDEX;
var appArgs = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--swipe" && i + 1 < args.Length) swipe = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--hide-pages") hidePages = true;
    else if (args[i] == "--real-input") realInput = true;
    else if (args[i] == "--report-layout") reportLayout = true;
    else if (args[i] == "--scene" && i + 1 < args.Length) scene = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else appArgs.Add(args[i]);
}

var host = new Engine.Desktop.DesktopHost();
var start = AppStartup.Configure(appArgs, Environment.GetEnvironmentVariables());
if (start.ExitCode != AppStartup.ExitOk || !start.ShouldRun)
{
    Console.Error.WriteLine(start.Message);
    return start.ExitCode;
}
int frames = start.Options.Frames ?? 120;
return ComicBookApp.Run(host, start, () =>
{
    SceneManager.SetBuildList(SceneList.BuildList);
    SceneManager.LoadScene(scene);
    var input = InputState.For(host.Player);
    if (realInput) input.Source = new ReportLikeButton(input.Source);
    else input.Source = new ScriptedSwipe(swipe, hidePages, frames, reportLayout);
});

/// <summary>
/// Replaces the mouse: nothing until a few frames before the end, then (with a swipe asked for) a press on the strip
/// and a drag to the left in even steps, held down to the last frame. Polled at the start of every frame.
/// </summary>
sealed class ScriptedSwipe(double? fraction, bool hidePages, int lastFrame, bool reportLayout) : IInputSource
{
    const int MoveFrames = 6, HoldFrames = 8;
    int _frame;
    Vector2 _from, _to;

    static void Print(string what, Engine.RectTransform rt)
    {
        var d = Engine.UI.RectTransformUtility.ScreenToDeviceRect(Engine.UI.RectTransformUtility.GetScreenRect(rt));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {d.x:F0} {d.y:F0} {d.width:F0} {d.height:F0}"));
    }

    /// <summary>The current page as it is shown, and every control, plate and label that shows over the screen.</summary>
    static void ReportLayout()
    {
        if (ComicsSceneLayout.Current is not { } screen) return;
        var c = screen.Controller;
        var shown = c.ViewOf(c.GetCurrentComicPage())!.ShownPictureScreenRect();
        var d = Engine.UI.RectTransformUtility.ScreenToDeviceRect(shown);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"page: {d.x:F0} {d.y:F0} {d.width:F0} {d.height:F0}"));
        var strip = screen.Strip.transform;
        foreach (var g in screen.Root.GetComponentsInChildren<Engine.UI.Graphic>())
        {
            if (!g.gameObject.activeInHierarchy || g.color.a <= 0.05f || Engine.UI.CanvasGroup.GetAlphaInHierarchy(g.transform) <= 0.05f) continue;
            if (g.transform.IsChildOf(strip) || g.name is "BackgroundFill" or "Background") continue;
            Print("control " + g.name, g.rectTransform);
        }
    }

    public void Poll(InputState state)
    {
        _frame++;
        if (hidePages && _frame == lastFrame) ComicsSceneLayout.Current?.PageContainer.gameObject.SetActive(false);
        if (reportLayout && _frame == lastFrame) ReportLayout();
        int begin = lastFrame - MoveFrames - HoldFrames;
        if (_frame == begin - 1)
        {
            var strip = ComicsSceneLayout.Current?.Strip.rectTransform;
            if (strip is null) return;
            var r = Engine.UI.RectTransformUtility.GetScreenRect(strip);
            var device = Engine.UI.RectTransformUtility.ScreenToDeviceRect(r);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"strip: {device.x:F0} {device.y:F0} {device.width:F0} {device.height:F0}"));
            _from = new Vector2(r.x + r.width * 0.8f, r.y + r.height / 2);
            _to = _from - new Vector2((float)((fraction ?? 0) * r.width), 0);
        }
        if (fraction is null || _frame < begin) return;
        float t = Math.Min(1f, (_frame - begin) / (float)MoveFrames);
        state.SetPointer(Vector2.Lerp(_from, _to, t), true);
    }
}

/// <summary>
/// The window's own input, passed through; prints where the like button is each time that changes (the loop may
/// go idle at any point, so the last line printed is where it rests), "rest: N" each time the strip comes to rest
/// on another page, and "liked: N" when page N becomes liked.
/// </summary>
sealed class ReportLikeButton(IInputSource? window) : IInputSource
{
    string? _last, _lastPage, _lastOpen, _lastStrip, _lastComments;
    int _rest = -1;
    readonly HashSet<int> _liked = new();

    public void Poll(InputState state)
    {
        window?.Poll(state);
        if (ComicsSceneLayout.Current?.Controller is { } reader)
        {
            var page = string.Create(CultureInfo.InvariantCulture,
                $"page: {reader.GetCurrentComicPage()} dialog: {reader.lockedImageDialog?.activeSelf ?? false}");
            if (page != _lastPage) Console.WriteLine(_lastPage = page);
        }
        var screen = ComicsSceneLayout.Current;
        if (screen is not null) ReportOverlays(screen);
        if (screen?.LikeButtonPortrait.transform is not Engine.RectTransform like) return;
        var d = Engine.UI.RectTransformUtility.ScreenToDeviceRect(Engine.UI.RectTransformUtility.GetScreenRect(like));
        if (d.width < 1 || d.height < 1) return;
        var line = string.Create(CultureInfo.InvariantCulture, $"like: {d.x:F0} {d.y:F0} {d.width:F0} {d.height:F0}");
        if (line != _last)
        {
            _last = line;
            Console.WriteLine(line);
        }
        if (screen.Strip is { IsSettled: true, IsLerping: false, IsPointerDown: false } strip && strip.CurrentPage != _rest)
        {
            _rest = strip.CurrentPage;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rest: {_rest}"));
        }
        var slides = AppServices.Current.MainManager?.SaveData?.picturesData.slides ?? [];
        for (int i = 0; i < slides.Length; i++)
            if (slides[i].isFavourite && _liked.Add(i)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"liked: {i}"));
    }

    static string? Rect(string what, Engine.Component c)
    {
        if (!c.gameObject.activeInHierarchy || c.transform is not Engine.RectTransform rt) return null;
        var d = Engine.UI.RectTransformUtility.ScreenToDeviceRect(Engine.UI.RectTransformUtility.GetScreenRect(rt));
        return d.width < 1 || d.height < 1 ? null : string.Create(CultureInfo.InvariantCulture, $"{what}: {d.x:F0} {d.y:F0} {d.width:F0} {d.height:F0}");
    }

    static void PrintChanged(ref string? last, string? line)
    {
        if (line is null || line == last) return;
        Console.WriteLine(last = line);
    }

    void ReportOverlays(ComicsSceneLayout.Screen screen)
    {
        PrintChanged(ref _lastOpen, string.Create(CultureInfo.InvariantCulture,
            $"open: picture={screen.ZoomedPicture.activeSelf} comments={screen.CommentsSection.activeSelf} full={Engine.Screen.fullScreen} notice={GameObject.Find("QuitNotice") is not null}"));
        PrintChanged(ref _lastStrip, Rect("strip", screen.Strip));
        PrintChanged(ref _lastComments, Rect("comments", screen.CommentsButtonPortrait) ?? Rect("comments", screen.CommentsButtonLandscape));
    }
}

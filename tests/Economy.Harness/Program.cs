using System.Collections;
using ComicBook;
using Engine;
using Engine.Desktop;
using Engine.Testing;
using DialogType = ImageLockedDialogController.DialogType;

// The app's real purchase code in a process of its own, for tests that kill it, and the economy screens in the
// real window, for screenshots.
//   play --data-dir DIR [--content PATH] [--seed N] [--adverts] [--gap MS]
//       buys page after page, in the shop or the reader, and (with --adverts) watches rewarded adverts between them;
//       prints "ready UNLOCKED DIAMONDS FLAGS PREFIX" at start (what it found stored), "buying N" / "bought N" around
//       each purchase and "watching" / "shown DIAMONDS" around each advert (once the label shows its diamonds).
//       --gap MS pauses MS before a comic's file is renamed into place, after printing "gap": a kill then lands
//       between the two files of a purchase.
//   shot SCENARIO PNG [--window WxH] [--data-dir DIR]   one screen in the desktop window, saved as a picture
if (args.Length == 0) return Usage();
return args[0] switch
{
    "play" => Play(args.Skip(1).ToArray()),
    "shot" when args.Length >= 3 => Shot(args[1], args[2], args.Skip(3).ToArray()),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Economy.Harness play --data-dir DIR [--content PATH] [--seed N] [--adverts] [--gap MS] | shot SCENARIO PNG [--window WxH]");
    return 2;
}

// Start-up that decides not to run, for instance with a message about its arguments, becomes an
// exception here, so neither command goes on with a half-configured app.
static StartupResult Start(string[] args)
{
    var start = AppStartup.Configure(args, Environment.GetEnvironmentVariables());
    if (!start.ShouldRun) throw new InvalidOperationException(start.Message);
    AdsManager.Settings = AdsSettings.From(start.Settings);
    return start;
}

static string? Option(List<string> args, string name, bool flag = false)
{
    int at = args.IndexOf(name);
    if (at < 0) return null;
    var value = flag ? "" : args[at + 1];
    args.RemoveRange(at, flag ? 1 : 2);
    return value;
}

static int Play(string[] given)
{
    var args = given.ToList();
    var random = Option(args, "--seed") is { } seed ? new Random(int.Parse(seed, System.Globalization.CultureInfo.InvariantCulture)) : new Random();
    bool adverts = Option(args, "--adverts", flag: true) is not null;
    int gap = Option(args, "--gap") is { } ms ? int.Parse(ms, System.Globalization.CultureInfo.InvariantCulture) : 0;

    // The headless host starts from clean statics, so the app's start-up (stored settings, content) comes after it.
    using var host = new TestHost(450, 800);
    Start([.. args]);
    SceneManager.SetBuildList(SceneList.BuildList);
    var manager = MainManager.Instance;
    var slides = manager.SaveData.picturesData.slides;
    if (!PlayerPrefs.HasKey(PlayerPrefsHelper.SAVE_DATA_KEY))
    {
        // First run: enough diamonds for every page, saved before any purchase.
        PlayerPrefsHelper.SetDiamondsNumber(Seed(slides.Length));
        manager.SaveProgress();
    }
    int Unlocked() => PlayerPrefsHelper.GetNumberOfUnlockedSlides();
    Console.WriteLine($"ready {Unlocked()} {PlayerPrefsHelper.GetNumberOfDiamonds()} {slides.Count(s => s.isUnlocked)} {slides.TakeWhile(s => s.isUnlocked).Count()}");
    // Only the purchases wait in the gap: the start (and the save it finishes) is the app's own.
    if (gap > 0) host.Player.Services.SaveFiles = new PauseBeforeComicRename(gap);
    for (int round = 0; round < 100_000; round++)
    {
        int next = Unlocked();
        bool buy = next < slides.Length && (!adverts || random.Next(2) == 0);
        if (!buy && !adverts) break;
        if (buy && random.Next(3) == 0)
        {
            manager.RunShopScene();
            host.RunFrames(3);
            SceneManager.FindObjectOfType<ShopSceneController>()!.OnLockedImageClicked(slides[next]);
        }
        else
        {
            PlayerPrefsHelper.SetLastViewedSlide(Math.Min(next, slides.Length - 1));
            manager.LoadComicsWithPage();
            host.RunFrames(4);
            var reader = SceneManager.FindObjectOfType<ComicSceneController>()!;
            if (!buy)
            {
                Console.WriteLine("watching");
                // What the advertising facade calls on the frame loop once a rewarded video was watched to the end.
                reader.CompletedRewardAction(true);
                Console.WriteLine("shown " + reader.diamondsText!.text);
                continue;
            }
            reader.OnLockedImageClicked(slides[next]);
        }
        host.RunFrames(2);
        var dialog = SceneManager.FindObjectOfType<ImageLockedDialogController>()!;
        if (dialog.dialogType != DialogType.BuyForDiamonds) throw new InvalidOperationException("not offered: " + dialog.dialogType);
        // A varying pause, so kills land at every point of the purchase and its save.
        TestWait.Pause(TimeSpan.FromMilliseconds(random.Next(4)));
        Console.WriteLine("buying " + (next + 1));
        dialog.PositiveButton!.Press();
        if (Unlocked() != next + 1) throw new InvalidOperationException("not bought: " + Unlocked());
        Console.WriteLine("bought " + Unlocked());
    }
    Console.WriteLine("done");
    return 0;
}

// Pays for the pages not open at the start, with nothing to spare: with, say, 40 pages and 10
// open, 30 times the page cost. A purchase charged twice would leave a later page unaffordable.
static int Seed(int pages) => PlayerPrefsHelper.COMICS_PAGE_COST * (pages - PlayerPrefsHelper.NUMBER_OF_PAGES_ON_START);

static int Shot(string scenario, string png, string[] rest)
{
    var data = Directory.CreateTempSubdirectory("economy-shot").FullName;
    var window = rest.SkipWhile(a => a != "--window").Skip(1).FirstOrDefault() ?? "450x800";
    var host = new DesktopHost();
    var start = Start(["--data-dir", data, "--window", window]);
    _ = AppSettings.TryParseSize(window, out var size);
    var options = new DesktopOptions { Width = size.Width, Height = size.Height, ScreenshotPath = Path.GetFullPath(png), Frames = 90 };
    return host.Run(options, () =>
    {
        SceneManager.SetBuildList(SceneList.BuildList);
        var m = MainManager.Instance;
        var slides = m.SaveData.picturesData.slides;
        var go = new GameObject("ShotScript");
        GameObject.DontDestroyOnLoad(go);
        var script = go.AddComponent<ShotScript>();
        void Progress(int diamonds, int unlocked)
        {
            for (int i = 0; i < slides.Length; i++) slides[i].isUnlocked = i < unlocked;
            PlayerPrefsHelper.SetDiamondsNumber(diamonds);
            PlayerPrefsHelper.SetNumberOfUnlockedPages(unlocked);
        }
        T Find<T>() where T : class => SceneManager.FindObjectOfType<T>()!;
        void Reader(int diamonds, int unlocked, int page)
        {
            Progress(diamonds, unlocked);
            PlayerPrefsHelper.SetLastViewedSlide(page);
            m.LoadComicsWithPage();
        }
        switch (scenario)
        {
            case "shop":
                Progress(300, 14);
                m.RunShopScene();
                break;
            case "shop-dialog":
                Progress(250, 14);
                m.RunShopScene();
                script.Later(() => Find<ShopSceneController>().OnLockedImageClicked(slides[16]));
                break;
            case "menu-main" or "menu-rateus" or "menu-aboutus" or "menu-settings" or "menu-moreapps" or "menu-dialog":
                Progress(300, 14);
                m.RunMenuScene();
                script.Later(() =>
                {
                    var menu = Find<MenuSceneController>();
                    switch (scenario)
                    {
                        case "menu-rateus": menu.ActivateObject(menu.RateUs); break;
                        case "menu-aboutus": menu.ActivateObject(menu.AboutUs); break;
                        case "menu-settings": menu.ActivateObject(menu.Settings); break;
                        case "menu-moreapps": menu.ActivateObject(menu.MoreApps); break;
                        case "menu-dialog": menu.ShowWatchAdsDialog(); break;
                    }
                });
                break;
            case "dialog-buy" or "dialog-locked":
                Reader(scenario == "dialog-buy" ? 300 : 60, 14, 14);
                script.Later(() => Find<ComicSceneController>().OnLockedImageClicked(slides[14]));
                break;
            case "reward-unsaved":
                Reader(300, 14, 3);
                script.Later(() =>
                {
                    // The disk stops taking saves just as an advert's reward comes in.
                    EngineServices.Current.SaveFiles = new FullDisk();
                    Find<ComicSceneController>().CompletedRewardAction(true);
                });
                break;
            case "dialog-comment":
                Reader(30, 14, 3);
                script.Later(() => Find<ComicSceneController>().ShowWatchAdsDialogComments());
                break;
            case "dialog-placeholder":
                Reader(300, slides.Length, slides.Length);
                script.Later(() =>
                {
                    var reader = Find<ComicSceneController>();
                    reader.OnLockedImageClicked(reader.ModelOf(reader.StripLength - 1));
                });
                break;
            default:
                throw new ArgumentException("unknown scenario " + scenario);
        }
    });
}

/// <summary>Runs one step of a screenshot scenario once the screen has settled.</summary>
sealed class ShotScript : Component
{
    Action? _later;
    /// <summary>
    /// Keeps a single action, so a second call replaces the first. It may stay unset, as in the
    /// "shop" scenario, and Run then does nothing.
    /// </summary>
    public void Later(Action a) => _later = a;

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        // Waits in real time, so the delay does not depend on the game's time scale.
        yield return new WaitForSecondsRealtime(0.6f);
        _later?.Invoke();
    }
}

/// <summary>Widens the gap between the two files of a purchase: the comic's file waits before it is renamed into place.</summary>
sealed class PauseBeforeComicRename(int ms) : SaveFiles
{
    public override void Replace(string temp, string target)
    {
        if (target == PlayerPrefs.ComicFilePath)
        {
            Console.WriteLine("gap");
            TestWait.Pause(TimeSpan.FromMilliseconds(ms)); // on purpose: the gap a kill is aimed at
        }
        base.Replace(temp, target);
    }
}

/// <summary>A disk that takes no more writes.</summary>
sealed class FullDisk : SaveFiles
{
    public override void Write(FileStream file, ReadOnlySpan<byte> bytes) => throw new IOException("No space left on device");
}

using System.Collections;
using ComicBook;
using Engine;
using Engine.Desktop;
using Engine.Testing;
using DialogType = ImageLockedDialogController.DialogType;

// The app's real purchase code in a process of its own, for tests that kill it, and the economy screens in the
// real window, for screenshots.
//   buy --data-dir DIR          buys page after page, alternating shop and reader, printing "bought N" after each
//   shot SCENARIO PNG [--window WxH] [--data-dir DIR]   one screen in the desktop window, saved as a picture
if (args.Length == 0) return Usage();
return args[0] switch
{
    "buy" => Buy(args.Skip(1).ToArray()),
    "shot" when args.Length >= 3 => Shot(args[1], args[2], args.Skip(3).ToArray()),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Economy.Harness buy --data-dir DIR | shot SCENARIO PNG [--window WxH]");
    return 2;
}

static StartupResult Start(string[] args)
{
    var start = AppStartup.Configure(args, Environment.GetEnvironmentVariables());
    if (!start.ShouldRun) throw new InvalidOperationException(start.Message);
    AdsManager.Settings = AdsSettings.From(start.Settings);
    return start;
}

static int Buy(string[] args)
{
    // The headless host starts from clean statics, so the app's start-up (stored settings, content) comes after it.
    using var host = new TestHost(450, 800);
    Start(args);
    SceneManager.SetBuildList(SceneList.BuildList);
    var manager = MainManager.Instance;
    var slides = manager.SaveData.picturesData.slides;
    if (!PlayerPrefs.HasKey(PlayerPrefsHelper.SAVE_DATA_KEY))
    {
        // First run: enough diamonds for every page, saved before any purchase.
        PlayerPrefsHelper.SetDiamondsNumber(Seed(slides.Length));
        manager.SaveProgress();
    }
    Console.WriteLine("ready " + PlayerPrefsHelper.GetNumberOfUnlockedSlides());
    var random = new Random();
    bool inShop = PlayerPrefsHelper.GetNumberOfUnlockedSlides() % 2 == 0;
    while (PlayerPrefsHelper.GetNumberOfUnlockedSlides() < slides.Length)
    {
        int next = PlayerPrefsHelper.GetNumberOfUnlockedSlides();
        if (inShop)
        {
            manager.RunShopScene();
            host.RunFrames(3);
            var shop = SceneManager.FindObjectOfType<ShopSceneController>()!;
            shop.OnLockedImageClicked(slides[next]);
        }
        else
        {
            PlayerPrefsHelper.SetLastViewedSlide(next);
            manager.LoadComicsWithPage();
            host.RunFrames(4);
            var reader = SceneManager.FindObjectOfType<ComicSceneController>()!;
            reader.OnLockedImageClicked(slides[next]);
        }
        host.RunFrames(2);
        var dialog = SceneManager.FindObjectOfType<ImageLockedDialogController>()!;
        if (dialog.dialogType != DialogType.BuyForDiamonds) throw new InvalidOperationException("not offered: " + dialog.dialogType);
        // A varying pause, so kills land at every point of the purchase and its save.
        Thread.Sleep(random.Next(8));
        dialog.PositiveButton!.Press();
        Console.WriteLine("bought " + PlayerPrefsHelper.GetNumberOfUnlockedSlides());
        inShop = !inShop;
    }
    Console.WriteLine("done");
    return 0;
}

static int Seed(int pages) => PlayerPrefsHelper.COMICS_PAGE_COST * (pages - PlayerPrefsHelper.NUMBER_OF_PAGES_ON_START);

static int Shot(string scenario, string png, string[] rest)
{
    var data = Directory.CreateTempSubdirectory("economy-shot").FullName;
    var window = rest.SkipWhile(a => a != "--window").Skip(1).FirstOrDefault() ?? "450x800";
    var host = new DesktopHost();
    var start = Start(["--data-dir", data, "--window", window]);
    AppSettings.TryParseSize(window, out var size);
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
            case "dialog-comment":
                Reader(30, 14, 3);
                script.Later(() => Find<ComicSceneController>().ShowWatchAdsDialogComments());
                break;
            case "dialog-placeholder":
                Reader(300, slides.Length, slides.Length);
                script.Later(() =>
                {
                    var reader = Find<ComicSceneController>();
                    reader.OnLockedImageClicked(reader.Slides[^1].model);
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
    public void Later(Action a) => _later = a;

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        yield return new WaitForSecondsRealtime(0.6f);
        _later?.Invoke();
    }
}

namespace ComicBook;

/// <summary>Start-up's wiring of every subsystem: it names them all, so it sits with the screens on top.</summary>
public static partial class AppStartup
{
    /// <summary>Hands the build's settings to the app's parts before the first screen is built.</summary>
    public static void Wire(StartupResult start)
    {
        Engine.Net.JsonUtility.UseGenerated(Korvane.ComicBook.SocialJson.Default);
        AdsManager.Settings = AdsSettings.From(start.Settings);
        Korvane.ComicBook.ComicsServerConfig.ComicId = start.ComicId ?? "";
        AppServices.Current.NoComic = start.NoComic;
        AppServices.Current.BundledTitle = start.Settings.BundledTitle;
        Korvane.KorvaneActionHelper.Links = Korvane.MakerLinks.From(start.Settings);
    }
}

using Engine;

namespace Korvane;

/// <summary>Links out of the app: store pages and the maker's social pages, all through the platform's URL opener.</summary>
public class KorvaneActionHelper : Component
{
    public const string MARKET_PREFIX = "market://details?id=";

    /// <summary>The maker's four addresses, from the build's settings.</summary>
    public static MakerLinks Links { get => AppServices.Current.Links; set => AppServices.Current.Links = value; }

    public static void openAppInMarket(string packageName)
    {
        Application.OpenURL(MARKET_PREFIX + packageName);
        Log.Info("openAppInMarket: " + MARKET_PREFIX + packageName);
    }

    public static void openMarketComics()
    {
        var id = StoreIdentifier(Application.companyName, Application.productName);
        Application.OpenURL(MARKET_PREFIX + id);
        Log.Info("openMarketComics " + MARKET_PREFIX + id);
    }

    /// <summary>"pl." + company + "." + product without blanks, all lower case.</summary>
    public static string StoreIdentifier(string companyName, string productName) =>
        ("pl." + companyName + "." + string.Concat(productName.Where(c => !char.IsWhiteSpace(c)))).ToLowerInvariant();

    public void openKorvaneFacebook() => OpenConfigured(Links.Facebook, "Facebook");
    public void openKorvaneTwitter() => OpenConfigured(Links.Twitter, "Twitter");
    public void openKorvaneYoutube() => OpenConfigured(Links.Youtube, "YouTube");
    public void openKorvaneSite() => OpenConfigured(Links.Site, "site");

    static void OpenConfigured(string url, string what)
    {
        // An address left out of the settings opens nothing rather than an empty browser tab.
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Info("No " + what + " address configured");
            return;
        }
        Application.OpenURL(url);
    }
}

/// <summary>The maker's Facebook page, Twitter profile, YouTube channel and the comic's site.</summary>
public sealed record MakerLinks(string Facebook = "", string Twitter = "", string Youtube = "", string Site = "")
{
    public static MakerLinks From(global::ComicBook.AppSettings s) => new(s.FacebookUrl, s.TwitterUrl, s.YoutubeUrl, s.SiteUrl);
}

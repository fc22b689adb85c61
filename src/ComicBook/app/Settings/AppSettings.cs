using System.Globalization;
using System.Text.Json;

namespace ComicBook;

/// <summary>
/// Settings of the build: where the comics server is, its token, the addresses the app links to, the app's
/// identity. Read from comicbook.json beside the executable, then COMICBOOK_* environment variables, then the
/// command line, each overriding the one before.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "comicbook.json";
    public const string EnvironmentPrefix = "COMICBOOK_";

    /// <summary>Comics server base address (scheme and host, no trailing slash), or "embedded" to host one in-process.</summary>
    public string Server { get; set; } = "embedded";

    /// <summary>Sent as "OurAuthorization: Our &lt;token&gt;" on the server's POSTs. Never log it; see <see cref="MaskedApiToken"/>.</summary>
    public string ApiToken { get; set; } = "";

    public string ConsentEndpoint { get; set; } = "";
    public string PrivacyPolicyUrl { get; set; } = "";
    public string EnginePrivacyUrl { get; set; } = "";
    public string PartnersUrl { get; set; } = "";

    public string FacebookUrl { get; set; } = "";
    public string TwitterUrl { get; set; } = "";
    public string YoutubeUrl { get; set; } = "";
    public string SiteUrl { get; set; } = "";

    /// <summary>
    /// The web page of an app in the store, "{id}" standing for its identifier: what a store link opens where no
    /// program handles store addresses (a desktop). Empty for a page of the comic's own site.
    /// </summary>
    public string StoreWebUrl { get; set; } = "";

    /// <summary><see cref="StoreWebUrl"/>, or the site's apps page when it is not set; empty when neither is.</summary>
    public string StoreWebUrlTemplate =>
        StoreWebUrl.Length > 0 ? StoreWebUrl : SiteUrl.Length > 0 ? SiteUrl.TrimEnd('/') + "/apps/{id}" : "";

    public string CompanyName { get; set; } = "Korvane";
    public string ProductName { get; set; } = "ComicBook";

    /// <summary>The bundled comic's title, for the shelf and the messages; empty for the product's name.</summary>
    public string ComicTitle { get; set; } = "";

    /// <summary><see cref="ComicTitle"/>, or the product's name when it is not set.</summary>
    public string BundledTitle => string.IsNullOrWhiteSpace(ComicTitle) ? ProductName : ComicTitle;

    /// <summary>Whether adverts load: "always", "never", or "fill:F" for a fill rate F between 0 and 1.</summary>
    public string Ads { get; set; } = "always";

    /// <summary>Window size "WxH" in pixels; empty (the default) for one sized to the screen, then as it was last closed.</summary>
    public string Window { get; set; } = "";

    /// <summary>No size is set: the window is sized to its screen (and remembered between runs).</summary>
    public bool WindowFromScreen => Window.Length == 0;

    /// <summary>Folder of the stored progress; empty for the user's data folder.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Content folder; empty for the content/ folder shipped beside the executable.</summary>
    public string Content { get; set; } = "";

    /// <summary>The token as diagnostics may show it: whether it is set and how long, never its characters.</summary>
    public string MaskedApiToken => ApiToken.Length == 0 ? "(none)" : $"(set, {ApiToken.Length} characters)";

    /// <summary>The window size parsed from <see cref="Window"/>.</summary>
    public (int Width, int Height) WindowSize => TryParseSize(Window, out var size) ? size : (450, 800);

    // One row per setting: its JSON name (the COMICBOOK_ variable is the same in upper snake case) and where it goes.
    static readonly (string Json, Action<AppSettings, string> Set)[] Fields =
    [
        ("server", (s, v) => s.Server = v.TrimEnd('/')),
        ("apiToken", (s, v) => s.ApiToken = v),
        ("consentEndpoint", (s, v) => s.ConsentEndpoint = v),
        ("privacyPolicyUrl", (s, v) => s.PrivacyPolicyUrl = v),
        ("enginePrivacyUrl", (s, v) => s.EnginePrivacyUrl = v),
        ("partnersUrl", (s, v) => s.PartnersUrl = v),
        ("facebookUrl", (s, v) => s.FacebookUrl = v),
        ("twitterUrl", (s, v) => s.TwitterUrl = v),
        ("youtubeUrl", (s, v) => s.YoutubeUrl = v),
        ("siteUrl", (s, v) => s.SiteUrl = v),
        ("storeWebUrl", (s, v) => s.StoreWebUrl = v),
        ("companyName", (s, v) => s.CompanyName = v),
        ("productName", (s, v) => s.ProductName = v),
        ("comicTitle", (s, v) => s.ComicTitle = v),
        ("ads", (s, v) => s.Ads = v),
        ("window", (s, v) => s.Window = v),
        ("dataDir", (s, v) => s.DataDir = v),
        ("content", (s, v) => s.Content = v),
    ];

    /// <summary>"apiToken" → "COMICBOOK_API_TOKEN".</summary>
    public static string EnvironmentName(string jsonName) =>
        EnvironmentPrefix + string.Concat(jsonName.Select((c, i) => char.IsUpper(c) && i > 0 ? "_" + c : char.ToUpperInvariant(c).ToString()));

    public static IEnumerable<string> Names => Fields.Select(f => f.Json);

    /// <summary>
    /// Applies the settings file's values. A missing file changes nothing; anything but a regular file holding a
    /// JSON object of strings throws <see cref="InvalidDataException"/> with the reason. Unknown names are returned, not fatal,
    /// so an older build still starts with a newer file.
    /// </summary>
    public List<string> ApplyFile(string path)
    {
        var unknown = new List<string>();
        if (Engine.FileKinds.Of(path) == Engine.FileKind.Missing) return unknown;
        JsonDocument doc;
        try
        {
            // A pipe, device or folder in its place is refused unopened: reading a pipe would hang the start for ever.
            doc = JsonDocument.Parse(Engine.FileKinds.ReadRegularText(path), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(e.Message, e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the file must hold one JSON object");
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                var field = Fields.FirstOrDefault(f => f.Json == prop.Name);
                if (field.Set is null)
                {
                    unknown.Add(prop.Name);
                    continue;
                }
                if (prop.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"setting '{prop.Name}' must be a string");
                field.Set(this, prop.Value.GetString()!);
            }
        }
        return unknown;
    }

    /// <summary>Applies every COMICBOOK_* variable that names a setting.</summary>
    public void ApplyEnvironment(Func<string, string?> environment)
    {
        foreach (var (json, set) in Fields)
            if (environment(EnvironmentName(json)) is { } value)
                set(this, value);
    }

    /// <summary>Null when every value is usable, otherwise why not (names the setting).</summary>
    public string? Validate()
    {
        if (!WindowFromScreen && !TryParseSize(Window, out _))
            return $"setting 'window' needs WIDTHxHEIGHT in pixels, not '{Window}'";
        if (!IsAdsValue(Ads))
            return $"setting 'ads' needs always, never or fill:F with F from 0 to 1, not '{Ads}'";
        if (Server != "embedded" && !(Uri.TryCreate(Server, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            return $"setting 'server' needs embedded or an http(s) address, not '{Server}'";
        if (string.IsNullOrWhiteSpace(CompanyName) || string.IsNullOrWhiteSpace(ProductName))
            return "settings 'companyName' and 'productName' must not be empty";
        return null;
    }

    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < 1 || h < 1 || w > 16384 || h > 16384)
            return false;
        size = (w, h);
        return true;
    }

    static bool IsAdsValue(string text)
    {
        if (text is "always" or "never") return true;
        return text.StartsWith("fill:", StringComparison.Ordinal)
            && double.TryParse(text.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out var rate)
            && rate is >= 0 and <= 1;
    }

    /// <summary>A one-line description safe for logs: the token is masked.</summary>
    public override string ToString() =>
        $"server {Server}, token {MaskedApiToken}, company {CompanyName}, product {ProductName}, ads {Ads}, window {Window}";
}

namespace Korvane.ComicBook
{
    /// <summary>
    /// Where the comics server answers and the token its POSTs carry, set once at start-up from the settings of the
    /// build (or from the embedded server's address). The token goes into a header and nowhere else: never log it.
    /// </summary>
    public static class ComicsServerConfig
    {
        static SocialState S => SocialState.Current;

        /// <summary>Scheme, host and port with no trailing slash; empty when the app has no server.</summary>
        public static string BaseAddress
        {
            get => Volatile.Read(ref S.ServerBaseAddress);
            set => Volatile.Write(ref S.ServerBaseAddress, (value ?? "").TrimEnd('/'));
        }

        public static string ApiToken { get => S.ServerApiToken; set => S.ServerApiToken = value; }

        /// <summary>The comic's identity sent with every request as <c>comic</c>; empty for the shipped comic, which sends none.</summary>
        public static string ComicId
        {
            get => Volatile.Read(ref AppServices.Current.ServerComicId);
            set => Volatile.Write(ref AppServices.Current.ServerComicId, global::ComicBook.ComicIdentity.ForServer(value));
        }

        /// <summary>"comic=ID&amp;" to go before a request's other parameters, or nothing for the shipped comic.</summary>
        public static string ComicParameterFirst => ComicId.Length > 0 ? "comic=" + ComicId + "&" : "";

        /// <summary>"&amp;comic=ID" (or "?comic=ID" with <paramref name="first"/>) to go after a request's parameters, or nothing.</summary>
        public static string ComicParameterLast(bool first = false) => ComicId.Length > 0 ? (first ? "?" : "&") + "comic=" + ComicId : "";

        public static bool IsConfigured => BaseAddress.Length > 0;

        public const string AUTHORIZATION_HEADER = "OurAuthorization";

        /// <summary>"Our " and the token.</summary>
        public static string AuthorizationValue => "Our " + ApiToken;
    }
}

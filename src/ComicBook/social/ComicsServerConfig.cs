namespace Korvane.ComicBook
{
    /// <summary>
    /// Where the comics server answers and the token its POSTs carry, set once at start-up from the settings of the
    /// build (or from the embedded server's address). The token goes into a header and nowhere else: never log it.
    /// </summary>
    public static class ComicsServerConfig
    {
        static string _baseAddress = "";

        /// <summary>Scheme, host and port with no trailing slash; empty when the app has no server.</summary>
        public static string BaseAddress
        {
            get => Volatile.Read(ref _baseAddress);
            set => Volatile.Write(ref _baseAddress, (value ?? "").TrimEnd('/'));
        }

        public static string ApiToken { get; set; } = "";

        public static bool IsConfigured => BaseAddress.Length > 0;

        public const string AUTHORIZATION_HEADER = "OurAuthorization";

        /// <summary>"Our " and the token.</summary>
        public static string AuthorizationValue => "Our " + ApiToken;
    }
}

using ComicServer;
using Engine;

namespace Korvane.ComicBook
{
    /// <summary>
    /// Points the app at its comics server. With the address "embedded" the server runs inside the app on a free
    /// loopback port, its database in the data folder, so likes and comments work and last without a separate
    /// program. Otherwise the configured address is used as it is.
    /// </summary>
    public sealed class EmbeddedComicServer : IDisposable
    {
        public const string EMBEDDED = "embedded";
        public const string DATABASE_FILE = "comics.db";

        ComicServerHost? _host;

        EmbeddedComicServer(ComicServerHost? host) => _host = host;

        /// <summary>The running in-process server, or null when the app talks to an outside one.</summary>
        public ComicServerHost? Host => _host;

        /// <summary>
        /// Sets <see cref="ComicsServerConfig"/> from the settings; for "embedded" starts the server first. A server
        /// that cannot start leaves the app without likes and comments (a warning says why) rather than without pages.
        /// </summary>
        /// <summary>Starts as <see cref="Start(global::ComicBook.AppSettings, string, int)"/> for the pages the reading screen will show.</summary>
        public static EmbeddedComicServer Start(global::ComicBook.StartupResult start) =>
            Start(start.Settings, start.DataDir, start.ShownPageCount);

        public static EmbeddedComicServer Start(global::ComicBook.AppSettings settings, string dataDir, int pageCount)
        {
            ComicsServerConfig.ApiToken = settings.ApiToken;
            if (settings.Server != EMBEDDED)
            {
                ComicsServerConfig.BaseAddress = settings.Server;
                return new EmbeddedComicServer(null);
            }
            ComicsServerConfig.BaseAddress = "";
            try
            {
                Directory.CreateDirectory(dataDir);
                var host = ComicServerHost.StartAsync(new ComicServerOptions
                {
                    Urls = "http://127.0.0.1:0",
                    DatabasePath = Path.Combine(dataDir, DATABASE_FILE),
                    Pages = Math.Max(1, pageCount),
                    Token = settings.ApiToken,
                }).GetAwaiter().GetResult();
                ComicsServerConfig.BaseAddress = host.BaseAddress.GetLeftPart(UriPartial.Authority);
                Log.Info("Comics server running in the app at " + ComicsServerConfig.BaseAddress);
                return new EmbeddedComicServer(host);
            }
            catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException
                                          or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                // The message names the failing setting or file; the token's characters are never part of it.
                Log.Warning("The in-app comics server did not start, likes and comments are off: " + e.Message);
                return new EmbeddedComicServer(null);
            }
        }

        /// <summary>Stops the in-process server (requests in flight get a moment to finish) and closes its database.</summary>
        public void Dispose()
        {
            var host = Interlocked.Exchange(ref _host, null);
            if (host is null) return;
            host.StopAsync().GetAwaiter().GetResult();
            ComicsServerConfig.BaseAddress = "";
        }
    }
}

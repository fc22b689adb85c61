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
        readonly Task<ComicServerHost?>? _starting;

        EmbeddedComicServer(ComicServerHost? host) => _host = host;

        EmbeddedComicServer(Task<ComicServerHost?> starting) => _starting = starting;

        /// <summary>The running in-process server (once it has started), or null when the app talks to an outside one.</summary>
        public ComicServerHost? Host => _host ?? (_starting is { IsCompletedSuccessfully: true } t ? t.Result : null);

        /// <summary>Ends when the server listens, or failed to start (at once for an outside server).</summary>
        public Task Started => _starting ?? Task.CompletedTask;

        /// <summary>Starts as <see cref="Start(global::ComicBook.AppSettings, string, int)"/> for the pages the reading screen will show.</summary>
        public static EmbeddedComicServer Start(global::ComicBook.StartupResult start) =>
            Start(start.Settings, start.DataDir, start.ShownPageCount);

        /// <summary>
        /// Sets <see cref="ComicsServerConfig"/> from the settings; for "embedded" starts the server on a worker thread,
        /// beside the window and the first frame: its address is set at once and requests to it wait until it listens.
        /// A server that cannot start leaves the app without likes and comments (a warning says why) rather than
        /// without pages.
        /// </summary>
        public static EmbeddedComicServer Start(global::ComicBook.AppSettings settings, string dataDir, int pageCount)
        {
            ComicsServerConfig.ApiToken = settings.ApiToken;
            if (settings.Server != EMBEDDED)
            {
                ComicsServerConfig.BaseAddress = settings.Server;
                return new EmbeddedComicServer((ComicServerHost?)null);
            }
            int port = Engine.Net.ConnectGate.FreeLoopbackPort();
            var starting = Task.Run(() => StartOn(port, settings, dataDir, pageCount));
            Engine.Net.ConnectGate.Hold(port, starting);
            ComicsServerConfig.BaseAddress = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return new EmbeddedComicServer(starting);
        }

        static async Task<ComicServerHost?> StartOn(int port, global::ComicBook.AppSettings settings, string dataDir, int pageCount)
        {
            try
            {
                Directory.CreateDirectory(dataDir);
                var host = await ComicServerHost.StartAsync(new ComicServerOptions
                {
                    Urls = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    DatabasePath = Path.Combine(dataDir, DATABASE_FILE),
                    Pages = Math.Max(1, pageCount),
                    Token = settings.ApiToken,
                });
                Engine.StartupTrace.Mark("comics server listening");
                Log.Info("Comics server running in the app at " + host.BaseAddress.GetLeftPart(UriPartial.Authority));
                return host;
            }
            catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException
                                          or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                // The message names the failing setting or file; the token's characters are never part of it.
                Log.Warning("The in-app comics server did not start, likes and comments are off: " + e.Message);
                ComicsServerConfig.BaseAddress = "";
                return null;
            }
        }

        /// <summary>Stops the in-process server (requests in flight get a moment to finish) and closes its database.</summary>
        public void Dispose()
        {
            if (_starting is not null)
            {
                // Still starting at quit: let it finish so its database closes cleanly.
                try { _host ??= _starting.GetAwaiter().GetResult(); }
                catch (Exception e) { Log.Warning("The in-app comics server failed while starting: " + e.Message); }
            }
            var host = Interlocked.Exchange(ref _host, null);
            if (host is null) return;
            host.StopAsync().GetAwaiter().GetResult();
            ComicsServerConfig.BaseAddress = "";
        }
    }
}

using Engine;
using Engine.Desktop;

namespace ComicBook.Tests.App;

/// <summary>
/// Start-up reads settings, the comic and the stored settings on a worker while the main thread opens the window,
/// which reads the application's identity: both must work on the one frame loop the host made.
/// </summary>
public sealed class StartupBesideWindowTests : IDisposable
{
    readonly Comics.ComicFixtures _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public async Task The_start_up_worker_and_the_window_side_reach_one_player_every_time()
    {
        for (int run = 0; run < 50; run++)
        {
            var host = new DesktopHost();
            var worker = host.StartWorker(() =>
            {
                var start = AppStartup.Configure(["--data-dir", _fx.DataDir], new System.Collections.Hashtable(), _fx.AppDir);
#pragma warning disable RS0030 // the test looks at which loop the worker reached
                return (start.ExitCode, Player.Current, PlayerPrefs.FilePath);
#pragma warning restore RS0030
            });
            // What opening the window reads, beside the worker.
            string name = Application.productName;
            var (code, workerPlayer, prefsPath) = await worker;

            Assert.Equal(AppStartup.ExitOk, code);
            Assert.Same(host.Player, workerPlayer);
            Assert.False(string.IsNullOrEmpty(name));
            // The stored settings the worker opened are the ones this side reads.
            Assert.NotNull(prefsPath);
            Assert.Equal(prefsPath, PlayerPrefs.FilePath);
            Assert.Equal("ComicBook", Application.productName);
            PlayerPrefs.Open(null);
            // Each run's loop holds the data folder as a process would; the next run is the next start.
            DataFolder.Current?.Dispose();
        }
    }
}

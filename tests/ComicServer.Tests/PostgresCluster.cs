using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Npgsql;

namespace ComicServer.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster for this test run: initdb and pg_ctl from the installed server, data and
/// socket in a fresh temporary folder, a free loopback port, password login. One per test process, started
/// on first use; a watcher stops it and deletes its folder when the process ends, however it ends. As root
/// (initdb refuses root) it runs as the unprivileged "postgres" user (COMICSERVER_TEST_PGUSER overrides).
/// </summary>
internal sealed class PostgresCluster
{
    private const string Admin = "comics";
    private static readonly Lazy<Task<PostgresCluster>> Shared = new(StartAsync);

    private readonly string _adminConnection;
    private readonly string _pgctl, _data, _startOptions, _log;
    private readonly string? _user;

    private PostgresCluster(string adminConnection, string pgctl, string data, string startOptions, string log, string? user)
    {
        _adminConnection = adminConnection;
        (_pgctl, _data, _startOptions, _log, _user) = (pgctl, data, startOptions, log, user);
    }

    /// <summary>A cluster of the caller's own (to stop and start under load), with PostgreSQL's default max_connections.</summary>
    internal static Task<PostgresCluster> StartPrivateAsync() => StartAsync(privateCluster: true);

    /// <summary>A cluster of the caller's own that commits as a deployment does: each commit flushed to the disk (fsync on).</summary>
    internal static Task<PostgresCluster> StartDurableAsync() => StartAsync(privateCluster: true, durable: true);

    /// <summary>Stops the cluster the way a crash or an operator's emergency stop does: no checkpoint, connections cut.</summary>
    internal Task StopImmediatelyAsync() => RunAsync(_pgctl, ["-D", _data, "-m", "immediate", "-w", "stop"], _user);

    internal Task StartAgainAsync() => RunAsync(_pgctl, ["-D", _data, "-l", _log, "-w", "-t", "60", "-o", _startOptions, "start"], _user);

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can. Under CI=true they never skip.</summary>
    internal static string? SkipReason =>
        FindBinaries() is null && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
            ? "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb); install Debian's postgresql to run the PostgreSQL store tests"
            : null;

    internal static Task<PostgresCluster> GetAsync() => Shared.Value;

    /// <summary>A new empty database in the cluster, as a connection string.</summary>
    internal async Task<string> CreateDatabaseAsync()
    {
        var name = "cs_" + Guid.NewGuid().ToString("N");
        // The name is made here of hex digits; identifiers cannot be parameters.
        await ExecuteAsync($"CREATE DATABASE {name};");
        return new NpgsqlConnectionStringBuilder(_adminConnection) { Database = name }.ConnectionString;
    }

    internal async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await ExecuteAsync($"DROP DATABASE IF EXISTS {name} WITH (FORCE);");
    }

    private async Task ExecuteAsync(string sql)
    {
        await using var conn = new NpgsqlConnection(_adminConnection);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }

    private static string? FindBinaries()
    {
        var fromEnv = Environment.GetEnvironmentVariable("COMICSERVER_TEST_PGBIN");
        if (!string.IsNullOrEmpty(fromEnv))
            return File.Exists(Path.Combine(fromEnv, "initdb")) ? fromEnv : null;
        if (!Directory.Exists("/usr/lib/postgresql"))
            return null;
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static Task<PostgresCluster> StartAsync() => StartAsync(privateCluster: false);

    private static async Task<PostgresCluster> StartAsync(bool privateCluster, bool durable = false)
    {
        var bin = FindBinaries() ?? throw new InvalidOperationException(
            "CI is set but PostgreSQL is not installed: .ci/run installs Debian's postgresql");
        string? user = null;
        if (geteuid() == 0)
            user = Environment.GetEnvironmentVariable("COMICSERVER_TEST_PGUSER") is { Length: > 0 } u ? u : "postgres";

        var folder = Path.Combine(Path.GetTempPath(), "comicserver-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var data = Path.Combine(folder, "data");
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var pwfile = Path.Combine(folder, "pw");
        await File.WriteAllTextAsync(pwfile, password + "\n");
        if (user is not null)
            await RunAsync("chown", ["-R", user, folder]);

        await RunAsync(Path.Combine(bin, "initdb"),
            ["-D", data, "-U", Admin, "--auth=scram-sha-256", "--pwfile=" + pwfile, "-E", "UTF8", "--locale=C", "--no-sync"], user);
        File.Delete(pwfile);

        // Watch this process: when it is gone, stop the cluster and remove its folder.
        var pgctl = Path.Combine(bin, "pg_ctl");
        var asUser = user is null ? "" : $"runuser -u {user} -- ";
        var watcher = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; " +
                      $"{asUser}'{pgctl}' -D '{data}' -m immediate stop >/dev/null 2>&1; rm -rf '{folder}'";
        Process.Start(new ProcessStartInfo("setsid", ["sh", "-c", watcher]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true });

        // A port picked free can be taken by someone else before the server binds it: then try another.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            // A private cluster is stopped with -m immediate: its commits must reach the WAL before they are acknowledged
            // (synchronous_commit), though not the disk (fsync off: the machine itself does not crash).
            var options = $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 " + (durable ? "" : "-c fsync=off -c full_page_writes=off ") +
                          (privateCluster ? "" : "-c synchronous_commit=off -c max_connections=500");
            try
            {
                await RunAsync(pgctl, ["-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o", options, "start"], user);
            }
            catch (InvalidOperationException) when (attempt < 5)
            {
                continue;
            }
            var admin = new NpgsqlConnectionStringBuilder
            {
                Host = "127.0.0.1", Port = port, Username = Admin, Password = password, Database = "postgres",
            }.ConnectionString;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    RunAsync(pgctl, ["-D", data, "-m", "immediate", "stop"], user).Wait(TimeSpan.FromSeconds(10));
                }
                catch (AggregateException)
                {
                    // The watcher stops it anyway.
                }
            };
            return new PostgresCluster(admin, pgctl, data, options, Path.Combine(folder, "server.log"), user);
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string program, IEnumerable<string> args, string? asUser = null)
    {
        var info = asUser is null ? new ProcessStartInfo(program) : new ProcessStartInfo("runuser", ["-u", asUser, "--", program]);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {program}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await stderr}{await stdout}");
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}

using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;

namespace ComicServer.Tests;

/// <summary>The standalone server, run as its own process the way an operator runs it.</summary>
public sealed class StandaloneProgramTests
{
    private const string Token = "Zq81mXv0Lp";

    [Fact]
    public async Task It_prints_its_address_serves_and_stops_cleanly_on_sigterm()
    {
        var folder = Path.Combine(Path.GetTempPath(), "comicserver-standalone-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var process = Start(["--urls", "http://127.0.0.1:0", "--db", Path.Combine(folder, "comics.db"), "--pages", "3"], Token);
        try
        {
            var stdout = new List<string>();
            string? line;
            using (var startup = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            {
                while ((line = await process.StandardOutput.ReadLineAsync(startup.Token)) is not null && !line.StartsWith("Listening on ", StringComparison.Ordinal))
                    stdout.Add(line);
            }
            Assert.NotNull(line);
            var address = new Uri(line["Listening on ".Length..]);
            Assert.Equal("127.0.0.1", address.Host);

            using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
            var likes = await client.GetStringAsync("/api/v1/pictures?sort=picture_id");
            Assert.Equal(3, System.Text.Json.JsonDocument.Parse(likes).RootElement.GetArrayLength());
            var like = new HttpRequestMessage(HttpMethod.Post, "/api/v1/pictures/like?picture_id=2");
            like.Headers.TryAddWithoutValidation("OurAuthorization", "Our " + Token);
            Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(like)).StatusCode);

            Assert.Equal(0, SendSignal(process.Id, SigTerm));
            using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await process.WaitForExitAsync(exit.Token);
            Assert.Equal(0, process.ExitCode);

            var output = string.Join("\n", stdout) + await process.StandardOutput.ReadToEndAsync() + await process.StandardError.ReadToEndAsync();
            Assert.DoesNotContain(Token, output);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("unknown option", Token, "--token", Token, "--verbose")]
    [InlineData("no token", null, "--pages", "3")]
    [InlineData("is not an address", Token, "--urls", "not a url")]
    [InlineData("is not an address", Token, "--urls", "http://:5000")]
    [InlineData("is https", Token, "--urls", "https://127.0.0.1:0")]
    [InlineData("port outside", Token, "--urls", "http://127.0.0.1:70000")]
    [InlineData("positive number from", Token, "--posts-per-second", "1e-300")]
    public async Task Bad_arguments_exit_with_code_2_and_one_line(string expected, string? environmentToken, params string[] args)
    {
        await AssertOneLineAndCode2Async(Start(args, environmentToken), expected);
    }

    [Theory]
    [InlineData("127.0.0.1", "address already in use")]
    [InlineData("192.0.2.1", "--urls: ")]   // an address of no interface here
    public async Task An_address_that_cannot_be_listened_on_exits_with_code_2_and_one_line(string host, string expected)
    {
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var db = Path.Combine(Path.GetTempPath(), "comicserver-inuse-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            await AssertOneLineAndCode2Async(Start(["--urls", $"http://{host}:{port}", "--db", db], Token), expected);
        }
        finally
        {
            File.Delete(db);
        }
    }

    private static async Task AssertOneLineAndCode2Async(Process started, string expected)
    {
        using var process = started;
        using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(exit.Token);

        Assert.Equal(2, process.ExitCode);
        var stderr = (await process.StandardError.ReadToEndAsync()).TrimEnd();
        Assert.Contains(expected, stderr);
        Assert.DoesNotContain('\n', stderr);
        Assert.Equal("", await process.StandardOutput.ReadToEndAsync());
    }

    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private static Process Start(IEnumerable<string> args, string? environmentToken)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "ComicServer.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(serverDll);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        info.Environment.Remove("COMICSERVER_TOKEN");
        if (environmentToken is not null)
            info.Environment["COMICSERVER_TOKEN"] = environmentToken;
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the server process");
    }
}

/*
 * Runs either the moderate command or the server, and turns the result into an exit code. The
 * server path parses options, starts the host, prints where it listens and then waits. One
 * cancellation source links the signal handlers to both startup and that wait, so a signal ends
 * either. Exit codes are 0 for help or a requested stop, 2 for bad options or an unusable
 * listening address, and 1 for other expected startup failures.
 */
using System.Runtime.InteropServices;

namespace ComicServer;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        // Tested before option parsing, which would otherwise receive the word "moderate" and the
        // command's own arguments.
        if (args.Length > 0 && args[0] == "moderate")
            return await ModerateCommand.RunAsync(args[1..], Environment.GetEnvironmentVariable, Console.Out, Console.Error);

        var options = CommandLine.Parse(args, Environment.GetEnvironmentVariable, out var error, out var help);
        if (help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options is null)
        {
            Console.Error.WriteLine($"ComicServer: {error}");
            return 2;
        }

        // Before the host starts, so that its request log writes through the buffer too.
        using var output = BufferedStandardOutput.Install();
        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext context)
        {
            // Suppresses the default termination, so Main can unwind through its using blocks and
            // dispose the host.
            context.Cancel = true;
            stop.Cancel();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        ComicServerHost host;
        try
        {
            host = await ComicServerHost.StartAsync(options, stop.Token);
        }
        catch (OperationCanceledException)
        {
            // A signal during startup counts as a normal stop, not a failure.
            return 0;
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException
                                   || ex is IOException { InnerException: Microsoft.AspNetCore.Connections.AddressInUseException or System.Net.Sockets.SocketException })
        {
            // The address given cannot be listened on (in use, not this machine's): a bad option value like any other.
            Console.Error.WriteLine($"ComicServer: --urls: {FirstLine(ex.Message)}");
            return 2;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException
                                       or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            // Reached by an IOException only when the filter above did not match, so the order of
            // these two handlers decides between exit codes 2 and 1.
            Console.Error.WriteLine($"ComicServer: could not start: {FirstLine(ex.Message)}");
            return 1;
        }

        await using (host)
        {
            Console.WriteLine($"Store: {host.StoreDescription}");
            foreach (var address in host.Addresses)
                Console.WriteLine($"Listening on {address.ToString().TrimEnd('/')}");
            foreach (var address in host.MetricsAddresses)
                Console.WriteLine($"Metrics on {address.ToString().TrimEnd('/')}/metrics");
            if (options.ModeratorToken is not null)
                Console.WriteLine("Moderation API: on (/api/v1/moderation)");
            Console.WriteLine("Press Ctrl+C to stop.");
            // Output is buffered, and the wait below may last indefinitely, so without this the
            // startup lines could stay unseen.
            Console.Out.Flush();
            try
            {
                // Ends only by cancellation, so the exception swallowed below is the normal way
                // out.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            Console.WriteLine("Stopping.");
        }
        return 0;
    }

    private static string FirstLine(string message) => message.Split('\n', 2)[0].TrimEnd('\r');
}

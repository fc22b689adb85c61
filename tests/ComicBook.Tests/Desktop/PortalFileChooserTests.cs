/*
 * Tests the desktop file chooser over D-Bus on a private bus, so the desktop's own portal plays no
 * part. The constructor starts a dbus-daemon and keeps the address it prints; each test passes
 * that address to PortalFileChooser.Open, and is skipped when there is none. One test leaves the
 * bus without a portal, the other puts FakePortal on it under the portal's name. Answers arrive
 * through callbacks, so the tests wait for them with a time limit.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace ComicBook.Tests.Desktop;

/// <summary>
/// Ctrl+O's desktop chooser against a session bus of the test's own: with no portal on it the caller is told at
/// once (and shows the window's own chooser); with a portal, the file it answers with comes back as a path.
/// </summary>
public sealed class PortalFileChooserTests : IDisposable
{
    /// <summary>
    /// Null, like the address, when PATH has no dbus-daemon.
    /// </summary>
    readonly Process? _bus;
    readonly string? _address;

    public PortalFileChooserTests()
    {
        var exe = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "dbus-daemon")).FirstOrDefault(File.Exists);
        if (exe is null) return;
        // With --nofork the daemon stays this very process, which Dispose can then kill; the
        // address goes to descriptor 1, the redirected output.
        var psi = new ProcessStartInfo(exe, "--session --nofork --print-address=1") { RedirectStandardOutput = true, UseShellExecute = false };
        _bus = Process.Start(psi)!;
        // Blocks until the daemon has printed its address. It prints it once it listens, so no
        // further wait is needed before connecting.
        _address = _bus.StandardOutput.ReadLine();
    }

    public void Dispose()
    {
        // Disposing a Process only lets go of its handle; without the kill the daemon would
        // outlive the tests.
        if (_bus is { HasExited: false }) _bus.Kill();
        _bus?.Dispose();
    }

    [SkippableFact]
    public void Without_a_portal_on_the_bus_the_window_is_told_to_show_its_own_chooser()
    {
        Skip.If(_address is null, "no dbus-daemon here");
        var told = new BlockingCollection<string>();
        PortalFileChooser.Open(0, path => told.Add("chosen " + path), () => told.Add("unavailable"), _address);
        Assert.True(told.TryTake(out var what, 20_000), "no answer in 20 s");
        Assert.Equal("unavailable", what);
        // Nor without any bus at all.
        PortalFileChooser.Open(0, path => told.Add("chosen " + path), () => told.Add("unavailable"), "");
        Assert.True(told.TryTake(out what, 1000));
        Assert.Equal("unavailable", what);
    }

    /// <summary>
    /// Response 0 carries a file; response 1 carries none, and the chooser then passes a null path,
    /// which the test turns into "(cancelled)".
    /// </summary>
    [SkippableTheory]
    [InlineData(0u, "/home/reader/comics/wayfarers 3.cbz")]
    [InlineData(1u, null)] // cancelled
    public async Task The_portals_answer_comes_back_as_the_chosen_path(uint response, string? expected)
    {
        Skip.If(_address is null, "no dbus-daemon here");
        // Off the test framework's own context: the fake portal's calls must not wait for the test's thread.
        await Task.Run(async () =>
        {
            using var portal = new DBusConnection(_address!);
            await portal.ConnectAsync();
            // The portal answers with a URI, so the space in "wayfarers 3.cbz" travels as %20 and
            // has to come back as a space.
            var fake = new FakePortal(response, expected is null ? "" : new Uri(expected).AbsoluteUri);
            portal.AddMethodHandler(fake);
            // The name is taken after the handler is in place, so a call sent to that name finds
            // it ready.
            await portal.RequestNameAsync("org.freedesktop.portal.Desktop", RequestNameOptions.Default);

            // The first callback to arrive settles the result, and the test goes on outside the
            // thread that made the callback.
            var told = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            PortalFileChooser.Open(0x2a00007, path => told.TrySetResult(path ?? "(cancelled)"), () => told.TrySetResult("unavailable"), _address);
            Assert.Equal(expected ?? "(cancelled)", await told.Task.WaitAsync(TimeSpan.FromSeconds(20)));
            // The window number 0x2a00007 is handed over in hexadecimal without its 0x. Parent was
            // stored before the answer was sent, so it is set by now.
            Assert.Equal("x11:2a00007", fake.Parent);
        });
    }

    /// <summary>Answers OpenFile as the desktop portal does: the request's path at once, the file in a signal on it.</summary>
    sealed class FakePortal(uint response, string uri) : IPathMethodHandler
    {
        public string Path => "/org/freedesktop/portal/desktop";
        public bool HandlesChildPaths => false;
        public string? Parent;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.MemberAsString != "OpenFile") { context.ReplyUnknownMethodError(); return ValueTask.CompletedTask; }
            var reader = request.GetBodyReader();
            // The body is read strictly in order: parent window, a second string that is not
            // needed, then the options.
            Parent = reader.ReadString();
            reader.ReadString();
            string token = "";
            var end = reader.ReadDictionaryStart();
            while (reader.HasNext(end))
            {
                var key = reader.ReadString();
                // Read for every key, wanted or not, because the reader only reaches the next
                // entry by passing this value.
                var value = reader.ReadVariantValue();
                if (key == "handle_token") token = value.GetString();
            }
            // A sender such as :1.42 becomes 1_42. With its token that makes the request's path,
            // which the caller can work out beforehand to listen for the signal.
            var sender = request.SenderAsString!.TrimStart(':').Replace('.', '_');
            var requestPath = $"/org/freedesktop/portal/desktop/request/{sender}/{token}";
            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(requestPath);
                context.Reply(reply.CreateMessage());
            }
            using var signal = context.Connection.GetMessageWriter();
            // With no destination the signal goes to whoever listens on the request's path. Its
            // body is the response number, then a dictionary of results.
            signal.WriteSignalHeader(null, requestPath, "org.freedesktop.portal.Request", "Response", "ua{sv}");
            signal.WriteUInt32(response);
            var dict = signal.WriteDictionaryStart();
            // A cancelled request still sends the dictionary, only empty.
            if (uri.Length > 0)
            {
                signal.WriteDictionaryEntryStart();
                signal.WriteString("uris");
                // A variant is its signature followed by its value, here an array of strings.
                signal.WriteSignature("as");
                signal.WriteArray(new[] { uri });
            }
            signal.WriteDictionaryEnd(dict);
            context.Connection.TrySendMessage(signal.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}

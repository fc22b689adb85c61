/*
 * Tests how a second start of the app reaches the running one through a Unix socket. Listen is the
 * running app's side, HandOver the second start's, and SocketPath gives both the same place from
 * the data folder and an environment lookup. The first test sends good and bad messages to a live
 * server and then closes it; the second only asks SocketPath where the socket would be. Each test
 * has its own temporary folder.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;

namespace ComicBook.Tests.Desktop;

/// <summary>The socket a second start hands its comic over: what it accepts, what it ignores, who may reach it.</summary>
public sealed class SingleInstanceTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("single-instance").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// An environment lookup that finds nothing, so the socket is placed in the data folder itself.
    /// </summary>
    static string? NoRuntimeFolder(string name) => null;

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_second_start_hands_over_its_comic_or_asks_for_the_window_and_nothing_else_is_heard()
    {
        // The test blocks on these collections, since the server may call back on another thread
        // after HandOver has returned.
        var opened = new BlockingCollection<string>();
        var raised = new BlockingCollection<bool>();
        // The block ends the server before the last checks, which need it gone.
        using (var server = SingleInstance.Listen(_dir, opened.Add, () => raised.Add(true), NoRuntimeFolder))
        {
            Assert.NotNull(server);
            var socket = SingleInstance.SocketPath(_dir, NoRuntimeFolder);
            Assert.Equal(Path.Combine(_dir, ".comicbook.sock"), socket);
            // The user's alone, from the moment it exists.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));

            // Parts of a message end in a zero character, so a space or a line break in the file
            // name must come through unchanged.
            Assert.True(SingleInstance.HandOver(_dir, "/comics/a b\nc.cbz", NoRuntimeFolder));
            Assert.True(opened.TryTake(out var file, 5000));
            Assert.Equal("/comics/a b\nc.cbz", file);
            // No path means only the window is wanted.
            Assert.True(SingleInstance.HandOver(_dir, null, NoRuntimeFolder));
            Assert.True(raised.TryTake(out _, 5000));

            // What is not one of the two messages, or names no full path, is answered with nothing and done nothing.
            foreach (var junk in new[] { "open\0relative.cbz\0", "delete\0/x\0", "open\0/x" })
            {
                // In turn: a path that is not full, an unknown word, and a message without its
                // closing zero.
                using var raw = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                raw.Connect(new UnixDomainSocketEndPoint(socket));
                raw.Send(System.Text.Encoding.UTF8.GetBytes(junk));
                // Tells the server that no more will come, while this side can still receive.
                raw.Shutdown(SocketShutdown.Send);
                var answer = new byte[8];
                raw.ReceiveTimeout = 5000;
                // Zero bytes means the server closed without a reply; had it kept the connection
                // open, the timeout would throw.
                Assert.Equal(0, raw.Receive(answer));
            }
            // Waits a little for a late callback; after that the second check needs no wait of its
            // own.
            Assert.False(opened.TryTake(out _, 200));
            Assert.False(raised.TryTake(out _, 0));
        }
        // Gone with the window: a later start finds nobody and takes the folder itself.
        Assert.False(File.Exists(Path.Combine(_dir, ".comicbook.sock")));
        Assert.False(SingleInstance.HandOver(_dir, null, NoRuntimeFolder));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_socket_is_in_the_runtime_folder_only_when_that_is_the_users_alone()
    {
        var runtime = Path.Combine(_dir, "run");
        Directory.CreateDirectory(runtime);
        // Full rights for the user and none for others (0700), which lets the runtime folder be
        // chosen.
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var data = Path.Combine(_dir, "data");
        Assert.StartsWith(runtime + "/comicbook-", SingleInstance.SocketPath(data, n => n == "XDG_RUNTIME_DIR" ? runtime : null), StringComparison.Ordinal);
        // Two data folders, two sockets.
        Assert.NotEqual(SingleInstance.SocketPath(data, n => n == "XDG_RUNTIME_DIR" ? runtime : null),
            SingleInstance.SocketPath(data + "2", n => n == "XDG_RUNTIME_DIR" ? runtime : null));
        // Others may now write and enter (0703), so the same lookup falls back to the data folder.
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
        Assert.Equal(Path.Combine(Path.GetFullPath(data), ".comicbook.sock"), SingleInstance.SocketPath(data, n => n == "XDG_RUNTIME_DIR" ? runtime : null));
    }
}

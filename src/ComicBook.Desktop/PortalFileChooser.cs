using Engine;
using Tmds.DBus.Protocol;

namespace ComicBook;

/// <summary>
/// The desktop's own file chooser through the XDG desktop portal (org.freedesktop.portal.FileChooser over the
/// session bus): the dialog the reader's desktop shows everywhere else, parented to our window. Where no session bus
/// or no portal answers, the caller is told at once and shows the window's own chooser instead.
/// </summary>
public static class PortalFileChooser
{
    const string Portal = "org.freedesktop.portal.Desktop";
    const string PortalPath = "/org/freedesktop/portal/desktop";
    static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Shows the chooser for the X window <paramref name="xWindow"/> (0: none). <paramref name="chosen"/> gets the
    /// chosen file's path, or null when the reader cancelled; <paramref name="unavailable"/> runs instead when no
    /// portal answers. Both are called on a worker.
    /// </summary>
    public static void Open(ulong xWindow, Action<string?> chosen, Action unavailable, string? busAddress = null)
    {
        busAddress ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(busAddress))
        {
            unavailable();
            return;
        }
        _ = Task.Run(async () =>
        {
            // A connection of its own for each chooser, closed once it answered.
            var connection = new DBusConnection(busAddress);
            try
            {
                var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
                if (!await Ask(connection, xWindow, path => answer.TrySetResult(path)).WaitAsync(AnswerTimeout).ConfigureAwait(false))
                {
                    connection.Dispose();
                    unavailable();
                    return;
                }
                // The reader takes as long as they like in the desktop's dialog.
                var chosenPath = await answer.Task.ConfigureAwait(false);
                connection.Dispose();
                chosen(chosenPath);
            }
            catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException or System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException)
            {
                connection.Dispose();
                Log.Info($"No desktop file chooser answers ({e.Message}); the window's own is shown.");
                unavailable();
            }
        });
    }

    /// <summary>True once the portal took the request (its answer comes later, as a signal).</summary>
    static async Task<bool> Ask(DBusConnection connection, ulong xWindow, Action<string?> chosen)
    {
        await connection.ConnectAsync().ConfigureAwait(false);
        var sender = connection.UniqueName;
        if (string.IsNullOrEmpty(sender)) return false;

        // The request's object path is known before the call, so its answer cannot slip past the subscription.
        var token = "comicbook" + Guid.NewGuid().ToString("N");
        var requestPath = $"{PortalPath}/request/{sender.TrimStart(':').Replace('.', '_')}/{token}";
        IDisposable? watch = null;
        int told = 0;
        watch = await connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Interface = "org.freedesktop.portal.Request", Member = "Response", Path = requestPath },
            static (Message m, object? _) => ReadResponse(m),
            (Notification<string?> answer) =>
            {
                // One answer: the file (or a cancel), or, should the bus go away first, a cancel.
                if (answer.IsCompletion && (answer.HasValue || answer.CompletionReason is null)) return;
                if (Interlocked.Exchange(ref told, 1) != 0) return;
                watch?.Dispose();
                chosen(answer.HasValue ? answer.Value : null);
            },
            emitOnCapturedContext: false, ObserverFlags.None, null).ConfigureAwait(false);

        try
        {
            await connection.CallMethodAsync(OpenFileMessage(connection, xWindow, token)).ConfigureAwait(false);
            return true;
        }
        catch
        {
            watch.Dispose();
            throw;
        }
    }

    static MessageBuffer OpenFileMessage(DBusConnection connection, ulong xWindow, string token)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Portal, path: PortalPath, @interface: "org.freedesktop.portal.FileChooser",
            signature: "ssa{sv}", member: "OpenFile");
        writer.WriteString(xWindow == 0 ? "" : "x11:" + xWindow.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        writer.WriteString("Open a comic");
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["handle_token"] = token,
            ["modal"] = true,
            ["multiple"] = false,
        });
        return writer.CreateMessage();
    }

    /// <summary>The chosen file's path from a Response signal (code 0 and a file: address), else null.</summary>
    static string? ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        uint code = reader.ReadUInt32();
        string? path = null;
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var key = reader.ReadString();
            var value = reader.ReadVariantValue();
            if (key == "uris" && value.Type == VariantValueType.Array && value.Count > 0
                && Uri.TryCreate(value.GetItem(0).GetString(), UriKind.Absolute, out var uri) && uri.IsFile)
                path = uri.LocalPath;
        }
        return code == 0 ? path : null;
    }
}

/*
 * Turns one shell command line into one HTTP request to the moderation API and prints the answer.
 * RunAsync parses options and words, checks them, builds the query, sends the request, then hands
 * the parsed JSON to PrintComments, PrintLog or Done. A status outside the 2xx range goes to
 * Refusal instead, and its text leaves through Fail, as do the other errors reported here. Nothing
 * is sent until the server address, token and word count have passed their checks. Text from the
 * server goes through Clean, directly or by way of Cut, before it is shown, except the action
 * column of the log.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace ComicServer;

/// <summary>
/// <c>ComicServer moderate</c>: the moderation API from a shell. The token comes from the environment (never an
/// argument, which every user of the machine can read in the process list). Prints a table for list and log, one
/// line for the rest; a refusal or failure is one line on standard error and a non-zero exit.
/// </summary>
internal static class ModerateCommand
{
    internal const string Usage = """
        Usage: ComicServer moderate --server URL COMMAND
          list [--comic ID] [--picture N] [--limit N]   newest comments, with device tokens
          hide COMMENT_ID                               hide a comment from every reader
          delete COMMENT_ID                             delete a comment for good
          block DEVICE_TOKEN                            refuse the device's comments and likes
          unblock DEVICE_TOKEN                          accept them again
          add-comic COMIC_ID                            serve another comic
          log [--limit N]                               the moderation actions, newest first
        The moderator token is read from COMICSERVER_MODERATOR_TOKEN.
        """;

    /// <summary>
    /// Returns the process exit code: 0 for success or help, 2 for a command line or environment
    /// that cannot be used, 1 when the server gave no answer, a refusal or an unreadable answer.
    /// The environment and both writers are passed in, so a caller can run the command without
    /// touching the real console or variables.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, Func<string, string?> environment, TextWriter output, TextWriter errors,
        HttpMessageHandler? handler = null)
    {
        string? server = null, comic = null, picture = null, limit = null;
        var words = new List<string>();
        // Options may stand before, between or after the words, and a repeated option keeps its
        // last value. Help wins as soon as it is reached, before the server or token is asked for.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                output.WriteLine(Usage);
                return 0;
            }
            if (arg is "--server" or "--comic" or "--picture" or "--limit")
            {
                if (i + 1 >= args.Count)
                    return Fail(errors, $"option {arg} needs a value", 2);
                // The next argument is taken as the value whatever it looks like, and the index
                // moves past it so it is not read again as a word: "--limit 5 list" leaves only
                // "list" in words.
                var value = args[++i];
                switch (arg)
                {
                    case "--server": server = value; break;
                    case "--comic": comic = value; break;
                    case "--picture": picture = value; break;
                    default: limit = value; break;
                }
                continue;
            }
            if (arg.StartsWith("--", StringComparison.Ordinal))
                return Fail(errors, $"unknown option '{arg}' (see moderate --help)", 2);
            words.Add(arg);
        }
        // The scheme check is needed besides the parse: "localhost:5000" is a valid absolute URI
        // whose scheme is "localhost", and it is turned down here.
        if (server is null || !Uri.TryCreate(server, UriKind.Absolute, out var baseUri) || baseUri.Scheme is not ("http" or "https"))
            return Fail(errors, "--server URL is required (http://HOST:PORT of a comics server)", 2);
        var token = environment(CommandLine.ModeratorTokenVariable);
        if (string.IsNullOrWhiteSpace(token))
            return Fail(errors, $"no moderator token: set {CommandLine.ModeratorTokenVariable}", 2);
        if (words.Count == 0)
            return Fail(errors, "no command (list, hide, delete, block, unblock, add-comic, log; see moderate --help)", 2);

        var command = words[0];
        // Counts the command itself, so "list" is one word and "hide 12" is two. An unknown
        // command is held to two words as well, and reaches the switch's default case only with
        // that count.
        var expected = command is "list" or "log" ? 1 : 2;
        if (words.Count != expected)
            return Fail(errors, expected == 1 ? $"{command} takes no argument besides its options" : $"{command} needs one argument", 2);
        var argument = expected == 2 ? words[1] : "";
        var query = new List<string>();
        // A null value, meaning an option not given, leaves the parameter out altogether. Escaping
        // keeps a character such as '&' or '#' in a device token inside its own value.
        void Add(string name, string? value)
        {
            if (value is not null)
                query.Add(name + "=" + Uri.EscapeDataString(value));
        }
        (HttpMethod Method, string Path) request;
        // Each case picks the method, path and parameters. An option that a case does not add,
        // such as --picture with log, is not sent.
        switch (command)
        {
            case "list":
                Add("comic", comic);
                Add("picture_id", picture);
                Add("limit", limit);
                request = (HttpMethod.Get, "comments");
                break;
            case "log":
                Add("limit", limit);
                request = (HttpMethod.Get, "log");
                break;
            case "hide" or "delete":
                Add("id", argument);
                request = (HttpMethod.Post, "comments/" + command);
                break;
            case "block" or "unblock":
                Add("device_token", argument);
                request = (HttpMethod.Post, "devices/" + command);
                break;
            case "add-comic":
                Add("comic", argument);
                request = (HttpMethod.Post, "comics/add");
                break;
            default:
                return Fail(errors, $"unknown command '{command}' (see moderate --help)", 2);
        }

        var target = new Uri(baseUri, Moderation.Prefix + "/" + request.Path + (query.Count > 0 ? "?" + string.Join('&', query) : ""));
        // A handler passed in stays the caller's to dispose; without one, the client owns its
        // handler and disposes it on return.
        using var client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Running out of time surfaces as TaskCanceledException, which the catch below reports as
        // no answer, with exit code 1.
        client.Timeout = TimeSpan.FromSeconds(30);
        using var message = new HttpRequestMessage(request.Method, target);
        // Trimmed because a variable filled from a file may end in a line break, which a header
        // value cannot hold.
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.Trim());
        message.Headers.TryAddWithoutValidation(Moderation.ModeratorHeader, Environment.UserName);
        HttpResponseMessage response;
        string body;
        try
        {
            // SendAsync buffers the whole body by default, so the timeout covers the body too and
            // the read after it comes from memory.
            response = await client.SendAsync(message);
            body = await response.Content.ReadAsStringAsync();
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return Fail(errors, $"no answer from {baseUri.GetLeftPart(UriPartial.Authority)}: {Clean(ex.Message)}", 1);
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
                return Fail(errors, Refusal(response, body), 1);
            // Valid JSON of the wrong shape is caught here as well: GetProperty throws
            // KeyNotFoundException for a missing name, and the typed getters throw
            // InvalidOperationException for the wrong kind of value.
            try
            {
                using var json = JsonDocument.Parse(body);
                var root = json.RootElement;
                switch (command)
                {
                    case "list": PrintComments(output, root); break;
                    case "log": PrintLog(output, root); break;
                    default: output.WriteLine(Done(command, argument, root.GetProperty("changed").GetBoolean())); break;
                }
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                return Fail(errors, "the server's answer is not a moderation answer: " + Clean(ex.Message), 1);
            }
        }
        return 0;
    }

    /// <summary>
    /// Chooses the line for a failed request from its status and the "error" text of the body, if
    /// any. A body that is not JSON, such as a proxy's page, counts as having no error text. That
    /// decides a 404: without the text the API itself is taken to be absent, while with it the
    /// server's own message is shown as "refused (404): ...".
    /// </summary>
    private static string Refusal(HttpResponseMessage response, string body)
    {
        string? error = null;
        try
        {
            using var json = JsonDocument.Parse(body);
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("error", out var e))
                error = e.GetString();
        }
        catch (JsonException)
        {
        }
        var status = (int)response.StatusCode;
        return response.StatusCode switch
        {
            HttpStatusCode.Unauthorized => "refused: the server does not take this moderator token",
            HttpStatusCode.NotFound when error is null => "refused: the server has no moderation API (it was started without a moderator token)",
            HttpStatusCode.ServiceUnavailable => "the server's store is not answering; try again later",
            _ => $"refused ({status}): {Clean(error ?? response.ReasonPhrase ?? "")}",
        };
    }

    /// <summary>
    /// The flag is the server's "changed" value, so repeating a command still succeeds but is
    /// worded differently. The last arm takes whatever no earlier one matched; a new command needs
    /// its own arms above it.
    /// </summary>
    private static string Done(string command, string target, bool changed)
    {
        var shown = Clean(target);
        return (command, changed) switch
        {
            ("hide", true) => $"hid comment {shown}",
            ("hide", false) => $"comment {shown} was hidden already",
            ("delete", true) => $"deleted comment {shown}",
            ("delete", false) => $"comment {shown} was deleted already",
            ("block", true) => $"blocked device {shown}",
            ("block", false) => $"device {shown} was blocked already",
            ("unblock", true) => $"unblocked device {shown}",
            ("unblock", false) => $"device {shown} was not blocked",
            ("add-comic", true) => $"added comic {shown}",
            _ => $"comic {shown} was served already",
        };
    }

    private static void PrintComments(TextWriter output, JsonElement comments)
    {
        // ToList reads every row before anything is printed, so an answer with a malformed row
        // ends in an error and not in half a table.
        var rows = comments.EnumerateArray().Select(c => new[]
        {
            c.GetProperty("id").GetInt64().ToString(CultureInfo.InvariantCulture),
            c.GetProperty("picture_id").GetInt32().ToString(CultureInfo.InvariantCulture),
            When(c.GetProperty("timestamp").GetInt64()),
            c.GetProperty("hidden").GetBoolean() ? "hidden" : "shown",
            Cut(c.GetProperty("device_token").GetString() ?? "", 24),
            Cut(c.GetProperty("nick").GetString() ?? "", 16),
            Cut(c.GetProperty("content").GetString() ?? "", 60),
        }).ToList();
        if (rows.Count == 0)
        {
            output.WriteLine("no comments");
            return;
        }
        Table(output, ["ID", "PAGE", "WHEN (UTC)", "STATE", "DEVICE", "NICK", "TEXT"], rows);
    }

    private static void PrintLog(TextWriter output, JsonElement entries)
    {
        var rows = entries.EnumerateArray().Select(e => new[]
        {
            e.GetProperty("id").GetInt64().ToString(CultureInfo.InvariantCulture),
            When(e.GetProperty("at").GetInt64()),
            Cut(e.GetProperty("actor").GetString() ?? "", 40),
            e.GetProperty("action").GetString() ?? "",
            Cut(e.GetProperty("target").GetString() ?? "", 40),
        }).ToList();
        if (rows.Count == 0)
        {
            output.WriteLine("no moderation actions");
            return;
        }
        Table(output, ["ID", "WHEN (UTC)", "WHO", "ACTION", "TARGET"], rows);
    }

    private static void Table(TextWriter output, string[] header, List<string[]> rows)
    {
        // Max throws on an empty list, so callers must deal with no rows first. Each row needs as
        // many cells as the header.
        var widths = header.Select((h, i) => Math.Max(h.Length, rows.Max(r => r[i].Length))).ToArray();
        // The last cell is not padded, as nothing follows it. With IDs 7 and 1234 the first column
        // is 4 wide, so "7" is followed by three spaces of padding and the two-space gap.
        string Line(string[] cells) => string.Join("  ", cells.Select((c, i) => i == cells.Length - 1 ? c : c.PadRight(widths[i]))).TrimEnd();
        output.WriteLine(Line(header));
        foreach (var row in rows)
            output.WriteLine(Line(row));
    }

    private static string When(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Cleans before measuring, so the limit applies to what is displayed. The ellipsis counts
    /// towards it: 30 characters cut to 24 give the first 23 and "…".
    /// </summary>
    private static string Cut(string text, int max)
    {
        var clean = Clean(text);
        return clean.Length <= max ? clean : clean[..(max - 1)] + "…";
    }

    /// <summary>
    /// Outside text made safe for a terminal: control characters (escape sequences, line breaks) and the marks
    /// that reorder text shown as visible stand-ins, so a comment cannot rewrite the moderator's screen.
    /// </summary>
    internal static string Clean(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            var v = rune.Value;
            // Tested before the control range below, which contains these three too; as spaces
            // they keep a table row on one line.
            if (v is '\n' or '\r' or '\t')
                sb.Append(' ');
            else if (v < 0x20 || v is >= 0x7F and < 0xA0 || v is >= 0x202A and <= 0x202E || v is >= 0x2066 and <= 0x2069 || v is 0x200E or 0x200F)
                sb.Append('\uFFFD');
            else
                sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    /// <summary>
    /// Hands the code back so that a caller can report and return in one statement.
    /// </summary>
    private static int Fail(TextWriter errors, string message, int code)
    {
        errors.WriteLine("ComicServer moderate: " + message);
        return code;
    }
}

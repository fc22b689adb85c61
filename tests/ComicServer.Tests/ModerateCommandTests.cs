/*
 * The moderate command is run inside the test process against the fixture's live server, with
 * string writers in place of the console and a lookup function in place of the environment.
 * RunAsync adds the server address and collects exit code, output and errors; OneLine then holds a
 * text to exactly one line. Options gives the server the same moderator token that the commands
 * normally send, and the refusal tests vary the token, the arguments or the server itself.
 */
using System.Net;

namespace ComicServer.Tests;

/// <summary><c>ComicServer moderate</c> against a real server: what it prints and how it exits.</summary>
public sealed class ModerateCommandTests : ServerTest
{
    private const string ModeratorToken = "cli-mod-token-42";

    protected override ComicServerOptions Options()
    {
        var options = base.Options();
        options.ModeratorToken = ModeratorToken;
        return options;
    }

    /// <summary>
    /// A null token stands for an unset variable. Names other than the expected one also get null,
    /// so a command that looked its token up under another name would fail here.
    /// </summary>
    private async Task<(int Code, string Out, string Err)> RunAsync(string? token, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await ModerateCommand.RunAsync(["--server", Host.BaseAddress.ToString(), .. args],
            name => name == "COMICSERVER_MODERATOR_TOKEN" ? token : null, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Fails on empty text as well as on several lines. The carriage return is trimmed so that the
    /// check holds for Windows line endings too.
    /// </summary>
    private static string OneLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return Assert.Single(lines).TrimEnd('\r');
    }

    [Fact]
    public async Task Each_command_prints_a_table_or_one_line_and_does_what_it_says()
    {
        (await PostCommentAsync("mike", "3", "a fine page")).EnsureSuccessStatusCode();
        // A comment that tries to move the moderator's cursor and clear the screen is shown inert.
        (await PostCommentAsync("evil", "3", "spam\u001b[2J\u001b[Hwith\nlines", deviceToken: "bad-device")).EnsureSuccessStatusCode();

        // The two comments got ids 1 and 2, and the list puts the newest first, so row 1 is
        // comment 2 and row 2 is comment 1, below the heading.
        var list = await RunAsync(ModeratorToken, "list", "--picture", "3");
        Assert.Equal((0, ""), (list.Code, list.Err));
        var rows = list.Out.TrimEnd().Split('\n');
        // Three rows also prove that the line break inside the spam comment did not split its row.
        Assert.Equal(3, rows.Length);
        Assert.Matches(@"^ID\s+PAGE\s+WHEN \(UTC\)\s+STATE\s+DEVICE\s+NICK\s+TEXT$", rows[0].TrimEnd('\r'));
        // Each escape character must show as exactly one other character, and the line break as a
        // space. The harmless rest, such as [2J, stays readable.
        Assert.Matches(@"^2\s+3\s+\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\s+shown\s+bad-device\s+evil\s+spam.\[2J.\[Hwith lines$", rows[1].TrimEnd('\r'));
        Assert.DoesNotContain('\u001b', list.Out);
        Assert.Contains("test_device_token", rows[2]);

        var hide = await RunAsync(ModeratorToken, "hide", "2");
        Assert.Equal((0, "hid comment 2"), (hide.Code, OneLine(hide.Out)));
        // Hiding twice is not an error, but the wording tells the moderator that nothing changed.
        Assert.Equal("comment 2 was hidden already", OneLine((await RunAsync(ModeratorToken, "hide", "2")).Out));
        Assert.Equal("blocked device bad-device", OneLine((await RunAsync(ModeratorToken, "block", "bad-device")).Out));
        Assert.Equal(HttpStatusCode.Forbidden, (await PostCommentAsync("evil", "3", "again", deviceToken: "bad-device")).StatusCode);
        Assert.Equal("unblocked device bad-device", OneLine((await RunAsync(ModeratorToken, "unblock", "bad-device")).Out));
        Assert.Equal("deleted comment 1", OneLine((await RunAsync(ModeratorToken, "delete", "1")).Out));
        Assert.Equal("added comic wayfarers-3", OneLine((await RunAsync(ModeratorToken, "add-comic", "wayfarers-3")).Out));
        // Page 3 is empty in public by now: comment 2 is hidden, comment 1 deleted, and the third
        // was refused while its device was blocked.
        Assert.Equal("[]", (await GetJsonAsync("/api/v1/comments/get?picture_id=3")).GetRawText());

        var log = await RunAsync(ModeratorToken, "log");
        var entries = log.Out.TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Matches(@"^ID\s+WHEN \(UTC\)\s+WHO\s+ACTION\s+TARGET$", entries[0]);
        // Columns are split at two or more spaces, so the single space inside the time does not
        // break it up and index 3 is ACTION. The second hide changed nothing and has no entry,
        // which leaves five, newest first.
        Assert.Equal(["add-comic", "delete", "unblock", "block", "hide"], entries[1..].Select(e => e.Split("  ", StringSplitOptions.RemoveEmptyEntries)[3].Trim()));
        Assert.All(entries[1..], e => Assert.Contains($"{Environment.UserName}@127.0.0.1", e));
    }

    /// <summary>
    /// Exit code 2 goes with a call that is incomplete or unknown: no token, no command, a missing
    /// argument or a command that does not exist. Code 1 goes with a wrong token, a missing comment
    /// and values that are not accepted, such as abc or -1.
    /// </summary>
    [Theory]
    [InlineData("wrong-token", new[] { "list" }, 1, "does not take this moderator token")]
    [InlineData(null, new[] { "list" }, 2, "COMICSERVER_MODERATOR_TOKEN")]
    [InlineData(ModeratorToken, new[] { "hide", "77" }, 1, "there is no comment 77")]
    [InlineData(ModeratorToken, new[] { "hide" }, 2, "needs one argument")]
    [InlineData(ModeratorToken, new[] { "hide", "abc" }, 1, "id must be a whole number")]
    [InlineData(ModeratorToken, new[] { "ban", "x" }, 2, "unknown command")]
    [InlineData(ModeratorToken, new[] { "list", "--picture", "-1" }, 1, "picture_id must be")]
    [InlineData(ModeratorToken, new string[0], 2, "no command")]
    public async Task A_refusal_is_one_line_on_standard_error_and_a_non_zero_exit(string? token, string[] args, int code, string expected)
    {
        var run = await RunAsync(token, args);
        Assert.Equal(code, run.Code);
        Assert.Equal("", run.Out);
        var line = OneLine(run.Err);
        Assert.StartsWith("ComicServer moderate: ", line);
        Assert.Contains(expected, line);
        // Error text tends to end up in logs and terminals, so the token must not be repeated in
        // it.
        Assert.DoesNotContain(ModeratorToken, line);
    }

    [Fact]
    public async Task A_server_without_moderation_or_without_an_answer_is_one_line_too()
    {
        // The base options carry no moderator token, so this server runs without the moderation
        // API.
        await RestartServerAsync(base.Options());
        var off = await RunAsync(ModeratorToken, "log");
        Assert.Equal(1, off.Code);
        Assert.Contains("has no moderation API", OneLine(off.Err));

        // Taken while the server still runs, so the command is later sent to an address where
        // nothing listens any more.
        var address = Host.BaseAddress;
        Client.Dispose();
        await Host.StopAsync();
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await ModerateCommand.RunAsync(["--server", address.ToString(), "log"], _ => ModeratorToken, output, errors);
        Assert.Equal(1, code);
        Assert.Contains("no answer from", OneLine(errors.ToString()));
        // Started again so that the test ends, as it began, with a running server.
        await StartServerAsync(Options());
    }
}

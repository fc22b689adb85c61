namespace ComicServer.Tests;

public sealed class CommandLineTests
{
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    [Fact]
    public void All_options_are_read_in_both_spellings()
    {
        var options = CommandLine.Parse(
            ["--urls", "http://127.0.0.1:5080", "--db=comics.db", "--pages", "12", "--token", "abc123",
             "--post-burst=7", "--posts-per-second", "2.5"],
            NoEnvironment, out var error, out _);

        Assert.NotNull(options);
        Assert.Equal("", error);
        Assert.Equal(("http://127.0.0.1:5080", "comics.db", 12, "abc123", 7, 2.5),
            (options.Urls, options.DatabasePath, options.Pages, options.Token, options.PostBurst, options.PostsPerSecond));
    }

    [Fact]
    public void The_token_may_come_from_the_environment_but_the_command_line_wins()
    {
        Func<string, string?> env = name => name == "COMICSERVER_TOKEN" ? "from-env" : null;

        Assert.Equal("from-env", CommandLine.Parse([], env, out _, out _)?.Token);
        Assert.Equal("from-args", CommandLine.Parse(["--token", "from-args"], env, out _, out _)?.Token);
    }

    [Theory]
    [InlineData("unknown option", "--token", "t", "--port", "80")]
    [InlineData("unknown option", "--token", "t", "stray")]
    [InlineData("needs a value", "--token", "t", "--pages")]
    [InlineData("whole number", "--token", "t", "--pages", "many")]
    [InlineData("between 1 and", "--token", "t", "--pages", "0")]
    [InlineData("needs a number", "--token", "t", "--posts-per-second", "fast")]
    [InlineData("positive", "--token", "t", "--posts-per-second", "0")]
    [InlineData("no token")]
    [InlineData("no token", "--token", "  ")]
    public void Bad_arguments_give_one_line_and_no_options(string expected, params string[] args)
    {
        var options = CommandLine.Parse(args, NoEnvironment, out var error, out var help);

        Assert.Null(options);
        Assert.False(help);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public async Task The_host_refuses_to_start_without_a_token()
    {
        var options = new ComicServerOptions { DatabasePath = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".db") };
        await Assert.ThrowsAsync<ArgumentException>(() => ComicServerHost.StartAsync(options));
        Assert.False(File.Exists(options.DatabasePath));
    }
}

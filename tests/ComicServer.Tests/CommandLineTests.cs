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
    public void The_moderator_token_comes_from_either_place_and_the_comics_file_lists_the_comics_served()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllLines(file, ["# comics served here", "wayfarers-3.cbz", "", "  pelimor_2  # the sequel"]);
            Func<string, string?> env = name => name == "COMICSERVER_MODERATOR_TOKEN" ? "mod-env" : null;

            var options = CommandLine.Parse(["--token", "t", "--comics", file, "--db-pool-size", "20", "--db-timeout", "3", "--comment-streams", "2"], env, out var error, out _);

            Assert.True(options is not null, error);
            Assert.Equal("mod-env", options.ModeratorToken);
            Assert.Equal(["wayfarers-3.cbz", "pelimor_2"], options.KnownComics);
            Assert.Equal((20, 3, 2), (options.DbPoolSize, options.DbTimeoutSeconds, options.CommentStreams));
            Assert.Equal("mod-args", CommandLine.Parse(["--token", "t", "--moderator-token", "mod-args"], env, out _, out _)?.ModeratorToken);
            // Without --comics the standalone server serves the shipped comic and those added by a moderator, no other.
            var plain = CommandLine.Parse(["--token", "t"], _ => null, out _, out _);
            Assert.Equal((null, 0, 40, 5), (plain?.ModeratorToken, plain?.KnownComics?.Count, plain?.DbPoolSize, plain?.DbTimeoutSeconds));

            File.WriteAllLines(file, ["good", "bad comic/../x"]);
            Assert.Null(CommandLine.Parse(["--token", "t", "--comics", file], env, out error, out _));
            Assert.Contains("line 2", error);
        }
        finally
        {
            File.Delete(file);
        }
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
    [InlineData("positive number from", "--token", "t", "--posts-per-second", "1e-300")]  // its refill period overflows
    [InlineData("positive number from", "--token", "t", "--posts-per-second", "1e300")]
    [InlineData("positive number from", "--token", "t", "--posts-per-second", "NaN")]
    [InlineData("positive number from", "--token", "t", "--posts-per-second", "Infinity")]
    [InlineData("at least 1", "--token", "t", "--post-burst", "0")]
    [InlineData("whole number", "--token", "t", "--post-burst", "1e3")]
    [InlineData("is not an address", "--token", "t", "--urls", "not a url")]
    [InlineData("is not an address", "--token", "t", "--urls", "http://:5000")]
    [InlineData("no usable host name", "--token", "t", "--urls", "http://127.0.0.1:5080;;http://[::1")]
    [InlineData("is https", "--token", "t", "--urls", "https://127.0.0.1:5443")]
    [InlineData("needs the http scheme", "--token", "t", "--urls", "ftp://127.0.0.1:21")]
    [InlineData("port outside", "--token", "t", "--urls", "http://127.0.0.1:99999")]
    [InlineData("has a path", "--token", "t", "--urls", "http://127.0.0.1:5080/comics")]
    [InlineData("no token")]
    [InlineData("no token", "--token", "  ")]
    [InlineData("must differ from the app's token", "--token", "same-secret", "--moderator-token", "same-secret")]
    [InlineData("pool size", "--token", "t", "--db-pool-size", "0")]
    [InlineData("timeout", "--token", "t", "--db-timeout", "0")]
    [InlineData("whole number", "--token", "t", "--db-timeout", "5s")]
    [InlineData("At least one comment thread", "--token", "t", "--comment-streams", "0")]
    [InlineData("Metrics address", "--token", "t", "--metrics-urls", "https://127.0.0.1:9100")]
    [InlineData("cannot read", "--token", "t", "--comics", "/nonexistent/comics.txt")]
    public void Bad_arguments_give_one_line_and_no_options(string expected, params string[] args)
    {
        var options = CommandLine.Parse(args, NoEnvironment, out var error, out var help);

        Assert.Null(options);
        Assert.False(help);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("http://127.0.0.1:0;http://[::1]:0")]
    [InlineData("http://localhost:5080")]
    [InlineData("http://*:5080")]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("0.5", "--posts-per-second")]
    [InlineData("0.000001", "--posts-per-second")]
    [InlineData("1000000000", "--posts-per-second")]
    [InlineData("2147483647", "--post-burst")]
    public void Values_at_the_edges_of_what_works_are_accepted(string value, string option = "--urls")
    {
        var options = CommandLine.Parse(["--token", "t", option, value], NoEnvironment, out var error, out _);
        Assert.True(options is not null, error);
    }

    [Theory]
    [InlineData("comics.db", null)]
    [InlineData("/srv/a=b;c/comics.db", null)]
    [InlineData("postgres://ann:p%40ss%3Aw@db.example:6543/comics?sslmode=require", "db.example|6543|comics|ann|p@ss:w|Require")]
    [InlineData("postgresql://ann@[::1]/comics", "::1|5432|comics|ann||Prefer")]
    [InlineData("Host=127.0.0.1;Port=5433;Database=c;Username=u;Password=p", "127.0.0.1|5433|c|u|p|Prefer")]
    [InlineData("server=h;database=d", "h|5432|d|||Prefer")]
    public void The_db_option_names_a_sqlite_file_or_a_postgresql_database(string db, string? expected)
    {
        var connection = Storage.PostgresComicStore.ConnectionStringFor(db);
        if (expected is null)
        {
            Assert.Null(connection);
            return;
        }
        var s = new Npgsql.NpgsqlConnectionStringBuilder(connection);
        Assert.Equal(expected, $"{s.Host}|{s.Port}|{s.Database}|{s.Username}|{s.Password}|{s.SslMode}");
    }

    [Theory]
    [InlineData("postgres://")]
    [InlineData("postgres://h/db?colour=blue")]
    [InlineData("postgres://h/db?sslmode=sometimes")]
    [InlineData("Host=h;Bogus=1;Password=hunter2x")]
    public void A_postgresql_database_named_wrongly_gives_one_line_without_the_password(string db)
    {
        Assert.Null(CommandLine.Parse(["--token", "t", "--db", db], NoEnvironment, out var error, out _));
        Assert.StartsWith("--db: ", error);
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain("hunter2x", error);
    }

    [Fact]
    public void The_database_and_page_cap_may_come_from_the_environment_and_options()
    {
        Func<string, string?> env = name => name == "COMICSERVER_DB" ? "postgres://h/from-env" : null;

        Assert.Equal("postgres://h/from-env", CommandLine.Parse(["--token", "t"], env, out _, out _)?.DatabasePath);
        var options = CommandLine.Parse(["--token", "t", "--db", "here.db", "--max-pages", "500"], env, out _, out _);
        Assert.Equal(("here.db", 500), (options?.DatabasePath, options?.MaxComicPages));
        Assert.Contains("between 1 and", CommandLine.Parse(["--token", "t", "--max-pages", "0"], env, out var error, out _) is null ? error : "");
    }

    [Fact]
    public async Task The_host_refuses_to_start_without_a_token()
    {
        var options = new ComicServerOptions { DatabasePath = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".db") };
        await Assert.ThrowsAsync<ArgumentException>(() => ComicServerHost.StartAsync(options));
        Assert.False(File.Exists(options.DatabasePath));
    }
}

/*
 * Starts the built program through its launcher and checks exit code, standard output and standard
 * error, with no working X display in any case. Each test goes through Run, which sets the child's
 * environment, waits for it to end and hands back all three results. The help and version runs
 * must succeed without a screen, while a normal start must fail with one line that gives the
 * reason.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The program's command line as a person meets it: help, version, and a display that is not there.</summary>
public sealed class CommandLineTests
{
    static string AppPath => BuiltPrograms.App;

    /// <summary>The launcher beside the app's file, run by its path as a person would.</summary>
    static string Launcher => Path.Combine(Path.GetDirectoryName(AppPath)!, "ComicBook.Desktop");

    /// <summary>
    /// A null display removes DISPLAY from the child, which would otherwise inherit the test run's
    /// own value.
    /// </summary>
    static (int Code, string Out, string Err) Run(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(Launcher) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        // Removed as well, so a Wayland session on the test machine cannot stand in for the
        // missing X display.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs: a full one would block it and turn the
        // wait below into a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not end within a minute");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Help_names_the_program_as_run_and_lists_the_keys_and_version_prints_the_version()
    {
        var help = Run(null, "--help");
        Assert.Equal(0, help.Code);
        Assert.StartsWith($"Usage: {Launcher} [OPTION]... [COMIC]", help.Out, StringComparison.Ordinal);
        foreach (var key in new[] { "Ctrl+O", "Ctrl+Q", "F11", "F12", "Page Up/Page Down", "Home/End", "--install", "--uninstall", "--version" })
            Assert.Contains(key, help.Out, StringComparison.Ordinal);

        var version = Run(null, "--version");
        Assert.Equal(0, version.Code);
        // The trailing \s* lets the final newline through: "ComicBook 1.2.3\n" matches, "ComicBook
        // 1.2" does not.
        Assert.Matches(@"^ComicBook \d+\.\d+\.\d+\s*$", version.Out);
    }

    [Theory]
    [InlineData(null, "no X display (DISPLAY is not set)")]
    [InlineData(":987", "no X server answers at DISPLAY=:987")]
    [InlineData("nowhere.invalid:0", "no X server answers at DISPLAY=nowhere.invalid:0")]
    public void Without_an_X_server_that_answers_it_says_so_in_one_line_and_exits_1(string? display, string reason)
    {
        var data = Directory.CreateTempSubdirectory("comicbook-nodisplay").FullName;
        try
        {
            var r = Run(display, "--data-dir", data);
            // 139 is the crash this used to be.
            Assert.True(r.Code == 1, $"exit code {r.Code}:\n{r.Out}{r.Err}");
            // Dropping empty entries ignores the closing newline; silence or a second line, such
            // as a stack trace, fails here.
            var line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(reason, line, StringComparison.Ordinal);
            // Nothing was started or written.
            Assert.Empty(Directory.GetFileSystemEntries(data));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}

using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// <c>--install</c> and <c>--uninstall</c> into a throwaway home, checked with the desktop's own tools: the entry
/// passes <c>desktop-file-validate</c>, <c>xdg-mime</c> names the app as the default of each comic type, and
/// uninstalling leaves every folder as it was, the user's own defaults included.
/// </summary>
public sealed class DesktopInstallTests : IDisposable
{
    static readonly string[] ComicTypes = ["application/vnd.comicbook+zip", "application/vnd.comicbook-rar", "application/x-cb7"];

    readonly string _home = Directory.CreateTempSubdirectory("comicbook-install").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    static string AppPath => BuiltPrograms.App;

    string Data => Path.Combine(_home, "data");
    string Config => Path.Combine(_home, "config");

    (int Code, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _home;
        psi.Environment["XDG_DATA_HOME"] = Data;
        psi.Environment["XDG_CONFIG_HOME"] = Config;
        // The desktop's tools in their plain form, whatever desktop the machine runs.
        psi.Environment.Remove("XDG_CURRENT_DESKTOP");
        psi.Environment.Remove("DESKTOP_SESSION");
        psi.Environment.Remove("KDE_FULL_SESSION");
        psi.Environment.Remove("GNOME_DESKTOP_SESSION_ID");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), $"{program} did not finish in a minute");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Every file under the home with its bytes, and every folder.</summary>
    Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFileSystemEntries(_home, "*", SearchOption.AllDirectories).ToDictionary(
            p => Path.GetRelativePath(_home, p),
            p => Directory.Exists(p) ? "folder" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))));

    static void RequireTools()
    {
        foreach (var tool in new[] { "desktop-file-validate", "xdg-mime" })
        {
            bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
            Assert.True(found, $"{tool} is not installed (.ci/run installs it)");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Install_registers_the_app_for_the_comic_types_and_uninstall_leaves_everything_as_it_was(bool alreadyHasDefaults)
    {
        RequireTools();
        if (alreadyHasDefaults)
        {
            // A home that has a defaults list and a type database already: both must come back unchanged.
            Directory.CreateDirectory(Path.Combine(Data, "applications"));
            File.WriteAllText(Path.Combine(Data, "applications", "mimeapps.list"), "[Default Applications]\ntext/plain=editor.desktop;\n");
            File.WriteAllText(Path.Combine(Data, "applications", "editor.desktop"), "[Desktop Entry]\nType=Application\nName=Editor\nExec=true %f\nMimeType=text/plain;\n");
            Directory.CreateDirectory(Path.Combine(Data, "mime", "packages"));
            Directory.CreateDirectory(Path.Combine(Data, "icons", "hicolor"));
        }
        var before = Snapshot();

        var install = Run("dotnet", AppPath, "--install");
        Assert.True(install.Code == 0, install.Output);
        var entry = Path.Combine(Data, "applications", "korvane-comicbook.desktop");
        var validate = Run("desktop-file-validate", entry);
        Assert.True(validate.Code == 0 && validate.Output.Trim().Length == 0, "desktop-file-validate: " + validate.Output);
        var text = File.ReadAllText(entry);
        Assert.Contains("Exec=", text);
        Assert.Contains(" %f", text);
        Assert.True(File.Exists(Path.Combine(Data, "icons", "hicolor", "512x512", "apps", "korvane-comicbook.png")));
        foreach (var type in ComicTypes)
        {
            var query = Run("xdg-mime", "query", "default", type);
            Assert.Equal("korvane-comicbook.desktop", query.Output.Trim());
        }
        // The generic archive types offer the app ("Open with") but are never made its own.
        Assert.Contains("application/zip;", text);
        Assert.DoesNotContain("application/zip", File.ReadAllText(Path.Combine(Data, "applications", "mimeapps.list")));
        if (alreadyHasDefaults)
            Assert.Equal("editor.desktop", Run("xdg-mime", "query", "default", "text/plain").Output.Trim());

        // Installing again (a newer build) is the same install, not a second one.
        Assert.Equal(0, Run("dotnet", AppPath, "--install").Code);

        var uninstall = Run("dotnet", AppPath, "--uninstall");
        Assert.True(uninstall.Code == 0, uninstall.Output);
        Assert.Equal(before, Snapshot());
    }
}

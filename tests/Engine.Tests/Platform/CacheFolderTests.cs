/*
 * Checks where Application.temporaryCachePath lies and, on Unix, who may enter it. Each test sets
 * XDG_CACHE_HOME and the company and product names first, because the path is built from them when
 * the property is read. The variable belongs to the whole process, so its old value is saved at
 * construction and put back in Dispose. Sharing a collection keeps these tests from running in
 * parallel with others in it.
 */
using Engine.Testing;

namespace Engine.Tests.Platform;

/// <summary>Where files that may be thrown away (a shared picture) go: the user's own cache folder, closed to others.</summary>
[Collection("environment")]
public sealed class CacheFolderTests : IDisposable
{
    readonly TestHost _host = new();
    readonly string _root = Directory.CreateTempSubdirectory("comicbook-cache").FullName;
    /// <summary>
    /// Null when the variable was not set; writing null back in Dispose then removes it again.
    /// </summary>
    readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", _xdg);
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // planted earlier, open to everyone: it is narrowed
    public void The_cache_folder_is_the_users_own_and_only_its_owner_can_enter_it(bool existedOpen)
    {
        // Windows has no Unix file modes, so both cases pass there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", _root);
        Application.companyName = "Korvane Test";
        Application.productName = "Comic/Book";
        // The space and the slash each become an underscore, so "Comic/Book" stays one folder
        // instead of two nested ones.
        var expected = Path.Combine(_root, "Korvane_Test", "Comic_Book");
        if (existedOpen)
        {
            Directory.CreateDirectory(expected);
            // Set explicitly, because the process's umask can narrow the mode a new directory
            // gets.
            File.SetUnixFileMode(expected, (UnixFileMode)0b111_111_111);
        }

        var path = Application.temporaryCachePath;

        Assert.Equal(expected, path);
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(path));
        // The company folder above must be closed as well, even when it already existed.
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Without_XDG_CACHE_HOME_it_is_under_the_home_folders_cache()
    {
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", null);
        Application.companyName = "KorvaneTestCo";
        Application.productName = "CacheProbe";
        var path = Application.temporaryCachePath;
        try
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".cache", "KorvaneTestCo", "CacheProbe"), path);
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }
}

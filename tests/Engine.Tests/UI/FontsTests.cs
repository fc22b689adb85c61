/*
 * Checks which font file Fonts.Locate picks, first among one-byte files laid out in a temporary
 * folder, then in the real content folder found above the test binaries. Resources.ContentRoot is
 * shared state, so its value is saved when the test object is built, replaced inside the tests and
 * put back by Dispose.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class FontsTests : IDisposable
{
    // A frame loop of this test's own: the engine's state is reached through one.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    readonly string _saved = Resources.ContentRoot;
    readonly string _dir = Directory.CreateTempSubdirectory("fonts").FullName;
    string Content => Path.Combine(_dir, "content");
    string System => Path.Combine(_dir, "system");

    public void Dispose()
    {
        Resources.ContentRoot = _saved;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The order of preference is content .otf, content .ttf, then the system folder; the third row
    /// lists .ttf first to show that the order of creation does not matter. A bold file does not
    /// stand in for the regular one.
    /// </summary>
    [Theory]
    [InlineData("content/Fonts/ComicNeue-Regular.otf", "content/Fonts/ComicNeue-Regular.otf")]
    [InlineData("content/Fonts/ComicNeue-Regular.ttf", "content/Fonts/ComicNeue-Regular.ttf")]
    [InlineData("content/Fonts/ComicNeue-Regular.ttf content/Fonts/ComicNeue-Regular.otf", "content/Fonts/ComicNeue-Regular.otf")]
    [InlineData("content/Fonts/ComicNeue-Bold.otf system/ComicNeue-Regular.otf", "system/ComicNeue-Regular.otf")]   // content lacks the weight
    [InlineData("system/ComicNeue-Regular.ttf", "system/ComicNeue-Regular.ttf")]
    [InlineData("content/Fonts/ComicNeue-Regular.otf system/ComicNeue-Regular.otf", "content/Fonts/ComicNeue-Regular.otf")]
    [InlineData("", "content/Fonts/ComicNeue-Regular.otf")]   // nowhere: the content path, for the backend's warning
    public void The_regular_font_is_found_in_the_content_as_either_kind_then_on_the_system(string files, string expected)
    {
        Directory.CreateDirectory(Path.Combine(Content, "Fonts"));
        Directory.CreateDirectory(System);
        foreach (var f in files.Split(' ', StringSplitOptions.RemoveEmptyEntries)) File.WriteAllBytes(Path.Combine(_dir, f), [0]);
        Resources.ContentRoot = Content;
        Assert.Equal(Path.Combine(_dir, expected), Fonts.Locate(Fonts.RegularPath, System));
    }

    [Fact]
    public void The_shipped_content_has_both_weights()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "Fonts"))) dir = dir.Parent;
        // Null means the walk upwards passed the root without finding content/Fonts.
        Assert.NotNull(dir);
        // Locate returns a content path even when no file is there, as the empty case above shows,
        // so the loop below checks that the file exists.
        Resources.ContentRoot = Path.Combine(dir!.FullName, "content");
        foreach (var path in new[] { Fonts.RegularPath, Fonts.BoldPath })
            Assert.True(File.Exists(Fonts.Locate(path, systemDirectory: null)), $"{path} is not in {Resources.ContentRoot}");
    }
}

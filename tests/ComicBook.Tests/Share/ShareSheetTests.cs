/*
 * Exercises the desktop share sheet and the program launcher used for opening files. The first
 * three tests follow one path: a request is created, given a file and shared, then a frame is run
 * and the resulting UI is driven by taps in a headless host. A recording opener stands in for the
 * system there, so what the buttons would launch can be read back from a list. The last test
 * instead starts a real process through a throwaway script.
 */
using System.Diagnostics;
using Engine;
using Engine.Desktop;
using Engine.Testing;
using Engine.UI;

namespace ComicBook.Tests.Share;

public class ShareSheetTests
{
    /// <summary>
    /// Open records the path even when the opener reports itself unavailable, so an empty list
    /// proves that the sheet never called it, not that the fake ignored the call.
    /// </summary>
    sealed class FakeOpener(bool available) : ISystemOpener
    {
        public readonly List<string> Opened = new();
        public bool IsAvailable => available;
        public void Open(string path) => Opened.Add(path);
    }

    /// <summary>
    /// Gives each call its own GUID-named directory, so a test can delete the file's whole parent
    /// folder afterwards without touching another test's picture. That deletion is left to the
    /// caller.
    /// </summary>
    static string TempFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "comicbook-share-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "sharedimg.png");
        File.WriteAllBytes(file, new Texture2D(2, 2).EncodeToPNG());
        return file;
    }

    /// <summary>
    /// Throws with the object's name when the lookup finds nothing, so a missing button fails the
    /// test by name rather than as a null reference later.
    /// </summary>
    static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException(name);

    [Fact]
    public void The_sheet_opens_the_picture_shows_its_folder_copies_its_path_and_closes_on_back()
    {
        using var host = new TestHost(450, 800);
        Resources.ContentRoot = AppHarness.ContentDir;
        var file = TempFile();
        var opener = new FakeOpener(available: true);
        var request = new DesktopShareSheet(opener).CreateRequest();
        request.AddFile(file);
        request.Share();
        host.RunFrame();

        host.Tap(Find("OpenButton"));
        host.Tap(Find("ShowInFolderButton"));
        // Both buttons go through the same Open call and differ only in the argument: first the
        // file, then its directory, in the order tapped.
        Assert.Equal(new[] { file, Path.GetDirectoryName(file)! }, opener.Opened);
        host.Tap(Find("CopyPathButton"));
        Assert.Equal(file, host.Input.Clipboard.GetText());

        // The sheet takes the back key before anything under it sees the press.
        int reachedBelow = 0;
        // If the sheet let the press through, this probe would raise the counter to 1.
        new GameObject("Below").AddComponent<Zoom.BackKeyProbe>().onBack = () => reachedBelow++;
        host.PressBack();
        host.RunFrame();
        Assert.Null(GameObject.Find(ShareSheetView.ROOT_NAME));
        Assert.Equal(0, reachedBelow);
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    [Fact]
    public void Without_an_opener_the_sheet_says_so_and_offers_only_the_path()
    {
        using var host = new TestHost(450, 800);
        Resources.ContentRoot = AppHarness.ContentDir;
        var file = TempFile();
        var opener = new FakeOpener(available: false);
        var request = new DesktopShareSheet(opener).CreateRequest();
        request.AddFile(file);
        request.Share();
        host.RunFrame();

        Assert.Equal(ShareSheetView.NO_OPENER_TEXT, Find("Status").GetComponent<Text>()!.text);
        Assert.False(Find("OpenButton").GetComponent<Button>()!.interactable);
        // A tap on a button that is not interactable must do nothing; the fake would have recorded
        // a path otherwise.
        host.Tap(Find("OpenButton"));
        Assert.Empty(opener.Opened);
        host.Tap(Find("CopyPathButton"));
        Assert.Equal(file, host.Input.Clipboard.GetText());
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    [Fact]
    public void A_missing_file_is_skipped_and_nothing_opens()
    {
        using var host = new TestHost(450, 800);
        var log = new CaptureLogSink();
        // The sinks are static state shared with other tests, which is why the finally block
        // clears them even when an assertion fails.
        Log.SetSinks(log);
        try
        {
            var request = new DesktopShareSheet(new FakeOpener(true)).CreateRequest();
            request.AddFile("/nonexistent/sharedimg.png");
            request.Share();
            host.RunFrame();
            // With its only file skipped, the request has nothing to show, so Share builds no
            // sheet. The log message naming the path is the remaining trace.
            Assert.Null(GameObject.Find(ShareSheetView.ROOT_NAME));
            Assert.Contains(log.Messages, m => m.Contains("/nonexistent/sharedimg.png"));
        }
        finally { Log.SetSinks(); }
    }

    [Fact]
    public void The_opener_is_found_on_the_path_and_gets_the_file_as_one_argument()
    {
        // The test relies on a shell script and Unix file modes, so on Windows it returns early
        // and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        var bin = Path.Combine(Path.GetTempPath(), "comicbook-bin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(bin);
        try
        {
            // The directory exists but is still empty, so the search finds no program in it.
            Assert.Null(new DesktopOpener(pathVariable: () => bin).ProgramPath);
            Assert.False(new DesktopOpener(pathVariable: () => "").IsAvailable);

            // The script writes its argument count and then its first argument, one per line. A
            // path split at its spaces would give a count above 1.
            var record = Path.Combine(bin, "args.txt");
            var script = Path.Combine(bin, DesktopOpener.LinuxOpener);
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}'\n");
            Assert.Null(new DesktopOpener(pathVariable: () => bin).ProgramPath); // not executable yet
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The relative entry comes first, so the search has to move past it to reach the
            // script in the second entry.
            var opener = new DesktopOpener(pathVariable: () => "relative/dir" + Path.PathSeparator + bin);
            Assert.Equal(script, opener.ProgramPath);

            // Characters a shell would act on reach the program untouched, as a single argument.
            var awkward = Path.Combine(bin, "a b; echo hacked $(id) 'q'.png");
            opener.OpenFile(awkward);
            // The program writes its two lines; wait until both are there.
            TestWait.Until(() => File.Exists(record) && File.ReadAllLines(record).Length >= 2, TimeSpan.FromSeconds(10));
            Assert.Equal(new[] { "1", awkward }, File.ReadAllLines(record));
        }
        finally { Directory.Delete(bin, true); }
    }
}

using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace ComicBook.Tests.Reader;

/// <summary>
/// The reading screen on the headless host over a made-up comic: a catalogue of <c>pages</c> pages with tiny
/// pictures (the bundled screen pictures and sounds are linked in), the real layout, and the whole app around it.
/// </summary>
public sealed class ReaderHarness : IDisposable
{
    public AppHarness App { get; }
    public string Root { get; }
    public ComicsSceneLayout.Screen? Screen { get; private set; }

    /// <param name="pages">catalogue size</param>
    /// <param name="missingPictures">0-based pages that have no picture file</param>
    /// <param name="unlockedInCatalogue">pages marked unlocked in the catalogue itself</param>
    /// <param name="pictureSize">the pages' pictures' size in pixels (8 x 12 unless given)</param>
    /// <param name="defaultPictureSize">the default picture's (the one under a locked page's overlay)</param>
    public ReaderHarness(int pages = 30, int width = 720, int height = 800, int[]? missingPictures = null, int[]? unlockedInCatalogue = null,
        (int Width, int Height)? pictureSize = null, Func<int, (int Width, int Height)>? pageSize = null, (int Width, int Height)? defaultPictureSize = null)
    {
        App = new AppHarness();
        Root = Path.Combine(Path.GetTempPath(), "comicbook-reader-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "XmlData"));
        Directory.CreateDirectory(Path.Combine(content, "Pictures"));
        foreach (var shared in new[] { "Ui", "Sounds", "Fonts" })
            Directory.CreateSymbolicLink(Path.Combine(content, shared), Path.Combine(AppHarness.ContentDir, shared));

        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<PicturesRoot><PicturesData>\n");
        for (int i = 0; i < pages; i++)
        {
            xml.Append(CultureInfo.InvariantCulture, $"<picture><id>{500 + i}</id><no>{i + 1}</no><name>p{i}</name>");
            if (unlockedInCatalogue?.Contains(i) == true) xml.Append("<isUnlocked>true</isUnlocked>");
            xml.Append("</picture>\n");
            if (missingPictures?.Contains(i) != true) WritePng(Path.Combine(content, "Pictures", $"p{i}.png"), (byte)(i * 7), pageSize?.Invoke(i) ?? pictureSize);
        }
        xml.Append("</PicturesData></PicturesRoot>\n");
        File.WriteAllText(Path.Combine(content, "XmlData", "Pictures.xml"), xml.ToString());
        WritePng(Path.Combine(content, "Pictures", "default.png"), 200, defaultPictureSize);
        WritePng(Path.Combine(content, "Pictures", "placeholder.png"), 100);

        Resources.ContentRoot = content;
        Resources.ClearMediaCache();
        // Decodes an earlier test left running would land in this run's budget: let them finish before the reset.
        TextureCache.WaitForDecodes();
        TextureCache.ReleaseAll();
        App.Host.Resize(width, height);
    }

    static void WritePng(string path, byte shade, (int Width, int Height)? size = null)
    {
        var (w, h) = size ?? (8, 12);
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(shade, (byte)(255 - shade), 128, 255);
        t.SetPixels32(px);
        File.WriteAllBytes(path, t.EncodeToPNG());
    }

    /// <summary>Builds the reading screen and runs its first frames (the strip is laid out and settled after them).</summary>
    public ComicsSceneLayout.Screen Open(int frames = 3)
    {
        Screen = ComicsSceneLayout.BuildScreen();
        RunFrames(frames);
        return Screen;
    }

    public ScrollSnap Strip => Screen!.Strip;
    public ComicSceneController Controller => Screen!.Controller;
    public RectTransform Container => Screen!.PageContainer;

    public void RunFrames(int frames = 1, float dt = Engine.Testing.TestHost.DefaultFrameTime) => App.RunFrames(frames, dt);

    public void RunSeconds(float seconds) => App.RunSeconds(seconds);

    /// <summary>Runs <paramref name="seconds"/> paced as the window is (see TestHost.RunPaced); returns the frames run.</summary>
    public int RunPaced(double seconds) => App.Host.RunPaced(seconds);

    /// <summary>Runs until the strip rests on a page (at most <paramref name="seconds"/>).</summary>
    public void RunUntilSettled(float seconds = 5)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            RunFrames(1);
            if (Strip.IsSettled && !Strip.IsLerping && Screen!.StripScroll.velocity == Vector2.Zero && !Strip.IsPointerDown) return;
        }
    }

    /// <summary>Centre of the strip on screen, in pixels.</summary>
    public Vector2 StripCentre => Engine.Testing.TestHost.ScreenPointOf(Strip.gameObject);

    /// <summary>Presses on the strip's centre and drags by <paramref name="dx"/> pixels over <paramref name="frames"/> frames.</summary>
    public void DragStrip(float dx, int frames = 10, bool release = true) =>
        App.Host.Drag(StripCentre, StripCentre + new Vector2(dx, 0), frames, release: release);

    /// <summary>The sound clips played, by name, in order.</summary>
    public List<string> Sounds(Func<string, bool>? filter = null) =>
        App.Audio.Plays.Select(p => p.Clip.name).Where(n => filter?.Invoke(n) ?? n.StartsWith("sliding") || n.StartsWith("no_more") || n.StartsWith("multiple")).ToList();

    public string Counter(string name) => App.Find(name).GetComponent<Text>()!.text;

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

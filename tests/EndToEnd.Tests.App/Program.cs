using Engine;
using Engine.Desktop;
using Engine.Rendering;

// A window showing one of each kind of thing the backend draws, at positions the end-to-end tests know
// (SceneLayout). Run with --screenshot PATH --frames N; add --portrait to fix portrait orientation.
var options = DesktopOptions.Parse(args, out var rest);
bool portrait = rest.Contains("--portrait");
string? fontPath = rest.SkipWhile(a => a != "--font").Skip(1).FirstOrDefault();

Application.productName = "ComicBook window test";
if (portrait) Screen.orientation = ScreenOrientation.Portrait;

var content = Directory.CreateTempSubdirectory("e2e-content").FullName;
Directory.CreateDirectory(Path.Combine(content, "Pictures"));
File.WriteAllBytes(Path.Combine(content, "Pictures", "quadrants.png"), SceneLayout.QuadrantPng());
Resources.ContentRoot = content;

return DesktopHost.Run(options, () =>
{
    var sprite = Resources.LoadSprite("Pictures/quadrants") ?? throw new InvalidOperationException("test picture missing");
    // The blue quadrant alone: bottom-left in sprite coordinates.
    var blue = Sprite.Create(sprite.texture, new Rect(0, 0, 32, 32));
    var font = new Font(fontPath ?? SceneLayout.DefaultFont, "ComicNeue");
    // One UI image on a canvas, drawn by the UI renderer before the direct drawing below.
    UIRenderer.ClearColor = SceneLayout.Background;
    var canvas = new GameObject("Canvas", typeof(RectTransform));
    canvas.AddComponent<Engine.UI.Canvas>();
    var box = GameObject.CreateUI("UiImage", canvas.transform);
    var rt = box.rectTransform;
    rt.anchorMin = SceneLayout.UiImageAnchorMin;
    rt.anchorMax = SceneLayout.UiImageAnchorMax;
    rt.offsetMin = System.Numerics.Vector2.Zero;
    rt.offsetMax = System.Numerics.Vector2.Zero;
    box.AddComponent<Engine.UI.Image>().color = SceneLayout.UiImageColor;
    Player.Current.Draw += () =>
    {
        var g = DesktopHost.Graphics!;
        g.DrawTexture(sprite.texture, sprite.sourceRectTopLeft, SceneLayout.Image, Color.white);
        g.DrawTexture(blue.texture, blue.sourceRectTopLeft, SceneLayout.SubImage, Color.white);
        g.FillRect(SceneLayout.Button, SceneLayout.ButtonColor);
        g.DrawText(font, "Hello ComicBook", SceneLayout.TextAt, 48, Color.white);
        g.PushClip(SceneLayout.ListClip);
        for (int i = 0; i < 6; i++)
            g.FillRect(new Rect(SceneLayout.ListClip.x, SceneLayout.ListTop + i * 60, SceneLayout.ListClip.width, 60), i % 2 == 0 ? SceneLayout.RowA : SceneLayout.RowB);
        g.PopClip();
        // Drawn after the clip is popped: must not be clipped.
        g.FillRect(SceneLayout.AfterClip, SceneLayout.ButtonColor);
    };
});


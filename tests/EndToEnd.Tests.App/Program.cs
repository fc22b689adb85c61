using Engine;
using Engine.Desktop;
using Engine.Rendering;

using System.Numerics;
using Engine.UI;
using L = SceneLayout.Controls;

// A window showing one of each kind of thing the backend draws, at positions the end-to-end tests know
// (SceneLayout). Run with --screenshot PATH --frames N; add --portrait to fix portrait orientation, or
// --controls for a canvas with one of each UI control instead, or --input-log to print the input each frame holds
// (with --sample-input: sampled per frame, as when the window library's events cannot be reached).
var options = DesktopOptions.Parse(args, out var rest);
options.SampleInput = rest.Contains("--sample-input");
bool portrait = rest.Contains("--portrait");
bool controls = rest.Contains("--controls");
bool scripts = rest.Contains("--scripts");
string? fontPath = rest.SkipWhile(a => a != "--font").Skip(1).FirstOrDefault();

var host = new DesktopHost();
Application.productName = "ComicBook window test";
if (portrait) Screen.orientation = ScreenOrientation.Portrait;

// The test picture is generated at run time and the content root pointed at it before the host
// starts, so LoadSprite can find it by its path without the extension.
var content = Directory.CreateTempSubdirectory("e2e-content").FullName;
Directory.CreateDirectory(Path.Combine(content, "Pictures"));
File.WriteAllBytes(Path.Combine(content, "Pictures", "quadrants.png"), SceneLayout.QuadrantPng());
Resources.ContentRoot = content;

if (rest.Contains("--input-log"))
    return host.Run(options, () => new GameObject("InputProbe").AddComponent<InputProbe>());

if (controls)
    return host.Run(options, BuildControls);

if (scripts)
    return host.Run(options, () =>
    {
        // Characters the UI font lacks, drawn through the window's renderer from the faces behind it.
        var font = new Font(fontPath ?? SceneLayout.DefaultFont, "ComicNeue");
        UIRenderer.ClearColor = SceneLayout.Background;
        host.Player.Draw += () =>
        {
            foreach (var (text, at) in SceneLayout.Scripts) host.Graphics!.DrawText(font, text, at, SceneLayout.ScriptsSize, Color.white);
        };
    });

return host.Run(options, () =>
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
    host.Player.Draw += () =>
    {
        var g = host.Graphics!;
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


// Every control built from its parts, each placed at the device-pixel rectangle the test checks.
static void BuildControls()
{
    UIRenderer.ClearColor = SceneLayout.Background;
    var root = new GameObject("Canvas", typeof(RectTransform));
    root.AddComponent<Canvas>();
    // Device pixels per canvas unit. In a window twice the reference height this is 2, and a
    // rectangle 100 pixels wide becomes 50 units.
    float ppu = Screen.height / Canvas.DefaultReferenceHeight;

    // A rectangle given in device pixels from its parent's top-left corner.
    RectTransform Place(string name, Transform parent, Rect px)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform;
        // Anchors and pivot all sit at the parent's top-left corner, so the position is the offset
        // between the two corners. Canvas y grows upwards while pixel y grows downwards, hence the
        // minus sign.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(px.x / ppu, -px.y / ppu);
        rt.sizeDelta = new Vector2(px.width / ppu, px.height / ppu);
        return rt;
    }
    Image Fill(string name, Transform parent, Rect px, Color c)
    {
        var img = Place(name, parent, px).gameObject.AddComponent<Image>();
        img.color = c;
        return img;
    }
    Text Label(string name, Transform parent, Rect px, string s, int size, Color c, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = Place(name, parent, px).gameObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = size;
        t.color = c;
        t.alignment = align;
        // Labels lie on top of buttons and fields; as raycast targets they would catch the clicks
        // meant for the control beneath.
        t.raycastTarget = false;
        return t;
    }
    var canvas = root.transform;

    Fill("image", canvas, L.Image, L.ImageColor);
    Label("text", canvas, L.Text, L.TextString, L.TextSize, Color.white, TextAnchor.UpperLeft);

    var button = Fill("button", canvas, L.Button, L.ButtonColor).gameObject.AddComponent<Button>();
    // The rectangle starts at 0, 0 because Place measures from the parent, here the button, and
    // not from the window.
    Label("caption", button.transform, new Rect(0, 0, L.Button.width, L.Button.height), L.ButtonCaption, 30, L.CaptionColor, TextAnchor.MiddleCenter);

    foreach (var (rect, on) in new[] { (L.ToggleOn, true), (L.ToggleOff, false) })
    {
        var toggle = Fill(on ? "toggle on" : "toggle off", canvas, rect, L.ToggleColor).gameObject.AddComponent<Toggle>();
        // The mark is inset on all four sides, so the box's own colour stays visible around it: a
        // 40-pixel box with an inset of 6 leaves a mark of 28.
        toggle.graphic = Fill("check", toggle.transform,
            new Rect(L.CheckInset, L.CheckInset, rect.width - 2 * L.CheckInset, rect.height - 2 * L.CheckInset), L.CheckColor);
        toggle.isOn = on;
    }

    var slider = Fill("slider", canvas, L.Slider, L.TrackColor).gameObject.AddComponent<Slider>();
    var fillArea = Place("fill area", slider.transform, new Rect(0, 0, L.Slider.width, L.Slider.height));
    // The size given here does not matter, since the slider takes over the anchors and the offsets
    // are cleared below.
    var fill = Fill("fill", fillArea, new Rect(0, 0, 0, 0), L.FillColor).rectTransform;
    fill.pivot = new Vector2(0.5f, 0.5f);
    slider.minValue = L.SliderMin;
    slider.maxValue = L.SliderMax;
    slider.fillRect = fill;   // the slider sets the fill's anchors; zero offsets make it span them exactly
    fill.offsetMin = fill.offsetMax = Vector2.Zero;
    // Assigned last, when the range and the fill rectangle it is measured against are in place.
    slider.value = L.SliderValue;

    InputField Field(string name, Rect rect, string text)
    {
        var field = Fill(name, canvas, rect, L.FieldColor).gameObject.AddComponent<InputField>();
        // Text and placeholder share this rectangle, padded on the left and right, so both begin
        // at the same x.
        var inner = new Rect(L.FieldPadding, 0, rect.width - 2 * L.FieldPadding, rect.height);
        var shown = Label("text", field.transform, inner, "", 24, L.FieldTextColor);
        var placeholder = Label("placeholder", field.transform, inner, L.Placeholder, 24, L.PlaceholderColor);
        field.textComponent = shown;
        field.placeholder = placeholder;
        field.caretColor = L.CaretColor;
        field.caretWidth = 3;
        field.caretBlinkRate = 0;   // steady, so the screenshot always has it
        // Set after the text component and placeholder are connected, because the label itself was
        // created empty and shows what the field passes on.
        field.text = text;
        return field;
    }
    // One field is activated so that the screenshot contains a caret; the other stays empty and
    // inactive to show its placeholder.
    Field("field", L.Field, L.FieldText).ActivateInputField();
    Field("empty field", L.EmptyField, "");

    var view = Fill("scroll view", canvas, L.Viewport, L.ViewportColor);
    // Cuts the rows off at the viewport's edge; without it the content, taller than the view and
    // shifted, would be drawn over its surroundings.
    view.gameObject.AddComponent<RectMask2D>();
    var scroll = view.gameObject.AddComponent<ScrollRect>();
    // The negative y moves the content up, as if already scrolled. With rows of 60 and a scroll of
    // 90, row 0 would be hidden and row 1, starting at -30, half visible.
    var content = Place("content", view.transform, new Rect(0, -L.ScrolledBy, L.RowWidth, L.Rows * L.RowHeight));
    for (int i = 0; i < L.Rows; i++)
        Fill("row" + i, content, new Rect(0, i * L.RowHeight, L.RowWidth, L.RowHeight), L.RowColor(i));
    scroll.content = content;
    scroll.horizontal = false;
}

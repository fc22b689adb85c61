using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Where the window test draws what; shared with the tests that check the screenshot.</summary>
public static partial class SceneLayout
{
    public const string DefaultFont = "/usr/share/fonts/opentype/comic-neue/ComicNeue-Regular.otf";
    public static readonly Color Background = Color.FromBytes(20, 20, 60);
    public static readonly Rect Image = new(40, 40, 200, 200);
    public static readonly Rect SubImage = new(300, 40, 100, 100);
    public static readonly Rect Button = new(40, 300, 200, 80);
    public static readonly Color ButtonColor = Color.FromBytes(255, 140, 0);
    public static readonly Vector2 TextAt = new(40, 420);

    /// <summary>Lines drawn with --scripts, each at its place, white, <see cref="ScriptsSize"/> pixels high.</summary>
    public static readonly (string Text, Vector2 At)[] Scripts =
    [
        ("Ελληνικά", new(40, 100)),
        ("风回来了", new(40, 200)),
        ("مرحبا بالعالم", new(40, 300)),
        ("😀🦊", new(40, 400)),
    ];
    public const float ScriptsSize = 40;
    public static readonly Rect ListClip = new(40, 560, 460, 200);
    public const float ListTop = 530;
    public static readonly Color RowA = Color.FromBytes(200, 30, 120);
    public static readonly Color RowB = Color.FromBytes(30, 200, 120);
    public static readonly Rect AfterClip = new(300, 800, 100, 60);
    /// <summary>A UI image anchored to the bottom-right corner of the screen (anchors: y up from the bottom).</summary>
    public static readonly Vector2 UiImageAnchorMin = new(0.8f, 0f), UiImageAnchorMax = new(1f, 0.05f);
    public static readonly Color UiImageColor = Color.FromBytes(250, 230, 40);

    // ---- the controls scene (--controls): device pixels of a 540 x 960 window, top-left origin ----
    public static class Controls
    {
        public static readonly Rect Image = new(30, 30, 120, 80);
        public static readonly Color ImageColor = Color.FromBytes(250, 60, 60);

        public static readonly Rect Text = new(180, 30, 330, 60);
        public const string TextString = "Controls";
        public const int TextSize = 30;   // canvas units: 36 px

        public static readonly Rect Button = new(30, 130, 200, 70);
        public static readonly Color ButtonColor = Color.FromBytes(255, 140, 0);
        public const string ButtonCaption = "OK";
        public static readonly Color CaptionColor = Color.FromBytes(10, 10, 10);

        public static readonly Rect ToggleOn = new(260, 130, 70, 70), ToggleOff = new(360, 130, 70, 70);
        /// <summary>The check mark's inset inside its toggle.</summary>
        public const float CheckInset = 15;
        public static readonly Color ToggleColor = Color.FromBytes(230, 230, 230);
        public static readonly Color CheckColor = Color.FromBytes(20, 160, 20);

        public static readonly Rect Slider = new(30, 230, 480, 30);
        public const float SliderMin = 0, SliderMax = 10, SliderValue = 3;
        public static float SliderFillEnd => Slider.x + Slider.width * (SliderValue - SliderMin) / (SliderMax - SliderMin);
        public static readonly Color TrackColor = Color.FromBytes(90, 90, 90);
        public static readonly Color FillColor = Color.FromBytes(60, 120, 255);

        /// <summary>A focused field with text and its caret at the end; below it an empty one showing its placeholder.</summary>
        public static readonly Rect Field = new(30, 290, 480, 50), EmptyField = new(30, 350, 480, 50);
        public const float FieldPadding = 10;
        public const string FieldText = "Hello field", Placeholder = "Say something";
        public static readonly Color FieldColor = Color.FromBytes(245, 245, 245);
        public static readonly Color FieldTextColor = Color.FromBytes(20, 20, 20);
        public static readonly Color PlaceholderColor = Color.FromBytes(150, 150, 150);
        public static readonly Color CaretColor = Color.FromBytes(220, 0, 0);

        /// <summary>The scroll view's viewport; its rows are wider than it and the list is scrolled by <see cref="ScrolledBy"/>.</summary>
        public static readonly Rect Viewport = new(30, 440, 300, 240);
        public const float RowHeight = 60, RowWidth = 400, ScrolledBy = 30;
        public const int Rows = 8;
        public static readonly Color ViewportColor = Color.FromBytes(40, 40, 40);
        public static Color RowColor(int i) => i % 2 == 0 ? RowA : RowB;
        /// <summary>The device y of row <paramref name="i"/>'s top edge.</summary>
        public static float RowTop(int i) => Viewport.y - ScrolledBy + i * RowHeight;
    }

    /// <summary>64x64: top-left red, top-right green, bottom-left blue, bottom-right white (as seen on screen).</summary>
    public static byte[] QuadrantPng()
    {
        var px = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                (byte r, byte g, byte b) = (x < 32, y < 32) switch
                {
                    (true, true) => ((byte)255, (byte)0, (byte)0),
                    (false, true) => ((byte)0, (byte)255, (byte)0),
                    (true, false) => ((byte)0, (byte)0, (byte)255),
                    _ => ((byte)255, (byte)255, (byte)255),
                };
                int i = (y * 64 + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        return PngCodec.Encode(px, 64, 64);
    }
}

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
    public static readonly Rect ListClip = new(40, 560, 460, 200);
    public const float ListTop = 530;
    public static readonly Color RowA = Color.FromBytes(200, 30, 120);
    public static readonly Color RowB = Color.FromBytes(30, 200, 120);
    public static readonly Rect AfterClip = new(300, 800, 100, 60);
    /// <summary>A UI image anchored to the bottom-right corner of the screen (anchors: y up from the bottom).</summary>
    public static readonly Vector2 UiImageAnchorMin = new(0.8f, 0f), UiImageAnchorMax = new(1f, 0.05f);
    public static readonly Color UiImageColor = Color.FromBytes(250, 230, 40);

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

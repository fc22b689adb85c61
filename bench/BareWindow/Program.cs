using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The floor of this stack for the start-up benchmark: a bare Raylib-cs window that draws one picture, fitted to the
// window, and nothing else. It logs the time from process start to its first frame with the picture, taken where
// the app takes its own figure (once the picture is drawn, before the frame is shown), then runs until it has
// drawn --frames frames or is told to stop (SIGTERM).
// Run: dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll --picture PAGE.png [--window 540x960] [--frames N]

string? picture = Arg("--picture");
if (picture is null || !File.Exists(picture))
{
    Console.Error.WriteLine("usage: BareWindow --picture FILE.png [--window WxH] [--frames N]");
    return 2;
}
var size = (Arg("--window") ?? "540x960").Split('x');
int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);
int? frames = Arg("--frames") is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : null;
bool stop = false;
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Bare window");
Raylib.SetTargetFPS(60);
var texture = Raylib.LoadTexture(picture);
Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
int drawn = 0;
while (!stop && !Raylib.WindowShouldClose() && (frames is null || drawn < frames))
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    float scale = MathF.Min(Raylib.GetScreenWidth() / (float)texture.Width, Raylib.GetScreenHeight() / (float)texture.Height);
    var dst = new Rectangle((Raylib.GetScreenWidth() - texture.Width * scale) / 2, (Raylib.GetScreenHeight() - texture.Height * scale) / 2, texture.Width * scale, texture.Height * scale);
    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dst, Vector2.Zero, 0, Color.White);
    if (drawn++ == 0)
    {
        Rlgl.DrawRenderBatchActive();
        var since = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Bare window: first frame with the picture drawn, {since.TotalMilliseconds:F0} ms after process start"));
    }
    Raylib.EndDrawing();
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
return 0;

string? Arg(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

using Engine;
using Engine.Desktop;
using Raylib_cs;

/// <summary>
/// Prints what each frame's input holds, one line a thing: "down KEY" / "up KEY", "text CHARS", "press N" /
/// "release N" for mouse buttons, and "raylib CODE" for each key the drawing library's own key queue got (which only
/// its own callback fills, so it shows that callback still runs behind ours). The first line says how input arrives:
/// "input: events" or "input: sampled".
/// </summary>
sealed class InputProbe : Component
{
    static readonly KeyCode[] Watched = [KeyCode.A, KeyCode.B, KeyCode.Space, KeyCode.F12];
    bool _told;

    protected override void Update()
    {
        if (!_told)
        {
            _told = true;
            var events = InputState.For(MainThread.Loop).Source is RaylibInput { UsesEvents: true };
            Say(events ? "input: events" : "input: sampled");
        }
        foreach (var key in Watched)
        {
            if (Input.GetKeyDown(key)) Say("down " + key);
            if (Input.GetKeyUp(key)) Say("up " + key);
        }
        if (Input.inputString.Length > 0) Say("text " + Input.inputString);
        for (int b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonDown(b)) Say("press " + b);
            if (Input.GetMouseButtonUp(b)) Say("release " + b);
        }
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed()) Say("raylib " + code);
    }

    static void Say(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
    }
}

using System.Numerics;
using Engine.UI;

namespace Engine.Testing;

/// <summary>Input helpers: taps, drags, keys, typing and the wheel, each delivered through the frame loop.</summary>
public sealed partial class TestHost
{
    /// <summary>This loop's input, where a test can also hold keys or place fingers directly.</summary>
    public InputState Input => InputState.For(Player);

    public EventSystem EventSystem => EventSystem.For(Player);

    /// <summary>The screen point (pixels, origin bottom-left) at the centre of an object's rectangle.</summary>
    public static Vector2 ScreenPointOf(GameObject go)
    {
        var rt = go.rectTransform;
        var world = rt.LocalToWorld(rt.rect.center);
        return RectTransformUtility.WorldToScreenPoint(world);
    }

    /// <summary>Presses and releases the mouse at the centre of <paramref name="go"/> (two frames).</summary>
    public void Tap(GameObject go) => Tap(ScreenPointOf(go));

    /// <summary>Presses in one frame and releases in the next, without moving.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Input.SetPointer(screenPoint, true);
        RunFrame();
        Input.SetPointer(screenPoint, false);
        RunFrame();
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, moves in <paramref name="frames"/> equal steps (one per frame) to
    /// <paramref name="to"/>, and releases there in a further frame. With <paramref name="release"/> false the
    /// pointer stays down at <paramref name="to"/>.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, float dt = DefaultFrameTime, bool release = true)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        Input.SetPointer(from, true);
        RunFrame(dt);
        for (int i = 1; i <= frames; i++)
        {
            Input.SetPointer(Vector2.Lerp(from, to, i / (float)frames), true);
            RunFrame(dt);
        }
        if (!release) return;
        Input.SetPointer(to, false);
        RunFrame(dt);
    }

    /// <summary>Drags from the centre of <paramref name="go"/> by <paramref name="pixels"/>.</summary>
    public void Drag(GameObject go, Vector2 pixels, int frames = 10, float dt = DefaultFrameTime, bool release = true)
    {
        var from = ScreenPointOf(go);
        Drag(from, from + pixels, frames, dt, release);
    }

    /// <summary>Presses the back key (Escape) and runs the frame that sees it.</summary>
    public void PressBack() => PressKey(KeyCode.Escape);

    /// <summary>Presses a key and runs the frame that sees it go down (it comes up in the next frame).</summary>
    public void PressKey(KeyCode key)
    {
        Input.PressKey(key);
        RunFrame();
    }

    /// <summary>Presses a key with Ctrl held, e.g. Ctrl+V.</summary>
    public void PressKeyWithControl(KeyCode key)
    {
        Input.KeyDown(KeyCode.LeftControl);
        Input.PressKey(key);
        RunFrame();
        Input.KeyUp(KeyCode.LeftControl);
        RunFrame();
    }

    /// <summary>Types text and runs the frame that receives it.</summary>
    public void TypeText(string text)
    {
        Input.TypeText(text);
        RunFrame();
    }

    /// <summary>Turns the wheel over the pointer's current position (notches, y positive away from the user).</summary>
    public void Scroll(Vector2 notches)
    {
        Input.AddScroll(notches);
        RunFrame();
    }

    public void Scroll(float notches) => Scroll(new Vector2(0, notches));

    /// <summary>Moves the pointer without pressing and turns the wheel there.</summary>
    public void Scroll(Vector2 screenPoint, float notches)
    {
        Input.SetPointerPosition(screenPoint);
        Scroll(new Vector2(0, notches));
    }
}

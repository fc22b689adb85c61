using System.Numerics;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Lets the desktop loop sleep between frames while nothing moves. Where the window library's own wait was found
/// (<see cref="GlfwEvents.CanWait"/>) the loop blocks in it until a window event, the next due timer, or work from
/// another thread (posted work, frame requests, arriving pictures post an empty event that ends the wait); a
/// playing sound stream is fed about once a second. Otherwise the sleep is a wait on the frame loop's wake signal
/// with a short time-out, after which the window's events are pumped and looked at. Either way any key, button,
/// wheel, pointer movement, resize, focus or minimise change ends it.
/// </summary>
internal sealed class WindowIdle
{
    /// <summary>Longest sleep between two looks at the window: input is seen at most this late, as with a frame at 60 Hz.</summary>
    public const double PollSeconds = 0.016;

    /// <summary>After a second at rest the looks come half as often: someone reading a page has stopped touching it.</summary>
    public const double RestingPollSeconds = 0.033, RestingAfterSeconds = 1.0;

    readonly IAudioDevice _audio;
    bool _focused, _minimised, _fullScreen;
    Vector2 _size;

    /// <summary>Times the loop woke from the window's wait (for the wake-up counts of tests and benchmarks).</summary>
    public long Wakes { get; private set; }

    readonly WakeLog? _log;

    public WindowIdle(IAudioDevice audio, WakeLog? log = null)
    {
        _audio = audio;
        _log = log;
        Remember();
    }

    /// <summary>After a frame: sleeps while the loop needs no frame and the window saw nothing. Returns the seconds slept.</summary>
    public double Sleep(Player player, bool minimised)
    {
        if (GlfwEvents.CanWait) return Wait(player, minimised);
        return Poll(player, minimised);
    }

    /// <summary>Longest wait with nothing due: what the host itself must do, feeding a playing sound stream.</summary>
    double LongestWait => _audio is RaylibAudioDevice device ? System.Math.Min(device.FeedWithin, 3600) : 3600;

    double Wait(Player player, bool minimised)
    {
        player.SetHostWake(GlfwEvents.PostEmptyEvent);
        if (!minimised) return player.WaitUntilNeeded(Changed, WaitInWindow, () => LongestWait);
        // Minimised, no frame runs at all: only the window coming back (or closing) ends the wait; posted work
        // waits for the frames that follow it.
        double start = player.Clock.Seconds;
        while (!player.HasQuit && !Changed()) WaitInWindow(LongestWait);
        return player.Clock.Seconds - start;
    }

    void WaitInWindow(double seconds)
    {
        // The drawing library's poll first: its per-frame reset must come before the events the wait brings, and
        // an event it takes now must not be waited for again.
        Raylib.PollInputEvents();
        if (!Changed())
        {
            if (_log is null)
                GlfwEvents.WaitEvents(seconds);
            else
            {
                _log.Resting();
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                GlfwEvents.WaitEvents(seconds);
                _log.Woke(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds, seconds, WhatChanged() ?? "nothing the window shows");
            }
            Wakes++;
        }
        _audio.Update();
    }

    double Poll(Player player, bool minimised)
    {
        // Minimised, no frame runs at all: only the window coming back (or closing) ends the wait.
        if (minimised)
        {
            double slept = 0;
            while (!player.HasQuit && !Changed())
            {
                player.ResetWake();
                if (player.PendingPostCount > 0) break;
                player.WaitForWake(TimeSpan.FromSeconds(0.05));
                Pump();
                slept += 0.05;
            }
            return slept;
        }
        return player.SleepUntilNeeded(Changed, Pump, slept => slept < RestingAfterSeconds ? PollSeconds : RestingPollSeconds);
    }

    void Pump()
    {
        Raylib.PollInputEvents();
        _audio.Update();
    }

    /// <summary>Called as a frame starts: the window state that frame sees, which a later change is told from.</summary>
    public void Remember()
    {
        _focused = Raylib.IsWindowFocused();
        _minimised = Raylib.IsWindowMinimized();
        _fullScreen = Raylib.IsWindowFullscreen();
        _size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Whether the events pumped last brought anything a frame should see.</summary>
    bool Changed() => WhatChanged() is not null;

    /// <summary>What the events pumped last brought that a frame should see, in a word or two; null for nothing.</summary>
    public string? WhatChanged()
    {
        if (Raylib.WindowShouldClose()) return "closing";
        if (Raylib.IsWindowResized()) return "resized";
        if (GlfwEvents.HasPending) return "window events";
        if (Raylib.IsWindowFocused() != _focused) return "focus";
        if (Raylib.IsWindowMinimized() != _minimised) return "minimised";
        if (Raylib.IsWindowFullscreen() != _fullScreen) return "full screen";
        if (new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != _size) return "size";
        if (Raylib.GetMouseDelta() != Vector2.Zero || Raylib.GetMouseWheelMoveV() != Vector2.Zero) return "pointer or wheel";
        for (int b = 0; b <= (int)Raylib_cs.MouseButton.Back; b++)
        {
            var button = (Raylib_cs.MouseButton)b;
            if (Raylib.IsMouseButtonDown(button) || Raylib.IsMouseButtonReleased(button)) return "button";
        }
        // Printable keys (32-96) and the rest (256-348): the only ranges with key codes.
        for (int k = 32; k <= 348; k++)
        {
            if (k == 97) k = 256;
            var key = (KeyboardKey)k;
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyReleased(key) || Raylib.IsKeyPressedRepeat(key)) return "key";
        }
        return null;
    }
}

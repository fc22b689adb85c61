using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the frame loop in a desktop window: one <see cref="Player.RunFrame"/> per displayed frame, drawing through
/// <see cref="UIRenderer"/>, sound through the audio output, input from the window. Window events become the app's
/// notices: resizing sets the screen size, minimising or losing focus pauses (and unfocuses), restoring with focus resumes, closing quits (quit notices
/// and saving happen before the process ends). The window's own keys are <see cref="WindowKeys"/>.
/// Make one before anything reads the engine's services: its player is current on the creating thread, and the
/// thread that calls <see cref="Run"/> becomes the loop's. The window library has one window per process, so one
/// host runs at a time.
/// </summary>
public sealed class DesktopHost : LoopHost
{
    public DesktopHost(IClock? clock = null) : base(clock) { }

    /// <summary>Width over height of the phone-shaped screen used for pillarboxing.</summary>
    public const float PortraitAspect = 9f / 16f;

    /// <summary>The window's drawing device while <see cref="Run"/> runs.</summary>
    public RaylibGraphics? Graphics { get; private set; }

    /// <summary>The viewport of the app inside the window (window pixels, top-left origin).</summary>
    public Rect Viewport { get; private set; }

    /// <summary>
    /// Opens the window and runs until the app quits. <paramref name="onStarted"/> runs once the window, the drawing
    /// device and the audio device exist, before the first frame (load the first scene there).
    /// Returns 0, or 1 when the window could not be opened.
    /// </summary>
    public int Run(DesktopOptions options, Action? onStarted = null)
    {
        NativeHeap.Tune();
        SoftwareGl.TuneRasteriser();
        TakeLoopThread();
        var player = Player;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (_openedHidden)
        {
            _openedHidden = false;
            ShowOpenedWindow(options);
        }
        else
        {
            // The bundled window library speaks X11 only, and without a display it crashes the process instead of
            // failing: say why and stop.
            if (WhyNoDisplay() is { } why)
            {
                Log.Error("Could not open a window: " + why);
                return 1;
            }
            Raylib.SetConfigFlags(WindowFlags);
            Raylib.InitWindow(options.Width, options.Height, options.Title ?? Application.productName);
        }
        StartupTrace.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (is there a display?).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not a way out
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(hz is > 0 and <= 360 ? hz : 60);
        PlaceWindow(options);
        if (options.ScaleUi) Screen.SetUiScale(options.Scale ?? ContentScale());
        if (options.FullScreen || options is { SizeFromScreen: true, Remembered.FullScreen: true }) ToggleFullScreen();

        // COMICBOOK_REDRAW=whole draws every frame whole, straight onto the window, as before frames were kept.
        var redraw = Environment.GetEnvironmentVariable("COMICBOOK_REDRAW");
        bool redrawCheck = redraw == "check";
        var graphics = new RaylibGraphics(retainFrames: redraw != "whole") { KeepsUprightPictures = redrawCheck };
        using var frameLog = FrameLog.FromEnvironment();
        using var wakeLog = WakeLog.FromEnvironment();
        player.TellsNeeds = wakeLog is not null;
        Graphics = graphics;
        UIRenderer.Device = graphics;
        var previousAudio = AudioDevice.Current;
        var audio = RaylibAudioDevice.OpenOrFallBack();
        StartupTrace.Mark("audio");
        AudioDevice.Current = audio;
        var input = InputState.For(player);
        input.Source = new RaylibInput(() => graphics.Offset, () => graphics.ViewportSize, events: !options.SampleInput);
        input.Clipboard = new RaylibClipboard();
        UpdateViewport(graphics);
        // With the window's wait at hand, frames are paced there (see FramePacer), not by the drawing library.
        var pacer = GlfwEvents.CanWait ? new FramePacer(hz is > 0 and <= 360 ? hz : 60, GlfwEvents.WaitEvents) : null;
        if (pacer is not null) Raylib.SetTargetFPS(0);

        try
        {
            onStarted?.Invoke();
            StartupTrace.Mark("first screen built");
            int frames = 0;
            var notices = new WindowNotices(player);
            var windowKeys = WindowKeys.Attach(player, new RaylibWindowControl());
            // A scripted run (a fixed number of frames) draws every frame, as it always did.
            var idle = options.Frames is null ? new WindowIdle(audio, wakeLog) : null;
            bool focused = true;
            var place = CurrentPlace();
            string shownTitle = options.Title ?? Application.productName;
            Application.windowTitle ??= shownTitle;
            while (!player.HasQuit)
            {
                TakeDroppedFiles();
                if (Interlocked.Exchange(ref _raise, 0) != 0) Raise();
                if (Application.windowTitle is { } title && title != shownTitle)
                {
                    shownTitle = title;
                    Raylib.SetWindowTitle(title);
                }
                if (Raylib.WindowShouldClose())
                {
                    player.DoQuit();
                    break;
                }
                idle?.Remember();
                bool minimised = Raylib.IsWindowMinimized();
                // A screenshot run may have no window manager to give it focus; it must not run paused.
                bool nowFocused = Raylib.IsWindowFocused() || options.ScreenshotPath is not null;
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    if (!focused) input.ReleaseAll();
                }
                notices.Update(minimised, focused);
                // The place to open at next time: the windowed one, never the full-screen size.
                if (!minimised && !IsFullScreen) place = CurrentPlace();

                UpdateViewport(graphics);
                wakeLog?.Frame(player.NeedOfNextFrame() ?? idle?.WhatChanged() ?? "every frame runs");
                pacer?.BeforeFrame();
                Raylib.BeginDrawing();
                graphics.StartWindowFrame();
                if (!minimised) player.RunFrame();
                bool screenshotNow = !minimised && windowKeys.ScreenshotRequested;
                audio.Update();
                frames++;

                bool last = options.Frames is int n && frames >= n;
                if (options.Frames is int m && frames == m - 1) TextureCache.WaitForDecodes(); // so the last frame shows every picture
                if (last && options.ScreenshotPath is not null)
                {
                    WriteScreenshot(options.ScreenshotPath);
                    // COMICBOOK_REDRAW=check: the same frame drawn whole beside it, NAME-whole.png, to compare with,
                    // every picture in it drawn (none copied into place).
                    if (redrawCheck)
                    {
                        graphics.CopiesSolidPictures = false;
                        UIRenderer.RedrawLastFrameWhole();
                        WriteScreenshot(Path.ChangeExtension(options.ScreenshotPath, null) + "-whole.png");
                    }
                }
                else if (screenshotNow)
                    WriteScreenshot(Path.Combine(Application.persistentDataPath, $"screenshot_{TimeProvider.System.GetLocalNow():yyyyMMdd_HHmmss}.png"));
                graphics.FinishWindowFrame();
                Raylib.EndDrawing();
                frameLog?.Shown(System.Diagnostics.Stopwatch.GetTimestamp());
                wakeLog?.Drew(UIRenderer.LastFrameChanged, UIRenderer.LastDamage, UIRenderer.LastPassedOn);
                if (frames == 1) StartupTrace.Mark("first frame shown");
                if (last) player.DoQuit();
                else if (idle is not null && idle.Sleep(player, minimised) > 0) frameLog?.Rested();
            }
            try { options.Closing?.Invoke(place with { FullScreen = IsFullScreen }); }
            catch (Exception e) { Log.Warning("Could not keep the window's place: " + e.Message); }
        }
        finally
        {
            UIRenderer.Device = null;
            Graphics = null;
            graphics.Dispose();
            input.Source = null;
            GlfwEvents.Reset();
            if (audio is IDisposable d) d.Dispose();
            AudioDevice.Current = previousAudio;
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// Null when a window can open here; otherwise why not, in a few words: no DISPLAY, or no X server answering at
    /// the one it names (the window library would end the process instead of failing).
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "no X display (DISPLAY is not set).";
        return XDisplay.WhyNot();
    }

    /// <summary>Files or folders dropped onto the window, told on the frame loop (full paths, in the order given).</summary>
    public event Action<string[]>? FilesDropped;

    int _raise;

    /// <summary>Asks for the window to come to the front (restored if minimised) at its next frame. Any thread.</summary>
    public void BringToFront()
    {
        Interlocked.Exchange(ref _raise, 1);
        Player.Post(static () => { });
    }

    static void Raise()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    unsafe void TakeDroppedFiles()
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>();
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path) paths.Add(path);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
        if (paths.Count == 0) return;
        Log.Info($"Dropped on the window: {string.Join(", ", paths)}");
        FilesDropped?.Invoke(paths.ToArray());
    }

    const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    bool _openedHidden;

    /// <summary>
    /// Opens the window hidden, so its slow native set-up runs while the caller's other start-up work goes on
    /// elsewhere; <see cref="Run"/> (on this thread) then gives it its final size and title and shows it, and
    /// <see cref="CloseHidden"/> drops it when start-up fails, so a failing start never shows a window.
    /// False when no window could be opened: <see cref="Run"/> then tries again the usual way and says why.
    /// </summary>
    public bool OpenHidden(int width, int height)
    {
        // The native window code crashes the process when it finds no display; a start that fails for another reason
        // must still just say why, so without a reachable display the window waits for Run, as it always did.
        if (!DisplayReachable()) return false;
        // A socket left by a server that is gone would still end the process in the window library: ask the
        // server itself (well under a millisecond on a local display).
        if (OperatingSystem.IsLinux() && XDisplay.WhyNot() is not null) return false;
        NativeHeap.Tune();
        SoftwareGl.TuneRasteriser();
        // Silent: should this fail, Run's own attempt reports it, and a start that fails for another reason says only that.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(WindowFlags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, Application.productName);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _openedHidden = Raylib.IsWindowReady();
        StartupTrace.Mark("window opened hidden");
        return _openedHidden;
    }

    /// <summary>
    /// True when the display named by DISPLAY is a local X server that is there (its socket exists): asking the server
    /// itself costs more than the overlap gains. Any other display is left to <see cref="Run"/>.
    /// </summary>
    public static bool DisplayReachable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (display is not { Length: > 1 } || display[0] != ':') return false;
        var number = display.AsSpan(1);
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        return int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            && File.Exists($"/tmp/.X11-unix/X{n}");
    }

    /// <summary>Closes a window from <see cref="OpenHidden"/> that will not be shown.</summary>
    public void CloseHidden()
    {
        if (!_openedHidden) return;
        _openedHidden = false;
        Raylib.CloseWindow();
    }

    static void ShowOpenedWindow(DesktopOptions options)
    {
        Raylib.SetWindowTitle(options.Title ?? Application.productName);
        if (Raylib.GetScreenWidth() != options.Width || Raylib.GetScreenHeight() != options.Height)
        {
            Raylib.SetWindowSize(options.Width, options.Height);
            // Centred on its monitor, as a window opened at this size would be.
            int monitor = Raylib.GetCurrentMonitor();
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)at.X + (Raylib.GetMonitorWidth(monitor) - options.Width) / 2,
                (int)at.Y + (Raylib.GetMonitorHeight(monitor) - options.Height) / 2);
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>
    /// Full screen is a borderless window the size of its monitor: the drawing follows the window's new size on a
    /// bare X server as with a window manager, where a switch of the monitor's mode kept the old drawing size.
    /// </summary>
    static void ToggleFullScreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Screen.fullScreen = IsFullScreen;
    }

    static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    sealed class RaylibWindowControl : IWindowControl
    {
        public bool IsFullScreen => DesktopHost.IsFullScreen;
        public void ToggleFullScreen() => DesktopHost.ToggleFullScreen();
    }

    static WindowPlace CurrentPlace()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlace((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), IsFullScreen);
    }

    /// <summary>The monitor's content scale (the desktop's, or X's Xft.dpi), 1 when it tells none.</summary>
    static float ContentScale()
    {
        var s = Raylib.GetWindowScaleDPI();
        float scale = MathF.Max(s.X, s.Y);
        return float.IsFinite(scale) && scale >= 0.5f && scale <= 8 ? scale : 1;
    }

    /// <summary>
    /// Sizes a window no size was asked for: where it last stood when that place still lies on a monitor, else a
    /// portrait shape 85 % of its monitor's height, centred.
    /// </summary>
    static void PlaceWindow(DesktopOptions options)
    {
        if (!options.SizeFromScreen) return;
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (options.Remembered is { Width: >= 64, Height: >= 64 } r && OnSomeMonitor(r))
        {
            Raylib.SetWindowSize(r.Width, r.Height);
            Raylib.SetWindowPosition(r.X, r.Y);
            return;
        }
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = DefaultSize(mw, mh);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    /// <summary>The first window on a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>: portrait (9:16), 85 % of its height.</summary>
    public static (int Width, int Height) DefaultSize(int monitorWidth, int monitorHeight)
    {
        int h = System.Math.Max(64, (int)MathF.Round(monitorHeight * 0.85f));
        int w = System.Math.Max(64, System.Math.Min(monitorWidth, (int)MathF.Round(h * PortraitAspect)));
        return (w, h);
    }

    /// <summary>A remembered place shows at least a corner of its title bar on a monitor now there.</summary>
    static bool OnSomeMonitor(WindowPlace r)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            if (r.X + 64 > at.X && r.X < at.X + mw - 64 && r.Y >= at.Y - 8 && r.Y < at.Y + mh - 64) return true;
        }
        return false;
    }

    /// <summary>Fits the app's screen in the window: all of it, or a centred portrait strip when portrait is fixed and the window is wide.</summary>
    void UpdateViewport(RaylibGraphics g)
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        var r = ComputeViewport(ww, wh, Screen.orientation);
        Viewport = r;
        g.Offset = new Vector2(r.x, r.y);
        g.ViewportSize = new Vector2(r.width, r.height);
        Screen.SetSize((int)r.width, (int)r.height);
    }

    public static Rect ComputeViewport(int windowWidth, int windowHeight, ScreenOrientation orientation)
    {
        bool portrait = orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        if (!portrait || windowWidth <= windowHeight) return new Rect(0, 0, windowWidth, windowHeight);
        int w = System.Math.Max(1, (int)MathF.Round(windowHeight * PortraitAspect));
        return new Rect((windowWidth - w) / 2, 0, w, windowHeight);
    }

    /// <summary>Writes what has been drawn this frame as a PNG at a full path (folders created as needed).</summary>
    public static void WriteScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive(); // pending draws are only flushed at the end of the frame otherwise
            var img = Raylib.LoadImageFromScreen();
            try
            {
                byte[] rgba;
                unsafe
                {
                    if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                    rgba = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
                }
                File.WriteAllBytes(path, PngCodec.Encode(rgba, img.Width, img.Height));
            }
            finally { Raylib.UnloadImage(img); }
            Log.Info($"Screenshot written: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write screenshot {path}: {e.Message}");
        }
    }
}

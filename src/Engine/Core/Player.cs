using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The frame loop. One frame runs, in order: poll input; posted main-thread work; pointer events;
/// Start and Update; stepped tasks and delayed calls; LateUpdate; layout; draw; end-of-frame tasks;
/// deferred destruction and a requested scene load. The desktop window and the test host drive the same loop.
/// </summary>
public sealed partial class Player
{
    // The player whose services the calling code reaches: set by a host on its loop's thread, and carried by the
    // execution context into the work that thread starts (tasks, timers, threads), so a worker of one loop never
    // reads another's state and a thread no loop started has none.
    static readonly AsyncLocal<Player?> s_current = new();
    // Only components whose type overrides the step are listed: most UI components override neither, and a
    // call to an empty virtual per component per frame is most of the cost of a frame at rest.
    readonly List<Component?> _updates = new();
    readonly List<Component?> _lateUpdates = new();
    static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> s_steps = new();
    readonly List<Component> _toStart = new();
    readonly List<Component> _startBatch = new();
    readonly List<object> _toDestroy = new();
    readonly ConcurrentQueue<Action> _posted = new();
    bool _compactNeeded;
    int _mainThreadId;

    internal Player(IClock? clock = null)
    {
        Clock = clock ?? new SystemClock();
        TimeState = new TimeState(Clock);
        Scenes = new SceneState();
        Tasks = new TaskScheduler(this);
        Services = new EngineServices();
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// The frame loop of the calling thread: the one a host made current there, or the one whose thread started the
    /// work that is running. A thread with none gets an error rather than a new, empty loop whose state nobody sees.
    /// </summary>
    public static Player Current => s_current.Value ?? throw new InvalidOperationException(NoPlayerMessage);

    internal const string NoPlayerMessage =
        "No frame loop on this thread: the engine's services (screen, stored settings, resources, input ...) belong "
        + "to a host's frame loop and are reached from its thread or from work that thread started. Create the host "
        + "(DesktopHost, TestHost) first, or hand the worker its player.";

    internal static Player? CurrentOrNull => s_current.Value;

    /// <summary>Makes <paramref name="player"/> the calling thread's (and the work it starts); only a host does this.</summary>
    internal static void MakeCurrent(Player? player) => s_current.Value = player;

    public IClock Clock { get; }

    /// <summary>The host that made this loop.</summary>
    internal LoopHost? Host { get; init; }

    /// <summary>All engine state of this frame loop (what the static facades read).</summary>
    public EngineServices Services { get; }
    internal TimeState TimeState { get; }
    internal SceneState Scenes { get; }
    internal TaskScheduler Tasks { get; }

    /// <summary>Frame steps the platform and the UI toolkit plug into.</summary>
    public event Action? PollInput, DispatchEvents, Layout, Draw;

    /// <summary>Raised once when the app quits, after every component heard its quit notice.</summary>
    public event Action? Quitting;

    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Makes the calling thread the frame loop's thread (for a loop started on another thread).</summary>
    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues work from any thread to run on the frame loop at step 2 of the next frame.</summary>
    public void Post(Action action)
    {
        if (TellsNeeds) _postedBy = Caller();
        _posted.Enqueue(action);
        Wake();
    }

    public int PendingPostCount => _posted.Count;

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame()
    {
        if (HasQuit) return;
        BeginPacedFrame();
        TimeState.BeginFrame();

        PollInput?.Invoke();                               // 1
        while (_posted.TryDequeue(out var work)) Safe(work, "posted work");   // 2
        DispatchEvents?.Invoke();                          // 3
        RunStartsAndUpdates();                             // 4
        Tasks.RunFrameTasks();                             // 5
        RunLateUpdates();                                  // 6
        ProcessDestroys();
        Layout?.Invoke();                                  // 7
        Draw?.Invoke();                                    // 8
        // What changes after the draw is not on screen yet: an idle loop must run one more frame for it.
        if (Tasks.HasEndOfFrameWork || _toDestroy.Count > 0 || Scenes.HasPendingLoad) RequestFrame();
        Tasks.RunEndOfFrame();                             // 9
        ProcessDestroys();
        Scenes.ApplyPending();                             // 10
        Compact();
        if (QuitRequested) DoQuit();
    }

    /// <summary>Runs frames until the app quits or <paramref name="keepRunning"/> says stop.</summary>
    public void Run(Func<bool>? keepRunning = null)
    {
        while (!HasQuit && (keepRunning?.Invoke() ?? true)) RunFrame();
    }

    void RunStartsAndUpdates()
    {
        // Start for everything enabled since the last frame, including what those Starts enable.
        while (_toStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_toStart);
            _toStart.Clear();
            foreach (var c in _startBatch)
            {
                if (c.started || !c.enabledCalled || c.IsDestroyed) continue;
                c.started = true;
                Safe(c.Start, c, "Start");
            }
        }
        _startBatch.Clear();

        int count = _updates.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updates[i];
            if (c is null || !c.started || !c.enabledCalled || c.IsDestroyed) continue;
            // Called directly: a method-group delegate per component per frame would allocate at rest.
            try { c.Update(); }
            catch (Exception e) { Log.Error($"Exception in Update of {c}: {e}"); }
        }
    }

    void RunLateUpdates()
    {
        int count = _lateUpdates.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateUpdates[i];
            if (c is null || !c.started || !c.enabledCalled || c.IsDestroyed) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Log.Error($"Exception in LateUpdate of {c}: {e}"); }
        }
    }

    internal void Register(Component c)
    {
        if (c is Transform) return;
        var steps = s_steps.GetOrAdd(c.GetType(), static t => (Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate))));
        if (steps.Update && c.updateIndex < 0)
        {
            c.updateIndex = _updates.Count;
            _updates.Add(c);
        }
        if (steps.LateUpdate && c.lateUpdateIndex < 0)
        {
            c.lateUpdateIndex = _lateUpdates.Count;
            _lateUpdates.Add(c);
        }
        if (!c.started) _toStart.Add(c);
    }

    /// <summary>Whether <paramref name="type"/> or a base class below <see cref="Component"/> overrides the step.</summary>
    static bool Overrides(Type type, string step)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(step, flags, Type.EmptyTypes);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    /// <summary>Components in the Update and LateUpdate lists (for tests).</summary>
    internal int UpdateCount => _updates.Count(c => c is not null);
    internal int LateUpdateCount => _lateUpdates.Count(c => c is not null);

    internal void Unregister(Component c)
    {
        if (c.updateIndex >= 0)
        {
            _updates[c.updateIndex] = null;
            c.updateIndex = -1;
            _compactNeeded = true;
        }
        if (c.lateUpdateIndex >= 0)
        {
            _lateUpdates[c.lateUpdateIndex] = null;
            c.lateUpdateIndex = -1;
            _compactNeeded = true;
        }
    }

    void Compact()
    {
        if (!_compactNeeded) return;
        _compactNeeded = false;
        Compact(_updates, static (c, i) => c.updateIndex = i);
        Compact(_lateUpdates, static (c, i) => c.lateUpdateIndex = i);
    }

    /// <summary>Closes the gaps left by unregistered components, keeping the order.</summary>
    static void Compact(List<Component?> list, Action<Component, int> setIndex)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            setIndex(c, w);
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal void QueueDestroy(object target) => _toDestroy.Add(target);

    void ProcessDestroys()
    {
        if (_toDestroy.Count == 0) return;
        var batch = _toDestroy.ToArray();
        _toDestroy.Clear();
        foreach (var t in batch)
        {
            if (t is GameObject go) go.DestroyNow();
            else if (t is Component c && !c.destroyed) c.gameObject.DestroyComponentNow(c);
        }
    }

    /// <summary>Every live component in the loaded scenes, for app-wide notices.</summary>
    IEnumerable<Component> AllActiveComponents()
    {
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
            foreach (var root in scene.Roots.ToArray())
                foreach (var c in root.GetComponentsInChildren<Component>())
                    if (c.enabledCalled && c is not Transform) yield return c;
    }

    /// <summary>Sends the pause or resume notice to every active component (only on a change).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in AllActiveComponents().ToArray()) Safe(() => c.OnApplicationPause(paused), c, "OnApplicationPause");
    }

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var c in AllActiveComponents().ToArray()) Safe(() => c.OnApplicationFocus(focused), c, "OnApplicationFocus");
    }

    /// <summary>Asks the loop to quit at the end of the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Quits now: quit notices, then stored settings are written, then the loop stops.</summary>
    public void DoQuit()
    {
        if (HasQuit) return;
        QuitRequested = true;
        HasQuit = true;
        foreach (var c in AllActiveComponents().ToArray()) Safe(c.OnApplicationQuit, c, "OnApplicationQuit");
        try { PlayerPrefs.Save(); }
        catch (Exception e) { Log.Error($"Saving stored settings at quit failed: {e.Message}"); }
        Quitting?.Invoke();
    }

    static void Safe(Action a, Component c, string step)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Exception in {step} of {c}: {e}"); }
    }

    static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Exception in {what}: {e}"); }
    }
}

/// <summary>Hands work from worker threads to the frame loop.</summary>
public static class MainThread
{
    public static void Post(Action action) => Player.Current.Post(action);
    public static bool IsMainThread => Player.Current.IsMainThread;

    /// <summary>Asks the calling code's loop for another frame (an idle loop otherwise sleeps until an event).</summary>
    public static void RequestFrame() => Player.Current.RequestFrame();

    /// <summary>The calling code's frame loop, for code that keeps it to hand work to it later from another thread.</summary>
    public static Player Loop => Player.Current;
}

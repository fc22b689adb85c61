namespace Engine.Tests.Core;

/// <summary>Records every lifecycle call into a shared journal.</summary>
internal sealed class Probe : Component
{
    // Each test's own: test classes run side by side.
    static readonly AsyncLocal<List<string>> s_journal = new();
    public static List<string> Journal { get => s_journal.Value ??= new(); set => s_journal.Value = value; }
    /// <summary>Tag for the next probe added, so its Awake is already tagged.</summary>
    public static string NextTag = "";
    public string Tag = NextTag;
    public Action? OnUpdate;

    static void Add(Probe p, string what) => Journal.Add($"{p.Tag}.{what}");

    protected internal override void Awake() => Add(this, "Awake");
    protected internal override void OnEnable() => Add(this, "OnEnable");
    protected internal override void Start() => Add(this, "Start");
    protected internal override void Update() { Add(this, "Update"); OnUpdate?.Invoke(); }
    protected internal override void LateUpdate() => Add(this, "LateUpdate");
    protected internal override void OnDisable() => Add(this, "OnDisable");
    protected internal override void OnDestroy() => Add(this, "OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Add(this, $"Pause({paused})");
    protected internal override void OnApplicationQuit() => Add(this, "Quit");
}

/// <summary>A component that only hosts stepped tasks.</summary>
internal sealed class TaskHost : Component { }

internal static class Fresh
{
    /// <summary>A new frame loop on a manual clock, with an empty journal and stored settings in memory.</summary>
    public static (Player Player, ManualClock Clock) Loop()
    {
        var clock = new ManualClock();
        var player = Engine.Testing.TestHost.Bare(clock).Player;
        Probe.Journal = new();
        PlayerPrefs.Open(null);
        return (player, clock);
    }

    public static void Frames(this Player p, ManualClock c, int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) { c.Advance(dt); p.RunFrame(); }
    }

    public static Probe AddProbe(this GameObject go, string tag)
    {
        Probe.NextTag = tag;
        return go.AddComponent<Probe>();
    }
}

/*
 * Pins down when a component's callbacks run: on creation, activation, disabling, destruction,
 * pause and quit, and within a single frame. Most tests take a player and clock from Fresh.Loop,
 * attach probes that write "name:event"-like entries to the static Probe.Journal, step frames and
 * compare the journal. Adding or activating writes to it at once, while Start and the updates need
 * a frame. Clearing it midway limits a check to what follows.
 */
namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Awake_and_enable_run_at_once_start_before_first_update_destroy_at_end_of_frame()
    {
        var (player, clock) = Fresh.Loop();
        var go = new GameObject("a");
        var probe = go.AddProbe("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Journal);

        player.Frames(clock, 2);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"], Probe.Journal);

        Probe.Journal.Clear();
        probe.OnUpdate = () => GameObject.Destroy(go);
        player.Frames(clock, 1);
        // Destroyed objects finish the frame step they are in, skip later steps, then hear the notices.
        Assert.Equal(["a.Update", "a.OnDisable", "a.OnDestroy"], Probe.Journal);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Objects_built_under_an_inactive_root_wake_only_when_activated_parent_first()
    {
        var (player, clock) = Fresh.Loop();
        var root = new GameObject("root");
        root.SetActive(false);
        var child = new GameObject("child");
        // Parenting comes before the probes are added: on a child that was still active by itself,
        // the probe would wake at once.
        child.transform.SetParent(root.transform, false);
        root.AddProbe("root");
        child.AddProbe("child");
        Assert.Empty(Probe.Journal);

        root.SetActive(true);
        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], Probe.Journal);

        Probe.Journal.Clear();
        root.SetActive(false);
        root.SetActive(true);
        // Awake is missing the second time round, as it runs once per component while OnEnable
        // follows each activation.
        Assert.Equal(["root.OnDisable", "child.OnDisable", "root.OnEnable", "child.OnEnable"], Probe.Journal);

        player.Frames(clock, 1);
        Assert.Contains("child.Start", Probe.Journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_but_not_its_object()
    {
        var (player, clock) = Fresh.Loop();
        var go = new GameObject("a");
        var probe = go.AddProbe("a");
        player.Frames(clock, 1);
        Probe.Journal.Clear();

        probe.enabled = false;
        player.Frames(clock, 2);
        Assert.Equal(["a.OnDisable"], Probe.Journal);
        Assert.True(go.activeInHierarchy);

        probe.enabled = true;
        player.Frames(clock, 1);
        // No second a.Start: enabling again resumes the updates without starting the component
        // anew.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void Tree_order_and_sibling_index()
    {
        Fresh.Loop();
        var parent = new GameObject("p").transform;
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        foreach (var t in new[] { a, b, c }) t.SetParent(parent, false);

        // The children stand as a, b, c in the order they were attached; this gives c, a, b, and
        // moving a last gives c, b, a, so a has index 2.
        c.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i).name));
        a.SetAsLastSibling();
        Assert.Equal(2, a.GetSiblingIndex());
        Assert.Same(b, parent.Find("b"));

        // a is a child of parent, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
    }

    [Fact]
    public void Frame_runs_its_steps_in_order()
    {
        var (player, clock) = Fresh.Loop();
        var order = new List<string>();
        player.PollInput += () => order.Add("1 input");
        player.DispatchEvents += () => order.Add("3 events");
        player.Layout += () => order.Add("7 layout");
        player.Draw += () => order.Add("8 draw");
        var go = new GameObject("a");
        var host = go.AddComponent<OrderProbe>();
        host.Order = order;
        // "5 task" is expected in the very next frame, so the task must reach its first yield
        // before that frame's task step.
        host.StartCoroutine(host.Steps());
        order.Clear();
        player.Post(() => order.Add("2 posted"));

        player.Frames(clock, 1);
        Assert.Equal(["1 input", "2 posted", "3 events", "4 start", "4 update", "5 task", "6 late", "7 layout", "8 draw", "9 end of frame"], order);
    }

    /// <summary>
    /// Marks the steps a component can observe. Its task covers two more: a null yield resumes
    /// between Update and LateUpdate, and the end-of-frame yield resumes after drawing.
    /// </summary>
    sealed class OrderProbe : Component
    {
        public List<string> Order = new();
        protected internal override void Start() => Order.Add("4 start");
        protected internal override void Update() => Order.Add("4 update");
        protected internal override void LateUpdate() => Order.Add("6 late");

        public System.Collections.IEnumerator Steps()
        {
            yield return null;
            Order.Add("5 task");
            yield return WaitForEndOfFrame.Instance;
            Order.Add("9 end of frame");
        }
    }

    [Fact]
    public void Pause_and_quit_notices_reach_active_components_and_quit_saves_settings()
    {
        var (player, clock) = Fresh.Loop();
        var dir = Directory.CreateTempSubdirectory();
        PlayerPrefs.Open(Path.Combine(dir.FullName, "prefs.json"));
        new GameObject("a").AddProbe("a");
        var off = new GameObject("off");
        off.AddProbe("off");
        // The probe woke while its object was active; switched off now, it must hear neither the
        // pause nor the quit.
        off.SetActive(false);
        Probe.Journal.Clear();

        player.SetPaused(true);
        // The repeated call changes nothing, so the journal holds a single Pause(True).
        player.SetPaused(true);
        player.SetPaused(false);
        PlayerPrefs.SetInt("k", 7);
        // Quitting waits for the frame to finish, which is why a.Update and a.LateUpdate still
        // precede a.Quit.
        Application.Quit();
        player.Frames(clock, 1);

        // This is the probe's first frame, so its Start entry is filtered out as beside the point.
        Assert.Equal(["a.Pause(True)", "a.Pause(False)", "a.Update", "a.LateUpdate", "a.Quit"], Probe.Journal.Where(j => !j.EndsWith("Start")));
        Assert.True(player.HasQuit);
        // The test makes no save call of its own; reopening the file checks that quitting wrote
        // the value.
        PlayerPrefs.Open(Path.Combine(dir.FullName, "prefs.json"));
        Assert.Equal(7, PlayerPrefs.GetInt("k"));
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        var (player, clock) = Fresh.Loop();
        var capture = new CaptureLogSink();
        Log.SetSinks(capture);
        try
        {
            // The throwing object is created first, so the good one's entries show that the frame
            // carried on past the failure.
            new GameObject("bad").AddProbe("bad").OnUpdate = () => throw new InvalidOperationException("boom");
            new GameObject("good").AddProbe("good");
            player.Frames(clock, 1);
            Assert.Contains("good.LateUpdate", Probe.Journal);
            // The finally block puts a console sink back, because the sinks are set on the static
            // Log and would outlast this test.
            Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
        }
        finally { Log.SetSinks(new ConsoleLogSink()); }
    }
}

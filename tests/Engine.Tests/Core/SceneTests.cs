/*
 * Checks scene loading and object lookup against a two-scene build list whose builders each create
 * one tagged probe. Setup starts a new frame loop and journal, so it must run before a test
 * touches SceneManager. A test then requests a load, runs frames by hand and reads the outcome
 * from the probes, the journal and the active scene.
 */
namespace Engine.Tests.Core;

public class SceneTests
{
    static List<string> Built = new();

    static void Setup()
    {
        Fresh.Loop();
        Built = new();
        SceneManager.SetBuildList([
            new SceneDefinition("Splash", s => { Built.Add(s.name); new GameObject("splash-root").AddProbe("splash"); }),
            new SceneDefinition("ComicsScene", s => { Built.Add(s.name); new GameObject("comics-root").AddProbe("comics"); }),
        ]);
    }

    [Fact]
    public void A_load_is_applied_at_the_end_of_the_frame_and_replaces_the_scene_but_not_survivors()
    {
        Setup();
        var player = Player.Current;
        var clock = (ManualClock)player.Clock;
        SceneManager.LoadScene(0);
        player.Frames(clock, 1);
        var keeper = new GameObject("keeper");
        keeper.AddProbe("keeper");
        GameObject.DontDestroyOnLoad(keeper);

        var loadsSeen = new List<string>();
        // Subscribed only after Splash has loaded, so the list can hold nothing but the second
        // load.
        SceneManager.sceneLoaded += s => loadsSeen.Add(s.name);
        var splashProbe = SceneManager.FindObjectOfType<Probe>()!;
        splashProbe.OnUpdate = () =>
        {
            SceneManager.LoadScene("ComicsScene");
            // Still the old scene for the rest of this frame.
            loadsSeen.Add("during " + SceneManager.GetActiveScene().name);
        };
        // Emptied here so that the journal holds only the calls of the frame that swaps the
        // scenes.
        Probe.Journal.Clear();
        player.Frames(clock, 1);

        Assert.Equal(["during Splash", "ComicsScene"], loadsSeen);
        Assert.Equal("ComicsScene", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Contains("splash.OnDestroy", Probe.Journal);
        Assert.DoesNotContain("keeper.OnDestroy", Probe.Journal);
        Assert.True(GameObject.IsAlive(keeper));
        // The new scene's probe is listed ahead of the survivor, although the survivor is older.
        Assert.Equal(["comics", "keeper"], SceneManager.FindObjectsOfType<Probe>().Select(p => p.Tag));
        Assert.NotNull(GameObject.Find("comics-root"));
        Assert.Null(GameObject.Find("splash-root"));
    }

    [Fact]
    public void Unknown_scenes_are_refused_when_asked_for()
    {
        Setup();
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nope"));
        // The build list has two entries, so only indices 0 and 1 exist.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(7));
    }

    [Fact]
    public void Find_objects_skips_inactive_unless_asked()
    {
        Setup();
        var go = new GameObject("x");
        go.AddProbe("x");
        go.SetActive(false);
        Assert.Empty(SceneManager.FindObjectsOfType<Probe>());
        Assert.Single(SceneManager.FindObjectsOfType<Probe>(includeInactive: true));
    }
}

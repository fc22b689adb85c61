/*
 * Checks which components the frame loop steps, and in what order, by letting small component
 * types write to one shared list. Each type overrides a different callback, inherits one or has
 * none, so the player's counts and the journal show who was registered.
 */
namespace Engine.Tests.Core;

/// <summary>The frame loop calls Update and LateUpdate only on components whose type overrides them.</summary>
public class FrameStepTests
{
    /// <summary>
    /// Static so that the nested components can reach it; the test clears it before use.
    /// </summary>
    static readonly List<string> Seen = new();

    class Updater : Component
    {
        public string Tag = "";
        protected internal override void Update() => Seen.Add(Tag + ".Update");
    }

    sealed class InheritsUpdate : Updater { }

    sealed class LateOnly : Component
    {
        protected internal override void LateUpdate() => Seen.Add("late.LateUpdate");
    }

    sealed class StartOnly : Component
    {
        protected internal override void Start() => Seen.Add("start.Start");
    }

    sealed class Data : Component { }

    [Fact]
    public void Only_overriding_types_are_stepped_inherited_overrides_count_and_the_order_stays_stable()
    {
        var (player, clock) = Fresh.Loop();
        Seen.Clear();
        var go = new GameObject("a");
        var first = go.AddComponent<Updater>(); first.Tag = "first";
        go.AddComponent<Data>();
        go.AddComponent<LateOnly>();
        var middle = go.AddComponent<InheritsUpdate>(); middle.Tag = "middle";
        go.AddComponent<StartOnly>();
        var last = go.AddComponent<Updater>(); last.Tag = "last";

        // Registration happens on adding, before any frame: two Updaters and the inheriting type
        // count, while Data and StartOnly do not.
        Assert.Equal(3, player.UpdateCount);
        Assert.Equal(1, player.LateUpdateCount);
        player.Frames(clock, 1);
        Assert.Equal(["start.Start", "first.Update", "middle.Update", "last.Update", "late.LateUpdate"], Seen);

        // Taking one out of the middle, then putting it back, keeps the others in their order; it rejoins at the end.
        middle.enabled = false;
        // A frame passes with the component off, so its removal has taken effect before it is
        // enabled again.
        player.Frames(clock, 1);
        middle.enabled = true;
        Seen.Clear();
        player.Frames(clock, 1);
        Assert.Equal(["first.Update", "last.Update", "middle.Update", "late.LateUpdate"], Seen);

        GameObject.Destroy(first);
        // Destruction completes at the end of a frame, so the count is read after one.
        player.Frames(clock, 1);
        Assert.Equal(2, player.UpdateCount);
    }
}

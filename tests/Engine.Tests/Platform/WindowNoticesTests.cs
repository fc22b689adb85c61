namespace Engine.Tests.Platform;

public class WindowNoticesTests
{
    sealed class NoticeLog : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationFocus(bool focused) => Seen.Add(focused ? "focus" : "blur");
    }

    // Each step is the window's state as read in one frame: M minimised, F focused, "-" neither.
    [Theory]
    [InlineData("F F F", "")]
    [InlineData("- F", "blur pause resume focus")]                 // focus lost, then regained
    [InlineData("MF F", "pause resume")]                            // minimised with focus kept, restored
    [InlineData("M M M F", "blur pause resume focus")]              // minimised (focus goes too), restored
    [InlineData("- M - F", "blur pause resume focus")]              // no second pause when minimised while unfocused
    [InlineData("M - F", "blur pause resume focus")]                // restored without focus stays paused
    [InlineData("MF M F", "pause blur resume focus")]
    public void Focus_and_minimising_pause_and_resume_once_per_change(string steps, string expected)
    {
        var player = Engine.Testing.TestHost.Bare().Player;
        var log = new GameObject("log").AddComponent<NoticeLog>();
        var notices = new WindowNotices(player);
        foreach (var step in steps.Split(' '))
            notices.Update(minimised: step.Contains('M'), focused: step.Contains('F'));
        Assert.Equal(expected, string.Join(" ", log.Seen));
        var last = steps.Split(' ')[^1];
        Assert.Equal(last.Contains('M') || !last.Contains('F'), player.IsPaused);
        Assert.Equal(last.Contains('F'), player.IsFocused);
    }
}

using Engine.Desktop;

namespace Engine.Tests.Desktop;

/// <summary>The audio output closes after a quiet spell and the loop wakes for that, not for a running output.</summary>
public sealed class AudioOutputIdleTests
{
    [Fact]
    public void The_output_closes_after_five_quiet_seconds_and_sounds_keep_it_open()
    {
        double now = 0;
        var idle = new AudioOutputIdle(() => now);

        // A click playing: looked at once a second until it ends, never closed under it.
        Assert.False(idle.ShouldClose(voices: 1));
        Assert.Equal(AudioOutputIdle.SoundCheckSeconds, idle.UpdateWithin(open: true, voices: 1));
        now = 30;
        Assert.False(idle.ShouldClose(voices: 1));

        // Quiet from here: the loop's next wake for the output is the close, five seconds on.
        Assert.False(idle.ShouldClose(voices: 0));
        Assert.Equal(5, idle.UpdateWithin(open: true, voices: 0), 6);
        now = 33;
        Assert.False(idle.ShouldClose(voices: 0));
        Assert.Equal(2, idle.UpdateWithin(open: true, voices: 0), 6);
        // Another click within the five seconds starts the quiet over.
        Assert.False(idle.ShouldClose(voices: 1));
        now = 34;
        Assert.False(idle.ShouldClose(voices: 0));
        now = 38.9;
        Assert.False(idle.ShouldClose(voices: 0));
        now = 39;
        Assert.True(idle.ShouldClose(voices: 0));

        // Closed, nothing is due for the output at all.
        Assert.Equal(double.PositiveInfinity, idle.UpdateWithin(open: false, voices: 0));
    }
}

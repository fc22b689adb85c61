namespace Engine.Testing;

public sealed partial class TestHost
{
    /// <summary>
    /// Runs <paramref name="seconds"/> of the manual clock as a window host with idle pacing does: a frame of
    /// <paramref name="dt"/> whenever the loop needs one, and while it needs none the clock jumps to the next due
    /// time (or the end), credited as slept. Returns how many frames ran.
    /// </summary>
    public int RunPaced(double seconds, float dt = DefaultFrameTime)
    {
        double end = Clock.Seconds + seconds;
        int frames = 0;
        while (Clock.Seconds < end - 1e-9)
        {
            double wait = Player.TimeUntilNextFrame();
            if (wait <= 0)
            {
                Clock.Advance(dt);
                Player.RunFrame();
                frames++;
                continue;
            }
            double sleep = System.Math.Min(wait, end - Clock.Seconds);
            Clock.Advance(sleep);
            Player.CreditIdle(sleep);
        }
        return frames;
    }
}

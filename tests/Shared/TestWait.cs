using System.Diagnostics;

/// <summary>
/// The one place tests wait. Wait for what the code under test reports (a line it printed, a state it shows, a count
/// reaching zero) with <see cref="Until"/>; <see cref="Pause"/> is only for time that must pass on purpose (a kill at a
/// random moment, a request left trying for a while), never to let something finish.
/// </summary>
internal static class TestWait
{
    static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(5);

    /// <summary>Polls <paramref name="done"/> until it holds; false when <paramref name="timeout"/> passed first.</summary>
    public static bool Until(Func<bool> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed >= timeout) return done();
#pragma warning disable RS0030 // the one wait
            Thread.Sleep(Poll);
#pragma warning restore RS0030
        }
        return true;
    }

    /// <summary>As <see cref="Until(Func{bool}, TimeSpan)"/>, failing with <paramref name="what"/> when the time runs out.</summary>
    public static void Until(Func<bool> done, TimeSpan timeout, string what)
    {
        if (!Until(done, timeout)) throw new TimeoutException($"Waited {timeout.TotalSeconds:0.#} s: {what}");
    }

    public static async Task<bool> UntilAsync(Func<bool> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed >= timeout) return done();
#pragma warning disable RS0030 // the one wait
            await Task.Delay(Poll);
#pragma warning restore RS0030
        }
        return true;
    }

    /// <summary>Lets <paramref name="time"/> pass on purpose (say why at the call).</summary>
    public static void Pause(TimeSpan time)
    {
#pragma warning disable RS0030 // the one wait
        Thread.Sleep(time);
#pragma warning restore RS0030
    }

    public static Task PauseAsync(TimeSpan time)
    {
#pragma warning disable RS0030 // the one wait
        return Task.Delay(time);
#pragma warning restore RS0030
    }
}

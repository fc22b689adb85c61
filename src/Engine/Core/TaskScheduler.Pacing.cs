namespace Engine;

internal sealed partial class TaskScheduler
{
    public bool HasEndOfFrameWork
    {
        get
        {
            foreach (var co in _running)
                if (co.atEndOfFrame && !co.IsDone) return true;
            return false;
        }
    }

    /// <summary>Real seconds until a stepped task or a delayed call is due: 0 when one resumes next frame, +∞ when none waits on time.</summary>
    public double TimeUntilDue()
    {
        double best = double.PositiveInfinity;
        foreach (var co in _running)
        {
            if (co.IsDone) continue;
            switch (co.waiting)
            {
                case WaitForSeconds:
                    best = System.Math.Min(best, UntilGameTime(co.resumeAt));
                    break;
                case WaitForSecondsRealtime:
                    best = System.Math.Min(best, co.resumeAt - _player.TimeState.Realtime);
                    break;
                case Coroutine:
                    break; // resumes when that one ends, in the same step
                case CustomYieldInstruction c when c.endsWithPostedWork:
                    break; // what ends it is posted, and posting wakes the loop
                default:
                    return 0; // the next frame (a plain yield, or a condition checked once per frame)
            }
        }
        foreach (var d in _invokes) best = System.Math.Min(best, UntilGameTime(d.Due));
        return best;
    }

    /// <summary>The stepped tasks and delayed calls due now (their owners and routines), for a log of why a frame ran.</summary>
    public string DescribeDue()
    {
        var due = new List<string>();
        foreach (var co in _running)
        {
            if (co.IsDone) continue;
            double until = co.waiting switch
            {
                WaitForSeconds => UntilGameTime(co.resumeAt),
                WaitForSecondsRealtime => co.resumeAt - _player.TimeState.Realtime,
                Coroutine => double.PositiveInfinity,
                CustomYieldInstruction c when c.endsWithPostedWork => double.PositiveInfinity,
                _ => 0,
            };
            if (until <= 0) due.Add($"{co.owner.GetType().Name}.{co.stack.Peek().GetType().Name} ({co.waiting?.GetType().Name ?? "next frame"})");
        }
        foreach (var d in _invokes)
            if (UntilGameTime(d.Due) <= 0) due.Add($"{d.Owner.GetType().Name} delayed call {d.Action.Method.Name}");
        return due.Count == 0 ? "nothing" : string.Join("; ", due);
    }

    // Game time moves at the time scale per real second from where it stood at the last frame's start.
    double UntilGameTime(double due)
    {
        var t = _player.TimeState;
        if (due <= t.Time) return 0;
        if (t.TimeScale <= 0) return double.PositiveInfinity;
        return t.LastFrameClock + (due - t.Time) / t.TimeScale - _player.Clock.Seconds;
    }
}

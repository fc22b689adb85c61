/*
 * Keeps two lists, running tasks and pending delayed calls, which the frame loop drains through
 * RunFrameTasks and then RunEndOfFrame. Start steps a task at once; Step advances it until it
 * yields something to wait for, and IsReady tests that wait on later frames. A task that runs to
 * its end goes through Finish, which also resumes the tasks waiting on it. Tasks and calls may
 * start, stop or cancel others while a pass is under way, so both passes walk copies and recheck
 * each entry before running it.
 */
using System.Collections;

namespace Engine;

/// <summary>Runs stepped tasks and delayed calls for the frame loop.</summary>
internal sealed partial class TaskScheduler
{
    readonly Player _player;
    readonly List<Coroutine> _running = new();
    /// <summary>
    /// Shared by RunFrameTasks and RunEndOfFrame, so a task must not call either: that would change
    /// the list being enumerated.
    /// </summary>
    readonly List<Coroutine> _snapshot = new();
    readonly List<DelayedCall> _invokes = new();
    readonly List<DelayedCall> _dueInvokes = new();

    sealed class DelayedCall(Component owner, Action action, double due)
    {
        public readonly Component Owner = owner;
        public readonly Action Action = action;
        public readonly double Due = due;
    }

    public TaskScheduler(Player player) => _player = player;

    public int RunningCount => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        // Stamped with the current frame so RunFrameTasks won't step it again: started in frame 10
        // with a plain yield, it resumes in frame 11.
        var co = new Coroutine(owner, routine) { lastStepFrame = _player.TimeState.FrameCount };
        _running.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        // The flag matters as well as the removal, because a snapshot or a Step in progress may
        // still hold the task. Waiters are not resumed here; IsReady lets them go in a later pass.
        co.IsDone = true;
        _running.Remove(co);
    }

    // A task waiting on this one resumes in the same step, as a returning call would.
    void Finish(Coroutine co)
    {
        Stop(co);
        int frame = _player.TimeState.FrameCount;
        for (int i = 0; i < _running.Count; i++)
        {
            var waiter = _running[i];
            if (waiter.waiting == co && !waiter.atEndOfFrame)
            {
                waiter.lastStepFrame = frame;
                Step(waiter);
                i = -1; // the list may have changed: rescan (finished waiters are gone)
            }
        }
    }

    public void StopAll(Component owner)
    {
        // Backwards, so RemoveAt shifts only entries already visited.
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].owner == owner) { _running[i].IsDone = true; _running.RemoveAt(i); }
    }

    public void StopAllOnObject(GameObject go)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var co = _running[i];
            if (co.owner.gameObject == go) { co.IsDone = true; _running.RemoveAt(i); }
        }
    }

    /// <summary>
    /// Negative delays count as zero. A zero delay set by a task runs in the same RunFrameTasks,
    /// but one set by a delayed call waits for the next, as the due list is already collected.
    /// </summary>
    public void Invoke(Component owner, Action action, float seconds) =>
        _invokes.Add(new DelayedCall(owner, action, _player.TimeState.Time + System.Math.Max(0, seconds)));

    public void CancelInvokes(Component owner) => _invokes.RemoveAll(d => d.Owner == owner);
    public void CancelInvokesOnObject(GameObject go) => _invokes.RemoveAll(d => d.Owner.gameObject == go);
    public bool HasInvokes(Component owner) => _invokes.Exists(d => d.Owner == owner);

    /// <summary>Step 5: resume tasks that are due, then run due delayed calls.</summary>
    public void RunFrameTasks()
    {
        if (_running.Count > 0)
        {
            _snapshot.Clear();
            _snapshot.AddRange(_running);
            int frame = _player.TimeState.FrameCount;
            foreach (var co in _snapshot)
            {
                if (co.IsDone || co.atEndOfFrame || co.lastStepFrame == frame) continue;
                if (IsReady(co)) { co.lastStepFrame = frame; Step(co); }
            }
            _snapshot.Clear();
        }

        if (_invokes.Count > 0)
        {
            double now = _player.TimeState.Time;
            _dueInvokes.Clear();
            for (int i = 0; i < _invokes.Count; i++)
                if (_invokes[i].Due <= now) _dueInvokes.Add(_invokes[i]);
            // Calls run in the order they were added, not by due time: one due at 5.0 added before
            // one due at 4.9 runs first if both are due.
            foreach (var d in _dueInvokes)
            {
                // Gone from the list: an earlier call this frame cancelled it.
                if (!_invokes.Remove(d) || d.Owner.IsDestroyed) continue;
                try { d.Action(); }
                catch (Exception e) { Log.Error($"Exception in delayed call of {d.Owner}: {e}"); }
            }
            _dueInvokes.Clear();
        }
    }

    /// <summary>Step 9: resume tasks waiting for the end of the frame.</summary>
    public void RunEndOfFrame()
    {
        if (_running.Count == 0) return;
        _snapshot.Clear();
        foreach (var co in _running)
            if (co.atEndOfFrame) _snapshot.Add(co);
        foreach (var co in _snapshot)
        {
            if (co.IsDone) continue;
            // Cleared before stepping, since the task may yield WaitForEndOfFrame again; it then
            // waits for the next pass.
            co.atEndOfFrame = false;
            co.waiting = null;
            co.lastStepFrame = _player.TimeState.FrameCount;
            Step(co);
        }
        _snapshot.Clear();
    }

    bool IsReady(Coroutine co) => co.waiting switch
    {
        null => true,
        WaitForSeconds => _player.TimeState.Time >= co.resumeAt,
        WaitForSecondsRealtime => _player.TimeState.Realtime >= co.resumeAt,
        CustomYieldInstruction c => !c.keepWaiting,
        Coroutine other => other.IsDone,
        _ => true,
    };

    void Step(Coroutine co)
    {
        while (true)
        {
            if (co.IsDone) return;
            if (co.owner.IsDestroyed) { Stop(co); return; }
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested routine ends the whole task; the routines below it on
                // the stack get no chance to catch it.
                Log.Error($"Exception in stepped task of {co.owner}: {e}");
                Stop(co);
                return;
            }
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { Finish(co); return; }
                continue; // resume the caller at once, as a nested call returns
            }
            var y = top.Current;
            // Kept for IsReady and Finish, which decide from it when to resume.
            co.waiting = y;
            switch (y)
            {
                case IEnumerator nested:
                    // The nested routine starts in this same step, so nesting costs no frame.
                    co.stack.Push(nested);
                    continue;
                case WaitForEndOfFrame:
                    co.atEndOfFrame = true;
                    return;
                case WaitForSeconds w:
                    // Counted from this frame's time: a 0.5 s wait at 2.0 is due at 2.5, and if
                    // frames fall at 2.49 and 2.51 it resumes at 2.51.
                    co.resumeAt = _player.TimeState.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.resumeAt = _player.TimeState.Realtime + r.Seconds;
                    return;
                default:
                    return;
            }
        }
    }
}

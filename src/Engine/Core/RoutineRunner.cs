/*
 * Drives stepwise routines, written as enumerators, on behalf of components. Start runs a body up
 * to its first wait and keeps the routine if it is still alive. ResumeAll asks the kept routines
 * whether their wait is over and hands the ready ones to Step, which advances the body and records
 * the next wait in the routine. Stopping one owner's routines only sets IsDone; a later ResumeAll
 * drops them from the list.
 */
using System.Collections;

namespace Engine;

/// <summary>What a routine waits for.</summary>
internal enum WaitKind : byte
{
    /// <summary>The next frame.</summary>
    Frame,
    GameSeconds,
    RealSeconds,
    /// <summary>A condition or another routine: asked every frame.</summary>
    Condition,
}

/// <summary>Runs the routines of a host's components. Routines resume once per frame after the updates.</summary>
public sealed class RoutineRunner
{
    private readonly EngineHost _host;
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Routines started while ResumeAll walks and compacts the main list; they join it when the
    /// pass ends.
    /// </summary>
    private readonly List<Routine> _added = new();
    private bool _resuming;
    private int _ownersCheckedAt = -1;

    internal RoutineRunner(EngineHost host) => _host = host;

    /// <summary>Number of routines alive.</summary>
    public int Count => _routines.Count + _added.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine { Owner = owner };
        routine.Frames.Push(body);
        // With an inactive owner the body never runs, and the caller gets a routine that is
        // already done, not null.
        if (!owner.IsActiveAndEnabled)
        {
            _host.Log.Warning($"Routine not started: {owner} is not active.");
            routine.IsDone = true;
            return routine;
        }
        // Runs at once up to its first wait, like a plain call.
        Step(routine);
        if (!routine.IsDone)
        {
            if (_resuming) _added.Add(routine); else _routines.Add(routine);
        }
        return routine;
    }

    /// <summary>
    /// Changes flags and not the lists, so a routine's step may call it in the middle of a pass.
    /// </summary>
    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsDone = true;
        foreach (var r in _added) if (r.Owner == owner) r.IsDone = true;
    }

    internal void StopAll()
    {
        foreach (var r in _routines) r.IsDone = true;
        _routines.Clear();
        _added.Clear();
    }

    internal void ResumeAll()
    {
        _resuming = true;
        var clock = _host.Time;
        var frame = clock.FrameCount;
        var gameTime = clock.GameTime;
        var realTime = clock.RealTimeSinceStartup;
        // Owners are looked at only when some component may have stopped since the last look (or stops now, from
        // a routine's step): a routine's owner cannot stop being active and enabled otherwise.
        var stops = _host.Lifecycle.StopCount;
        var checkOwners = stops != _ownersCheckedAt;
        // Keeps the count from before the loop: a stop during this pass makes the next pass check
        // owners again, which catches routines already walked past.
        _ownersCheckedAt = stops;
        // Compacts in place, keeping order: with A, B, C and B done, A stays at 0, C moves to 1,
        // and one entry is cut from the end.
        int write = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!checkOwners && _host.Lifecycle.StopCount != stops) checkOwners = true;
            if (checkOwners && !r.IsDone && r.Owner != null && !r.Owner.IsActiveAndEnabled) r.IsDone = true;
            // A routine that Start already stepped this frame is left for the next one.
            if (!r.IsDone && r.LastStepFrame != frame)
            {
                bool keep;
                switch (r.Kind)
                {
                    case WaitKind.GameSeconds: keep = gameTime < r.GameUntil; break;
                    case WaitKind.RealSeconds: keep = realTime < r.RealUntil; break;
                    case WaitKind.Condition: keep = StillWaiting(r, clock); break;
                    default: keep = false; break;
                }
                // Asking the condition may itself have ended the routine, by throwing or by
                // stopping it.
                if (!keep && !r.IsDone)
                {
                    r.Waiting = null;
                    r.Kind = WaitKind.Frame;
                    Step(r);
                }
            }
            if (!r.IsDone) _routines[write++] = r;
        }
        _routines.RemoveRange(write, _routines.Count - write);
        _resuming = false;
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }
    }

    /// <summary>Asks a condition wait; a condition that throws stops its routine with an error, like a failing step.</summary>
    private bool StillWaiting(Routine r, Clock clock)
    {
        try { return r.Waiting!.KeepWaiting(clock); }
        catch (Exception e)
        {
            _host.Log.Error($"Routine of {r.Owner} failed: {e}");
            r.IsDone = true;
            return false;
        }
    }

    /// <summary>
    /// Runs the innermost enumerator until it yields a wait or the routine ends. Entering a nested
    /// enumerator, or returning from one, costs no frame.
    /// </summary>
    private void Step(Routine r)
    {
        r.LastStepFrame = _host.Time.FrameCount;
        while (!r.IsDone)
        {
            var top = r.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _host.Log.Error($"Routine of {r.Owner} failed: {e}");
                // Ends the whole routine: outer enumerators do not see the exception.
                r.IsDone = true;
                return;
            }
            // The body may have stopped its own routine; what it yielded is then ignored.
            if (r.IsDone) return;
            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Waiting = null;
                    r.Kind = WaitKind.Frame;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                // Timed waits must be matched before Wait, whose KeepWaiting returns false and
                // would end them on the next frame.
                case WaitForSeconds seconds:
                    r.Waiting = seconds;
                    r.Kind = WaitKind.GameSeconds;
                    // Yielding 0.5 seconds at game time 2.0 gives 2.5; the first later frame at or
                    // past that resumes. Zero or less waits one frame.
                    r.GameUntil = _host.Time.GameTime + seconds.Seconds;
                    return;
                case WaitForRealSeconds real:
                    r.Waiting = real;
                    r.Kind = WaitKind.RealSeconds;
                    r.RealUntil = _host.Time.RealTimeSinceStartup + real.Seconds;
                    return;
                case Wait wait:
                    // Waiting for a finished routine goes straight on, without losing a frame.
                    if (wait is Routine other && other.IsDone) continue;
                    r.Waiting = wait;
                    r.Kind = WaitKind.Condition;
                    return;
                default:
                    r.Waiting = null;
                    r.Kind = WaitKind.Frame;
                    return;
            }
        }
    }
}

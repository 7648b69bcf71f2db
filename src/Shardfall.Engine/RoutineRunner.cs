/*
 * Drives iterator-based routines, keeping them in one list in start order. Start runs a body at
 * once up to its first wait, and ResumeAll later continues those whose wait is over; both go
 * through Advance, which turns the yielded value into a wait stored on the routine. Stopping only
 * marks a routine finished, and the list is swept at the end of ResumeAll.
 */
using System.Collections;

namespace Shardfall.Engine;

/// <summary>Resumes the timed routines of one host once per frame, after the per-frame steps and timers.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _running = [];
    private readonly EngineHost _host;
    private bool _hasFinished;

    public RoutineRunner(EngineHost host)
    {
        _host = host;
    }

    /// <summary>
    /// Includes finished routines until the next sweep.
    /// </summary>
    public int Count => _running.Count;

    /// <summary>Starts a routine: it runs now up to its first wait.</summary>
    public Routine Start(Component? owner, IEnumerator body, string? name, Routine? parent = null)
    {
        var routine = new Routine(owner, body, name, parent);
        _running.Add(routine);
        Advance(routine);
        return routine;
    }

    public void ResumeAll()
    {
        GameClock clock = _host.Clock;
        // Bodies may start routines while this loop runs; those are appended past this count and
        // first looked at next frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _running[i];
            // A routine that yielded during this frame waits at least until the next one.
            if (r.IsDone || r.YieldFrame >= clock.FrameCount)
            {
                continue;
            }
            if (IsReady(r, clock))
            {
                Advance(r);
            }
        }
        if (_hasFinished)
        {
            _running.RemoveAll(static r => r.IsDone);
            _hasFinished = false;
        }
    }

    /// <summary>
    /// A null name stops all the owner's unfinished routines.
    /// </summary>
    public void StopOwnedBy(Component owner, string? name)
    {
        foreach (Routine r in _running)
        {
            if (r.Owner == owner && (name is null || r.Name == name) && !r.IsDone)
            {
                Stop(r);
            }
        }
    }

    /// <summary>
    /// Leaves the list untouched, so indexes and enumerations over it stay valid; the flag requests
    /// the sweep.
    /// </summary>
    public void Stop(Routine routine)
    {
        routine.Finish();
        _hasFinished = true;
    }

    private static bool IsReady(Routine r, GameClock clock)
    {
        if (r.Child is not null)
        {
            return r.Child.IsDone;
        }
        if (r.TaskFor is not null)
        {
            // Also true for a faulted or cancelled task, so those resume the routine too.
            return r.TaskFor.IsCompleted;
        }
        return r.WaitFor is null || r.WaitFor.IsOver(clock);
    }

    private void Advance(Routine r)
    {
        // IsReady tests the child first, then the task, so a leftover from the previous wait would
        // hide the new one.
        r.Child = null;
        r.WaitFor = null;
        r.TaskFor = null;
        while (true)
        {
            bool more;
            r.IsExecuting = true;
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                // A throwing body ends only its own routine; the others still get their turn.
                _host.ReportException(r.Owner, $"routine {r.Name ?? r.Body.GetType().Name}", e);
                more = false;
            }
            finally
            {
                r.IsExecuting = false;
            }
            // IsDone is already set here when the body stopped itself; its disposal was postponed
            // and happens below.
            if (!more || r.IsDone)
            {
                Stop(r);
                r.DisposeIfPending();
                return;
            }
            r.YieldFrame = _host.Clock.FrameCount;
            switch (r.Body.Current)
            {
                case Wait wait:
                    wait.Begin(_host.Clock);
                    r.WaitFor = wait;
                    return;
                case Task task:
                    r.TaskFor = task;
                    return;
                case Routine handle:
                    if (handle.IsDone)
                    {
                        // Nothing to wait for, so the body runs on within the same frame.
                        continue;
                    }
                    r.Child = handle;
                    return;
                case IEnumerator nested:
                    // Passing r as parent makes the child finish with it. The child sits later in
                    // the list, so if it ends during ResumeAll in frame 10, r continues in frame
                    // 11.
                    Routine child = Start(r.Owner, nested, null, r);
                    if (child.IsDone)
                    {
                        continue;
                    }
                    r.Child = child;
                    return;
                default:
                    // null or anything else: resume on the next frame.
                    return;
            }
        }
    }
}

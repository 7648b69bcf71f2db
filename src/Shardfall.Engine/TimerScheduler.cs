namespace Shardfall.Engine;

/// <summary>
/// Named timers of one host: delayed and repeating calls in game seconds, kept in a heap by due time so that
/// pending timers cost nothing on frames where none is due.
/// </summary>
internal sealed class TimerScheduler
{
    private readonly PriorityQueue<TimerEntry, (double Due, long Sequence)> _heap = new();
    private readonly Stack<TimerEntry> _pool = new();
    private readonly List<TimerEntry> _deferred = [];
    private readonly EngineHost _host;
    private long _sequence;

    public TimerScheduler(EngineHost host)
    {
        _host = host;
    }

    /// <summary>Timers in the heap, including cancelled ones not yet popped.</summary>
    public int QueuedCount => _heap.Count;

    public TimerEntry Schedule(Component owner, string name, Action<Component> call, double delay, double interval)
    {
        TimerEntry entry = _pool.Count > 0 ? _pool.Pop() : new TimerEntry();
        entry.Owner = owner;
        entry.Name = name;
        entry.Call = call;
        entry.Plain = null;
        entry.Interval = interval;
        entry.Cancelled = false;
        entry.Due = _host.Clock.GameTime + Math.Max(0, delay);
        _heap.Enqueue(entry, (entry.Due, _sequence++));
        return entry;
    }

    /// <summary>A call not tied to a component's timer list (delayed destruction).</summary>
    public void SchedulePlain(Action action, double delay)
    {
        TimerEntry entry = _pool.Count > 0 ? _pool.Pop() : new TimerEntry();
        entry.Owner = null;
        entry.Name = string.Empty;
        entry.Call = null;
        entry.Plain = action;
        entry.Interval = 0;
        entry.Cancelled = false;
        entry.Due = _host.Clock.GameTime + Math.Max(0, delay);
        _heap.Enqueue(entry, (entry.Due, _sequence++));
    }

    /// <summary>Runs every timer due at the current game time, each repeating one at most once per frame.</summary>
    public void RunDue()
    {
        double now = _host.Clock.GameTime;
        while (_heap.TryPeek(out TimerEntry? entry, out (double Due, long Sequence) key) && key.Due <= now)
        {
            _heap.Dequeue();
            if (entry.Cancelled)
            {
                Release(entry);
                continue;
            }
            if (entry.Plain is not null)
            {
                Action plain = entry.Plain;
                Release(entry);
                _host.SafeCall(null, "delayed call", plain);
                continue;
            }
            Component owner = entry.Owner!;
            bool repeating = entry.Interval > 0;
            if (!repeating)
            {
                owner.ForgetTimer(entry);
                entry.Cancelled = true;
            }
            if (!owner.IsDestroyed)
            {
                _host.SafeCall(owner, entry.Name, entry.Call!);
            }
            if (entry.Cancelled || owner.IsDestroyed)
            {
                if (repeating)
                {
                    owner.ForgetTimer(entry);
                }
                Release(entry);
                continue;
            }
            entry.Due += entry.Interval;
            if (entry.Due <= now)
            {
                _deferred.Add(entry);
            }
            else
            {
                _heap.Enqueue(entry, (entry.Due, _sequence++));
            }
        }
        foreach (TimerEntry late in _deferred)
        {
            _heap.Enqueue(late, (late.Due, _sequence++));
        }
        _deferred.Clear();
    }

    private void Release(TimerEntry entry)
    {
        entry.Owner = null;
        entry.Call = null;
        entry.Plain = null;
        _pool.Push(entry);
    }
}

/// <summary>One pending named call.</summary>
internal sealed class TimerEntry
{
    public Component? Owner;
    public string Name = string.Empty;
    public Action<Component>? Call;
    public Action? Plain;
    public double Due;
    public double Interval;
    public bool Cancelled;
}

namespace Shardfall.Engine;

public abstract partial class Component
{
    private List<TimerEntry>? _timers;

    /// <summary>Whether any named call of this component is pending.</summary>
    public bool IsAnyScheduled => _timers is { Count: > 0 };

    /// <summary>
    /// Calls this component's parameterless operation <paramref name="methodName"/> after
    /// <paramref name="delaySeconds"/> game seconds. Use <c>nameof</c> at the call site.
    /// </summary>
    /// <exception cref="ArgumentException">The component has no such operation.</exception>
    public void Schedule(string methodName, float delaySeconds) =>
        AddTimer(methodName, delaySeconds, 0);

    /// <summary>
    /// Calls <paramref name="methodName"/> after <paramref name="firstDelaySeconds"/> game seconds, then every
    /// <paramref name="intervalSeconds"/> game seconds until cancelled.
    /// </summary>
    public void ScheduleRepeating(string methodName, float firstDelaySeconds, float intervalSeconds)
    {
        if (!(intervalSeconds > 0) || !float.IsFinite(intervalSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(intervalSeconds), intervalSeconds,
                "A repeating call needs a positive interval.");
        }
        AddTimer(methodName, firstDelaySeconds, intervalSeconds);
    }

    /// <summary>Whether a call of <paramref name="methodName"/> is pending.</summary>
    public bool IsScheduled(string methodName)
    {
        if (_timers is null)
        {
            return false;
        }
        foreach (TimerEntry t in _timers)
        {
            if (t.Name == methodName)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Cancels every pending call of <paramref name="methodName"/>.</summary>
    public void CancelScheduled(string methodName)
    {
        if (_timers is null)
        {
            return;
        }
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            if (_timers[i].Name == methodName)
            {
                _timers[i].Cancelled = true;
                _timers.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Runs a pending one-off call of <paramref name="methodName"/> now if its time has come this frame; timers run
    /// after the per-frame steps, so a step that depends on one can settle it first. True when one ran.
    /// </summary>
    public bool RunIfDue(string methodName)
    {
        if (_timers is null)
        {
            return false;
        }
        double now = Host.Clock.GameTime;
        for (int i = 0; i < _timers.Count; i++)
        {
            TimerEntry t = _timers[i];
            if (t.Name == methodName && t.Interval <= 0 && t.Due <= now)
            {
                t.Cancelled = true;
                _timers.RemoveAt(i);
                Host.SafeCall(this, methodName, t.Call!);
                return true;
            }
        }
        return false;
    }

    /// <summary>Cancels every pending call of this component.</summary>
    public void CancelAllScheduled()
    {
        if (_timers is null)
        {
            return;
        }
        foreach (TimerEntry t in _timers)
        {
            t.Cancelled = true;
        }
        _timers.Clear();
    }

    internal void ForgetTimer(TimerEntry entry) => _timers?.Remove(entry);

    private void AddTimer(string methodName, float delaySeconds, float intervalSeconds)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{GetType().Name}' on '{Name}' is destroyed; it cannot schedule.");
        }
        if (float.IsNaN(delaySeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "A delay must be a number.");
        }
        Action<Component> call = MethodCache.Action(GetType(), methodName);
        _timers ??= [];
        _timers.Add(Host.Timers.Schedule(this, methodName, call, delaySeconds, intervalSeconds));
    }
}

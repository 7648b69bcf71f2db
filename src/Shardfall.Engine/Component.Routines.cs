using System.Collections;

namespace Shardfall.Engine;

public abstract partial class Component
{
    /// <summary>Routines of this component that have not finished; lets stops skip the scan when zero.</summary>
    internal int RoutineCount { get; set; }

    /// <summary>
    /// Starts a timed routine owned by this component. It runs now up to its first wait, then resumes from the frame
    /// loop. It stops when this component's object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => StartRoutineCore(body, null);

    /// <summary>Starts this component's parameterless routine operation <paramref name="methodName"/>.</summary>
    /// <exception cref="ArgumentException">No such operation returning <see cref="IEnumerator"/>.</exception>
    public Routine StartRoutine(string methodName)
    {
        Func<Component, IEnumerator> make = MethodCache.Routine(GetType(), methodName);
        return StartRoutineCore(make(this), methodName);
    }

    /// <summary>Stops one routine.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            Host.Routines.Stop(routine);
        }
    }

    /// <summary>Stops every routine of this component started by the name <paramref name="methodName"/>.</summary>
    public void StopRoutine(string methodName) => Host.Routines.StopOwnedBy(this, methodName);

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        if (_gameObject is not null && RoutineCount > 0)
        {
            Host.Routines.StopOwnedBy(this, null);
        }
    }

    private Routine StartRoutineCore(IEnumerator body, string? name)
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine {name ?? body.GetType().Name} not started: '{Name}' is inactive or destroyed.");
            var stopped = new Routine(this, body, name, null);
            stopped.Finish();
            return stopped;
        }
        return Host.Routines.Start(this, body, name);
    }
}

using System.Collections;

namespace Shardfall.Engine;

/// <summary>A running timed routine: a C# iterator resumed by the frame loop whenever what it waits for is over.</summary>
public sealed class Routine
{
    internal Routine(Component? owner, IEnumerator body, string? name, Routine? parent)
    {
        Owner = owner;
        Body = body;
        Name = name;
        Parent = parent;
        if (owner is not null)
        {
            owner.RoutineCount++;
        }
    }

    /// <summary>The component that started it; it stops when that component's object goes inactive or away.</summary>
    public Component? Owner { get; }

    /// <summary>The operation name when started by name, else null.</summary>
    public string? Name { get; }

    /// <summary>Whether it ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal IEnumerator Body { get; }

    internal Routine? Parent { get; }

    internal long YieldFrame { get; set; }

    internal Wait? WaitFor { get; set; }

    internal Task? TaskFor { get; set; }

    internal Routine? Child { get; set; }

    /// <summary>True while its body is executing; a stop from inside must not dispose the iterator under itself.</summary>
    internal bool IsExecuting { get; set; }

    private bool _disposePending;

    /// <summary>Disposes the body once it has stopped executing, when a stop came from inside it.</summary>
    internal void DisposeIfPending()
    {
        if (_disposePending && !IsExecuting)
        {
            _disposePending = false;
            (Body as IDisposable)?.Dispose();
        }
    }

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        if (Owner is not null)
        {
            Owner.RoutineCount--;
        }
        // A nested routine belongs to this one; a handle it merely waits on does not.
        if (Child?.Parent == this)
        {
            Child.Finish();
        }
        Child = null;
        WaitFor = null;
        TaskFor = null;
        if (IsExecuting)
        {
            _disposePending = true;
        }
        else
        {
            (Body as IDisposable)?.Dispose();
        }
    }
}

namespace Shardfall.Engine;

/// <summary>
/// What a routine yields to wait. Yielding null waits one frame; yielding an <see cref="System.Collections.IEnumerator"/>
/// or a <see cref="Routine"/> waits for it to finish; yielding a <see cref="Task"/> waits for it to complete.
/// </summary>
public abstract class Wait
{
    internal abstract void Begin(GameClock clock);

    internal abstract bool IsOver(GameClock clock);
}

/// <summary>Waits a number of game seconds (scaled by the time scale; paused at 0).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    private double _until;

    /// <summary>The wait in game seconds.</summary>
    public float Seconds { get; } = seconds;

    internal override void Begin(GameClock clock) => _until = clock.GameTime + Seconds;

    internal override bool IsOver(GameClock clock) => clock.GameTime >= _until;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    private double _until;

    /// <summary>The wait in real seconds.</summary>
    public float Seconds { get; } = seconds;

    internal override void Begin(GameClock clock) => _until = clock.RealTime + Seconds;

    internal override bool IsOver(GameClock clock) => clock.RealTime >= _until;
}

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override void Begin(GameClock clock)
    {
    }

    internal override bool IsOver(GameClock clock) => condition();
}

/// <summary>Waits while a condition holds, checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override void Begin(GameClock clock)
    {
    }

    internal override bool IsOver(GameClock clock) => !condition();
}

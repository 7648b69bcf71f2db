namespace Shardfall.Engine;

/// <summary>
/// The frame clock of one host: scaled game time, real time, the frame's deltas and the frame count.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Multiplies game time; 0 pauses it, 1 is normal speed. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The largest real delta one frame may take, in seconds; longer stalls are cut to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The fixed step of the physics and fixed-step components, in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The most fixed steps one frame may run, so a slow frame cannot spiral.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Game seconds since the host started: the sum of scaled deltas.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the host started, unaffected by the time scale.</summary>
    public double RealTime { get; private set; }

    /// <summary>This frame's delta in game seconds (clamped, then scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>This frame's delta in real seconds (clamped, not scaled).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds at the start of the current fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>How many frames have started; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Whether the host is inside a fixed step right now.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Game seconds accumulated towards the next fixed step.</summary>
    internal double FixedAccumulator { get; set; }

    /// <summary>Starts a frame that took <paramref name="realDelta"/> real seconds since the last one.</summary>
    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }
        RealTime += realDelta;
        UnscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        GameTime += DeltaTime;
        FixedAccumulator += DeltaTime;
        FrameCount++;
    }

    /// <summary>Moves the fixed clock on by one step.</summary>
    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}

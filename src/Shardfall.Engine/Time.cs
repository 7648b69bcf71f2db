namespace Shardfall.Engine;

/// <summary>The current host's clock, for code that is not a component of its own.</summary>
public static class Time
{
    /// <summary>This frame's delta in game seconds.</summary>
    public static float DeltaTime => EngineHost.Current.Clock.DeltaTime;

    /// <summary>This frame's delta in real seconds.</summary>
    public static float UnscaledDeltaTime => EngineHost.Current.Clock.UnscaledDeltaTime;

    /// <summary>The fixed step in game seconds.</summary>
    public static float FixedDeltaTime => EngineHost.Current.Clock.FixedDeltaTime;

    /// <summary>Game seconds since start.</summary>
    public static double GameTime => EngineHost.Current.Clock.GameTime;

    /// <summary>Real seconds since start.</summary>
    public static double RealTime => EngineHost.Current.Clock.RealTime;

    /// <summary>Frames started so far.</summary>
    public static long FrameCount => EngineHost.Current.Clock.FrameCount;

    /// <summary>Game-time multiplier; 0 pauses.</summary>
    public static float TimeScale
    {
        get => EngineHost.Current.Clock.TimeScale;
        set => EngineHost.Current.Clock.TimeScale = value;
    }
}

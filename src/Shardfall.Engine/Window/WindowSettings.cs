namespace Shardfall.Engine.Window;

/// <summary>How the game window opens and runs.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Shardfall";

    public bool Resizable { get; init; } = true;

    /// <summary>Start in full screen (F11 toggles it at any time).</summary>
    public bool FullScreen { get; init; }

    /// <summary>Most frames per second; 0 runs as fast as possible.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>When set, save a PNG of the window after <see cref="ScreenshotFrames"/> frames and close.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before the screenshot.</summary>
    public int ScreenshotFrames { get; init; } = 60;

    /// <summary>Close after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>
    /// Step every frame by this many seconds instead of the measured time, so screenshots look the same on every
    /// run; null uses real time. Screenshot runs default to 1/60.
    /// </summary>
    public double? FixedDeltaSeconds { get; init; }
}

namespace Shardfall;

/// <summary>What the play command was asked for on its command line.</summary>
public sealed record PlayOptions(string? Scene, string? ScreenshotPath, int? Frames, bool Headless);

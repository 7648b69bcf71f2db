using Shardfall.Engine.Input;
using Shardfall.Engine.Services;

namespace Shardfall.Engine;

/// <summary>How a host is put together.</summary>
public sealed class EngineHostOptions
{
    /// <summary>Where raw input comes from; a scripted source when null (headless hosts, tests, bots).</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>The platform services; in-memory ones when null.</summary>
    public PlatformServices? Services { get; init; }

    /// <summary>Whether the host runs without a window or audio device.</summary>
    public bool Headless { get; init; } = true;
}

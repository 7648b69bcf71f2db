using Raylib_cs;
using Shardfall.Engine;

namespace Shardfall.Game.Art;

/// <summary>
/// Sends the queued 2D draw calls to the device at the end of each render, after the interface, so a screenshot
/// taken before the frame is shown contains the interface too (queued 2D calls otherwise wait for the frame's end).
/// </summary>
public sealed class BatchFlushSystem : EngineSystem
{
    public override int Order => int.MaxValue;

    /// <summary>Adds the system to <paramref name="host"/> once.</summary>
    public static void EnsureOn(EngineHost host)
    {
        if (host.GetSystem<BatchFlushSystem>() is null)
        {
            host.AddSystem(new BatchFlushSystem());
        }
    }

    protected override void OnRender()
    {
        if (Raylib.IsWindowReady())
        {
            Rlgl.DrawRenderBatchActive();
        }
    }
}

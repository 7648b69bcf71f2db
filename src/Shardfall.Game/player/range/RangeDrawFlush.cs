using Raylib_cs;
using Shardfall.Engine;

namespace Shardfall.Game.Player.Range;

/// <summary>
/// Sends the interface's queued 2D drawing to the screen at the end of the frame's drawing, so that a screenshot
/// taken right after the frame holds the HUD too (the window reads the screen before its own flush).
/// </summary>
public sealed class RangeDrawFlush : EngineSystem
{
    public override int Order => int.MaxValue;

    protected override void OnRender()
    {
        if (Shardfall.Engine.Rendering.GraphicsDevice.IsReady)
        {
            Rlgl.DrawRenderBatchActive();
        }
    }
}

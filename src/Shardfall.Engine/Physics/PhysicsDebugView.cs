using System.Numerics;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;

namespace Shardfall.Engine.Physics;

/// <summary>
/// Draws the host's physics debug view (<see cref="PhysicsWorld.CollectDebugLines"/>) through the main camera after
/// the 3D scene and before the interface, while <see cref="PhysicsWorld.DebugDrawEnabled"/> is on; F3 toggles it.
/// Headless it only collects nothing and draws nothing.
/// </summary>
public sealed class PhysicsDebugView : EngineSystem
{
    private readonly List<DebugLine> _lines = new(16384);
    private readonly List<DebugLine> _contacts = new(1024);

    /// <summary>After the renderer (0), before the interface (1000).</summary>
    public override int Order => 500;

    /// <summary>Colliders and terrain cells within this distance of the camera's focus are drawn.</summary>
    public float Radius { get; set; } = 28f;

    /// <summary>How far ahead of the camera the drawn region is centred.</summary>
    public float FocusDistance { get; set; } = 12f;

    /// <summary>Segments drawn in the last frame, contact marks included.</summary>
    public int LastLineCount { get; private set; }

    /// <summary>Contact points marked in the last frame.</summary>
    public int LastContactCount { get; private set; }

    /// <summary>The view of <paramref name="host"/>, added on first use.</summary>
    public static PhysicsDebugView Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetSystem<PhysicsDebugView>() ?? host.AddSystem(new PhysicsDebugView());
    }

    protected internal override void OnFrameStart()
    {
        if (Host.Input.GetKeyDown(Key.F3) && Host.GetSystem<PhysicsWorld>() is { } world)
        {
            world.DebugDrawEnabled = !world.DebugDrawEnabled;
        }
    }

    protected internal override void OnRender()
    {
        LastLineCount = 0;
        LastContactCount = 0;
        if (!GraphicsDevice.IsReady || Host.GetSystem<PhysicsWorld>() is not { DebugDrawEnabled: true } world
            || MainCamera() is not { } camera)
        {
            return;
        }
        _lines.Clear();
        _contacts.Clear();
        Vector3 focus = camera.Transform.Position + (camera.Transform.Forward * FocusDistance);
        world.CollectDebugLines(_lines, focus, Radius);
        world.CollectContactLines(_contacts, focus, Radius);
        // Outlines hide behind what is in front of them; contacts lie inside the bodies, so they show through.
        if (!Draw(camera, _lines, overlay: false) || !Draw(camera, _contacts, overlay: true))
        {
            return;
        }
        LastLineCount = _lines.Count + _contacts.Count;
        LastContactCount = _contacts.Count / PhysicsWorld.ContactMarkSegments;
    }

    private static bool Draw(Camera camera, List<DebugLine> lines, bool overlay)
    {
        if (!DebugLines.Begin(camera, overlay))
        {
            return false;
        }
        foreach (DebugLine line in lines)
        {
            uint c = line.Color;
            DebugLines.Line(line.From, line.To, new Color32((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c));
        }
        DebugLines.End();
        return true;
    }

    private Camera? MainCamera()
    {
        Camera? fallback = null;
        foreach (Camera c in RenderWorld.Of(Host).Cameras)
        {
            if (!c.IsActiveAndEnabled || c.TargetTexture is not null)
            {
                continue;
            }
            if (c.IsMain)
            {
                return c;
            }
            fallback ??= c;
        }
        return fallback;
    }
}

using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Menus.Presentation;

/// <summary>Turns its object to face the same way as the main camera every frame.</summary>
public sealed class Bilboard : Component
{
    protected override void OnUpdate()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }
        Transform.LookAt(Transform.Position + camera.Transform.Forward, camera.Transform.Up);
    }
}

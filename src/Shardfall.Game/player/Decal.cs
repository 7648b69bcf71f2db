using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Match;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // field and timer names are the game's own
#pragma warning disable CA1051 // set on the hit-mark template

/// <summary>A hit mark that removes itself after <see cref="m_LifeTime"/> seconds.</summary>
public sealed class Decal : Component
{
    /// <summary>Seconds the mark stays.</summary>
    public float m_LifeTime = 5f;

    /// <summary>The rotation whose back (0, 0, -1) points along <paramref name="normal"/>: a mark lying on the surface.</summary>
    public static Quaternion FacingAway(Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-12f || !float.IsFinite(normal.X + normal.Y + normal.Z))
        {
            return Quaternion.Identity;
        }
        Vector3 forward = -Vector3.Normalize(normal);
        Vector3 up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return MathUtil.LookRotation(forward, up);
    }

    protected override void OnCreate() => Schedule(nameof(Delete), m_LifeTime);

    /// <summary>Removes the mark: through the service when this client owns its network view, else here.</summary>
    public void Delete()
    {
        NetworkView? view = GetComponent<NetworkView>();
        if (view is null)
        {
            Host.Destroy(GameObject);
            return;
        }
        if (view.IsMine && Host.GetSystem<NetworkSystem>()?.Client is { InRoom: true } client)
        {
            client.Destroy(view.ViewId);
        }
    }
}

using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field names are the avatar template's
#pragma warning disable CA1051 // template-set values are plain public fields

/// <summary>
/// The view after the own death: from behind and above the body, looking past it toward the killer, and turning
/// after the killer while it moves. On its owner's client it lays the own body down, which the others already see.
/// </summary>
public sealed class KillCamera : Component
{
    /// <summary>Distance behind the body, away from the killer.</summary>
    public const float Back = 3.4f;

    /// <summary>Height above the body.</summary>
    public const float Height = 2.2f;

    /// <summary>How far past the body toward the killer the view aims, so the body stays in the lower half.</summary>
    public const float Reach = 5f;

    /// <summary>How fast the view turns after the killer: the share of the gap closed per second.</summary>
    public const float TurnRate = 3f;

    public Camera? m_Camera;

    /// <summary>The avatar whose death this views; the object's parent's when unset.</summary>
    public NetPlayer? m_Victim;

    private Vector3 _body;
    private Vector3 _towardKiller = Vector3.UnitZ;
    private NetPlayer? _killer;
    private bool _bodyLaid;

    /// <summary>The killer the view turns toward, when it was known at the death.</summary>
    public NetPlayer? Killer => _killer;

    protected override void OnEnable()
    {
        NetPlayer? victim = m_Victim ?? Transform.Parent?.GameObject.GetComponent<NetPlayer>();
        Transform? at = victim?.Transform ?? Transform.Parent;
        _body = at?.Position ?? Transform.Position;
        Vector3 forward = at is null ? Vector3.UnitZ : Vector3.Transform(Vector3.UnitZ, at.Rotation);
        _towardKiller = Flat(forward, Vector3.UnitZ);
        _killer = victim?.LastKiller;
        if (!_bodyLaid && victim is { IsMine: true, PC: { } rig })
        {
            _bodyLaid = true;
            rig.PlaceDeadBody(at!.Position, at.Rotation);
        }
        if (m_Camera is not null)
        {
            m_Camera.Enabled = true;
            m_Camera.IsMain = true;
        }
        Aim(snap: true);
    }

    protected override void OnLateUpdate() => Aim(snap: false);

    protected override void OnDisable()
    {
        if (m_Camera is not null)
        {
            m_Camera.Enabled = false;
            m_Camera.IsMain = false;
        }
    }

    private void Aim(bool snap)
    {
        if (_killer is { IsDestroyed: false } killer)
        {
            _towardKiller = Flat(killer.Transform.Position - _body, _towardKiller);
        }
        Vector3 eye = _body - _towardKiller * Back + Vector3.UnitY * Height;
        Vector3 focus = _body + _towardKiller * Reach;
        Quaternion look = MathUtil.LookRotation(Vector3.Normalize(focus - eye), Vector3.UnitY);
        Transform.Position = eye;
        float share = snap ? 1f : Math.Clamp(TurnRate * (float)Host.Clock.UnscaledDeltaTime, 0f, 1f);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, share);
    }

    private static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f && float.IsFinite(v.X + v.Z) ? Vector3.Normalize(v) : fallback;
    }
}

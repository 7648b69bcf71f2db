using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Match;
using Shardfall.Game.Player.Family;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // remote-call handler names and parameters are fixed by the calls

/// <summary>The grenades and rockets of an avatar: created on every client, their blasts dealt by the owner's.</summary>
public sealed partial class WeaponController
{
    // How far from unit length a direction or rotation from the wire may be (float rounding on the sender).
    private const float UnitTolerance = 0.01f;

    private static readonly PlayerController?[] _victims = new PlayerController?[Player.Blast.MaxAvatars];
    private readonly NetValue[] _blastDamage = new NetValue[4];

    /// <summary>Creates this avatar's thrown grenade; on the owner's client it deals the grenade weapon's damage.</summary>
    public void SpawnGranade(Vector3 StartPos, Vector3 m_Forward, Vector3 m_Up, byte WeaponID, int sender)
    {
        if (!FromOwner(nameof(SpawnGranade), sender)
            || !Valid(nameof(SpawnGranade), IsFinite(StartPos) && IsUnit(m_Forward) && IsUnit(m_Up), "a position or direction")
            || Explosive<WP_Grenade>(nameof(SpawnGranade), WeaponID) is not { m_Granade: { } template } grenade)
        {
            return;
        }
        GameObject thrown = template.Instantiate(StartPos, Quaternion.Identity);
        if (thrown.GetComponent<Granade>() is not { } granade)
        {
            return;
        }
        granade.m_Owner = this;
        granade.m_Forward = m_Forward;
        granade.m_Up = m_Up;
        granade.m_WeaponID = WeaponID;
        if (IsOwner)
        {
            granade.m_Damage = grenade.m_Damage;
        }
        if (thrown.GetComponent<PhysicsBody>() is { } body)
        {
            body.IgnoredRoot = Transform;
        }
    }

    /// <summary>Shows this avatar's grenade burst at <paramref name="loc"/> (thousandths).</summary>
    public void SpawnGranadeExplosion(int[] loc, byte WeaponID, int sender)
    {
        if (FromOwner(nameof(SpawnGranadeExplosion), sender)
            && Valid(nameof(SpawnGranadeExplosion), NetEncoding.TryFromThousandths(loc, out Vector3 at), "the position")
            && Explosive<WP_Grenade>(nameof(SpawnGranadeExplosion), WeaponID) is { PS_GranadeExplosion: { } effect })
        {
            effect.Instantiate(at, Quaternion.Identity);
        }
    }

    /// <summary>Creates this avatar's rocket; on the owner's client it carries the launcher's damage.</summary>
    public void SpawnMissle(Vector3 StartPos, Quaternion WeaponRot, Vector3 Direction, byte WeaponID, int sender)
    {
        if (!FromOwner(nameof(SpawnMissle), sender)
            || !Valid(nameof(SpawnMissle), IsFinite(StartPos) && IsUnit(Direction) && IsUnit(WeaponRot), "a position, rotation or direction")
            || Explosive<WP_RocketLauncher>(nameof(SpawnMissle), WeaponID) is not { m_Missle: { } template } launcher)
        {
            return;
        }
        GameObject fired = template.Instantiate(StartPos, Quaternion.Normalize(WeaponRot));
        if (fired.GetComponent<RPGMissle>() is not { } rocket)
        {
            return;
        }
        rocket.m_Owner = this;
        rocket.m_Direction = Direction;
        rocket.m_WeaponID = WeaponID;
        if (IsOwner)
        {
            rocket.m_Damage = launcher.m_Damage;
        }
        if (fired.GetComponent<PhysicsBody>() is { } body)
        {
            // Else the copies on other clients burst on the shooter's own body at the muzzle.
            body.IgnoredRoot = Transform;
        }
    }

    /// <summary>Shows this avatar's rocket burst at <paramref name="loc"/>; three zeros show nothing.</summary>
    public void SpawnMissleExplosion(int[] loc, byte WeaponID, int sender)
    {
        if (FromOwner(nameof(SpawnMissleExplosion), sender)
            && Valid(nameof(SpawnMissleExplosion), NetEncoding.TryFromThousandths(loc, out Vector3 at), "the position")
            && Explosive<WP_RocketLauncher>(nameof(SpawnMissleExplosion), WeaponID) is { PS_MissleExplosion: { } effect }
            && at != Vector3.Zero)
        {
            effect.Instantiate(at, Quaternion.Identity);
        }
    }

    /// <summary>
    /// On the owner's client: full damage to every other avatar the blast at <paramref name="at"/> reaches, once each,
    /// with the hit marker for those not protected. False (nothing dealt) once the round is over.
    /// </summary>
    public bool Blast(Vector3 at, float damage, int weaponId)
    {
        if (MatchRules.Current?.IsRoundFinished() == true || View is not { } view)
        {
            return false;
        }
        int count = Player.Blast.Resolve(PhysicsWorld.Of(Host), at, view.ViewId, _victims);
        for (int i = 0; i < count; i++)
        {
            PlayerController victim = _victims[i]!;
            _victims[i] = null;
            if (victim.View is not { } victimView)
            {
                continue;
            }
            _blastDamage[0] = NetEncoding.ToHundredths(damage);
            _blastDamage[1] = view.ViewId;
            _blastDamage[2] = (byte)weaponId;
            _blastDamage[3] = (byte)0;
            victimView.Rpc("TakeDamage", _blastDamage);
            if (!victim.m_IsProtected)
            {
                Canvas?.ShowEnemyHitMarker();
            }
        }
        return true;
    }

    /// <summary>Announces a burst to every client, on this avatar.</summary>
    public void SendExplosion(string call, int[] loc, int weaponId) => Send(call, loc, (byte)weaponId);

    private T? Explosive<T>(string call, byte weaponId)
        where T : WeaponBase
    {
        if (Weapon(weaponId) is T weapon)
        {
            return weapon;
        }
        Log.Warning($"{call} on view {View?.ViewId} names weapon {weaponId}, which is no {typeof(T).Name} here; ignored.");
        return null;
    }

    private bool Valid(string call, bool valid, string what)
    {
        if (!valid)
        {
            Log.Warning($"{call} on view {View?.ViewId} refused: {what} is not usable.");
        }
        return valid;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsUnit(Vector3 v) => IsFinite(v) && MathF.Abs(v.Length() - 1f) <= UnitTolerance;

    private static bool IsUnit(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
        && MathF.Abs(q.Length() - 1f) <= UnitTolerance;
}

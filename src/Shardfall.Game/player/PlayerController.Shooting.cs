using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Player;

/// <summary>Shots and hit rays: the only place a bullet finds its victim.</summary>
public sealed partial class PlayerController
{
    /// <summary>Tag of every collider of an avatar's body that a ray can hit.</summary>
    public const string HitCollisionTag = "HitCollision";

    /// <summary>Name of the head's hit collider: hits there add the weapon's head-shot damage.</summary>
    public const string HeadName = "Head_jnt";

    /// <summary>Tags of surfaces that take no hit mark.</summary>
    public static readonly string[] NoDecalTags = ["DeathCollider", "Pickup", "NoDecal"];

    private static int _hitMask;

    // One argument array per call, reused: a hit costs no allocation of its own.
    private readonly NetValue[] _damageArgs = new NetValue[4];

    /// <summary>What rays hit: every layer but the capsules of the movers and the invisible walls.</summary>
    public static int HitMask => _hitMask != 0
        ? _hitMask
        : _hitMask = ~((1 << PhysicsLayers.Register(CharacterLayerName)) | (1 << PhysicsLayers.Register(InvisibleWallLayerName)));

    /// <summary>Layer of the avatars' capsule movers.</summary>
    public const string CharacterLayerName = "CharController";

    /// <summary>Layer of walls that stop movers but not bullets.</summary>
    public const string InvisibleWallLayerName = "InvisibleWall";

    /// <summary>Layer of the avatars' hit colliders.</summary>
    public const string BodyLayerName = "Char";

    /// <summary>A shot with the weapon in hand: a throw for the grenade, else a shot and its rays.</summary>
    public void Fire()
    {
        WeaponController? set = m_WeaponController;
        WeaponBase? weapon = CurrentWeapon;
        if (set is null || weapon is null || m_Camera is null)
        {
            return;
        }
        Transform from = m_Camera.Transform;
        if (weapon.m_WeaponType == WeaponType.Grenade)
        {
            set.FireGrenade(from);
            return;
        }
        if (!set.Fire(from))
        {
            return;
        }
        for (int i = 0; i < weapon.TraceCount; i++)
        {
            DoTrace(from);
        }
    }

    /// <summary>One hit ray from <paramref name="fireFrom"/>, with the weapon's spread; only the first hit counts.</summary>
    public void DoTrace(Transform fireFrom)
    {
        ArgumentNullException.ThrowIfNull(fireFrom);
        if (!HasMatchStarted || CurrentWeapon is not { } weapon)
        {
            return;
        }
        Vector3 direction = weapon.NextRayDirection(fireFrom.Forward, m_isZoom, Time.DeltaTime);
        if (!PhysicsWorld.Of(Host).Raycast(fireFrom.Position, direction, out RaycastHit hit, weapon.FireDistance, HitMask))
        {
            return;
        }
        GameObject target = hit.GameObject;
        if (target.Tag == HitCollisionTag)
        {
            HitAvatar(target, weapon);
            return;
        }
        if (weapon.CanSpawnDecal() && Array.IndexOf(NoDecalTags, target.Tag) < 0 && m_HitDecal is not null)
        {
            // The mark's back (0, 0, -1) faces along the normal, into the surface's outside.
            Quaternion rotation = Decal.FacingAway(hit.Normal);
            m_HitDecal.Instantiate(hit.Point, rotation);
        }
    }

    private void HitAvatar(GameObject target, WeaponBase weapon)
    {
        if (target.GetComponent<HitCollider>() is not { PC: { } victim })
        {
            Log.Warning($"Hit collider '{target.Name}' has no avatar; the hit is lost.");
            return;
        }
        if (ReferenceEquals(victim, this) || victim.IsDestroyed || victim.View is not { } victimView
            || victim.AvatarHealth <= 0f)
        {
            return;
        }
        float damage = weapon.Damage;
        bool head = target.Name == HeadName;
        if (head)
        {
            damage += weapon.HeadShotDamage;
            if (InventoryController.m_PlayerData?.m_PlayerStatistics is { } stats)
            {
                stats.m_LifeTimeHeadshots++;
            }
        }
        if (InventoryController.m_PlayerData?.m_PlayerStatistics is { } lifetime)
        {
            lifetime.m_LifeTimeDamage += damage;
        }
        m_TotalDamage += damage;
        _damageArgs[0] = NetEncoding.ToHundredths(damage);
        _damageArgs[1] = View?.ViewId ?? 0;
        _damageArgs[2] = (byte)weapon.m_weaponID;
        _damageArgs[3] = (byte)(head ? 1 : 0);
        victimView.Rpc("TakeDamage", _damageArgs);
        if (!victim.m_IsProtected)
        {
            m_PlayerCanvasController?.ShowEnemyHitMarker();
        }
    }
}

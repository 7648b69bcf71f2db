using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Player.Family;

namespace Shardfall.Game.Player;

/// <summary>
/// Builds the weapon objects of one avatar from <see cref="WeaponObjects.Rows"/>: a first-person object per id with
/// its weapon class, animation states, muzzle flash and shell effects and sound sources, and the third-person mesh
/// object that other players see. The objects start inactive, as a weapon set expects.
/// </summary>
public static class WeaponObjectFactory
{
    /// <summary>Muzzle offset from the weapon object's origin when the weapon has no model to measure.</summary>
    public static readonly Vector3 MuzzleOffset = new(0, 0.05f, 0.6f);

    /// <summary>Shell ejection port, beside the muzzle's line and back from it.</summary>
    private static readonly Vector3 _ejectOffset = new(0.06f, 0.03f, 0.05f);

    /// <summary>Builds all weapon objects under <paramref name="parent"/>, index = weapon id.</summary>
    public static WeaponBase[] BuildAll(Transform? parent, IWeaponArt? art = null)
    {
        var weapons = new WeaponBase[WeaponObjects.Count];
        for (int id = 0; id < weapons.Length; id++)
        {
            weapons[id] = Build(id, parent, art);
        }
        return weapons;
    }

    /// <summary>Builds weapon object <paramref name="weaponId"/> (one of <see cref="WeaponObjects.Rows"/>).</summary>
    public static WeaponBase Build(int weaponId, Transform? parent, IWeaponArt? art = null)
    {
        if (!WeaponObjects.IsValidId(weaponId))
        {
            throw new ArgumentOutOfRangeException(nameof(weaponId), weaponId, "No weapon object has this id.");
        }
        art ??= NoWeaponArt.Instance;
        WeaponObjectRow row = WeaponObjects.Rows[weaponId];
        var obj = new GameObject(row.Class.Name);
        obj.SetActive(false);
        obj.Transform.SetParent(parent, false);

        var weapon = (WeaponBase)obj.AddComponent(row.Class);
        weapon.m_weaponID = row.Id;
        weapon.m_WeaponType = row.Slot;
        weapon.m_CanZoom = row.CanZoom;
        weapon.m_CanSpawnDecal = row.CanSpawnDecal;
        weapon.m_WeaponIcon = art.Icon(row.Id);
        AddAnimator(obj);
        AddModel(obj, art, row.Id);

        weapon.m_ShootSounds = [.. art.Sounds(row.Id, WeaponSoundKind.Shoot)];
        weapon.m_ReloadSounds = [.. art.Sounds(row.Id, WeaponSoundKind.Reload)];
        weapon.m_PickUpSounds = [.. art.Sounds(row.Id, WeaponSoundKind.PickUp)];
        weapon.m_EmptyFireSounds = [.. art.Sounds(row.Id, WeaponSoundKind.EmptyFire)];
        weapon.m_BulletDropSounds = [.. art.Sounds(row.Id, WeaponSoundKind.BulletDrop)];
        weapon.m_FPSFirePitch = new Vector2(0.95f, 1.05f);
        weapon.m_FPSFireVolume = new Vector2(0.8f, 1f);
        weapon.m_TPSFirePitch = new Vector2(0.95f, 1.05f);
        weapon.m_TPSFireVolume = new Vector2(0.5f, 0.7f);
        weapon.m_BulletDropDelay = new Vector2(0.3f, 0.6f);

        weapon.m_FPSFireAudioSource = art.CreateSource(obj);
        weapon.m_FPSReloadAudioSource = art.CreateSource(obj);
        weapon.m_FPSPickUpAudioSource = art.CreateSource(obj);
        weapon.m_FPSEmptyAudioSource = art.CreateSource(obj);
        weapon.m_FPSBulletDropAudioSource = art.CreateSource(obj);

        Vector3 muzzle = Muzzle(art.Mesh(row.Id));
        bool melee = row.Class.IsAssignableTo(typeof(WP_Knife));
        bool thrown = row.Class == typeof(WP_Grenade);
        if (!melee && !thrown)
        {
            weapon.PS_FPSMuzzleFlash = Effect(obj, "MuzzleFlash", muzzle, shell: false);
            weapon.PS_FPSBulletDrop = Effect(obj, "BulletDrop", _ejectOffset, shell: true);
        }
        if (weapon is WP_RocketLauncher launcher)
        {
            var pivot = new GameObject("FirePivot");
            pivot.Transform.SetParent(obj.Transform, false);
            pivot.Transform.LocalPosition = muzzle;
            launcher.FirePivot = pivot.Transform;
            launcher.m_Missle = Art.Explosives.ExplosiveArt.Rocket;
            launcher.PS_MissleExplosion = Art.Explosives.ExplosiveArt.RocketExplosion;
        }
        if (weapon is WP_Grenade grenade)
        {
            grenade.m_Granade = Art.Explosives.ExplosiveArt.Grenade;
            grenade.PS_GranadeExplosion = Art.Explosives.ExplosiveArt.GrenadeExplosion;
        }
        if (weapon is WP_Minigun minigun)
        {
            IReadOnlyList<AudioClip> idle = art.Sounds(row.Id, WeaponSoundKind.Idle);
            minigun.m_IdleSound = idle.Count > 0 ? idle[0] : null;
            minigun.m_IdleSoundSource = art.CreateSource(obj);
        }

        var third = new GameObject(row.Class.Name + " (third person)");
        third.SetActive(false);
        third.Transform.SetParent(obj.Transform, false);
        AddModel(third, art, row.Id);
        weapon.ThirdPersonWeaponMesh = third;
        // The sounds others hear sit beside the mesh, not on it: the mesh is hidden at times (the spawn blink) while
        // the player still shoots and reloads.
        var thirdSound = new GameObject(row.Class.Name + " (third person sound)");
        thirdSound.Transform.SetParent(obj.Transform, false);
        weapon.ThirdPersonSounds = thirdSound;
        weapon.m_TPSFireAudioSource = art.CreateSource(thirdSound);
        weapon.m_TPSReloadAudioSource = art.CreateSource(thirdSound);
        weapon.m_TPSPickUpAudioSource = art.CreateSource(thirdSound);
        weapon.m_TPSEmptyAudioSource = art.CreateSource(thirdSound);
        weapon.m_TPSBulletDropAudioSource = art.CreateSource(thirdSound);
        if (!melee && !thrown)
        {
            weapon.PS_TPMuzzleFlash = Effect(third, "MuzzleFlash", muzzle, shell: false);
            weapon.PS_TPBulletDrop = Effect(third, "BulletDrop", _ejectOffset, shell: true);
        }
        return weapon;
    }

    /// <summary>
    /// The first-person states: "Idle", and "Fire" and "Reload" whose play speed follows "PlaySpeed", entered while
    /// "IsFiring" or "IsReloading" is set.
    /// </summary>
    private static void AddAnimator(GameObject obj)
    {
        Animator animator = obj.AddComponent<Animator>();
        animator.AddState("Idle", 1f);
        animator.AddState("Fire", 1f, loop: false).SpeedParameter = "PlaySpeed";
        animator.AddState("Reload", 1f, loop: false).SpeedParameter = "PlaySpeed";
        animator.AddTransition(null, "Fire", static p => p.GetBool("IsFiring"));
        animator.AddTransition(null, "Reload", static p => p.GetBool("IsReloading"));
        animator.AddTransition("Fire", "Idle", static p => !p.GetBool("IsFiring"));
        animator.AddTransition("Reload", "Idle", static p => !p.GetBool("IsReloading"));
    }

    /// <summary>The front of the model near its top (where barrels are), or <see cref="MuzzleOffset"/>.</summary>
    private static Vector3 Muzzle(Mesh? mesh) =>
        mesh is null
            ? MuzzleOffset
            : new Vector3(mesh.Bounds.Center.X, mesh.Bounds.Max.Y - (mesh.Bounds.Extents.Y * 0.3f), mesh.Bounds.Max.Z);

    private static void AddModel(GameObject obj, IWeaponArt art, int weaponId)
    {
        Mesh? mesh = art.Mesh(weaponId);
        if (mesh is null)
        {
            return;
        }
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = art.Material(weaponId);
    }

    private static ParticleEmitter Effect(GameObject owner, string name, Vector3 offset, bool shell)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(owner.Transform, false);
        obj.Transform.LocalPosition = offset;
        ParticleEmitter e = ParticlePresets.MuzzleFlash(obj.AddComponent<ParticleEmitter>());
        e.LifetimeMin = 0.06f;
        e.LifetimeMax = 0.12f;
        e.StartSize = 0.18f;
        e.SpeedMin = 0.5f;
        e.SpeedMax = 2f;
        if (shell)
        {
            e.LifetimeMin = 0.4f;
            e.LifetimeMax = 0.7f;
            e.SpeedMin = 1f;
            e.SpeedMax = 2f;
            e.StartSize = 0.05f;
            e.EndSize = 0.05f;
            e.Gravity = new Vector3(0, -9.81f, 0);
            e.StartColor = new Color(0.85f, 0.7f, 0.3f);
            e.EndColor = new Color(0.85f, 0.7f, 0.3f, 0.5f);
            e.Additive = false;
        }
        return e;
    }
}

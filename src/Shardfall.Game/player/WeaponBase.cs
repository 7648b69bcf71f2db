using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // field names are shared with the weapon set, the HUD and the scene content
#pragma warning disable CA1051 // scene-set values are plain public fields
#pragma warning disable CA1002 // clip lists are filled by the scene content
#pragma warning disable CA2227

/// <summary>
/// One weapon in one player's hands: live statistics from the weapons sheet and the player's upgrade levels, the
/// clip and reserve counters, and the fire / reload / change state machine on the timers "EndFire", "EndReload"
/// and "EndWeaponChange". It does not trace hits: the player controller casts <see cref="TraceCount"/> rays.
/// </summary>
public class WeaponBase : Component
{
    /// <summary>Crosshair scale right after a shot.</summary>
    public static readonly Vector3 FiredSightScale = new(1.5f, 1.5f, 1.5f);

    /// <summary>Particles emitted per muzzle flash or shell burst.</summary>
    public const int EffectBurst = 12;

    public SecureFloat m_FireSpeed;
    public SecureFloat m_ReloadSpeed;
    public IWeaponOwner? m_Owner;
    public SecureBool m_IsReloading;
    public SecureBool m_IsFiring;

    /// <summary>Game time the last shot's fire delay ends.</summary>
    private double _fireFreeAt = double.NegativeInfinity;
    public SecureBool m_IsChanging;
    public Animator? m_FPSAnimator;
    public Vector3 m_SightScale = Vector3.One;
    public SecureFloat m_SpreadFactor = 0.02f;
    public SecureFloat m_FireDelay = 0.1f;
    public SecureInt m_DefAllAmmoCount;
    public SecureInt m_DefAmmoInClip;
    public SecureFloat m_Weight = 1f;
    public SecureFloat m_ReloadTime = 0.1f;
    public SecureInt m_AllAmmoCount = 30;
    public SecureInt m_ClipCapacity = 10;
    public SecureInt m_AmmoInClip = 10;
    public SecureFloat m_Damage = 5f;
    public SecureFloat m_HeadShotDamage = 5f;
    public SecureFloat m_WeaponChangeTime = 0.2f;
    public int m_weaponID;
    public WeaponType m_WeaponType;
    public Sprite? m_WeaponIcon;
    public SecureBool m_CanZoom;
    public SecureFloat m_ZoomSensitivity = 2f;
    public SecureFloat m_FireDistance = 5000f;
    public SecureFloat m_FireAnimationLength;
    public SecureFloat m_ReloadAnimationLength;
    public SecureFloat m_SpreadFactorInZoom;
    public SecureInt m_TraceCount = 1;
    public bool m_CanSpawnDecal = true;
    public GameObject? ThirdPersonWeaponMesh;
    public List<AudioClip> m_ShootSounds = [];
    public List<AudioClip> m_ReloadSounds = [];
    public List<AudioClip> m_PickUpSounds = [];
    public List<AudioClip> m_EmptyFireSounds = [];
    public List<AudioClip> m_BulletDropSounds = [];
    public Vector2 m_FPSFirePitch = Vector2.One;
    public Vector2 m_FPSFireVolume = Vector2.One;
    public Vector2 m_TPSFirePitch = Vector2.One;
    public Vector2 m_TPSFireVolume = Vector2.One;
    public Vector2 m_BulletDropDelay;
    public IWeaponSoundSource? m_FPSFireAudioSource;
    public IWeaponSoundSource? m_FPSReloadAudioSource;
    public IWeaponSoundSource? m_FPSPickUpAudioSource;
    public IWeaponSoundSource? m_FPSEmptyAudioSource;
    public IWeaponSoundSource? m_FPSBulletDropAudioSource;
    public ParticleEmitter? PS_FPSMuzzleFlash;
    public ParticleEmitter? PS_FPSBulletDrop;
    public IWeaponSoundSource? m_TPSFireAudioSource;
    public IWeaponSoundSource? m_TPSReloadAudioSource;
    public IWeaponSoundSource? m_TPSPickUpAudioSource;
    public IWeaponSoundSource? m_TPSEmptyAudioSource;
    public IWeaponSoundSource? m_TPSBulletDropAudioSource;
    public ParticleEmitter? PS_TPMuzzleFlash;
    public ParticleEmitter? PS_TPBulletDrop;
    public float m_CurrentSpread;

    /// <summary>Source of every random pick of this weapon (clips, pitch, spread); tests seed their own.</summary>
    public Random Random { get; set; } = Random.Shared;

    public float SpreadFactor => m_SpreadFactor;
    public float SpreadFactorInZoom => m_SpreadFactorInZoom;
    public int TraceCount => m_TraceCount;
    public float FireDistance => m_FireDistance;
    public float Damage => m_Damage;
    public float HeadShotDamage => m_HeadShotDamage;
    public float Weight => m_Weight;
    public float ReloadDelay => m_ReloadTime;
    public float FireDelay => m_FireDelay;

    public Vector3 SightScale
    {
        get => m_SightScale;
        set => m_SightScale = value;
    }

    /// <summary>The HUD of the owner's player, or null: every HUD call is skipped without one.</summary>
    protected IWeaponHud? Hud => m_Owner?.Hud;

    /// <summary>The profile's sound-effects switch; with no profile loaded sounds are on.</summary>
    protected static bool IsSfxOn => InventoryController.m_PlayerData?.m_IsSFX ?? true;

    /// <summary>This weapon's sheet row.</summary>
    protected WeaponData Data => InventoryController.m_Weapons[m_weaponID];

    /// <summary>This weapon's upgrade levels from the profile, checked against the sheet row.</summary>
    protected WeaponUpgradeLevels Levels => WeaponUpgradeLevels.For(m_weaponID, Data);

    /// <summary>
    /// Loads the catalogue statistics and the upgrade levels and brings the weapon up. With both arguments 0 or
    /// more they become the live reserve and clip; a negative one keeps the catalogue start values.
    /// </summary>
    public virtual void Init(int _AllAmmoCount, int _AmmoInClip)
    {
        CancelScheduled(nameof(EndReload));
        WeaponData data = Data;
        WeaponUpgradeLevels levels = Levels;
        m_ClipCapacity = data.m_BulltersInClip;
        m_AmmoInClip = data.m_BulltersInClip;
        m_AllAmmoCount = data.m_AllBullets;
        m_SpreadFactor = data.m_Spread[levels.Spread];
        m_FireDelay = data.m_FireRate[levels.Rate];
        m_ReloadTime = data.m_Reload[levels.Reload];
        m_FireSpeed = m_FireAnimationLength / m_FireDelay;
        m_ReloadSpeed = m_ReloadAnimationLength / m_ReloadTime;
        m_FPSAnimator = GetComponent<Animator>();
        m_Weight = data.m_Weight;
        SetDefProps();
        if (_AllAmmoCount >= 0 && _AmmoInClip >= 0)
        {
            LateInitForDOZO(_AllAmmoCount, _AmmoInClip);
        }
        WeaponChanged();
        Hud?.SetWeaponUI(m_WeaponIcon, m_WeaponType, m_weaponID);
    }

    /// <summary>Start counts and the damage level again: what a respawn gives back.</summary>
    public virtual void SetDefProps()
    {
        CancelScheduled(nameof(EndReload));
        m_DefAllAmmoCount = m_AllAmmoCount;
        m_DefAmmoInClip = m_AmmoInClip;
        WeaponData data = Data;
        m_Damage = data.m_Damage[Levels.Damage];
        m_HeadShotDamage = data.m_HeadShotDamage;
        SetAmmoStatToUI();
    }

    /// <summary>Live counts of a weapon handed over with its own ammunition.</summary>
    public void LateInitForDOZO(int reserve, int clip)
    {
        m_DefAllAmmoCount = reserve;
        m_DefAmmoInClip = clip;
        SetAmmoStatToUI();
    }

    /// <summary>Brings the weapon up: firing and reloading wait <see cref="m_WeaponChangeTime"/>.</summary>
    public void WeaponChanged()
    {
        m_IsChanging = true;
        Schedule(nameof(EndWeaponChange), m_WeaponChangeTime);
        IWeaponHud? hud = Hud;
        if (hud is null)
        {
            return;
        }
        hud.ShowZoomButton(m_CanZoom && ReferenceEquals(m_Owner!.CurrentWeapon, this));
        if (IsOutOfAmmo)
        {
            hud.SetWeaponInfo(2, 0);
        }
    }

    public virtual void EndWeaponChange() => m_IsChanging = false;

    public virtual void SetAmmoStatToUI() =>
        Hud?.ChangeWeaponAmmoStatus(AmmoText((int)m_DefAmmoInClip, (int)m_DefAllAmmoCount), m_WeaponType);

    /// <summary>
    /// "clip/reserve", made once per pair and kept: the count changes with every shot, and held fire would
    /// otherwise make a new string each time. Counts stay small, and the store starts over if it ever grows large.
    /// </summary>
    public static string AmmoText(int clip, int all)
    {
        long key = ((long)clip << 32) | (uint)all;
        if (_ammoTexts.TryGetValue(key, out string? text))
        {
            return text;
        }
        if (_ammoTexts.Count >= MaxAmmoTexts)
        {
            _ammoTexts.Clear();
        }
        text = string.Create(CultureInfo.InvariantCulture, $"{clip}/{all}");
        _ammoTexts.TryAdd(key, text);
        return text;
    }

    private const int MaxAmmoTexts = 16384;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<long, string> _ammoTexts = new();

    /// <summary>One shot: a bullet leaves the clip and "EndFire" follows after the fire delay.</summary>
    public virtual void Fire(Transform from)
    {
        m_IsFiring = true;
        m_DefAmmoInClip--;
        ScheduleEndFire();
        SetAmmoStatToUI();
    }

    /// <summary>
    /// Schedules "EndFire" one fire delay after this shot. A shot fired in the first frame its delay allowed counts
    /// from the moment the delay ended, not from the frame's time, so held fire keeps the weapon's rate at any frame
    /// length instead of losing part of a frame on every shot.
    /// </summary>
    protected void ScheduleEndFire()
    {
        double now = Host.Clock.GameTime;
        double late = now - _fireFreeAt;
        double start = late >= 0 && late < Host.Clock.DeltaTime ? _fireFreeAt : now;
        _fireFreeAt = start + m_FireDelay;
        Schedule(nameof(EndFire), (float)(_fireFreeAt - now));
    }

    /// <summary>
    /// Lets a fire delay that ended this frame take effect before the frame's shot: timers run after the per-frame
    /// steps, so without it a shot always waits one frame more than its delay.
    /// </summary>
    public void SettleFireDelay() => RunIfDue(nameof(EndFire));

    public virtual void EndFire()
    {
        m_IsFiring = false;
        if (IsOutOfAmmo)
        {
            Hud?.SetWeaponInfo(2, 0);
        }
    }

    public virtual bool CanFire() =>
        !IsScheduled(nameof(EndFire)) && !IsScheduled(nameof(EndReload)) && !IsScheduled(nameof(EndWeaponChange));

    public virtual bool NeedReload() => m_DefAmmoInClip == 0;

    public virtual bool CanReload() =>
        !IsScheduled(nameof(EndReload)) && m_DefAmmoInClip != m_ClipCapacity && m_DefAllAmmoCount > 0
        && !IsScheduled(nameof(EndWeaponChange));

    public virtual void Reload()
    {
        if (m_IsReloading)
        {
            return;
        }
        Schedule(nameof(EndReload), m_ReloadTime);
        m_IsReloading = true;
        Hud?.SetWeaponInfo(1, m_ReloadTime);
    }

    /// <summary>Fills the clip from the reserve, as far as the reserve goes.</summary>
    public virtual void EndReload()
    {
        int need = m_ClipCapacity - m_DefAmmoInClip;
        if (m_DefAllAmmoCount < need)
        {
            m_DefAmmoInClip = m_DefAmmoInClip + m_DefAllAmmoCount;
            m_DefAllAmmoCount = 0;
        }
        else
        {
            m_DefAllAmmoCount = m_DefAllAmmoCount - need;
            m_DefAmmoInClip = m_ClipCapacity;
        }
        SetAmmoStatToUI();
        m_IsReloading = false;
    }

    public void CancelFire()
    {
        _fireFreeAt = double.NegativeInfinity;
        CancelScheduled(nameof(EndFire));
        EndFire();
    }

    /// <summary>Drops a running reload: no bullets move.</summary>
    public void CancelReload()
    {
        CancelScheduled(nameof(EndReload));
        EndFire();
        m_IsReloading = false;
    }

    public bool CanSpawnDecal() => m_CanSpawnDecal;

    /// <summary>An ammo pickup: the reserve grows by the pickup's percentage of the start reserve, rounded up.</summary>
    public void AddAmmo()
    {
        int bonus = InventoryController.m_PickUp[1].m_BonusAmount;
        m_DefAllAmmoCount = m_DefAllAmmoCount + (int)MathF.Ceiling(m_AllAmmoCount * bonus / 100f);
        SetAmmoStatToUI();
    }

    /// <summary>
    /// The direction of the next ray of a shot, and the spread it was drawn with in <see cref="m_CurrentSpread"/>.
    /// Zoomed through a scope the spread is a twentieth of the maximum; a scoped weapon fired unzoomed always uses
    /// the maximum; any other weapon's spread grows by <paramref name="frameSeconds"/> per ray up to the maximum.
    /// </summary>
    public Vector3 NextRayDirection(Vector3 forward, bool isZoomed, float frameSeconds)
    {
        float max = m_SpreadFactor;
        if (isZoomed)
        {
            m_CurrentSpread = max / 20f;
        }
        else if (m_CanZoom)
        {
            m_CurrentSpread = max;
        }
        else
        {
            m_CurrentSpread += frameSeconds;
        }
        if (m_CurrentSpread >= max)
        {
            m_CurrentSpread = max;
        }
        float s = m_CurrentSpread;
        return forward + new Vector3(Uniform(s), Uniform(s), Uniform(s));
    }

    /// <summary>Spread relaxes in frames without the fire control held.</summary>
    public void DecaySpread(float frameSeconds) => m_CurrentSpread = MathF.Max(0f, m_CurrentSpread - frameSeconds);

    public virtual void PlayFireEffect(bool isFPS)
    {
        Emit(isFPS ? PS_FPSMuzzleFlash : PS_TPMuzzleFlash);
        Emit(isFPS ? PS_FPSBulletDrop : PS_TPBulletDrop);
        if (!IsSfxOn)
        {
            return;
        }
        PlayShotSound(isFPS);
        IWeaponSoundSource? drop = isFPS ? m_FPSBulletDropAudioSource : m_TPSBulletDropAudioSource;
        if (CanPlay(drop, m_BulletDropSounds))
        {
            drop!.Clip = Pick(m_BulletDropSounds);
            drop.PlayDelayed(Between(m_BulletDropDelay));
        }
    }

    public virtual void PlayReloadEffect(bool isFPS)
    {
        if (IsSfxOn)
        {
            PlayRandom(isFPS ? m_FPSReloadAudioSource : m_TPSReloadAudioSource, m_ReloadSounds, onlyWhenQuiet: false);
        }
    }

    public virtual void PlayEmptyFireEffect(bool isFPS)
    {
        if (IsSfxOn)
        {
            PlayRandom(isFPS ? m_FPSEmptyAudioSource : m_TPSEmptyAudioSource, m_EmptyFireSounds, onlyWhenQuiet: true);
        }
    }

    public virtual void PlayPickUpEffect(bool isFPS)
    {
        if (IsSfxOn)
        {
            PlayRandom(isFPS ? m_FPSPickUpAudioSource : m_TPSPickUpAudioSource, m_PickUpSounds, onlyWhenQuiet: true);
        }
    }

    /// <summary>The crosshair settles back to its rest size after a shot.</summary>
    protected override void OnUpdate()
    {
        IWeaponHud? hud = Hud;
        if (hud is null)
        {
            return;
        }
        if (m_SightScale.X > 1f)
        {
            // Floored at rest size: ten float steps of 0.05 from 1.5 can land a hair above 1 and overshoot.
            m_SightScale = Vector3.Max(m_SightScale - new Vector3(0.05f), Vector3.One);
        }
        hud.SetSightScale(m_SightScale);
    }

    /// <summary>Nothing left in the clip or the reserve; a melee weapon is never out of ammo.</summary>
    protected bool IsOutOfAmmo => m_DefAllAmmoCount + m_DefAmmoInClip == 0 && m_WeaponType != WeaponType.Melee;

    /// <summary>The shot sound of one view: random pitch and volume from that view's ranges, a random clip.</summary>
    protected void PlayShotSound(bool isFPS)
    {
        IWeaponSoundSource? source = isFPS ? m_FPSFireAudioSource : m_TPSFireAudioSource;
        if (!CanPlay(source, m_ShootSounds))
        {
            return;
        }
        source!.Pitch = Between(isFPS ? m_FPSFirePitch : m_TPSFirePitch);
        source.Volume = Between(isFPS ? m_FPSFireVolume : m_TPSFireVolume);
        source.Clip = Pick(m_ShootSounds);
        source.Play();
    }

    /// <summary>A random clip of <paramref name="clips"/> on <paramref name="source"/>, if it can play.</summary>
    protected void PlayRandom(IWeaponSoundSource? source, List<AudioClip> clips, bool onlyWhenQuiet)
    {
        if (!CanPlay(source, clips) || (onlyWhenQuiet && source!.IsPlaying))
        {
            return;
        }
        source!.Clip = Pick(clips);
        source.Play();
    }

    protected static bool CanPlay(IWeaponSoundSource? source, List<AudioClip> clips) =>
        source is { IsActiveAndEnabled: true } && clips.Count > 0;

    protected AudioClip Pick(List<AudioClip> clips) => clips[Random.Next(clips.Count)];

    /// <summary>A uniform value in [range.X, range.Y].</summary>
    protected float Between(Vector2 range) => range.X + ((range.Y - range.X) * Random.NextSingle());

    private float Uniform(float half) => ((Random.NextSingle() * 2f) - 1f) * half;

    private static void Emit(ParticleEmitter? effect) => effect?.Emit(EffectBurst);
}

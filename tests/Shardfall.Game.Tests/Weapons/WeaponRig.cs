using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Player;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Weapons;

/// <summary>The weapon tests share the process-wide catalogue, so they never run beside other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CatalogueCollection
{
    public const string Name = "Catalogue";
}

/// <summary>
/// A headless host stepped with a fixed frame of 1/64 s (exact in binary, so timers fall due on the stated frame),
/// a catalogue of weapon rows made for the test, a fresh profile and a weapon set that records what weapons ask.
/// </summary>
public sealed class WeaponRig : IDisposable
{
    public const double Frame = 1.0 / 64;

    private readonly List<WeaponData> _savedWeapons = InventoryController.m_Weapons;
    private readonly List<PickUp> _savedPickUps = InventoryController.m_PickUp;
    private readonly PlayerData? _savedProfile = InventoryController.m_PlayerData;

    public WeaponRig()
    {
        Host = new EngineHost();
        Host.MakeCurrent();
        InventoryController.m_Weapons = [];
        InventoryController.m_PickUp = [new PickUp(), new PickUp { m_BonusAmount = 30 }, new PickUp()];
        InventoryController.m_PlayerData = new PlayerData();
        Owner = new RecordingOwner();
    }

    public EngineHost Host { get; }

    public RecordingOwner Owner { get; }

    public RecordingHud Hud => Owner.RecordingHud;

    /// <summary>A sheet row with every level of a statistic set to the same value, unless lists are given.</summary>
    public static WeaponData Row(int clip, int all, float fireRate = 0.25f, float reload = 0.5f, float spread = 0.05f,
        float damage = 20f, float weight = 0.9f, float[]? damageLevels = null)
    {
        var data = new WeaponData
        {
            m_WeaponName = "Test",
            m_BulltersInClip = clip,
            m_AllBullets = all,
            m_HeadShotDamage = 7f,
            m_Weight = weight,
        };
        for (int level = 0; level < WeaponObjects.StatLevels; level++)
        {
            data.m_Damage.Add(damageLevels is null ? damage : damageLevels[level]);
            data.m_FireRate.Add(fireRate);
            data.m_Reload.Add(reload);
            data.m_Spread.Add(spread);
        }
        return data;
    }

    /// <summary>Puts <paramref name="data"/> in the catalogue at <paramref name="id"/> (earlier ids get copies).</summary>
    public void SetRow(int id, WeaponData data)
    {
        while (InventoryController.m_Weapons.Count <= id)
        {
            InventoryController.m_Weapons.Add(data);
        }
        InventoryController.m_Weapons[id] = data;
    }

    /// <summary>An active weapon of class <typeparamref name="T"/> with id 0, held by the recording weapon set.</summary>
    public T Weapon<T>(WeaponData data, WeaponType slot = WeaponType.Primary, bool canZoom = false, int id = 0)
        where T : WeaponBase, new()
    {
        SetRow(id, data);
        var obj = new GameObject(Host, typeof(T).Name);
        T weapon = obj.AddComponent<T>();
        weapon.m_weaponID = id;
        weapon.m_WeaponType = slot;
        weapon.m_CanZoom = canZoom;
        weapon.m_Owner = Owner;
        Owner.Current = weapon;
        return weapon;
    }

    /// <summary>Steps whole frames for at least <paramref name="seconds"/> of game time.</summary>
    public void Advance(double seconds) => Host.StepFrames((int)Math.Ceiling(seconds / Frame), Frame);

    /// <summary>Steps one frame.</summary>
    public void Step() => Host.Step(Frame);

    /// <summary>The weapon set's own sequence for a shot, without the network: checks, crosshair, fire.</summary>
    public static bool TryFire(WeaponBase weapon)
    {
        if (!weapon.CanFire() || weapon.NeedReload())
        {
            return false;
        }
        weapon.m_SightScale = WeaponBase.FiredSightScale;
        weapon.Fire(weapon.Transform);
        return true;
    }

    public void Dispose()
    {
        InventoryController.m_Weapons = _savedWeapons;
        InventoryController.m_PickUp = _savedPickUps;
        InventoryController.m_PlayerData = _savedProfile;
        Host.Dispose();
    }
}

/// <summary>A weapon set that records what its weapons ask of it.</summary>
public sealed class RecordingOwner : IWeaponOwner
{
    public RecordingHud RecordingHud { get; } = new();

    public bool HasHud { get; set; } = true;

    public WeaponBase? Current { get; set; }

    public int Reloads { get; private set; }

    public List<int> Switches { get; } = [];

    public List<(Vector3 Pos, Vector3 Dir, byte Id)> Missles { get; } = [];

    public List<byte> Granades { get; } = [];

    public IWeaponHud? Hud => HasHud ? RecordingHud : null;

    public WeaponBase? CurrentWeapon => Current;

    public int OldWeaponID { get; set; }

    public void Reload()
    {
        Reloads++;
        if (Current is { } w && w.CanReload() && !w.m_IsReloading)
        {
            w.Reload();
        }
    }

    public void SwitchWeapon(int weaponId) => Switches.Add(weaponId);

    public void SpawnMissle(Vector3 startPos, Quaternion weaponRot, Vector3 direction, byte weaponId) =>
        Missles.Add((startPos, direction, weaponId));

    public void SpawnGranade(Vector3 startPos, Vector3 forward, Vector3 up, byte weaponId) => Granades.Add(weaponId);
}

/// <summary>A HUD that keeps the last value of every call.</summary>
public sealed class RecordingHud : IWeaponHud
{
    public string? AmmoText { get; private set; }

    public WeaponType AmmoSlot { get; private set; }

    public List<(int Kind, float Seconds)> Infos { get; } = [];

    public bool? ZoomButton { get; private set; }

    public Vector3? SightScale { get; private set; }

    public int SightScaleCalls { get; private set; }

    public (WeaponType Type, int Id)? Slot { get; private set; }

    public bool Showed(int kind) => Infos.Exists(i => i.Kind == kind);

    public void SetWeaponUI(Sprite? icon, WeaponType type, int weaponId) => Slot = (type, weaponId);

    public void ChangeWeaponAmmoStatus(string text, WeaponType type)
    {
        AmmoText = text;
        AmmoSlot = type;
    }

    public void SetWeaponInfo(int kind, float seconds) => Infos.Add((kind, seconds));

    public void ShowZoomButton(bool show) => ZoomButton = show;

    public void SetSightScale(Vector3 scale)
    {
        SightScale = scale;
        SightScaleCalls++;
    }
}

/// <summary>Short silent clips with a name, for checking which one was picked.</summary>
public static class TestClip
{
    public static AudioClip Named(string name) => new(name, [0f], 1, 48000);
}

/// <summary>A sound source that records every play.</summary>
public sealed class RecordingSource : IWeaponSoundSource
{
    public bool IsActiveAndEnabled { get; set; } = true;

    public bool ActiveSelf { get; set; } = true;

    public bool IsPlaying { get; set; }

    public AudioClip? Clip { get; set; }

    public float Pitch { get; set; } = 1f;

    public float Volume { get; set; } = 1f;

    public List<(string? Clip, float Delay)> Plays { get; } = [];

    public int Stops { get; private set; }

    public void Play()
    {
        Plays.Add((Clip?.Name, 0f));
        IsPlaying = true;
    }

    public void PlayDelayed(float delaySeconds)
    {
        Plays.Add((Clip?.Name, delaySeconds));
        IsPlaying = true;
    }

    public void Stop()
    {
        Stops++;
        IsPlaying = false;
    }
}


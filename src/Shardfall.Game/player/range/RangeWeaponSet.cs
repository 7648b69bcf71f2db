/*
 * Plays the part of a player holding weapons: it tracks the one in hand, feeds it input and
 * answers its calls through IWeaponOwner. Each frame OnUpdate handles switches and reloads first,
 * then zoom, then fire or spread decay, and lastly animation and HUD. SwitchWeapon, Fire and
 * Reload share CurrentWeaponId and the weapon's own firing and reloading flags. Weapons also call
 * back: the rocket launcher asks for a rocket and a reload, the grenade for a switch to
 * OldWeaponID. Camera and HUD are set from outside and may be missing.
 */
using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Core;

namespace Shardfall.Game.Player.Range;

/// <summary>
/// The range's weapon set in a fixed first-person view: number keys (and [ ]) choose a weapon, the left button
/// fires, R reloads and the right button zooms a scoped weapon. It runs the same checks a match's weapon set runs
/// before a shot and casts the weapon's rays at the targets, leaving hit marks.
/// </summary>
public sealed class RangeWeaponSet : Component, IWeaponOwner
{
    /// <summary>Weapon ids on the keys 1, 2, ... 9, 0.</summary>
    public static readonly int[] KeyWeapons = [0, 6, 5, 13, 28, 7, 19, 3, 30, 9];

    public const float NormalFieldOfView = 60f;
    public const float ZoomFieldOfView = 18f;
    public const int MaxHitMarks = 200;

    private static readonly Key[] _numberKeys =
        [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9, Key.D0];

    /// <summary>
    /// Oldest mark first, which is the one AddHitMark takes again when the limit is reached.
    /// </summary>
    private readonly Queue<GameObject> _hitMarks = new();
    /// <summary>
    /// Ids whose Init has run, so that coming back to a weapon does not set it up again.
    /// </summary>
    private readonly HashSet<int> _initialised = [];
    /// <summary>
    /// Set to 1 by a shot and lowered by 8 per second, so a kick fades in 0.125 seconds.
    /// </summary>
    private float _recoil;
    private Mesh? _markMesh;
    private Material? _markMaterial;
    private Mesh? _rocketMesh;
    private Material? _rocketMaterial;

    public WeaponBase[] Weapons { get; set; } = [];

    /// <summary>
    /// -1 until the first switch, which makes CurrentWeapon null.
    /// </summary>
    public int CurrentWeaponId { get; private set; } = -1;

    public Camera? Camera { get; set; }

    public RangeHud? RangeHud { get; set; }

    public IReadOnlyList<RangeTarget> Targets { get; set; } = [];

    /// <summary>Held zoom and fire for an unattended run (screenshots); the mouse still works.</summary>
    public bool HoldZoom { get; set; }

    public bool HoldFire { get; set; }

    /// <summary>Shots fired and rays that hit a target, for the range's own checks.</summary>
    public int Shots { get; private set; }

    public int Hits { get; private set; }

    public bool IsZoomed { get; private set; }

    public IWeaponHud? Hud => RangeHud;

    public WeaponBase? CurrentWeapon =>
        CurrentWeaponId >= 0 && CurrentWeaponId < Weapons.Length ? Weapons[CurrentWeaponId] : null;

    public int OldWeaponID { get; private set; }

    /// <summary>Takes weapon <paramref name="weaponId"/> in hand, setting it up the first time.</summary>
    public void SwitchWeapon(int weaponId)
    {
        // Choosing the weapon already in hand does nothing, so a reload in progress goes on.
        if (!WeaponObjects.IsValidId(weaponId) || weaponId >= Weapons.Length || weaponId == CurrentWeaponId)
        {
            return;
        }
        RangeHud?.SetWeaponInfo(0, 0);
        WeaponBase? old = CurrentWeapon;
        if (old is not null)
        {
            // Pending work is cancelled while the old weapon is still active, and both flags are
            // then cleared, so it is not marked busy when taken out again.
            if (old.m_IsFiring)
            {
                old.CancelFire();
            }
            if (old.m_IsReloading)
            {
                old.CancelReload();
            }
            old.m_IsFiring = false;
            old.m_IsReloading = false;
            old.GameObject.SetActive(false);
            // A grenade is not remembered: going from weapon 0 to a grenade stores 0, and leaving
            // the grenade keeps that 0 as the weapon to return to.
            if (old.m_WeaponType != WeaponType.Grenade)
            {
                OldWeaponID = CurrentWeaponId;
            }
        }
        CurrentWeaponId = weaponId;
        WeaponBase next = Weapons[weaponId];
        next.GameObject.SetActive(true);
        next.m_Owner = this;
        // Add returns true only for an id not yet in the set, so Init runs once per weapon.
        if (_initialised.Add(weaponId))
        {
            next.Init(-1, -1);
        }
        next.WeaponChanged();
        next.PlayPickUpEffect(true);
        // Init writes the grenade count only on the first draw; this shows it on later draws too.
        if (next is Family.WP_Grenade)
        {
            next.SetAmmoStatToUI();
        }
        RangeHud?.SetWeaponName(string.Create(CultureInfo.InvariantCulture,
            $"{weaponId}  {WeaponObjects.Rows[weaponId].SheetName}  ({next.GetType().Name}, {next.m_WeaponType})"));
        // Comes after CurrentWeaponId has changed, so it shows the new weapon's renderers. A
        // weapon put away while zoomed gets its renderers back here when it is next chosen.
        SetZoom(false);
    }

    /// <summary>A shot with the weapon in hand, as a match's weapon set decides it; true when rays were cast.</summary>
    public bool Fire()
    {
        WeaponBase? weapon = CurrentWeapon;
        if (weapon is null || !weapon.CanFire())
        {
            return false;
        }
        // A call that finds a reload due never shoots: it starts the reload or, when none is
        // possible, plays the empty-fire effect.
        if (weapon.NeedReload())
        {
            if (weapon.CanReload())
            {
                Reload();
            }
            else
            {
                weapon.CancelFire();
                weapon.PlayEmptyFireEffect(true);
            }
            return false;
        }
        weapon.m_SightScale = WeaponBase.FiredSightScale;
        weapon.Fire(Transform);
        weapon.PlayFireEffect(true);
        Shots++;
        _recoil = 1f;
        // For this type the shot and its recoil count, but no rays are cast, hence the false.
        if (weapon.m_WeaponType == WeaponType.Premium)
        {
            return false;
        }
        CastRays(weapon);
        return true;
    }

    public void Reload()
    {
        WeaponBase? weapon = CurrentWeapon;
        // Requests come from the R key, from Fire and from a rocket launcher's EndFire, so a
        // repeat during a reload has to be turned away here.
        if (weapon is null || !weapon.CanReload() || weapon.m_IsReloading)
        {
            return;
        }
        // OnUpdate keeps the zoom off for as long as m_IsReloading is set.
        SetZoom(false);
        if (weapon.m_IsFiring)
        {
            weapon.CancelFire();
        }
        weapon.Reload();
        weapon.PlayReloadEffect(true);
    }

    public void SpawnMissle(Vector3 startPos, Quaternion weaponRot, Vector3 direction, byte weaponId)
    {
        var rocket = new GameObject("Rocket");
        rocket.Transform.Position = startPos;
        rocket.Transform.Rotation = weaponRot;
        MeshRenderer r = rocket.AddComponent<MeshRenderer>();
        // Built for the first rocket and shared by later ones.
        r.Mesh = _rocketMesh ??= Primitives.Box(new Vector3(0.15f, 0.15f, 0.6f));
        r.Material = _rocketMaterial ??= new Material(ShaderKind.Unlit, new Color(1f, 0.5f, 0.1f), "Rocket");
        RangeRocket flight = rocket.AddComponent<RangeRocket>();
        // RangeRocket counts its distances in multiples of this vector, so any other length would
        // change its speed and range.
        flight.Direction = Vector3.Normalize(direction);
        flight.Targets = Targets;
    }

    /// <summary>
    /// The range shows no thrown grenade; WP_Grenade.EndFire still makes its switch after this
    /// call.
    /// </summary>
    public void SpawnGranade(Vector3 startPos, Vector3 forward, Vector3 up, byte weaponId)
    {
    }

    protected override void OnUpdate()
    {
        InputSystem input = Input;
        // Keys and ids are paired by index, so both arrays need the same length: key 1 gives
        // weapon 0, key 0 gives weapon 9.
        for (int i = 0; i < _numberKeys.Length; i++)
        {
            if (input.GetKeyDown(_numberKeys[i]))
            {
                SwitchWeapon(KeyWeapons[i]);
            }
        }
        if (input.GetKeyDown(Key.RightBracket))
        {
            SwitchWeapon((CurrentWeaponId + 1) % Weapons.Length);
        }
        if (input.GetKeyDown(Key.LeftBracket))
        {
            // Adding the length before stepping back keeps the value from going negative: with 31
            // weapons, id 0 gives 30 % 31 = 30.
            SwitchWeapon((CurrentWeaponId + Weapons.Length - 1) % Weapons.Length);
        }
        if (input.GetKeyDown(Key.R))
        {
            Reload();
        }

        // Read after the keys, so a weapon chosen in this frame is the one that zooms and fires.
        WeaponBase? weapon = CurrentWeapon;
        if (weapon is null)
        {
            return;
        }
        SetZoom((HoldZoom || input.GetMouseButton(MouseButton.Right)) && weapon.m_CanZoom && !weapon.m_IsReloading);
        if (HoldFire || input.GetMouseButton(MouseButton.Left))
        {
            Fire();
        }
        else
        {
            // Spread shrinks only in frames where fire is not held, even if the held trigger
            // produced no shot.
            weapon.DecaySpread(Time.DeltaTime);
        }
        _recoil = MathF.Max(0f, _recoil - (Time.DeltaTime * 8f));
        Animate(weapon, _recoil);
        // Passed on before Tick, which lays out the crosshair, so the new spread shows in the same
        // frame.
        RangeHud?.SetSpread(weapon.m_CurrentSpread);
        RangeHud?.Tick((float)Time.GameTime);
    }

    private void CastRays(WeaponBase weapon)
    {
        Transform view = Camera?.Transform ?? Transform;
        for (int i = 0; i < weapon.TraceCount; i++)
        {
            Vector3 direction = weapon.NextRayDirection(view.Forward, IsZoomed, Time.DeltaTime);
            float best = weapon.FireDistance;
            bool hit = false;
            foreach (RangeTarget target in Targets)
            {
                // Each hit shortens the limit for the remaining targets, so the nearest box wins
                // in any list order: after a hit at 12, a box at 30 is out of reach.
                if (target.Raycast(view.Position, direction, best) is float d)
                {
                    best = d;
                    hit = true;
                }
            }
            if (!hit)
            {
                continue;
            }
            // Counts rays, not shots: a shotgun's five rays can add five.
            Hits++;
            // A hit counts even when no mark is left. A mark sits 0.02 units short of the hit
            // point, on the shooter's side.
            if (weapon.CanSpawnDecal())
            {
                // The hit ray's direction is not normalised, so the hit point is along the raw direction.
                AddHitMark(view.Position + (direction * best) - (Vector3.Normalize(direction) * 0.02f));
            }
        }
    }

    private void AddHitMark(Vector3 at)
    {
        GameObject mark;
        // At 200 marks the oldest is moved to the new spot and rejoins the queue as the newest, so
        // no more objects are made.
        if (_hitMarks.Count >= MaxHitMarks)
        {
            mark = _hitMarks.Dequeue();
        }
        else
        {
            mark = new GameObject("Hit mark");
            MeshRenderer r = mark.AddComponent<MeshRenderer>();
            r.Mesh = _markMesh ??= Primitives.Box(new Vector3(0.09f, 0.09f, 0.09f));
            r.Material = _markMaterial ??= new Material(ShaderKind.Unlit, new Color(0.08f, 0.08f, 0.08f), "Hit mark");
        }
        mark.Transform.Position = at;
        _hitMarks.Enqueue(mark);
    }

    private void SetZoom(bool zoomed)
    {
        IsZoomed = zoomed;
        if (Camera is not null)
        {
            Camera.FieldOfView = zoomed ? ZoomFieldOfView : NormalFieldOfView;
        }
        RangeHud?.SetZoomed(zoomed);
        if (CurrentWeapon is { } weapon)
        {
            // The weapon's model is hidden while zoomed and shown again afterwards.
            foreach (MeshRenderer r in weapon.GameObject.GetComponents<MeshRenderer>())
            {
                r.Enabled = !zoomed;
            }
        }
    }

    /// <summary>Drives the weapon's animation parameters, and shows a shot as a kick and a reload as a dip.</summary>
    private static void Animate(WeaponBase weapon, float recoil)
    {
        if (weapon.m_FPSAnimator is { } animator)
        {
            animator.Parameters.SetBool("IsFiring", weapon.m_IsFiring);
            animator.Parameters.SetBool("IsReloading", weapon.m_IsReloading);
            // One speed parameter serves both animations, so it follows whichever state the weapon
            // is in.
            animator.Parameters.SetFloat("PlaySpeed", weapon.m_IsReloading ? weapon.m_ReloadSpeed : weapon.m_FireSpeed);
        }
        float kick = 0.08f * recoil;
        float dip = weapon.m_IsReloading ? 0.25f : 0f;
        // Position and rotation are set outright each frame, so nothing builds up. A fresh shot
        // moves the weapon back 0.08 and turns it by -12 degrees; a reload lowers it by 0.25 and
        // turns it by 0.25 * 120 = 30.
        weapon.Transform.LocalPosition = new Vector3(0, -dip, -kick);
        weapon.Transform.LocalRotation = MathUtil.FromEulerDegrees((dip * 120f) - (recoil * 12f), 0, 0);
    }
}

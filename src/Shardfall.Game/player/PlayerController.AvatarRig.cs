/*
 * Gives the networked player on the same avatar its view of this controller, through explicitly
 * implemented interface members that are reached only by way of IAvatarRig. Parts come from the
 * controller's own fields first; the mover, the weapon set and the gear parents fall back to a
 * lookup on the avatar or its third-person figure. The figure is found by name on demand, so
 * members that depend on it can answer null at first and a real object later. Absent parts give
 * null or false, or make the action do nothing, so callers must expect both.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Match;

namespace Shardfall.Game.Player;

/// <summary>The controller's pieces as the networked player on the same avatar uses them.</summary>
public sealed partial class PlayerController : IAvatarRig
{
    /// <summary>Object name of the third-person figure others see (made by the avatar's presence).</summary>
    public const string FigureName = "Figure";

    /// <summary>
    /// Filled by Figure on first success; read it through that property, since the object held here
    /// may have been destroyed.
    /// </summary>
    private GameObject? _figure;

    bool IAvatarRig.IsProtected
    {
        get => m_IsProtected;
        set => m_IsProtected = value;
    }

    /// <summary>The match HUD seam on the own avatar only; others' avatars have none.</summary>
    IMatchHud? IAvatarRig.Hud => _isOwn ? m_PlayerCanvasController ?? MatchSeams.Hud : null;

    /// <summary>
    /// With no mover on the avatar this answers false, the same as being in the air.
    /// </summary>
    bool IAvatarRig.IsGrounded => (m_CharacterController ?? GetComponent<Engine.Physics.CharacterMover>())?.IsGrounded ?? false;

    Transform? IAvatarRig.CameraTransform => m_Camera?.Transform;

    /// <summary>
    /// Null also while the arms exist but are inactive or disabled, unlike the third-person
    /// animation below, which is given whatever its state.
    /// </summary>
    AnimatorParameters? IAvatarRig.FirstPersonAnimation =>
        m_FirstPersonAnim is { IsActiveAndEnabled: true } arms ? arms.Parameters : null;

    AnimatorParameters? IAvatarRig.ThirdPersonAnimation => m_ThirdPersonAnim?.Parameters;

    GameObject? IAvatarRig.FirstPersonRig => m_FirstPersonAnim?.GameObject;

    GameObject? IAvatarRig.ThirdPersonBody => Figure;

    MeshRenderer? IAvatarRig.Flag => m_Flag;

    /// <summary>
    /// A parent set on the controller wins over the figure's; with neither, the result is null
    /// until the figure exists. The three gear parents below work the same way.
    /// </summary>
    Transform? IAvatarRig.HeadGearParent => m_HeadGearParent ?? FigureRig?.HeadGear;

    Transform? IAvatarRig.BodyGearParent => m_BodyGearParent ?? FigureRig?.BodyGear;

    Transform? IAvatarRig.FootLGearParent => m_FootLGearParent ?? FigureRig?.FootLGear;

    Transform? IAvatarRig.FootRGearParent => m_FootRGearParent ?? FigureRig?.FootRGear;

    AudioSource? IAvatarRig.HitSource => m_HitSource;

    AudioSource? IAvatarRig.FootStepSource => m_FootStepSource;

    AudioSource? IAvatarRig.JumpSource => m_JumpSource;

    AudioSource? IAvatarRig.AirDropSource => m_AirDropSource;

    IReadOnlyList<AudioClip> IAvatarRig.HitSounds => m_HitSounds;

    IReadOnlyList<AudioClip> IAvatarRig.FootSteps => m_FootSteps;

    IReadOnlyList<AudioClip> IAvatarRig.JumpSounds => m_JumpSound;

    Vector2 IAvatarRig.FootStepPitch => m_FootStepPitch;

    Vector2 IAvatarRig.FootStepVolume => m_FootStepVolume;

    WeaponType? IAvatarRig.CurrentWeaponType => Weapons?.CurrentWeapon?.m_WeaponType;

    private WeaponController? Weapons => m_WeaponController ?? GetComponent<WeaponController>();

    /// <summary>
    /// A failed search stores null, so the next read searches again; a found figure is kept until
    /// it is destroyed, then looked up afresh by name.
    /// </summary>
    private GameObject? Figure => _figure is { IsDestroyed: false } ? _figure : _figure = Transform.Find(FigureName)?.GameObject;

    private Art.Models.CharacterRig? FigureRig => Figure?.GetComponent<Art.Models.CharacterRig>();

    WeaponType? IAvatarRig.WeaponTypeOf(int weaponId) => Weapons?.Weapon(weaponId)?.m_WeaponType;

    Sprite? IAvatarRig.WeaponIcon(int weaponId) => Weapons?.Weapon(weaponId)?.m_WeaponIcon;

    void IAvatarRig.SetFirstPersonSkin(Material skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        if (m_FirstPersonAnim?.Transform.Find(Match.NetPlayerTemplate.ArmsName) is not { } arms)
        {
            return;
        }
        // Inactive renderers are included so that arms hidden at this moment also get the skin.
        foreach (MeshRenderer r in arms.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // The hands keep their flesh; the sleeves take the skin.
            if (r.GameObject.Name.StartsWith("Arm", StringComparison.Ordinal))
            {
                // The match is a case-sensitive prefix: "ArmLeft" would take the skin, "Hand" or
                // "arm" would not.
                r.Material = skin;
            }
        }
    }

    void IAvatarRig.SetThirdPersonSkin(Material skin) => FigureRig?.SetSkin(skin);

    void IAvatarRig.SetWeaponThirdPersonVisible(bool visible)
    {
        // Touches only the weapon in hand at the time of the call; one switched to later is
        // unaffected.
        if (Weapons?.CurrentWeapon?.ThirdPersonWeaponMesh is { } mesh)
        {
            mesh.SetActive(visible);
        }
    }

    void IAvatarRig.ReleaseGrenade()
    {
        if (m_Camera is not null)
        {
            Weapons?.FireGrenade(m_Camera.Transform);
        }
    }

    void IAvatarRig.ShowKillCamera() => m_KillCamera?.SetActive(true);

    /// <summary>
    /// Dress is called even when there is no body template or no figure, and then receives null for
    /// it.
    /// </summary>
    void IAvatarRig.PlaceDeadBody(Vector3 position, Quaternion rotation) =>
        Match.DeathViewTemplate.Dress(m_DeadPlayer?.Instantiate(position, rotation), FigureRig);

    void IAvatarRig.PlayHitParticles() => m_HitPS?.Emit(HitParticleCount);

    void IAvatarRig.ReleaseFire()
    {
        // Cleared first, so the button already reads as released when CancelFire runs.
        m_IsFireButtonDown = false;
        CancelFire();
    }

    void IAvatarRig.ZoomOff() => m_isZoom = false;

    /// <summary>Sparks of one hit on the body.</summary>
    private const int HitParticleCount = 12;
}

using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Match;

/// <summary>
/// What the networked player uses of the controller on its avatar and of the avatar's pieces: protection, the HUD,
/// the weapon set, the rigs, gear and flag, sounds and effects. Every member tolerates a missing piece (null, or
/// nothing done), as an avatar may be built without one.
/// </summary>
public interface IAvatarRig
{
    /// <summary>Spawn protection: hits change nothing and show nothing.</summary>
    bool IsProtected { get; set; }

    /// <summary>The local player's HUD; null on others' avatars and before it exists.</summary>
    IMatchHud? Hud { get; }

    /// <summary>The character mover stands on the ground.</summary>
    bool IsGrounded { get; }

    /// <summary>The first-person camera, whose x rotation is the aim pitch.</summary>
    Transform? CameraTransform { get; }

    /// <summary>The first-person rig's animation parameters; null when missing, inactive or not initialised.</summary>
    AnimatorParameters? FirstPersonAnimation { get; }

    /// <summary>The third-person body's animation parameters; null when missing or not initialised.</summary>
    AnimatorParameters? ThirdPersonAnimation { get; }

    /// <summary>The arms and weapons its owner sees.</summary>
    GameObject? FirstPersonRig { get; }

    /// <summary>The body everyone else sees.</summary>
    GameObject? ThirdPersonBody { get; }

    /// <summary>Shows the skin material on the first-person arms.</summary>
    void SetFirstPersonSkin(Material skin);

    /// <summary>Dresses the third-person body in the skin material.</summary>
    void SetThirdPersonSkin(Material skin);

    /// <summary>The flag's renderer; its parent is raised over tall head gear.</summary>
    MeshRenderer? Flag { get; }

    Transform? HeadGearParent { get; }

    Transform? BodyGearParent { get; }

    Transform? FootLGearParent { get; }

    Transform? FootRGearParent { get; }

    AudioSource? HitSource { get; }

    AudioSource? FootStepSource { get; }

    AudioSource? JumpSource { get; }

    AudioSource? AirDropSource { get; }

    IReadOnlyList<AudioClip> HitSounds { get; }

    IReadOnlyList<AudioClip> FootSteps { get; }

    IReadOnlyList<AudioClip> JumpSounds { get; }

    /// <summary>Footstep pitch range (min, max).</summary>
    Vector2 FootStepPitch { get; }

    /// <summary>Footstep volume range (min, max).</summary>
    Vector2 FootStepVolume { get; }

    /// <summary>Slot type of the weapon in hand; null without a weapon set.</summary>
    WeaponType? CurrentWeaponType { get; }

    /// <summary>Slot type of weapon <paramref name="weaponId"/> in this avatar's set; null when it has none.</summary>
    WeaponType? WeaponTypeOf(int weaponId);

    /// <summary>Icon of weapon <paramref name="weaponId"/> in this avatar's set.</summary>
    Sprite? WeaponIcon(int weaponId);

    /// <summary>Shows or hides the third-person mesh of the weapon in hand.</summary>
    void SetWeaponThirdPersonVisible(bool visible);

    /// <summary>Throws a grenade in hand from the camera.</summary>
    void ReleaseGrenade();

    /// <summary>Turns on the camera shown after death.</summary>
    void ShowKillCamera();

    /// <summary>Leaves a dead body where the avatar fell.</summary>
    void PlaceDeadBody(Vector3 position, Quaternion rotation);

    void PlayHitParticles();

    /// <summary>The controller's respawn: weapon line cleared, zoom off, fire released, weapon set reset, HUD shown.</summary>
    void Respawn();

    /// <summary>Ammunition for the weapon in hand.</summary>
    void AddAmmo();

    /// <summary>The HUD's clean-up when the avatar goes.</summary>
    void OnClean();

    void StopAllAnimations();

    /// <summary>Starts the zone damage ticks.</summary>
    void StartZoneDetection();

    void ReleaseFire();

    void ZoomOff();
}

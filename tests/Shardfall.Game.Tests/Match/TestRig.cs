/*
 * Acts as the avatar controller in headless tests: the code under test reads its pieces and state,
 * and the test reads back what that code asked for. OnCreate builds the child objects when the
 * component is created, so the pieces it sets are null before then. Requests are kept in two ways:
 * skins stay in the properties that show them, while the action methods append a line of text to
 * Calls. The order of Calls is the order of the requests, and the rig itself does not clear it.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Match;

namespace Shardfall.Game.Tests.Match;

/// <summary>
/// The avatar's controller as the networked player sees it, for headless tests: real objects for the pieces it
/// shows (rigs, flag, gear parents with children, sound sources) and a list of the actions asked of it.
/// </summary>
public sealed class TestRig : Component, IAvatarRig
{
    public List<string> Calls { get; } = [];

    public bool IsProtected { get; set; }

    /// <summary>Whether this avatar has a HUD (the owner's, once made); its calls go to the match's recorder.</summary>
    public bool HasHud { get; set; } = true;

    /// <summary>
    /// Looked up on each read, so a recorder put into MatchSeams later is seen at once.
    /// </summary>
    public IMatchHud? Hud => HasHud ? MatchSeams.Hud : null;

    public bool IsGrounded { get; set; } = true;

    public Transform? CameraTransform { get; private set; }

    public AnimatorParameters? FirstPersonAnimation { get; set; } = new();

    public AnimatorParameters? ThirdPersonAnimation { get; set; } = new();

    public GameObject? FirstPersonRig { get; private set; }

    public GameObject? ThirdPersonBody { get; private set; }

    /// <summary>The body as it was built, kept while <see cref="ThirdPersonBody"/> is held back.</summary>
    private GameObject? _body;

    /// <summary>As a figure built only on the avatar's first frame: no body until <see cref="RevealBody"/>.</summary>
    public void HideBody()
    {
        // The reference has to be stored before it is cleared. Call this once per RevealBody: a
        // second call while the body is hidden would store null over it, and revealing would bring
        // nothing back.
        _body = ThirdPersonBody;
        ThirdPersonBody = null;
    }

    public void RevealBody() => ThirdPersonBody = _body;

    public Material? FirstPersonSkin { get; private set; }

    public Material? ThirdPersonSkin { get; private set; }

    public MeshRenderer? Flag { get; private set; }

    public Transform? HeadGearParent { get; private set; }

    public Transform? BodyGearParent { get; private set; }

    public Transform? FootLGearParent { get; private set; }

    public Transform? FootRGearParent { get; private set; }

    public AudioSource? HitSource { get; private set; }

    public AudioSource? FootStepSource { get; private set; }

    public AudioSource? JumpSource { get; private set; }

    public AudioSource? AirDropSource { get; private set; }

    /// <summary>
    /// Clip is static, so an initializer can call it; these lists are filled before OnCreate runs.
    /// </summary>
    public IReadOnlyList<AudioClip> HitSounds { get; } = [Clip("hit")];

    public IReadOnlyList<AudioClip> FootSteps { get; } = [Clip("step")];

    public IReadOnlyList<AudioClip> JumpSounds { get; } = [Clip("jump")];

    public Vector2 FootStepPitch => new(0.9f, 1.1f);

    public Vector2 FootStepVolume => new(0.5f, 0.7f);

    public WeaponType? CurrentWeaponType { get; set; } = WeaponType.Melee;

    /// <summary>The weapon set's slot types by weapon id.</summary>
    public Dictionary<int, WeaponType> Weapons { get; } = new() { [7] = WeaponType.Melee, [8] = WeaponType.Grenade, [40] = WeaponType.Premium, [0] = WeaponType.Primary };

    /// <summary>
    /// An id missing from the table gives null and not the enum's default value, which TryGetValue
    /// leaves in t: 8 gives Grenade, 9 gives null. Id 0 is a listed weapon, so zero does not mean
    /// "no weapon".
    /// </summary>
    public WeaponType? WeaponTypeOf(int weaponId) => Weapons.TryGetValue(weaponId, out WeaponType t) ? t : null;

    public Sprite? WeaponIcon(int weaponId) => null;

    /// <summary>
    /// Not written to Calls: a test checks the skin through the property.
    /// </summary>
    public void SetFirstPersonSkin(Material skin) => FirstPersonSkin = skin;

    public void SetThirdPersonSkin(Material skin) => ThirdPersonSkin = skin;

    /// <summary>
    /// Leaves "WeaponVisible(True)" or "WeaponVisible(False)" in the list; C# writes a bool with a
    /// capital letter, and a test has to match that text.
    /// </summary>
    public void SetWeaponThirdPersonVisible(bool visible) => Calls.Add($"WeaponVisible({visible})");

    public void ReleaseGrenade() => Calls.Add("ReleaseGrenade");

    public void ShowKillCamera() => Calls.Add("ShowKillCamera");

    /// <summary>
    /// Only the fact of the call is kept; position and rotation are dropped.
    /// </summary>
    public void PlaceDeadBody(Vector3 position, Quaternion rotation) => Calls.Add("PlaceDeadBody");

    public void PlayHitParticles() => Calls.Add("PlayHitParticles");

    public void Respawn() => Calls.Add("Respawn");

    public void AddAmmo() => Calls.Add("AddAmmo");

    public void OnClean() => Calls.Add("OnClean");

    public void StopAllAnimations() => Calls.Add("StopAllAnimations");

    public void StartZoneDetection() => Calls.Add("StartZoneDetection");

    public void ReleaseFire() => Calls.Add("ReleaseFire");

    public void ZoomOff() => Calls.Add("ZoomOff");

    /// <summary>Builds the pieces under the avatar: gear children by index, as the template holds them.</summary>
    protected override void OnCreate()
    {
        CameraTransform = Child("Camera").Transform;
        FirstPersonRig = Child("FirstPerson");
        // The first-person rig and the body both start inactive, so one found active was switched
        // on afterwards.
        FirstPersonRig.SetActive(false);
        ThirdPersonBody = Child("ThirdPerson");
        ThirdPersonBody.SetActive(false);
        ThirdPersonBody.AddComponent<MeshRenderer>();
        GameObject pole = Child("FlagPole");
        var flag = new GameObject("Flag");
        // The renderer sits on a child of the pole, so the flag can be hidden while the pole
        // stays.
        flag.Transform.SetParent(pole.Transform, false);
        Flag = flag.AddComponent<MeshRenderer>();
        Flag.Material = new Material(ShaderKind.Unlit, Color.White, "Flag");
        HeadGearParent = Gear("Head");
        BodyGearParent = Gear("Body");
        FootLGearParent = Gear("FootL");
        FootRGearParent = Gear("FootR");
        HitSource = Child("Hit").AddComponent<AudioSource>();
        FootStepSource = Child("Steps").AddComponent<AudioSource>();
        JumpSource = Child("Jump").AddComponent<AudioSource>();
        AirDropSource = Child("AirDrop").AddComponent<AudioSource>();
        // Of the four sources, only this one is given a clip here.
        AirDropSource.Clip = Clip("air");
    }

    private GameObject Child(string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    private Transform Gear(string name)
    {
        // Makes thirty inactive items, "Head0" to "Head29" for "Head". The loop number is also the
        // child index, so an item can be picked by index, and an active one was switched on by
        // later code.
        Transform parent = Child(name).Transform;
        for (int i = 0; i < 30; i++)
        {
            var item = new GameObject(name + i);
            item.Transform.SetParent(parent, false);
            item.SetActive(false);
        }
        return parent;
    }

    private static AudioClip Clip(string name) => AudioClip.Generate(name, 1.0, 8000, t => (float)Math.Sin(t * 2000));
}

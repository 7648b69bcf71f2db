using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Player;

namespace Shardfall.Game.Match;

/// <summary>
/// The one object created through the service: the player avatar "NetPlayer". Every client builds the same object:
/// the capsule mover, the controller, the weapon set with one weapon object per id, the camera with the
/// first-person arms, and the body's hit colliders. <see cref="AvatarPresence"/> then makes it the first-person
/// player on its owner's client and a named figure on the others.
/// </summary>
public static class NetPlayerTemplate
{
    public const string Name = "NetPlayer";

    /// <summary>Template names of the HUD and the hit mark this template's controller creates.</summary>
    public const string PlayerCanvasName = "PlayerCanvas";

    public const string HitDecalName = "HitDecal";

    /// <summary>State updates per second of an avatar.</summary>
    public const double StreamRateHz = 15;

    /// <summary>Camera height above the capsule's middle.</summary>
    public const float EyeHeight = 0.7f;

    public const float CapsuleRadius = 0.4f;

    public const float CapsuleHeight = 1.8f;

    /// <summary>Object names of the camera, the first-person rig and the holder of the third-person weapon meshes.</summary>
    public const string CameraName = "PlayerCamera";

    public const string FirstPersonName = "FirstPerson";

    public const string ArmsName = "Arms";

    public const string ThirdPersonWeaponsName = "ThirdPersonWeapons";

    /// <summary>The hit colliders of the body: name, centre above the capsule's middle, and size (a sphere's radius in x).</summary>
    public static readonly (string Name, Vector3 Centre, Vector3 Size)[] BodyParts =
    [
        (PlayerController.HeadName, new Vector3(0, 0.86f, 0), new Vector3(0.17f, 0, 0)),
        ("Spine_jnt", new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.66f, 0.3f)),
        ("Hips_jnt", new Vector3(0, -0.42f, 0), new Vector3(0.46f, 0.98f, 0.3f)),
    ];

    /// <summary>Registers the template (and the HUD and hit-mark templates) on the host unless it holds them.</summary>
    public static void Register(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!host.Templates.Contains(Name))
            host.Templates.Register(Name, Build);
        if (!host.Templates.Contains(PlayerCanvasName))
            host.Templates.Register(PlayerCanvasName, Scenes.PlayerCanvasBuilder.Build);
        if (!host.Templates.Contains(HitDecalName))
            host.Templates.Register(HitDecalName, BuildHitDecal);
        DeathViewTemplate.Register(host);
    }

    public static GameObject Build()
    {
        EngineHost host = EngineHost.Current;
        bool headless = host.Options.Headless;
        var avatar = new GameObject(Name) { Tag = "Player", Layer = CharacterLayer };
        avatar.SetActive(false);
        NetworkView view = avatar.AddComponent<NetworkView>();
        view.StreamRateHz = StreamRateHz;
        avatar.AddComponent<TransformStream>();
        CharacterMover mover = avatar.AddComponent<CharacterMover>();
        mover.Radius = CapsuleRadius;
        mover.Height = CapsuleHeight;
        PlayerController controller = avatar.AddComponent<PlayerController>();
        WeaponController weapons = avatar.AddComponent<WeaponController>();
        weapons.PC = controller;
        MouseLook turn = avatar.AddComponent<MouseLook>();
        turn.axes = RotationAxes.MouseX;
        turn.PC = controller;
        avatar.AddComponent<AvatarPresence>();

        var eye = new GameObject(CameraName) { Tag = "MainCamera" };
        eye.Transform.SetParent(avatar.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        Camera camera = eye.AddComponent<Camera>();
        camera.NearClip = 0.05f;
        camera.FarClip = 400f;
        camera.FieldOfView = controller.m_ZoomFOV.X;
        camera.BackgroundColor = VazuzaLook.Sky;
        camera.Enabled = false;
        MouseLook tilt = eye.AddComponent<MouseLook>();
        tilt.axes = RotationAxes.MouseY;
        tilt.PC = controller;

        var rig = new GameObject(FirstPersonName);
        rig.Transform.SetParent(eye.Transform, false);
        rig.Transform.LocalPosition = new Vector3(0.2f, -0.24f, 0.5f);
        Animator arms = rig.AddComponent<Animator>();
        arms.AddState("Idle", 1f);
        BuildArms(rig.Transform, headless);
        rig.SetActive(false);

        var thirdPerson = new GameObject(ThirdPersonWeaponsName);
        thirdPerson.Transform.SetParent(avatar.Transform, false);
        thirdPerson.Transform.LocalPosition = new Vector3(0.3f, 0.1f, 0.35f);
        weapons.m_Weapons = WeaponObjectFactory.BuildAll(rig.Transform, headless ? NoWeaponArt.Instance : AvatarWeaponArt.Instance);
        foreach (WeaponBase weapon in weapons.m_Weapons)
        {
            weapon.ThirdPersonWeaponMesh?.Transform.SetParent(thirdPerson.Transform, false);
        }

        BuildBody(avatar.Transform, controller);
        controller.m_Flag = BuildFlag(avatar.Transform, headless);

        controller.m_Camera = camera;
        controller.m_FirstPersonAnim = arms;
        controller.m_PlayerCanvas = host.Templates.Find(PlayerCanvasName);
        controller.m_HitDecal = host.Templates.Find(HitDecalName);
        DeathViewTemplate.Equip(avatar, controller);
        controller.m_HitSource = avatar.AddComponent<AudioSource>();
        controller.m_FootStepSource = avatar.AddComponent<AudioSource>();
        controller.m_JumpSource = avatar.AddComponent<AudioSource>();
        controller.m_AirDropSource = avatar.AddComponent<AudioSource>();
        avatar.AddComponent<NetPlayer>();
        avatar.SetActive(true);
        return avatar;
    }

    /// <summary>The layer of the avatars' capsules.</summary>
    public static int CharacterLayer => PhysicsLayers.Register(PlayerController.CharacterLayerName);

    /// <summary>The layer of the avatars' hit colliders.</summary>
    public static int BodyLayer => PhysicsLayers.Register(PlayerController.BodyLayerName);

    /// <summary>Hit colliders on "Char", tagged "HitCollision", each naming the avatar's controller.</summary>
    private static void BuildBody(Transform avatar, PlayerController controller)
    {
        var body = new GameObject("Char") { Layer = BodyLayer };
        body.Transform.SetParent(avatar, false);
        foreach ((string name, Vector3 centre, Vector3 size) in BodyParts)
        {
            var part = new GameObject(name) { Layer = BodyLayer, Tag = PlayerController.HitCollisionTag };
            part.Transform.SetParent(body.Transform, false);
            part.Transform.LocalPosition = centre;
            if (size.Y == 0)
            {
                part.AddComponent<SphereCollider>().Radius = size.X;
            }
            else
            {
                part.AddComponent<BoxCollider>().Size = size;
            }
            part.AddComponent<HitCollider>().PC = controller;
        }
    }

    /// <summary>Height of the flag over the capsule's middle: just above the head, under the name.</summary>
    public const float FlagHeight = 1.25f;

    /// <summary>The owner's flag over the head, on a pole that turns to the camera (the pole rises over tall hats).</summary>
    private static MeshRenderer BuildFlag(Transform avatar, bool headless)
    {
        var pole = new GameObject("FlagPole");
        pole.Transform.SetParent(avatar, false);
        pole.Transform.LocalPosition = new Vector3(0, FlagHeight, 0);
        pole.AddComponent<Menus.Presentation.Bilboard>();
        var cloth = new GameObject("Flag");
        cloth.Transform.SetParent(pole.Transform, false);
        cloth.Transform.LocalRotation = MathUtil.FromEulerDegrees(-90f, 0, 0);
        MeshRenderer flag = cloth.AddComponent<MeshRenderer>();
        flag.Material = new Material(ShaderKind.Unlit, Color.White, "AvatarFlag") { DoubleSided = true };
        if (!headless)
            flag.Mesh = _flagMesh.Value;
        return flag;
    }

    /// <summary>The arms: the first child of the first-person rig, hidden with the weapon while zoomed.</summary>
    private static void BuildArms(Transform rig, bool headless)
    {
        var arms = new GameObject(ArmsName);
        arms.Transform.SetParent(rig, false);
        if (headless)
        {
            return;
        }
        Material skin = ArtLibrary.SkinMaterial(0);
        Mesh forearm = Primitives.Capsule(0.055f, 0.42f, 8, 2);
        Mesh hand = Primitives.Sphere(0.06f, 8, 6);
        Part(arms.Transform, "ArmR", new Vector3(0.02f, -0.08f, -0.16f), new Vector3(70f, -10f, 0), forearm, skin);
        Part(arms.Transform, "HandR", new Vector3(0, -0.02f, 0.02f), Vector3.Zero, hand, CharacterArt.Flesh);
        Part(arms.Transform, "ArmL", new Vector3(-0.14f, -0.1f, 0.1f), new Vector3(70f, 35f, 0), forearm, skin);
        Part(arms.Transform, "HandL", new Vector3(-0.04f, 0f, 0.22f), Vector3.Zero, hand, CharacterArt.Flesh);
    }

    private static void Part(Transform parent, string name, Vector3 at, Vector3 euler, Mesh mesh, Material material)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.FromEulerDegrees(euler);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>A dark square lying on the hit surface, removed after its lifetime.</summary>
    private static GameObject BuildHitDecal()
    {
        var mark = new GameObject("HitMark");
        mark.AddComponent<Decal>();
        if (!EngineHost.Current.Options.Headless)
        {
            MeshRenderer r = mark.AddComponent<MeshRenderer>();
            r.Mesh = _markMesh.Value;
            r.Material = _markMaterial.Value;
        }
        return mark;
    }

    private static readonly Lazy<Mesh> _flagMesh = new(() => Primitives.Plane(0.42f, 0.28f));

    private static readonly Lazy<Mesh> _markMesh = new(() => Primitives.Box(new Vector3(0.12f, 0.12f, 0.01f)));

    private static readonly Lazy<Material> _markMaterial =
        new(() => new Material(ShaderKind.Unlit, new Color(0.06f, 0.06f, 0.06f), "HitMark"));

    /// <summary>The game's weapon art with icons from the registry's cache (drawn once per weapon, not per avatar).</summary>
    private sealed class AvatarWeaponArt : IWeaponArt
    {
        public static readonly AvatarWeaponArt Instance = new();

        private readonly GameWeaponArt _art = new() { WithIcons = false };

        public Sprite? Icon(int weaponId) => ArtLibrary.WeaponIcon(weaponId);

        public Mesh? Mesh(int weaponId) => _art.Mesh(weaponId);

        public Material? Material(int weaponId) => _art.Material(weaponId);

        public IReadOnlyList<AudioClip> Sounds(int weaponId, WeaponSoundKind kind) => _art.Sounds(weaponId, kind);

        public IWeaponSoundSource? CreateSource(GameObject owner) => _art.CreateSource(owner);
    }
}

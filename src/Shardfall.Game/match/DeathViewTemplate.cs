/*
 * Builds what is seen after an avatar dies and connects it to the avatar's PlayerController.
 * Register files BuildBody under a fixed name in the host's templates; it has to run before Equip,
 * which looks that name up and hands the controller the result together with a kill camera.
 * BuildBody joins the timed root, the lying figure, the spirit and the ghost, and Dress later
 * gives a laid body the dead avatar's looks. Headless hosts still get the objects, timers and
 * movement scripts, but no figure, meshes or sound clips.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Audio;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Core;
using Shardfall.Game.Player;

namespace Shardfall.Game.Match;

/// <summary>
/// The avatar's after-death content: the kill camera under the avatar, and the body left where it fell, with a
/// spirit rising out of it and a ghost drifting round it until the body is cleared away.
/// </summary>
public static class DeathViewTemplate
{
    /// <summary>
    /// Key shared by Register and Equip, and also the name of the body's root object.
    /// </summary>
    public const string DeadPlayerName = "DeadPlayer";

    public const string KillCameraName = "KillCamera";

    /// <summary>Seconds a body stays: long enough to be seen, short enough that a full match does not pile them up.</summary>
    public const float BodySeconds = 25f;

    public const float AngelSeconds = 2.6f;

    /// <summary>Points the ghost drifts between, round the body.</summary>
    public const int GhostPoints = 4;

    public const float GhostRadius = 1.3f;

    // From the avatar's origin (the capsule's middle) down to the feet.
    private const float FeetBelowOrigin = 0.9f;

    /// <summary>
    /// Can be called repeatedly on one host: a name already present is left alone, so the builder
    /// is registered once.
    /// </summary>
    public static void Register(EngineHost host)
    {
        if (!host.Templates.Contains(DeadPlayerName))
        {
            host.Templates.Register(DeadPlayerName, BuildBody);
        }
    }

    /// <summary>The kill camera, inactive under the avatar until its death, and the body template.</summary>
    public static void Equip(GameObject avatar, PlayerController controller)
    {
        var view = new GameObject(KillCameraName);
        view.SetActive(false);
        view.Transform.SetParent(avatar.Transform, false);
        Camera camera = view.AddComponent<Camera>();
        camera.NearClip = 0.05f;
        camera.FarClip = 400f;
        camera.FieldOfView = 60f;
        camera.BackgroundColor = VazuzaLook.Sky;
        // The component is off as well as its object, so activating the object does not by itself
        // turn this camera on.
        camera.Enabled = false;
        KillCamera kill = view.AddComponent<KillCamera>();
        kill.m_Camera = camera;
        controller.m_KillCamera = view;
        controller.m_DeadPlayer = avatar.Host.Templates.Find(DeadPlayerName);
    }

    /// <summary>
    /// Dresses a laid body like the avatar it was: the figure's skin and gear when the avatar had one, else (the own
    /// avatar, seen first-person) the profile's.
    /// </summary>
    public static void Dress(GameObject? body, CharacterRig? from)
    {
        // A body built headless has no figure and so no rig; it is left as it is, like a null
        // body. Inactive children are searched too.
        if (body?.GetComponentInChildren<CharacterRig>(includeInactive: true) is not { } rig)
        {
            return;
        }
        // A given rig settles everything: its skin and the gear it shows are copied slot by slot,
        // and the local profile is not consulted.
        if (from is not null)
        {
            rig.SetSkin(from.Skin);
            rig.ShowGear(GearSlot.Head, from.ShownGear(GearSlot.Head));
            rig.ShowGear(GearSlot.Body, from.ShownGear(GearSlot.Body));
            rig.ShowGear(GearSlot.Foot, from.ShownGear(GearSlot.Foot));
            return;
        }
        // Without a profile or any loaded skins nothing is changed, and the figure keeps skin 0
        // from BuildBody.
        if (InventoryController.m_PlayerData is { } profile && Progression.ItemContainer.m_Instance is { m_PlayerSkins.Length: > 0 } art)
        {
            // The list is read by position as head, body, foot, so it needs at least three entries
            // in that order.
            List<int> worn = Progression.Cosmetics.Costumes(profile);
            rig.SetSkin(art.SafePlayerSkin(profile.m_CurrentSkinID));
            rig.ShowGear(GearSlot.Head, worn[0]);
            rig.ShowGear(GearSlot.Body, worn[1]);
            rig.ShowGear(GearSlot.Foot, worn[2]);
        }
    }

    /// <summary>
    /// Keeps the root inactive until every child is attached and configured, then activates the
    /// whole body at once.
    /// </summary>
    private static GameObject BuildBody()
    {
        EngineHost host = EngineHost.Current;
        bool headless = host.Options.Headless;
        var root = new GameObject(DeadPlayerName);
        root.SetActive(false);
        AudioSource thud = root.AddComponent<AudioSource>();
        thud.Clip = headless ? null : SoundBank.Get(SoundBank.Land);
        thud.SpatialBlend = 1f;
        NetworkObjectDestroy timer = root.AddComponent<NetworkObjectDestroy>();
        timer.m_LifeTime = BodySeconds;
        timer.m_CanPlayAudio = true;

        if (!headless)
        {
            // On its back, feet where they stood.
            GameObject figure = CharacterArt.Create("Body", Vector3.Zero, new Outfit(ArtLibrary.SkinMaterial(0)));
            figure.Transform.SetParent(root.Transform, false);
            // The root stands for the avatar's origin, so the figure's own origin lands at -0.9 +
            // 0.16 = -0.74, which is 0.16 above foot level. The quarter turn about X then lays the
            // upright figure flat at that height.
            figure.Transform.LocalPosition = new Vector3(0, -FeetBelowOrigin + 0.16f, 0);
            figure.Transform.LocalRotation = MathUtil.FromEulerDegrees(-90f, 0, 0);
        }

        BuildAngel(root.Transform, headless);
        BuildGhost(root.Transform, headless);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// With speed 0.9 for 2.6 seconds the spirit climbs about 2.3 units, from 0.4 below the body's
    /// origin to about 1.9 above it. It shrinks only in the last 1.6 seconds, to roughly a quarter
    /// of its size. Its removal destroys this child alone; the body stays.
    /// </summary>
    private static void BuildAngel(Transform body, bool headless)
    {
        var angel = new GameObject("Angel");
        angel.Transform.SetParent(body, false);
        angel.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        AngelController rise = angel.AddComponent<AngelController>();
        // AngelController schedules its removal from this value in OnCreate, so a change made
        // after that has run does not move the removal.
        rise.m_LifeTime = AngelSeconds;
        rise.m_Speed = 0.9f;
        if (headless)
        {
            return;
        }
        angel.AddComponent<AudioSource>().SpatialBlend = 1f;
        // The chime ignores the sound setting once created, so the body only carries it when sound is on.
        if (InventoryController.m_PlayerData?.m_IsSFX ?? false)
        {
            // The setting is read while the body is being built, and a missing profile counts as
            // sound off.
            angel.AddComponent<NetworkSoundPlayer>().m_SoundToPlay = SoundBank.Get(SoundBank.MissionDone);
        }
        Part(angel.Transform, "Glow", Vector3.Zero, Vector3.One, _glowMesh.Value, _glow.Value);
        Part(angel.Transform, "Halo", new Vector3(0, 0.3f, 0), Vector3.One, _haloMesh.Value, _halo.Value);
        // The wings share one mesh and mirror each other: the X offset, the yaw and the roll
        // change sign between left and right.
        Part(angel.Transform, "WingL", new Vector3(-0.22f, 0.04f, -0.04f), Vector3.One, _wingMesh.Value, _glow.Value)
            .Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 20f, 15f);
        Part(angel.Transform, "WingR", new Vector3(0.22f, 0.04f, -0.04f), Vector3.One, _wingMesh.Value, _glow.Value)
            .Transform.LocalRotation = MathUtil.FromEulerDegrees(0, -20f, -15f);
    }

    /// <summary>
    /// The points hang under the body rather than under the ghost, so they stay in place while the
    /// ghost moves between them.
    /// </summary>
    private static void BuildGhost(Transform body, bool headless)
    {
        var points = new GameObject[GhostPoints];
        for (int i = 0; i < GhostPoints; i++)
        {
            // Spaces the points evenly on a circle: with 4 points the angles are 0, 90, 180 and
            // 270 degrees, giving (1.3, 0.2, 0), (0, 0.2, 1.3), (-1.3, 0.2, 0) and (0, 0.2, -1.3).
            float a = i * MathF.Tau / GhostPoints;
            var point = new GameObject("GhostPoint" + i);
            point.Transform.SetParent(body, false);
            point.Transform.LocalPosition = new Vector3(MathF.Cos(a) * GhostRadius, 0.2f, MathF.Sin(a) * GhostRadius);
            points[i] = point;
        }
        var ghost = new GameObject("Ghost");
        ghost.Transform.SetParent(body, false);
        // Starts on the first point, so the ghost is already on its path when it appears.
        ghost.Transform.LocalPosition = points[0].Transform.LocalPosition;
        GhostController drift = ghost.AddComponent<GhostController>();
        drift.m_Points = points;
        drift.m_Speed = 0.7f;
        if (headless)
        {
            return;
        }
        Part(ghost.Transform, "Sheet", new Vector3(0, -0.15f, 0), Vector3.One, _sheetMesh.Value, _ghost.Value);
        Part(ghost.Transform, "EyeL", new Vector3(-0.07f, 0.06f, 0.18f), Vector3.One, _eyeMesh.Value, CharacterArt.Dark);
        Part(ghost.Transform, "EyeR", new Vector3(0.07f, 0.06f, 0.18f), Vector3.One, _eyeMesh.Value, CharacterArt.Dark);
    }

    /// <summary>
    /// Position and scale are local to the parent. The new object is returned so that a caller can
    /// also turn it, as the wings need.
    /// </summary>
    private static GameObject Part(Transform parent, string name, Vector3 at, Vector3 scale, Mesh mesh, Material material)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = scale;
        MeshRenderer r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return part;
    }

    /// <summary>
    /// These meshes and materials are made on first use, which headless building never reaches, and
    /// are then shared by every part that uses them. Changing one at run time would alter all those
    /// parts, for example the glow and both wings through the same material.
    /// </summary>
    private static readonly Lazy<Mesh> _glowMesh = new(() => Primitives.Sphere(0.18f, 10, 8));

    private static readonly Lazy<Mesh> _haloMesh = new(() => Primitives.Cylinder(0.16f, 0.025f, 16));

    private static readonly Lazy<Mesh> _wingMesh = new(() => Primitives.Box(new Vector3(0.3f, 0.18f, 0.02f)));

    private static readonly Lazy<Mesh> _sheetMesh = new(() => Primitives.Capsule(0.2f, 0.62f, 10, 3));

    private static readonly Lazy<Mesh> _eyeMesh = new(() => Primitives.Sphere(0.035f, 6, 4));

    private static readonly Lazy<Material> _glow = new(() => new Material(ShaderKind.Unlit, new Color(1f, 0.97f, 0.82f, 0.85f), "AngelGlow") { Transparent = true });

    private static readonly Lazy<Material> _halo = new(() => new Material(ShaderKind.Unlit, new Color(1f, 0.84f, 0.3f), "AngelHalo"));

    private static readonly Lazy<Material> _ghost = new(() => new Material(ShaderKind.Unlit, new Color(0.9f, 0.95f, 1f, 0.55f), "Ghost") { Transparent = true });
}

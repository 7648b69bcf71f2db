/*
 * Assembles the tutorial in one pass: the yard, the player with its two cameras' worth of look
 * control, the weapons, the lesson canvas and the staged shop. Build keeps the player's object
 * inactive while it fills the TutorialController, then activates it and puts the first weapon in
 * hand. A headless host gets the same objects and colliders for the yard's solid boxes but no
 * meshes, footstep sounds or dressing. The names given to the yard's boxes matter, since DressYard
 * chooses their materials by name.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Audio;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Player.Family;

namespace Shardfall.Game.Scenes;

/// <summary>
/// The training yard: ground, crates and walls to mark, a steel plate that takes no marks, invisible walls round
/// the edge; the player with the first-person arms, a rifle and a pistol and the grenade; the lesson canvas and the
/// staged shop beside the yard.
/// </summary>
public static partial class TutorialScene
{
    public const string Name = "Tutorial";

    /// <summary>The two weapons of the lessons (a rifle and a pistol) and the grenade.</summary>
    public static readonly int[] WeaponIds = [0, 6];

    /// <summary>
    /// Kept apart from WeaponIds because the grenade has its own field in the controller and hangs
    /// from the eye, not from the arms' weapon holder.
    /// </summary>
    public const int GrenadeId = 8;

    /// <summary>Per weapon of <see cref="WeaponIds"/>: reload seconds, fire play speed, seconds between shots.</summary>
    public static readonly float[] ReloadSeconds = [2f, 1.4f];

    /// <summary>
    /// Runs parallel to WeaponIds, like the arrays around it: entry i belongs to weapon i, so
    /// adding a weapon means extending all of them.
    /// </summary>
    public static readonly float[] FireSpeeds = [1.6f, 1f];

    /// <summary>
    /// 0.1 s between shots gives the rifle ten shots a second, 0.25 s gives the pistol four.
    /// </summary>
    public static readonly float[] FireDelays = [0.1f, 0.25f];

    /// <summary>Half the yard's width; the invisible walls stand there.</summary>
    public const float YardHalfSize = 24f;

    public const string NoDecalTag = "NoDecal";

    /// <summary>Where the player starts (capsule middle) and the eye above it.</summary>
    public static readonly Vector3 Start = new(0, 0.9f, -12f);

    public static void Build()
    {
        EngineHost host = EngineHost.Current;
        bool drawn = !host.Options.Headless;
        // Runs before the hit mark is looked up among the host's templates further down.
        NetPlayerTemplate.Register(host);
        BuildYard(drawn);

        var body = new GameObject("TutorialPlayer") { Tag = "Player", Layer = NetPlayerTemplate.CharacterLayer };
        // Inactive until the end of the set-up, because the controller is added here but gets its
        // weapons, canvas and shop only later.
        body.SetActive(false);
        body.Transform.Position = Start;
        CharacterMover mover = body.AddComponent<CharacterMover>();
        mover.Radius = NetPlayerTemplate.CapsuleRadius;
        mover.Height = NetPlayerTemplate.CapsuleHeight;
        TutorialController tutorial = body.AddComponent<TutorialController>();
        MouseLook turn = body.AddComponent<MouseLook>();
        // The body turns left and right and the eye below only tilts, so looking up or down never
        // tips the capsule.
        turn.axes = RotationAxes.MouseX;
        Look(turn, tutorial);

        var eye = new GameObject("PlayerCamera") { Tag = "MainCamera" };
        eye.Transform.SetParent(body.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0, NetPlayerTemplate.EyeHeight, 0);
        Camera camera = eye.AddComponent<Camera>();
        camera.IsMain = true;
        // Small enough that the arms and the weapon, which are close to the eye, are not cut off.
        camera.NearClip = 0.05f;
        camera.FarClip = 300f;
        camera.FieldOfView = 60f;
        camera.BackgroundColor = VazuzaLook.Sky;
        MouseLook tilt = eye.AddComponent<MouseLook>();
        tilt.axes = RotationAxes.MouseY;
        Look(tilt, tutorial);

        // No player data counts as skin 0, and Math.Max below turns a negative id into 0 as well.
        int skin = InventoryController.m_PlayerData?.m_CurrentSkinID ?? 0;
        FirstPersonRig arms = FirstPersonRig.Create(eye.Transform, ArtLibrary.SkinMaterial(Math.Max(0, skin)));
        tutorial.m_FirstPersonAnim = arms.GetComponent<Animator>();
        IWeaponArt art = drawn ? new GameWeaponArt { WithIcons = false } : NoWeaponArt.Instance;
        tutorial.m_Weapons = [.. WeaponIds.Select(id => WeaponObjectFactory.Build(id, arms.WeaponHolder, art))];
        // The spread makes new collections, so a change made through the controller does not reach
        // the shared static arrays.
        tutorial.m_ReloadSpeed = [.. ReloadSeconds];
        tutorial.m_FireSpeed = [.. FireSpeeds];
        tutorial.m_FireDelay = [.. FireDelays];
        // The cast throws if GrenadeId ever names something the factory does not build as a
        // WP_Grenade.
        tutorial.m_WPGrenade = (WP_Grenade)WeaponObjectFactory.Build(GrenadeId, eye.Transform, art);
        // The throw starts a little ahead and right of the eye, where a hand would let go.
        tutorial.m_WPGrenade.Transform.LocalPosition = new Vector3(0.25f, -0.1f, 0.6f);
        tutorial.m_HitDecal = host.Templates.Find(NetPlayerTemplate.HitDecalName);
        tutorial.m_FootStepSource = body.AddComponent<AudioSource>();
        if (drawn)
        {
            for (int i = 0; i < SoundBank.FootstepCount; i++)
            {
                tutorial.m_FootSteps.Add(SoundBank.Get(SoundBank.Footstep(i)));
            }
        }

        BuildCanvas(tutorial);
        BuildShop(tutorial, drawn);
        if (drawn)
        {
            // Comes after BuildYard, since it searches the existing renderers by object name, and
            // replaces the plain colours and the light set there.
            DressYard(host, camera);
        }
        TutorialShowcase.AddIfAsked(tutorial);
        body.SetActive(true);
        // The first weapon is in hand from the start; the switch lesson opens the second.
        tutorial.SwitchWeapon(0);
        // Drops an EndSwitch still pending from the call above, so the opening pick does not
        // trigger the end of a switch later on.
        tutorial.CancelScheduled(nameof(TutorialController.EndSwitch));
    }

    private static void Look(MouseLook look, TutorialController tutorial)
    {
        look.m_TutorialController = tutorial;
        // Asked anew on each call, so looking around follows the controller's current state and
        // not its state at set-up.
        look.CanAim = () => tutorial.LooksAround;
    }

    private static void BuildYard(bool drawn)
    {
        RenderSettings settings = RenderWorld.Current.Settings;
        settings.FogEnabled = true;
        settings.FogColor = VazuzaLook.Sky;
        settings.FogStart = 60f;
        settings.FogEnd = 180f;
        settings.AmbientLight = new Color(0.44f, 0.46f, 0.52f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(50f, -30f, 0);
        sun.AddComponent<Light>().Intensity = 0.95f;

        Solid("Ground", new Vector3(0, -0.5f, 0), new Vector3(120f, 1f, 120f), new Color(0.42f, 0.52f, 0.33f), drawn);
        // The ground's top lies at height 0 and the yard's at 0.01; the small step keeps the two
        // surfaces from flickering through each other.
        Solid("Yard", new Vector3(0, 0.005f, 0), new Vector3(YardHalfSize * 2, 0.01f, YardHalfSize * 2),
            new Color(0.6f, 0.56f, 0.48f), drawn);
        var crate = new Color(0.62f, 0.45f, 0.26f);
        foreach ((Vector3 at, float size) in new[]
        {
            (new Vector3(-4f, 0, 2f), 1.4f), (new Vector3(-2.4f, 0, 2.6f), 1.1f), (new Vector3(-3.3f, 1.4f, 2.2f), 0.9f),
            (new Vector3(5f, 0, 6f), 1.6f), (new Vector3(2f, 0, -4f), 1.2f), (new Vector3(-8f, 0, -6f), 1.4f),
        })
        {
            // The listed points are the middle of each crate's underside, hence the lift by half
            // its size. The crate listed at height 1.4 stands on one 1.4 high: its centre is at
            // 1.85 and its top at 2.3.
            Solid("Crate", at + new Vector3(0, size / 2, 0), new Vector3(size), crate, drawn);
        }
        var wall = new Color(0.7f, 0.68f, 0.63f);
        Solid("Wall", new Vector3(0, 2f, 14f), new Vector3(18f, 4f, 0.6f), wall, drawn);
        Solid("Wall", new Vector3(-14f, 1.5f, 4f), new Vector3(0.6f, 3f, 10f), wall, drawn);
        Solid("Wall", new Vector3(12f, 1.2f, -2f), new Vector3(0.6f, 2.4f, 8f), wall, drawn);
        // The wall behind has its face at 14 - 0.3 = 13.7 and the plate ends at 13.65, so the
        // plate stands just in front and is hit first.
        GameObject plate = Solid("SteelPlate", new Vector3(6f, 1.6f, 13.6f), new Vector3(3f, 2f, 0.1f),
            new Color(0.35f, 0.4f, 0.46f), drawn);
        plate.Tag = NoDecalTag;

        // The layer is registered under the name PlayerController declares, so both sides refer to
        // the same layer.
        int invisible = PhysicsLayers.Register(PlayerController.InvisibleWallLayerName);
        float h = YardHalfSize;
        foreach ((Vector3 at, Vector3 size) in new[]
        {
            (new Vector3(0, 5f, h), new Vector3(2 * h, 10f, 0.5f)), (new Vector3(0, 5f, -h), new Vector3(2 * h, 10f, 0.5f)),
            (new Vector3(h, 5f, 0), new Vector3(0.5f, 10f, 2 * h)), (new Vector3(-h, 5f, 0), new Vector3(0.5f, 10f, 2 * h)),
        })
        {
            var bound = new GameObject("InvisibleWall") { Layer = invisible };
            bound.Transform.Position = at;
            // A collider without a renderer, reaching from height 0 to 10. The four overlap at the
            // corners, which leaves no gap to slip through.
            bound.AddComponent<BoxCollider>().Size = size;
        }
        if (drawn)
        {
            // Posts at the corners show where the yard ends.
            foreach (Vector2 c in new[] { new Vector2(h, h), new Vector2(-h, h), new Vector2(h, -h), new Vector2(-h, -h) })
            {
                // The Y of the corner is used as z. Posts are only drawn and have no collider.
                Shown("Post", new Vector3(c.X, 0.6f, c.Y), new Vector3(0.3f, 1.2f, 0.3f), new Color(0.85f, 0.6f, 0.15f));
            }
        }
    }

    /// <summary>A box that rays and the mover hit, drawn in the window.</summary>
    private static GameObject Solid(string name, Vector3 centre, Vector3 size, Color colour, bool drawn)
    {
        GameObject o = drawn ? Shown(name, centre, size, colour) : new GameObject(name);
        // Needed for the undrawn case, where the bare object has no position yet.
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static GameObject Shown(string name, Vector3 centre, Vector3 size, Color colour)
    {
        var o = new GameObject(name);
        o.Transform.Position = centre;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        // The size goes into the mesh and the object's scale is left alone, so Solid can give its
        // collider the same numbers.
        r.Mesh = Primitives.Box(size);
        r.Material = new Material(ShaderKind.Lit, colour, name);
        return o;
    }
}

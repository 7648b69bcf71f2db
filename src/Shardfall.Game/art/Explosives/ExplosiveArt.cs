/*
 * Builds the grenade, the rocket and their bursts behind four templates. Each builder first adds
 * what works without a picture, such as the collider, body and behaviour, and goes on to meshes,
 * billboards, particles, light and sound only when Drawn is true. BuildExplosion hands its parts
 * to an ExplosionEffect, which sets them off in OnStart, fades flash and light in OnUpdate and
 * schedules the removal of the whole object. The materials and the spot texture are shared between
 * objects, so altering one alters everything that uses it.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art.Audio;
using Shardfall.Game.Art.Loot;
using Shardfall.Game.Core;
using Shardfall.Game.Player;

namespace Shardfall.Game.Art.Explosives;

/// <summary>
/// The thrown grenade, the rocket and their bursts. Projectiles carry their body and collider on every host; the
/// meshes, particles, light and sound only where something is drawn.
/// </summary>
public static class ExplosiveArt
{
    public const float GrenadeRadius = 0.09f;
    public const float RocketRadius = 0.1f;

    /// <summary>
    /// Made on first use, which happens only behind a Drawn check, so a headless host creates no
    /// material or texture here.
    /// </summary>
    private static readonly Lazy<Material> _olive = new(() => new Material(ShaderKind.Lit, new Color(0.3f, 0.36f, 0.2f), "Grenade"));
    private static readonly Lazy<Material> _rocketBody = new(() => new Material(ShaderKind.Lit, new Color(0.55f, 0.57f, 0.52f), "Rocket"));
    private static readonly Lazy<Texture> _spot = new(() => Glow.Spot(64, "BlastSpot"));

    public static Template Grenade { get; } = new("Granade", BuildGrenade);

    public static Template Rocket { get; } = new("RPGMissle", BuildRocket);

    public static Template GrenadeExplosion { get; } = new("GranadeExplosion", () => BuildExplosion(1f));

    /// <summary>
    /// The larger scale widens the burst: light range 14 × 1.3 = 18.2, final smoke size 4 × 1.3 =
    /// 5.2.
    /// </summary>
    public static Template RocketExplosion { get; } = new("MissleExplosion", () => BuildExplosion(1.3f));

    /// <summary>
    /// Read from the current host at each build, so the intended host must be current when a
    /// builder runs.
    /// </summary>
    private static bool Drawn => !EngineHost.Current.Options.Headless;

    private static GameObject BuildGrenade()
    {
        var root = new GameObject("Granade");
        root.AddComponent<SphereCollider>().Radius = GrenadeRadius;
        PhysicsBody body = root.AddComponent<PhysicsBody>();
        body.Mass = 1f;
        // As built the body is kinematic and without gravity, so a throw has to come from code
        // that changes or moves it.
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Drag = 0.1f;
        body.AngularDrag = 0.6f;
        root.AddComponent<Granade>();
        if (Drawn)
        {
            Shape(root, Primitives.Sphere(GrenadeRadius, 12, 8), _olive.Value, Vector3.Zero, Vector3.One);
            Shape(root, Primitives.Cylinder(0.03f, 0.05f, 8), _rocketBody.Value, new Vector3(0, GrenadeRadius, 0), Vector3.One);
        }
        return root;
    }

    private static GameObject BuildRocket()
    {
        var root = new GameObject("RPGMissle");
        root.AddComponent<SphereCollider>().Radius = RocketRadius;
        PhysicsBody body = root.AddComponent<PhysicsBody>();
        body.Mass = 2f;
        body.IsKinematic = true;
        body.UseGravity = false;
        // Continuous collision keeps a small, fast body from skipping through thin obstacles
        // between physics steps.
        body.Continuous = true;
        root.AddComponent<RPGMissle>();
        if (Drawn)
        {
            // Along +z, the launcher's forward.
            GameObject tube = Shape(root, Primitives.Cylinder(0.05f, 0.55f, 10), _rocketBody.Value, new Vector3(0, 0, -0.15f), Vector3.One);
            // A quarter turn about x carries the cylinder's y axis onto +z. Centred at z = -0.15
            // with length 0.55, the tube spans -0.425 to 0.125, so the tip at 0.13 closes its
            // front and the flame at -0.45 sits just behind its tail.
            tube.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            GameObject tip = Shape(root, Primitives.Sphere(0.06f, 10, 6), _olive.Value, new Vector3(0, 0, 0.13f), new Vector3(1, 1, 1.6f));
            _ = tip;
            var flame = new GameObject("Flame");
            flame.Transform.SetParent(root.Transform, false);
            flame.Transform.LocalPosition = new Vector3(0, 0, -0.45f);
            Billboard glow = flame.AddComponent<Billboard>();
            glow.Texture = _spot.Value;
            glow.Additive = true;
            glow.Color = new Color(1f, 0.65f, 0.2f);
            glow.Size = 0.6f;
            // A steady rate leaves a trail, unlike the bursts, whose rate is 0. The settings below
            // follow the preset call so that they win over its values.
            ParticleEmitter trail = ParticlePresets.Smoke(flame.AddComponent<ParticleEmitter>(), rate: 40f);
            trail.LifetimeMin = 0.6f;
            trail.LifetimeMax = 1.2f;
            trail.StartSize = 0.25f;
            trail.EndSize = 0.9f;
            trail.SpeedMin = 0.1f;
            trail.SpeedMax = 0.4f;
        }
        return root;
    }

    /// <summary>A burst: flash, fireball light, smoke, sparks and the explosion sound; gone by itself.</summary>
    private static GameObject BuildExplosion(float scale)
    {
        var root = new GameObject("Explosion");
        ExplosionEffect effect = root.AddComponent<ExplosionEffect>();
        effect.Scale = scale;
        // Without drawing, the effect keeps its null parts and still removes the object after
        // LifeSeconds.
        if (!Drawn)
        {
            return root;
        }
        Billboard flash = root.AddComponent<Billboard>();
        flash.Texture = _spot.Value;
        flash.Additive = true;
        flash.Color = new Color(1f, 0.8f, 0.45f);
        // Holds only until the first OnUpdate, which computes the size afresh from the effect's
        // age and Scale.
        flash.Size = 0.5f;
        effect.Flash = flash;

        Light light = root.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.6f, 0.25f);
        light.Range = 14f * scale;
        // OnUpdate fades from its own constant 3, not from this value, so change both together or
        // the light will jump.
        light.Intensity = 3f;
        effect.Light = light;

        var smokeObject = new GameObject("Smoke");
        smokeObject.Transform.SetParent(root.Transform, false);
        // Rate 0 means no steady stream; the puffs come from the single Emit in OnStart.
        ParticleEmitter smoke = ParticlePresets.Smoke(smokeObject.AddComponent<ParticleEmitter>(), rate: 0f);
        smoke.StartSize = 1.2f * scale;
        smoke.EndSize = 4f * scale;
        smoke.SpeedMin = 0.8f;
        smoke.SpeedMax = 2.5f;
        smoke.SpreadAngle = 90f;
        smoke.StartColor = new Color(0.35f, 0.33f, 0.3f, 0.85f);
        smoke.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        effect.Smoke = smoke;

        var sparkObject = new GameObject("Sparks");
        sparkObject.Transform.SetParent(root.Transform, false);
        ParticleEmitter sparks = ParticlePresets.Sparks(sparkObject.AddComponent<ParticleEmitter>(), rate: 0f);
        sparks.SpeedMin = 6f;
        // Only the top speed grows with scale; the slowest sparks keep 6 in both bursts.
        sparks.SpeedMax = 16f * scale;
        sparks.SpreadAngle = 180f;
        sparks.StartSize = 0.14f;
        sparks.LifetimeMax = 1.1f;
        effect.Sparks = sparks;

        AudioSource sound = root.AddComponent<AudioSource>();
        // Only the clip is set here; OnStart decides whether it plays, by the player's sound
        // setting.
        sound.Clip = SoundBank.Get(SoundBank.Explosion);
        effect.Sound = sound;
        return root;
    }

    /// <summary>
    /// Hangs a mesh on the parent as a child of its own, so offset, scale and later turns leave the
    /// root's collider alone.
    /// </summary>
    private static GameObject Shape(GameObject parent, Mesh mesh, Material material, Vector3 at, Vector3 scale)
    {
        var part = new GameObject(mesh.Name);
        part.Transform.SetParent(parent.Transform, false);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = scale;
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return part;
    }
}

/// <summary>Plays a burst once: the flash swells and fades, the light dies down, smoke and sparks fly.</summary>
public sealed class ExplosionEffect : Component
{
    public const float FlashSeconds = 0.35f;
    /// <summary>
    /// Outlasts the flash (0.35 s) and the light (0.6 s) to leave time for particles and sound; a
    /// shorter life would cut those off.
    /// </summary>
    public const float LifeSeconds = 4f;

    /// <summary>
    /// Sizes only the flash; the builder has already applied the same scale to light, smoke and
    /// sparks.
    /// </summary>
    public float Scale { get; set; } = 1f;

    public Billboard? Flash { get; set; }

    public Light? Light { get; set; }

    public ParticleEmitter? Smoke { get; set; }

    public ParticleEmitter? Sparks { get; set; }

    public AudioSource? Sound { get; set; }

    private float _age;

    protected override void OnStart()
    {
        Smoke?.Emit(24);
        Sparks?.Emit(70);
        // With no player data loaded the setting counts as on, so the sound plays.
        if (Sound is not null && (InventoryController.m_PlayerData?.m_IsSFX ?? true))
        {
            Sound.Play();
        }
        // Scheduled whatever parts exist, so headless bursts do not pile up.
        Host.Destroy(GameObject, LifeSeconds);
    }

    protected override void OnUpdate()
    {
        _age += Time.DeltaTime;
        // The clamp holds t at 1 once the flash is over, leaving it at full size but fully
        // transparent.
        float t = Math.Clamp(_age / FlashSeconds, 0f, 1f);
        if (Flash is not null)
        {
            // The square root makes the flash swell fast and then slow: at 0.0875 s t is 0.25, so
            // the size is (1 + 7 × 0.5) × Scale = 4.5 × Scale, with alpha 0.75.
            Flash.Size = (1f + (7f * MathF.Sqrt(t))) * Scale;
            Flash.Color = Flash.Color.WithAlpha(1f - t);
        }
        if (Light is not null)
        {
            // Falls evenly to 0 at 0.6 s, passing 1.5 at 0.3 s; Max stops it from going negative
            // afterwards.
            Light.Intensity = 3f * MathF.Max(0f, 1f - (_age / 0.6f));
        }
    }
}

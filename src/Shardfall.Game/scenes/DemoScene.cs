/*
 * Generates a demo world from a seed and animates it with two small components. BuildWorld makes
 * the terrain first, because its height sampler is the ground function that places the props,
 * figures, effects and camera. One random generator runs through the terrain and then the props,
 * so adding or moving a draw changes what is generated after it. The minimap camera renders into
 * MinimapTexture, which Build passes on to the widget panel. Once built, ShineSweep moves the
 * shards' glint and FigureDriver poses and fires the figures.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;

namespace Shardfall.Game.Scenes;

/// <summary>
/// The engine's visual test: a lit, fogged terrain with props, jointed figures posed by animation parameters,
/// particles, a billboard and a minimap camera, with the widget panel (<see cref="BuildWidgetPanel"/>) showing the
/// minimap.
/// </summary>
public static partial class DemoScene
{
    /// <summary>Scene name to register and load.</summary>
    public const string Name = "Demo";

    /// <summary>Props in the demo (the benchmark builds more).</summary>
    public const int DefaultProps = 300;

    /// <summary>Terrain cells a side, and their size in world units.</summary>
    public const int TerrainCells = 96;

    /// <summary>
    /// 96 cells of 1.5 units make the terrain 144 units across, from -72 to 72 once centred.
    /// </summary>
    public const float CellSize = 1.5f;

    /// <summary>The top-down view of the last built demo, for the interface to show.</summary>
    public static RenderTexture? MinimapTexture { get; private set; }

    /// <summary>Builds the whole demo on the current host.</summary>
    public static void Build()
    {
        // The world comes first because it sets MinimapTexture; in the other order the panel would
        // get null or the previous demo's view.
        BuildWorld(DefaultProps, figures: 1, effects: true);
        BuildWidgetPanel(MinimapTexture);
    }

    /// <summary>
    /// Builds the 3D part: terrain, <paramref name="props"/> props, <paramref name="figures"/> figures and, with
    /// <paramref name="effects"/>, particles, a point light and a billboard. Returns the main camera.
    /// </summary>
    public static Camera BuildWorld(int props, int figures, bool effects, int seed = 7)
    {
        // The figure count and the effects flag take no draws from this generator, so changing
        // them leaves terrain and props where they were.
        var random = new Random(seed);
        // The game's shared look: sky, sun, haze.
        Look.Apply(EngineHost.Current, 110f);

        HeightField field = BuildTerrain(random);
        // The height field counts from its corner while the world is centred on it, so ground
        // subtracts this origin: world (0, 0) samples the field at (72, 72). It must match the
        // terrain object's position in BuildTerrain.
        Vector3 origin = new(-field.SizeX / 2, 0, -field.SizeZ / 2);
        float ground(float x, float z) => field.SampleHeight(x - origin.X, z - origin.Z);

        BuildProps(props, random, ground);
        BuildFigures(figures, ground, effects);
        if (effects)
        {
            BuildEffects(ground);
        }

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 60f;
        camera.FarClip = 200f;
        Look.Dress(camera, 110f);
        // Aims 1.2 units above the ground at the centre, where a single figure stands.
        Vector3 target = new(0, ground(0, 0) + 1.2f, 0);
        cam.Transform.Position = new Vector3(4.5f, ground(4.5f, -6f) + 3f, -6f);
        cam.Transform.LookAt(target);

        var mini = new GameObject("Minimap Camera");
        Camera minimap = mini.AddComponent<Camera>();
        minimap.FieldOfView = 70f;
        minimap.FarClip = 200f;
        minimap.Depth = -1;
        // The camera hangs 70 units up, a distance at which haze would dull the whole map.
        minimap.UseFog = false;
        MinimapTexture = new RenderTexture(256, 256, "Minimap");
        minimap.TargetTexture = MinimapTexture;
        // With a 70-degree view from this height, the square texture covers about 49 units to each
        // side of the centre at height 0, so the terrain's outer edge falls outside the map.
        mini.Transform.Position = new Vector3(0, 70f, 0);
        mini.Transform.Rotation = MathUtil.FromEulerDegrees(90f, 0, 0);
        return camera;
    }

    /// <summary>Registers the demo on a host.</summary>
    public static void Register(EngineHost host) => host.Scenes.Register(Name, Build);

    /// <summary>
    /// Shapes the height field, cuts it into chunk meshes that share one material, and returns the
    /// field so that later steps can sample it.
    /// </summary>
    private static HeightField BuildTerrain(Random random)
    {
        var field = new HeightField(TerrainCells, TerrainCells, CellSize);
        // The two phases shift the broad hills, which makes the terrain depend on the seed; the
        // finer ripple below does not.
        float p1 = (float)random.NextDouble() * 6f;
        float p2 = (float)random.NextDouble() * 6f;
        float centre = field.SizeX / 2;
        field.Fill((x, z) =>
        {
            float dx = x - centre;
            float dz = z - centre;
            // The two layers together stay within 3 units above or below zero (2.2 + 0.8).
            float rolling = (2.2f * MathF.Sin((x * 0.045f) + p1) * MathF.Cos((z * 0.05f) + p2))
                + (0.8f * MathF.Sin((x * 0.13f) + (z * 0.11f)));
            // Zero up to 45 units from the centre, then rising by 0.35 per unit, so a point 72
            // units out is lifted by 9.45.
            float rim = MathF.Max(0f, MathF.Sqrt((dx * dx) + (dz * dz)) - 45f) * 0.35f;
            // A flat-ish clearing in the middle where the figure stands.
            float clearing = MathF.Min(1f, ((dx * dx) + (dz * dz)) / 200f);
            // The clearing factor grows from 0 at the centre to 1 about 14.1 units out; 5 units
            // out it is 0.125. It scales the hills alone, so the centre lies at height 0 and the
            // rim keeps its full height.
            return (rolling * clearing) + rim;
        });
        var terrain = new GameObject("Terrain");
        terrain.Transform.Position = new Vector3(-field.SizeX / 2, 0, -field.SizeZ / 2);
        Material material = MapMaterials.Ground();
        foreach (Mesh chunk in field.BuildChunks(16, TerrainColor))
        {
            MapMaterials.PaintGround(chunk, static (p, n) =>
            {
                // Slope and height are added before clamping, so one can offset the other. Level
                // ground gets rock from height 8 and nothing else from 12, while at height 0 the
                // normal's Y must fall below 0.6 before rock appears.
                float rock = Math.Clamp(((0.9f - n.Y) * 5f) + ((p.Y - 6f) / 4f), 0f, 1f);
                // Sand begins below height 0 and is full at -1.5, but takes only what rock leaves.
                // That keeps the first weight below from going negative and the weights summing to
                // 1.
                float sand = Math.Clamp(-p.Y / 1.5f, 0f, 1f) * (1f - rock);
                return MapMaterials.Layers(1f - rock - sand, 0f, rock, sand);
            });
            var part = new GameObject(chunk.Name);
            // Chunk vertices are in field coordinates; keeping the local placement lets each chunk
            // take the parent's offset, which centres the terrain.
            part.Transform.SetParent(terrain.Transform, false);
            MeshRenderer r = part.AddComponent<MeshRenderer>();
            r.Mesh = chunk;
            r.Material = material;
        }
        return field;
    }

    /// <summary>
    /// Blends in order, so later steps cover earlier ones: sand at -1.5 turns to grass at 0, slopes
    /// turn to rock as the normal's Y goes from 0.9 to 0.7, and heights from 6 to 10 turn to rock
    /// as well.
    /// </summary>
    private static Color32 TerrainColor(float height, Vector3 normal)
    {
        Color grass = new(0.34f, 0.55f, 0.25f);
        Color sand = new(0.76f, 0.7f, 0.5f);
        Color rock = new(0.48f, 0.45f, 0.42f);
        Color c = Color.Lerp(sand, grass, (height + 1.5f) / 1.5f);
        c = Color.Lerp(c, rock, (0.9f - normal.Y) * 5f);
        c = Color.Lerp(c, rock, (height - 6f) / 4f);
        return c.ToColor32();
    }

    private static Texture NoiseTexture(Random random)
    {
        const int N = 64;
        var px = new Color32[N * N];
        for (int i = 0; i < px.Length; i++)
        {
            byte v = (byte)(200 + random.Next(56));
            px[i] = new Color32(v, v, v);
        }
        return new Texture(N, N, px, "Ground noise");
    }

    /// <summary>
    /// Scatters props of five kinds. Meshes and materials are created once and shared, so changing
    /// a material affects all the props that use it.
    /// </summary>
    private static void BuildProps(int count, Random random, Func<float, float, float> ground)
    {
        Mesh crate = Primitives.Box(Vector3.One);
        Mesh barrel = Primitives.Cylinder(0.4f, 1.1f, 8);
        Mesh rock = Primitives.Sphere(0.6f, 6, 4);
        Mesh trunk = Primitives.Cylinder(0.15f, 2f, 6);
        Mesh crown = Primitives.Sphere(1f, 7, 5);
        Mesh shard = Primitives.Capsule(0.25f, 1.6f, 6, 2);
        Material crateMat = new(ShaderKind.Lit, new Color(0.6f, 0.42f, 0.25f), "Crate")
        {
            MainTexture = CrateTexture(),
        };
        Material barrelMat = new(ShaderKind.Lit, new Color(0.7f, 0.2f, 0.15f), "Barrel");
        Material rockMat = new(ShaderKind.Lit, new Color(0.5f, 0.5f, 0.52f), "Rock");
        Material trunkMat = new(ShaderKind.Lit, new Color(0.4f, 0.28f, 0.18f), "Trunk");
        Material leafMat = new(ShaderKind.Cutout, new Color(0.25f, 0.5f, 0.2f), "Leaves")
        {
            MainTexture = LeafTexture(random),
            DoubleSided = true,
        };
        // Leaf pixels have an alpha of either 0 or 255, so a threshold of one half separates them
        // cleanly.
        leafMat.SetFloat(Material.CutoffName, 0.5f);
        Material shardMat = new(ShaderKind.Shine, new Color(0.35f, 0.75f, 0.95f), "Shard");
        shardMat.SetColor(Material.ShineColorName, new Color(0.8f, 0.95f, 1f));

        var root = new GameObject("Props");
        // Stops 4 units short of the terrain's edge: 72 - 4 gives positions from -68 to 68.
        float half = (TerrainCells * CellSize / 2) - 4f;
        for (int i = 0; i < count; i++)
        {
            float x;
            float z;
            // Draws again while the spot is within 4 units of the centre, which keeps props off a
            // lone figure. A retry uses two more draws and so shifts the props after it.
            do
            {
                x = ((float)random.NextDouble() * 2f - 1f) * half;
                z = ((float)random.NextDouble() * 2f - 1f) * half;
            }
            while ((x * x) + (z * z) < 16f);
            float y = ground(x, z);
            float yaw = (float)random.NextDouble() * 360f;
            // Ten equally likely values: 0 to 3 crates, 4 and 5 barrels, 6 and 7 rocks, 8 a tree
            // and 9 a shard.
            int kind = random.Next(10);
            var prop = new GameObject($"Prop {i}");
            prop.Transform.SetParent(root.Transform, false);
            prop.Transform.LocalPosition = new Vector3(x, y, z);
            prop.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, yaw, 0);
            switch (kind)
            {
                case < 4:
                    // The crate, barrel and trunk offsets (0.5, 0.55 and 1) are half their mesh
                    // heights, so their bases meet the ground.
                    Piece(prop, crate, crateMat, new Vector3(0, 0.5f, 0));
                    break;
                case < 6:
                    Piece(prop, barrel, barrelMat, new Vector3(0, 0.55f, 0));
                    break;
                case < 8:
                    Piece(prop, rock, rockMat, new Vector3(0, 0.2f, 0)).Transform.LocalScale =
                        new Vector3(1.3f, 0.8f, 1f);
                    break;
                case 8:
                    Piece(prop, trunk, trunkMat, new Vector3(0, 1f, 0));
                    Piece(prop, crown, leafMat, new Vector3(0, 2.6f, 0));
                    break;
                default:
                    Piece(prop, shard, shardMat, new Vector3(0, 0.9f, 0)).Transform.LocalRotation =
                        MathUtil.FromEulerDegrees(12f, 0, 8f);
                    break;
            }
        }
        // One component on the root is enough, since the shards share this material; they
        // therefore glint in step.
        root.AddComponent<ShineSweep>().Material = shardMat;
    }

    /// <summary>
    /// Returns the new child so that a caller can scale or tilt that piece without touching the
    /// prop's own position and yaw.
    /// </summary>
    private static GameObject Piece(GameObject parent, Mesh mesh, Material material, Vector3 offset)
    {
        var o = new GameObject(mesh.Name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = offset;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>
    /// A single figure stands at the centre; more are spread evenly on a circle of radius 7. Four
    /// figures get angles of 0, 90, 180 and 270 degrees, which puts them at (0, 7), (7, 0), (0, -7)
    /// and (-7, 0).
    /// </summary>
    private static void BuildFigures(int count, Func<float, float, float> ground, bool effects)
    {
        Material body = new(ShaderKind.Lit, new Color(0.2f, 0.35f, 0.7f), "Body");
        Material skin = new(ShaderKind.Lit, new Color(0.9f, 0.72f, 0.58f), "Skin");
        Material gun = new(ShaderKind.Shine, new Color(0.15f, 0.15f, 0.17f), "Gun");
        for (int i = 0; i < count; i++)
        {
            float angle = count == 1 ? 0f : MathF.Tau * i / count;
            float radius = count == 1 ? 0f : 7f;
            float x = MathF.Sin(angle) * radius;
            float z = MathF.Cos(angle) * radius;
            GameObject figure = JointedFigure.Create($"Figure {i}", new Vector3(x, ground(x, z), z), body, skin, gun);
            // Face the camera, which looks along +Z from behind the origin.
            figure.Transform.Rotation = MathUtil.FromEulerDegrees(0, 180f + (angle * MathUtil.Rad2Deg * 0.3f), 0);
            FigureDriver driver = figure.AddComponent<FigureDriver>();
            // A different phase for each figure keeps a group from walking and aiming in unison.
            driver.Phase = 0.9f + (i * 0.37f);
            // Without effects, or when no muzzle is found, Flash stays null and the figure still
            // plays its firing animation.
            if (effects && figure.Transform.FindDeep(JointedFigure.MuzzleName) is { } muzzle)
            {
                driver.Flash = ParticlePresets.MuzzleFlash(muzzle.GameObject.AddComponent<ParticleEmitter>());
            }
        }
    }

    private static void BuildEffects(Func<float, float, float> ground)
    {
        // The ground point under the fire; the light, smoke and sparks sit 1, 0.5 and 0.3 units
        // above it.
        Vector3 fire = new(4.5f, ground(4.5f, 3f), 3f);
        var campfire = new GameObject("Campfire");
        campfire.Transform.Position = fire;
        Light glow = campfire.AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = new Color(1f, 0.55f, 0.2f);
        glow.Intensity = 1.6f;
        glow.Range = 9f;
        campfire.Transform.Position = fire + new Vector3(0, 1f, 0);

        var smoke = new GameObject("Smoke");
        smoke.Transform.Position = fire + new Vector3(0, 0.5f, 0);
        // Turns the emitter's forward axis upwards, the opposite of the minimap camera's 90
        // degrees, so the smoke rises.
        smoke.Transform.Rotation = MathUtil.FromEulerDegrees(-90f, 0, 0);
        ParticleEmitter smokeFx = ParticlePresets.Smoke(smoke.AddComponent<ParticleEmitter>());
        smokeFx.SetSeed(3);
        smokeFx.Simulate(0f);

        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = fire + new Vector3(0, 0.3f, 0);
        sparks.Transform.Rotation = MathUtil.FromEulerDegrees(-90f, 0, 0);
        ParticlePresets.Sparks(sparks.AddComponent<ParticleEmitter>()).SetSeed(5);

        var marker = new GameObject("Marker");
        marker.Transform.Position = new Vector3(0, ground(0, 0) + 2.6f, 0);
        Billboard b = marker.AddComponent<Billboard>();
        b.Color = new Color(1f, 0.85f, 0.2f, 0.9f);
        b.Size = 0.5f;
        b.Additive = true;
    }

    private static Texture CrateTexture()
    {
        const int N = 32;
        var px = new Color32[N * N];
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                // Marks a border 3 pixels wide and a diagonal brace, also 3 pixels across, where x
                // and y differ by at most 1.
                bool edge = x < 3 || y < 3 || x >= N - 3 || y >= N - 3 || Math.Abs(x - y) < 2;
                // The remainder is at most 24, so the lighter pixels run from 230 to 254 and fit a
                // byte.
                byte v = edge ? (byte)150 : (byte)(230 + ((x * 7 + y * 3) % 25));
                px[(y * N) + x] = new Color32(v, v, v);
            }
        }
        return new Texture(N, N, px, "Crate");
    }

    /// <summary>Leaf blobs on a clear background; the cut-off shader drops the clear pixels.</summary>
    private static Texture LeafTexture(Random random)
    {
        const int N = 32;
        var px = new Color32[N * N];
        for (int i = 0; i < px.Length; i++)
        {
            // About 62 in 100 pixels are leaf. Each pixel takes two draws from the shared
            // generator, 2048 in all, before the first prop is placed, so another texture size
            // would move the props.
            bool leaf = random.Next(100) < 62;
            byte g = (byte)(170 + random.Next(85));
            px[i] = new Color32(g, g, g, leaf ? (byte)255 : (byte)0);
        }
        // Without blending between pixels, alpha stays fully on or off and the leaf edges stay
        // hard.
        return new Texture(N, N, px, "Leaves") { Bilinear = false };
    }

    /// <summary>Sweeps the glint of the shard material across it, once every few seconds.</summary>
    private sealed class ShineSweep : Component
    {
        public Material? Material { get; set; }

        protected override void OnUpdate()
        {
            // A ramp from 0 to 1 every 2.5 s: at 6 s, 6 / 2.5 is 2.4, which leaves 0.4. The
            // remainder is taken in double before the cast, so the sweep stays smooth as the game
            // time grows.
            float t = (float)(Host.Clock.GameTime / 2.5 % 1.0);
            Material?.SetFloat(Material.TimeControllerName, t);
        }
    }

    /// <summary>Walks, aims and fires a figure through its animation parameters only.</summary>
    private sealed class FigureDriver : Component
    {
        private Animator? _animator;
        /// <summary>
        /// Game time of the earliest next shot; it starts at 0, so the first aiming update can fire
        /// at once.
        /// </summary>
        private double _nextShot;

        public float Phase { get; set; }

        public ParticleEmitter? Flash { get; set; }

        protected override void OnStart() => _animator = GetComponent<Animator>();

        protected override void OnUpdate()
        {
            if (_animator is null)
            {
                return;
            }
            double t = Host.Clock.GameTime + Phase;
            AnimatorParameters p = _animator.Parameters;
            // Swings the speed between 0 and 1, one full cycle taking about 7.9 s.
            p.SetFloat(FigurePose.SpeedParameter, 0.5f + (0.5f * MathF.Sin((float)t * 0.8f)));
            // Each 4 s cycle has the gun lowered for 1.2 s and aimed for 2.8 s. With a phase of
            // 0.9, the first figure starts aiming just after 0.3 s.
            bool aiming = t % 4.0 > 1.2;
            p.SetBool(FigurePose.AimParameter, aiming);
            if (aiming && Host.Clock.GameTime >= _nextShot)
            {
                // Counted from the actual shot, not from the planned time, so a long frame delays
                // the next shot and causes no burst to catch up.
                _nextShot = Host.Clock.GameTime + 0.45;
                p.SetTrigger(FigurePose.FireTrigger);
                Flash?.Emit(12);
            }
        }
    }
}

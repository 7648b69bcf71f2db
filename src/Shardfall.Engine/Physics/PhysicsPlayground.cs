using System.Numerics;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Engine.Physics;

/// <summary>
/// The scene "Physics": a height-field ground, a few hundred boxes, a capsule walked by the keyboard (axes
/// "Horizontal"/"Vertical", Space to jump) with a camera behind it, and grenades thrown with the left mouse button
/// towards the pointer. The debug view is on when the scene opens; F3 toggles it.
/// </summary>
public static class PhysicsPlayground
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "Physics";

    /// <summary>Set to "0" to open the playground with the debug view off.</summary>
    public const string DebugDrawVariable = "SHARDFALL_PHYSICS_DEBUG";

    private const int Samples = 129;
    private const float Cell = 1f;

    /// <summary>
    /// Restyles the built playground for the game that hosts it (its sky, ground and materials), or null to keep the
    /// plain look; runs at the end of every build.
    /// </summary>
    public static Action<EngineHost>? Dressing { get; set; }

    /// <summary>Registers the scene.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (!scenes.Contains(SceneName))
        {
            scenes.Register(SceneName, () => Build(EngineHost.Current));
        }
    }

    /// <summary>Builds the playground on <paramref name="host"/>.</summary>
    public static void Build(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        BuildLighting(host);
        HeightFieldCollider field = BuildGround(host);
        BuildBoxes(host, field);

        var player = new GameObject(host, "Player") { Layer = PhysicsLayers.Register("CharController") };
        player.Transform.Position = new Vector3(0, field.SampleHeight(Vector3.Zero) + 1.5f, 0);
        CharacterMover mover = player.AddComponent<CharacterMover>();
        Visual(host, player, "Body", Primitives.Capsule(mover.Radius, mover.Height, 16, 6),
            new Material(ShaderKind.Lit, new Color(0.2f, 0.42f, 0.95f), "Player"), Vector3.One);
        player.AddComponent<PlaygroundWalker>();

        var cam = new GameObject(host, "Main Camera") { Tag = "MainCamera" };
        Camera camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FarClip = 250f;
        camera.BackgroundColor = RenderWorld.Of(host).Settings.FogColor;
        cam.AddComponent<PlaygroundCamera>().Target = player.Transform;
        cam.AddComponent<PlaygroundHud>();

        UISystem.For(host);
        PhysicsWorld.Of(host).DebugDrawEnabled = Environment.GetEnvironmentVariable(DebugDrawVariable) != "0";
        PhysicsDebugView.Of(host);
        Dressing?.Invoke(host);
    }

    /// <summary>Adds a drawn mesh as a child of <paramref name="owner"/>, scaled apart from the owner's collider.</summary>
    internal static void Visual(EngineHost host, GameObject owner, string name, Mesh mesh, Material material, Vector3 scale)
    {
        var visual = new GameObject(host, name);
        visual.Transform.SetParent(owner.Transform, false);
        visual.Transform.LocalScale = scale;
        MeshRenderer r = visual.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    private static void BuildLighting(EngineHost host)
    {
        RenderSettings settings = RenderWorld.Of(host).Settings;
        settings.FogEnabled = true;
        settings.FogColor = new Color(0.55f, 0.66f, 0.8f);
        settings.FogStart = 45f;
        settings.FogEnd = 160f;
        settings.AmbientLight = new Color(0.4f, 0.41f, 0.45f);
        var sun = new GameObject(host, "Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(55f, -35f, 0);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 0.9f;
    }

    private static HeightFieldCollider BuildGround(EngineHost host)
    {
        var heights = new float[Samples * Samples];
        var drawn = new HeightField(Samples - 1, Samples - 1, Cell);
        for (int z = 0; z < Samples; z++)
        {
            for (int x = 0; x < Samples; x++)
            {
                float h = (3f * MathF.Sin(x * 0.08f) * MathF.Cos(z * 0.06f)) + MathF.Sin((x + z) * 0.3f);
                heights[(z * Samples) + x] = h;
                drawn[x, z] = h;
            }
        }
        var ground = new GameObject(host, "Terrain") { Tag = "Terrain" };
        ground.Transform.Position = new Vector3(-64, 0, -64);
        HeightFieldCollider field = ground.AddComponent<HeightFieldCollider>();
        field.SetHeights(heights, Samples, Samples, Cell);

        var material = new Material(ShaderKind.Lit, Color.White, "Playground ground");
        foreach (Mesh chunk in drawn.BuildChunks(32, GroundColor))
        {
            var part = new GameObject(host, chunk.Name);
            part.Transform.SetParent(ground.Transform, false);
            MeshRenderer r = part.AddComponent<MeshRenderer>();
            r.Mesh = chunk;
            r.Material = material;
        }
        return field;
    }

    /// <summary>Sandy earth, darker and redder on slopes and in hollows.</summary>
    private static Color32 GroundColor(float height, Vector3 normal)
    {
        Color low = new(0.52f, 0.42f, 0.3f);
        Color high = new(0.74f, 0.66f, 0.47f);
        Color slope = new(0.45f, 0.33f, 0.26f);
        Color c = Color.Lerp(low, high, (height + 4f) / 8f);
        return Color.Lerp(c, slope, (0.97f - normal.Y) * 6f).ToColor32();
    }

    private static void BuildBoxes(EngineHost host, HeightFieldCollider field)
    {
        Mesh cube = Primitives.Cube();
        var fixedMaterial = new Material(ShaderKind.Lit, new Color(0.5f, 0.53f, 0.6f), "Fixed box");
        var looseMaterial = new Material(ShaderKind.Lit, new Color(0.9f, 0.52f, 0.18f), "Loose box");
        var rng = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(rng.Next(-60, 60), 0, rng.Next(-60, 60));
            float size = 0.6f + (float)rng.NextDouble();
            var box = new GameObject(host, "Box");
            box.Transform.Position = new Vector3(p.X, field.SampleHeight(p) + (size * 0.5f), p.Z);
            box.AddComponent<BoxCollider>().Size = new Vector3(size);
            bool loose = i % 5 == 0;
            if (loose)
            {
                // Every fifth box is loose and can be knocked about.
                box.Transform.Position += new Vector3(0, 2, 0);
                box.AddComponent<PhysicsBody>().Mass = 2f;
            }
            Visual(host, box, "Mesh", cube, loose ? looseMaterial : fixedMaterial, new Vector3(size));
        }

        // A loose stack in front of the start, to walk into or throw at.
        var stackBase = new Vector3(3f, 0, 7f);
        float ground = field.SampleHeight(stackBase);
        for (int level = 0; level < 4; level++)
        {
            var box = new GameObject(host, "Stacked box");
            box.Transform.Position = stackBase + new Vector3(0, ground + 0.5f + (level * 1.02f), 0);
            box.AddComponent<BoxCollider>().Size = Vector3.One;
            box.AddComponent<PhysicsBody>().Mass = 2f;
            Visual(host, box, "Mesh", cube, looseMaterial, Vector3.One);
        }
    }
}

/// <summary>Walks the playground's capsule and throws grenades towards the pointer.</summary>
internal sealed class PlaygroundWalker : Component
{
    private const float ThrowSpeed = 13f;

    private Mesh? _grenadeMesh;
    private Material? _grenadeMaterial;
    private float _verticalSpeed;
    private CharacterMover _mover = null!;
    private int _thrown;

    /// <summary>Grenades thrown so far.</summary>
    public int Thrown => _thrown;

    protected internal override void OnStart()
    {
        _mover = GetComponent<CharacterMover>()!;
        ScheduleRepeating(nameof(Report), 5f, 5f);
    }

    protected internal override void OnUpdate()
    {
        float dt = Host.Clock.DeltaTime;
        var input = new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical"));
        if (input.LengthSquared() > 1f)
        {
            input = Vector3.Normalize(input);
        }
        if (_mover.IsGrounded)
        {
            _verticalSpeed = Input.GetKeyDown(Key.Space) ? 15f : -1f;
        }
        _verticalSpeed -= 50f * dt;
        _mover.Move(new Vector3(input.X * 10f, _verticalSpeed, input.Z * 10f) * dt);
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            Throw(AimDirection());
        }
    }

    /// <summary>Level direction from the capsule to the ground under the pointer; straight ahead without a camera.</summary>
    private Vector3 AimDirection()
    {
        Camera? camera = Camera.Main;
        if (camera is null || camera.Host != Host)
        {
            return Vector3.UnitZ;
        }
        (Vector3 origin, Vector3 direction) = camera.ScreenPointToRay(Input.MousePosition);
        PhysicsWorld world = PhysicsWorld.Of(Host);
        int mask = PhysicsLayers.AllExcept("CharController");
        Vector3 target = world.Raycast(origin, direction, out RaycastHit hit, 200f, mask) ? hit.Point
            : origin + (direction * 40f);
        Vector3 flat = target - Transform.Position;
        flat.Y = 0;
        return flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }

    private void Throw(Vector3 direction)
    {
        var grenade = new GameObject(Host, "Granade");
        grenade.Transform.Position = Transform.Position + new Vector3(0, 0.8f, 0) + (direction * 0.8f);
        SphereCollider sphere = grenade.AddComponent<SphereCollider>();
        sphere.Radius = 0.15f;
        PhysicsBody body = grenade.AddComponent<PhysicsBody>();
        body.Mass = 0.4f;
        body.Continuous = true;
        body.AddForce((direction * ThrowSpeed) + new Vector3(0, 6, 0), ForceMode.VelocityChange);
        _grenadeMesh ??= Primitives.Sphere(0.15f, 10, 7);
        _grenadeMaterial ??= new Material(ShaderKind.Lit, new Color(0.2f, 0.24f, 0.16f), "Grenade");
        PhysicsPlayground.Visual(Host, grenade, "Mesh", _grenadeMesh, _grenadeMaterial, Vector3.One);
        Host.Destroy(grenade, 5f);
        _thrown++;
    }

    private void Report()
    {
        PhysicsWorld world = PhysicsWorld.Of(Host);
        Log.Debug($"Physics: {world.ColliderCount} colliders, {world.BodyCount} bodies, last step " +
            $"{world.LastStepTime.TotalMilliseconds:F2} ms, player at {Transform.Position}, grounded {_mover.IsGrounded}, " +
            $"{_thrown} grenades thrown");
    }
}

/// <summary>Keeps the camera behind and above its target, looking a little over it.</summary>
internal sealed class PlaygroundCamera : Component
{
    /// <summary>Where the camera sits relative to the target.</summary>
    public static readonly Vector3 Offset = new(0, 6.5f, -10f);

    public Transform? Target { get; set; }

    protected internal override void OnStart() => Follow(1f);

    protected internal override void OnLateUpdate() => Follow(1f - MathF.Exp(-8f * Host.Clock.DeltaTime));

    private void Follow(float blend)
    {
        if (Target is null)
        {
            return;
        }
        Vector3 focus = Target.Position + new Vector3(0, 1f, 0);
        Transform.Position = Vector3.Lerp(Transform.Position, Target.Position + Offset, blend);
        Transform.LookAt(focus);
    }
}

/// <summary>One line at the top left: the physics step time, counts, the debug view's state and the controls.</summary>
internal sealed class PlaygroundHud : Component, IImmediateGui
{
    private double _stepMs;

    /// <summary>The line drawn last frame.</summary>
    public string Line { get; private set; } = string.Empty;

    public void OnImmediateGui(ImmediateGui gui)
    {
        PhysicsWorld world = PhysicsWorld.Of(Host);
        double step = world.LastStepTime.TotalMilliseconds;
        _stepMs = _stepMs == 0 ? step : _stepMs + ((step - _stepMs) * 0.1);
        string debug = world.DebugDrawEnabled ? $"debug on (F3), {PhysicsDebugView.Of(Host).LastContactCount} contacts"
            : "debug off (F3)";
        Line = $"Physics step {_stepMs:0.00} ms | {world.ColliderCount} colliders, {world.BodyCount} bodies | {debug} | " +
            "WASD walk, Space jump, click throws";
        gui.Box(new Rect(8, 8, 900, 30), Color.Black.WithAlpha(0.55f));
        gui.Label(new Rect(16, 12, 890, 24), Line, new GuiStyle(18, Color.White));
    }
}

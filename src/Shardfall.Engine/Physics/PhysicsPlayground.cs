using System.Numerics;
using Shardfall.Engine.Input;

namespace Shardfall.Engine.Physics;

/// <summary>
/// The scene "Physics": a height-field ground, a few hundred boxes, a capsule walked by the keyboard (axes
/// "Horizontal"/"Vertical", Space to jump) and grenades thrown with the left mouse button; F3 toggles the debug view.
/// </summary>
public static class PhysicsPlayground
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "Physics";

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
        const int Samples = 129;
        var heights = new float[Samples * Samples];
        for (int z = 0; z < Samples; z++)
        {
            for (int x = 0; x < Samples; x++)
            {
                heights[(z * Samples) + x] = (3f * MathF.Sin(x * 0.08f) * MathF.Cos(z * 0.06f)) + MathF.Sin((x + z) * 0.3f);
            }
        }
        var ground = new GameObject(host, "Terrain") { Tag = "Terrain" };
        ground.Transform.Position = new Vector3(-64, 0, -64);
        HeightFieldCollider field = ground.AddComponent<HeightFieldCollider>();
        field.SetHeights(heights, Samples, Samples, 1f);

        var rng = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(rng.Next(-60, 60), 0, rng.Next(-60, 60));
            float size = 0.6f + (float)rng.NextDouble();
            var box = new GameObject(host, "Box");
            box.Transform.Position = new Vector3(p.X, field.SampleHeight(p) + (size * 0.5f), p.Z);
            box.AddComponent<BoxCollider>().Size = new Vector3(size);
            if (i % 5 == 0)
            {
                // Every fifth box is loose and can be knocked about.
                box.Transform.Position += new Vector3(0, 2, 0);
                box.AddComponent<PhysicsBody>().Mass = 2f;
            }
        }

        var player = new GameObject(host, "Player") { Layer = PhysicsLayers.Register("CharController") };
        player.Transform.Position = new Vector3(0, field.SampleHeight(Vector3.Zero) + 1.5f, 0);
        player.AddComponent<CharacterMover>();
        player.AddComponent<PlaygroundWalker>();
    }
}

/// <summary>Walks the playground's capsule and throws grenades.</summary>
internal sealed class PlaygroundWalker : Component
{
    private float _verticalSpeed;
    private CharacterMover _mover = null!;
    private int _thrown;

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
            Throw();
        }
        if (Input.GetKeyDown(Key.F3))
        {
            PhysicsWorld.Of(Host).DebugDrawEnabled = !PhysicsWorld.Of(Host).DebugDrawEnabled;
        }
    }

    private void Throw()
    {
        var grenade = new GameObject(Host, "Granade");
        grenade.Transform.Position = Transform.Position + new Vector3(0, 0.8f, 0.8f);
        grenade.AddComponent<SphereCollider>().Radius = 0.15f;
        PhysicsBody body = grenade.AddComponent<PhysicsBody>();
        body.Mass = 0.4f;
        body.Continuous = true;
        body.AddForce(new Vector3(0, 6, 12), ForceMode.VelocityChange);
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

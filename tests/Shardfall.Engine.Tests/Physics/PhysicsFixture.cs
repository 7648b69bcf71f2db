/*
 * Builds physics scenes in an engine host so that tests can place colliders and movers, advance
 * time by hand and read back what was reported. The builder methods create a GameObject in the
 * shared host, place it, attach the collider or mover and return that component, through which a
 * caller reaches the object. Time passes when Steps runs frames. A test attaches EventCounter to
 * an object to record its callbacks in the order they arrive. Disposing the fixture ends the host
 * and with it the scene.
 */
using System.Numerics;
using Shardfall.Engine.Physics;

namespace Shardfall.Engine.Tests.Physics;

/// <summary>A headless host with a physics world and helpers to build small scenes.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// Seconds per frame, so 50 steps make one simulated second.
    /// </summary>
    public const float Dt = 0.02f;

    /// <summary>
    /// Layers live in a static registry while fixtures come and go, so the same three names are
    /// registered again for every new fixture.
    /// </summary>
    public PhysicsFixture()
    {
        Host = new EngineHost();
        World = PhysicsWorld.Of(Host);
        Char = PhysicsLayers.Register("Char");
        CharController = PhysicsLayers.Register("CharController");
        InvisibleWall = PhysicsLayers.Register("InvisibleWall");
    }

    public EngineHost Host { get; }

    public PhysicsWorld World { get; }

    public int Char { get; }

    public int CharController { get; }

    public int InvisibleWall { get; }

    public void Steps(int count) => Host.StepFrames(count, Dt);

    /// <summary>
    /// The size is the full edge length, not the half extent: a unit box centred at z = 3 has its
    /// near face at z = 2.5.
    /// </summary>
    public BoxCollider Box(Vector3 position, Vector3 size, int layer = 0, string name = "Box", string tag = GameObject.Untagged)
    {
        var o = new GameObject(Host, name) { Layer = layer, Tag = tag };
        o.Transform.Position = position;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public SphereCollider Sphere(Vector3 position, float radius, int layer = 0, bool trigger = false, string name = "Sphere")
    {
        var o = new GameObject(Host, name) { Layer = layer };
        o.Transform.Position = position;
        SphereCollider s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    /// <summary>
    /// The object's origin sits 1 above the feet, so feet at (0, 0, 2) give a transform position of
    /// (0, 1, 2).
    /// </summary>
    public CharacterMover Mover(Vector3 feet, int layer = 0)
    {
        var o = new GameObject(Host, "Player") { Layer = layer };
        o.Transform.Position = feet + new Vector3(0, 1f, 0);
        return o.AddComponent<CharacterMover>();
    }

    public PhysicsBody Body(Vector3 position, Vector3 size, float mass = 1f, string name = "Crate")
    {
        BoxCollider box = Box(position, size, name: name);
        PhysicsBody body = box.GameObject.AddComponent<PhysicsBody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>A flat ground slab with its top at y = 0.</summary>
    public BoxCollider Ground(float size = 100f) => Box(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), name: "Ground", tag: "Ground");

    /// <summary>A height field of <paramref name="samples"/>² samples 1 unit apart, its first sample at <paramref name="origin"/>.</summary>
    public HeightFieldCollider HeightField(Vector3 origin, int samples, Func<int, int, float> height)
    {
        var heights = new float[samples * samples];
        for (int z = 0; z < samples; z++)
        {
            for (int x = 0; x < samples; x++)
            {
                // Rows of x are laid out one after another along z: with 21 samples, x = 3 and z =
                // 2 land at index 45. The callback receives sample indices, not world coordinates.
                heights[(z * samples) + x] = height(x, z);
            }
        }
        var o = new GameObject(Host, "Terrain") { Tag = "Terrain" };
        o.Transform.Position = origin;
        HeightFieldCollider field = o.AddComponent<HeightFieldCollider>();
        field.SetHeights(heights, samples, samples, 1f);
        return field;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts trigger and collision callbacks on its object.</summary>
internal sealed class EventCounter : Component, ITriggerHandler, ICollisionHandler
{
    /// <summary>
    /// Holds trigger events alone, as "enter " or "exit " plus the other collider's name;
    /// collisions go to their own list.
    /// </summary>
    public List<string> Events { get; } = [];

    public int Enters => Events.Count(e => e.StartsWith("enter ", StringComparison.Ordinal));

    public int Exits => Events.Count(e => e.StartsWith("exit ", StringComparison.Ordinal));

    public List<CollisionInfo> Collisions { get; } = [];

    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);

    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    public void OnCollisionEnter(CollisionInfo collision) => Collisions.Add(collision);
}

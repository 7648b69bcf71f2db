/*
 * Checks a generated map by its data, its colliders and its running scene. VazuzaGenerator.Build
 * turns a seed and size into a layout, VazuzaScene.BuildMap turns that layout into objects in a
 * host, and the tests compare the two or sweep capsules through the resulting physics world. One
 * BuiltMap is shared by the tests as a fixture, so a test that animates the scene or needs another
 * seed builds its own host or layout. The geometric tests gather their failures in a list and
 * assert once at the end, so one run reports many bad places.
 */
using System.Numerics;
using System.Security.Cryptography;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Scenes;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Tests.Map;

/// <summary>The default map built once, headless, for the tests that only read it.</summary>
public sealed class BuiltMap : IDisposable
{
    /// <summary>
    /// The test framework creates a class fixture through its single public constructor, so the
    /// overload that takes a seed stays internal.
    /// </summary>
    public BuiltMap()
        : this(VazuzaGenerator.DefaultSeed, VazuzaGenerator.DefaultSize)
    {
    }

    /// <summary>
    /// The order matters: the layout feeds BuildMap, which fills the host, and the physics world is
    /// prepared only once the scene's colliders exist.
    /// </summary>
    internal BuiltMap(int seed, float size)
    {
        Host = new EngineHost();
        Layout = VazuzaGenerator.Build(seed, size);
        Map = VazuzaScene.BuildMap(Host, Layout);
        World = PhysicsWorld.Of(Host);
        World.Prepare();
    }

    public EngineHost Host { get; }

    public VazuzaLayout Layout { get; }

    public VazuzaMap Map { get; }

    public PhysicsWorld World { get; }

    public void Dispose() => Host.Dispose();
}

public sealed class VazuzaMapTests(BuiltMap built) : IClassFixture<BuiltMap>
{
    /// <summary>
    /// Fifty frames make one second, so ten stepped frames advance a scene by 0.2 s.
    /// </summary>
    private const float Dt = 1f / 50f;

    /// <summary>Each host builds its own layout from the seed, as two clients do.</summary>
    [Fact]
    public void Two_hosts_build_the_same_boxes_points_and_colliders()
    {
        // Equal hashes alone could come from a hash that misses the map, so a third build with
        // seed 5 must give a different one.
        string a = HashOfBuiltScene();
        string b = HashOfBuiltScene();
        Assert.Equal(a, b);
        Assert.NotEqual(a, HashOfBuiltScene(seed: 5));
    }

    [Fact]
    public void Boxes_are_named_by_index_tagged_carry_a_trigger_and_are_spread_indoors_and_out()
    {
        VazuzaMap map = built.Map;
        Transform parent = map.WeaponSpawnPointParent.Transform;
        Assert.Equal("WeaponSpawnPointParent", map.WeaponSpawnPointParent.Name);
        Assert.True(parent.ChildCount >= 80, $"only {parent.ChildCount} boxes");
        // Child order, object name and position in WeaponBoxes must all be the same index, so
        // child 12 is named "12" and is WeaponBoxes[12].
        for (int i = 0; i < parent.ChildCount; i++)
        {
            GameObject box = parent.GetChild(i).GameObject;
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), box.Name);
            Assert.Equal("WSP", box.Tag);
            Assert.True(box.GetComponent<Collider>() is { IsTrigger: true }, $"box {i} has no trigger");
            Assert.Same(box, map.WeaponBoxes[i]);
        }
        // At least 20 boxes must be indoors and at least 20 outdoors: with 80 boxes the indoor
        // count may run from 20 to 60.
        Assert.InRange(built.Layout.Boxes.Count(b => b.Indoors), 20, built.Layout.Boxes.Count - 20);
        // Every ninth of the playable square has loot.
        Vector2 min = built.Layout.PlayMin, max = built.Layout.PlayMax;
        for (int gz = 0; gz < 3; gz++)
        {
            for (int gx = 0; gx < 3; gx++)
            {
                // Y of these two-dimensional corners holds world Z. For a square from -300 to 300
                // the cells start at -300, -100 and 100 and are 200 wide. The X width serves both
                // axes, which relies on the area being square.
                float x0 = min.X + ((max.X - min.X) * gx / 3f), z0 = min.Y + ((max.Y - min.Y) * gz / 3f);
                float w = (max.X - min.X) / 3f;
                Assert.Contains(built.Layout.Boxes, b => b.Pose.Position.X >= x0 && b.Pose.Position.X < x0 + w
                    && b.Pose.Position.Z >= z0 && b.Pose.Position.Z < z0 + w);
            }
        }
        float highest = built.Layout.Ground.Heights.Max();
        // The two offsets net to 10, so an air point must lie more than 10 above the largest
        // stored height.
        Assert.All(map.AirSpawnPoints, p => Assert.True(p.Position.Y > highest - 40f + 50f, $"air point at {p.Position}"));
    }

    /// <summary>
    /// Every box and every lobby spawn point is on a surface a player can walk to from the lobby: through doors, up
    /// stairs, round walls, never through them.
    /// </summary>
    [Theory]
    [InlineData(VazuzaGenerator.DefaultSeed, VazuzaGenerator.DefaultSize)]
    [InlineData(77, 600f)]
    [InlineData(4242, 1000f)]
    public void Every_box_and_spawn_point_is_reachable_on_foot_from_the_lobby(int seed, float size)
    {
        using BuiltMap? other = seed == VazuzaGenerator.DefaultSeed ? null : new BuiltMap(seed, size);
        // The default seed reuses the fixture whatever the row's size says, so its row must keep
        // the default size. Only a map built for this case is disposed when the test ends.
        BuiltMap map = other ?? built;
        var walk = new MapWalk(map.World, map.Layout.PlayMin, map.Layout.PlayMax);
        HashSet<(int X, int Z, int Level)> reached = walk.Reach(map.Layout.LobbyCentre + new Vector3(0, 0, 6f));
        var missing = new List<string>();
        // Spawn points are stored raised by SpawnLift, which is taken off again so that the walk
        // looks for the surface below them, as it does for boxes.
        IEnumerable<(string, Vector3)> places = map.Layout.Boxes.Select((b, i) => ($"box {i}{(b.Indoors ? " (indoors)" : "")}", b.Pose.Position))
            .Concat(map.Layout.SpawnPoints.Select((p, i) => ($"spawn point {i}", p.Position - new Vector3(0, VazuzaGenerator.SpawnLift, 0))));
        foreach ((string name, Vector3 at) in places)
        {
            // A place fails when no walkable node is near it, or when its node is not in the
            // flooded set. Nodes are tuples, so the lookup compares values.
            if (walk.Nearest(at) is not { } node || !reached.Contains(node))
            {
                missing.Add($"{name} at {at}");
            }
        }
        Assert.True(missing.Count == 0, $"seed {seed}: {missing.Count} places cannot be walked to:\n" + string.Join("\n", missing));
    }

    /// <summary>A capsule dropped anywhere on the playable square lands on the ground or on something standing on it.</summary>
    [Fact]
    public void A_falling_capsule_lands_everywhere_in_the_playable_square()
    {
        var holes = new List<string>();
        Vector2 min = built.Layout.PlayMin, max = built.Layout.PlayMax;
        // Samples lie 5 m apart and begin half a metre inside the edge.
        for (float z = min.Y + 0.5f; z < max.Y; z += 5f)
        {
            for (float x = min.X + 0.5f; x < max.X; x += 5f)
            {
                // The two sphere centres are 1.2 m apart with radius 0.3, which makes a capsule
                // 1.8 m tall. From 450 a cast of 1000 takes the lower centre down to -550.
                var top = new Vector3(x, 450f, z);
                float ground = built.Layout.Ground.Height(x, z);
                // A miss is a hole, and so is a hit more than 5 cm below the terrain height, since
                // the capsule has then passed the surface. A hit above the terrain, such as a
                // roof, is accepted.
                if (!built.World.CapsuleCast(top, top + new Vector3(0, 1.2f, 0), 0.3f, -Vector3.UnitY, out RaycastHit hit, 1000f)
                    || hit.Point.Y < ground - 0.05f)
                {
                    holes.Add($"({x}, {z})");
                }
            }
        }
        Assert.True(holes.Count == 0, $"a capsule falls through at {holes.Count} points: {string.Join(", ", holes.Take(20))}");
    }

    /// <summary>
    /// Capsules swept at every wall of every building, from both sides, meet it before passing its middle; the edge of the
    /// playable square stops them too, on the layer rays ignore.
    /// </summary>
    [Fact]
    public void No_capsule_passes_through_a_wall_or_the_edge()
    {
        var leaks = new List<string>();
        foreach (MapSolid wall in built.Layout.Solids.Where(s => (s.Kind & SolidKind.Wall) != 0 && s.Size.Y > 1.5f))
        {
            bool alongX = wall.Size.X > wall.Size.Z;
            // Pieces whose longer horizontal side is under 0.9 m are skipped. A wall of equal
            // sides counts as running along Z, which changes nothing here.
            if ((alongX ? wall.Size.X : wall.Size.Z) < 0.9f)
            {
                continue;
            }
            Vector3 across = alongX ? Vector3.UnitZ : Vector3.UnitX;
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The capsule starts 1.2 m from the wall's centre and is swept exactly 1.2 m
                // towards it, so a miss means its axis reached the middle of the wall unhindered.
                Vector3 start = wall.Centre - (across * side * 1.2f);
                // The lower sphere centre sits 0.35 m above the wall's foot. With radius 0.29 this
                // leaves 6 cm of clearance, so the floor is not hit in place of the wall.
                Vector3 low = start with { Y = wall.Centre.Y - (wall.Size.Y / 2f) + 0.3f + 0.05f };
                // The capsule is shortened to stay below the wall's top: a 3 m wall gets the full
                // 1.2 m between centres, while a 1.6 m wall gets 0.9 m and a capsule top at 1.54
                // m.
                Vector3 high = low + new Vector3(0, MathF.Max(0.01f, MathF.Min(1.2f, wall.Size.Y - 0.7f)), 0);
                if (!built.World.CapsuleCast(low, high, 0.29f, across * side, out RaycastHit hit, 1.2f))
                {
                    leaks.Add($"wall at {wall.Centre} ({wall.Size}) from {(side < 0 ? "one" : "the other")} side");
                }
            }
        }
        Assert.True(leaks.Count == 0, $"{leaks.Count} walls let a capsule through:\n" + string.Join("\n", leaks.Take(30)));

        // The layer's index is needed twice: shifted into a mask for the cast, and compared with
        // the layer of whatever was hit.
        int edge = PhysicsLayers.Register(VazuzaScene.InvisibleWallLayer);
        Vector2 min = built.Layout.PlayMin, max = built.Layout.PlayMax;
        foreach ((Vector3 from, Vector3 dir) in new[]
        {
            (new Vector3(0, 0, max.Y - 1f), Vector3.UnitZ), (new Vector3(0, 0, min.Y + 1f), -Vector3.UnitZ),
            (new Vector3(max.X - 1f, 0, 0), Vector3.UnitX), (new Vector3(min.X + 1f, 0, 0), -Vector3.UnitX),
        })
        {
            foreach (float t in (ReadOnlySpan<float>)[-0.9f, -0.3f, 0.3f, 0.9f])
            {
                // Swapping X and Z of the direction gives the axis along the edge. On a square 600
                // m wide, t = 0.9 moves the start 270 m from the middle of that edge.
                Vector3 along = new Vector3(dir.Z, 0, dir.X) * (t * (max.X - min.X) / 2f);
                Vector3 p = from + along;
                // Height is read after the sideways shift, so the capsule starts 1 m above the
                // terrain at its real position.
                p.Y = built.Layout.Ground.Height(p.X, p.Z) + 1f;
                // The mask admits only the edge layer, so a hill or a building nearby cannot stop
                // the capsule and hide a gap.
                Assert.True(built.World.CapsuleCast(p, p + Vector3.UnitY, 0.3f, dir, out RaycastHit hit, 5f, layerMask: 1 << edge),
                    $"the edge lets a capsule through at {p} going {dir}");
                Assert.Equal(edge, hit.Collider.Layer);
            }
        }
    }

    /// <summary>
    /// Runs in a host of its own because it plays animations that resize the sphere, while the
    /// fixture's scene must stay as built. The fixture's layout is reused as input.
    /// </summary>
    [Fact]
    public void Sphere_has_nine_stage_states_that_shrink_it_and_its_trigger()
    {
        using var host = new EngineHost();
        VazuzaMap map = VazuzaScene.BuildMap(host, built.Layout);
        GameObject sphere = map.Sphere;
        Assert.Equal("Killer_Sphere", sphere.Name);
        Animator animator = sphere.GetComponent<Animator>()!;
        for (int k = 0; k < 9; k++)
        {
            Assert.NotNull(animator.GetState(k.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.Equal(9, map.TimeForSphereResize.Length);
        Assert.True(map.TimeForSphereResize[0] > 10f, "stage 0 must come well after the drop's player list");
        // Zipping the radii with themselves shifted by one compares each neighbouring pair, so two
        // equal radii in a row fail too.
        Assert.True(map.SphereStageRadii.Zip(map.SphereStageRadii.Skip(1)).All(p => p.First > p.Second), "stage radii must fall");

        // A point between the last radius and the first: inside until the last stage has run, then outside.
        PhysicsWorld world = PhysicsWorld.Of(host);
        Vector3 centre = sphere.Transform.Position;
        // With a first radius of 100 and a last of 20 the probe stands 60 from the centre: inside
        // after stage 0, outside after stage 8.
        Vector3 probe = centre + new Vector3((map.SphereStageRadii[^1] + map.SphereStageRadii[0]) / 2f, 0, 0);
        host.StepFrames(2, Dt);
        Assert.True(InsideTrigger(world, probe), "the waiting sphere must hold the probe");
        // The sphere's local scale is read as its radius, here to two decimals.
        Assert.Equal(map.SphereInitialRadius, sphere.Transform.LocalScale.X, 2);

        animator.Play("0");
        host.StepFrames(10, Dt);
        // After 0.2 s the stage must have begun to shrink the sphere, by at least 0.01, without
        // overshooting the stage's own radius.
        Assert.InRange(sphere.Transform.LocalScale.X, map.SphereStageRadii[0], map.SphereInitialRadius - 0.01f);
        // Starting the state at 0.999 puts it close to its end, so three frames replace the whole
        // stage. Precision 0 then compares radii rounded to whole numbers.
        animator.Play("0", 0.999f);
        host.StepFrames(3, Dt);
        Assert.Equal(map.SphereStageRadii[0], sphere.Transform.LocalScale.X, 0);

        // Stage 8 is entered directly, so its end radius must not depend on stages 1 to 7 having
        // played.
        animator.Play("8", 0.999f);
        host.StepFrames(3, Dt);
        Assert.Equal(map.SphereStageRadii[^1], sphere.Transform.LocalScale.X, 0);
        Assert.False(InsideTrigger(world, probe), "the last sphere must have left the probe outside");
        Assert.True(InsideTrigger(world, centre), "the centre stays inside");
    }

    /// <summary>
    /// From every centre the master may draw, a player standing anywhere on the ground inside the last circle is
    /// inside the last sphere, feet and head, and the circle is on dry land: the fixed-height sphere never floats
    /// over a valley or sinks under a hill.
    /// </summary>
    [Theory]
    [InlineData(VazuzaGenerator.DefaultSeed, 800f)]
    [InlineData(1, 800f)]
    [InlineData(77, 600f)]
    [InlineData(123456, 1000f)]
    public void Last_sphere_reaches_the_ground_inside_its_circle(int seed, float size)
    {
        VazuzaLayout layout = seed == VazuzaGenerator.DefaultSeed ? built.Layout : VazuzaGenerator.Build(seed, size);
        SphereLayout s = layout.Sphere;
        float r = s.StageRadii[^1];
        float circle = s.FinalCircleRadius;
        Assert.True(circle >= 10f, $"a last circle of {circle} m is too small to fight in");
        var failures = new List<string>();
        // Steps of a 24th of the range give 25 centres per axis. The extra 0.01 keeps the last one
        // when rounding in the repeated additions carries it slightly past the end.
        for (float cz = s.ZRange.X; cz <= s.ZRange.Y + 0.01f; cz += (s.ZRange.Y - s.ZRange.X) / 24f)
        {
            for (float cx = s.XRange.X; cx <= s.XRange.Y + 0.01f; cx += (s.XRange.Y - s.XRange.X) / 24f)
            {
                var centre = new Vector3(cx, s.CentreHeight, cz);
                for (float dz = -circle; dz <= circle; dz += 2f)
                {
                    for (float dx = -circle; dx <= circle; dx += 2f)
                    {
                        // The 2 m grid covers a square, and its corners are dropped: for a circle
                        // of 10, (8, 8) gives 128 > 100 and is skipped, while (6, 8) gives exactly
                        // 100 and is tested.
                        if ((dx * dx) + (dz * dz) > circle * circle)
                        {
                            continue;
                        }
                        float h = layout.Ground.Height(cx + dx, cz + dz);
                        if (h < layout.WaterLevel + 0.5f)
                        {
                            failures.Add($"centre ({cx:0}, {cz:0}): ({cx + dx:0}, {cz + dz:0}) is under water");
                        }
                        foreach (float y in (ReadOnlySpan<float>)[h, h + 1.8f])
                        {
                            // The distance includes height, so uneven ground uses up radius: with
                            // r = 30, a point 20 m out horizontally may be at most about 22.4 m
                            // above or below the centre.
                            float d = Vector3.Distance(centre, new Vector3(cx + dx, y, cz + dz));
                            if (d > r)
                            {
                                failures.Add($"centre ({cx:0}, {cz:0}): ({cx + dx:0}, {y:0.0}, {cz + dz:0}) is {d:0.0} m out, past {r:0.0}");
                            }
                        }
                    }
                }
            }
        }
        Assert.True(failures.Count == 0, $"seed {seed}: {failures.Count} points fail, e.g.\n" + string.Join("\n", failures.Take(10)));
    }

    /// <summary>
    /// Overlaps a tiny sphere with the world, asking for triggers explicitly because the killer
    /// sphere is one. Other colliders may share the spot, so the hits are searched by name, and
    /// only the first n slots are filled.
    /// </summary>
    private static bool InsideTrigger(PhysicsWorld world, Vector3 point)
    {
        Span<Collider> hits = new Collider[8];
        int n = world.OverlapSphere(point, 0.1f, hits, triggers: QueryTriggers.Collide);
        for (int i = 0; i < n; i++)
        {
            if (hits[i].Name == VazuzaScene.SphereName)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A hash over every box's name and pose, every spawn point and every collider in a freshly built scene.</summary>
    private static string HashOfBuiltScene(int seed = VazuzaGenerator.DefaultSeed)
    {
        // The GameObject lookups below take no host, so the hash relies on them finding the scene
        // of the host created here.
        using var host = new EngineHost();
        VazuzaScene.BuildMap(host, VazuzaGenerator.Build(seed, VazuzaGenerator.DefaultSize));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (Collider c in GameObject.FindAllOfType<Collider>())
        {
            Transform t = c.Transform;
            // "R" writes floats so that they read back exactly, which lets the smallest drift in a
            // position change the hash. The switch binds tighter than the plus, so it appends only
            // the shape's own size. Order counts as well, since the text is hashed as it comes.
            Add(hash, $"{c.Name}|{c.GameObject.Tag}|{c.Layer}|{t.Position:R}|{t.Rotation}|{t.LossyScale:R}|{c.GetType().Name}|{c.IsTrigger}|{c.Center:R}|" + c switch
            {
                BoxCollider b => b.Size.ToString("R", null),
                SphereCollider s => s.Radius.ToString("R"),
                HeightFieldCollider h => $"{h.SamplesX}x{h.SamplesZ}@{h.CellSize:R}",
                _ => string.Empty,
            });
        }
        foreach (string points in new[] { "SpawnPoints", "AirSpawnPoints" })
        {
            foreach (Transform p in GameObject.Find(points)!.Transform.Children)
            {
                Add(hash, $"{p.GameObject.Name}|{p.Position:R}|{p.Rotation}");
            }
        }
        // The collider's line holds only the terrain's sample counts and cell size, so its relief
        // is hashed separately, at 107 points along each axis.
        HeightFieldCollider ground = GameObject.FindFirstOfType<HeightFieldCollider>()!;
        for (float z = -390; z <= 390; z += 7.3f)
        {
            for (float x = -390; x <= 390; x += 7.3f)
            {
                Add(hash, ground.SampleHeight(new Vector3(x, 0, z)).ToString("R"));
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static void Add(IncrementalHash hash, string text) => hash.AppendData(System.Text.Encoding.UTF8.GetBytes(text));
}

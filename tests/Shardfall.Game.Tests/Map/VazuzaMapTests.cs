using System.Numerics;
using System.Security.Cryptography;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Scenes;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Tests.Map;

public sealed class VazuzaMapTests
{
    private const float Dt = 1f / 50f;

    /// <summary>Each host builds its own layout from the seed, as two clients do.</summary>
    [Fact]
    public void Two_hosts_build_the_same_boxes_points_and_colliders()
    {
        string a = HashOfBuiltScene();
        string b = HashOfBuiltScene();
        Assert.Equal(a, b);
    }

    [Fact]
    public void Boxes_are_named_by_index_tagged_and_carry_a_trigger()
    {
        using var host = new EngineHost();
        VazuzaMap map = VazuzaScene.BuildMap(host);
        Transform parent = map.WeaponSpawnPointParent.Transform;
        Assert.Equal("WeaponSpawnPointParent", map.WeaponSpawnPointParent.Name);
        Assert.True(parent.ChildCount >= 80, $"only {parent.ChildCount} boxes");
        for (int i = 0; i < parent.ChildCount; i++)
        {
            GameObject box = parent.GetChild(i).GameObject;
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), box.Name);
            Assert.Equal("WSP", box.Tag);
            Assert.True(box.GetComponent<Collider>() is { IsTrigger: true }, $"box {i} has no trigger");
            Assert.Same(box, map.WeaponBoxes[i]);
        }
        Assert.NotEmpty(map.SpawnPoints);
        Assert.NotEmpty(map.AirSpawnPoints);
        float highest = map.Layout.Ground.Heights.Max() + map.Layout.Ground.Origin.Y;
        Assert.All(map.AirSpawnPoints, p => Assert.True(p.Position.Y > highest + 50f, $"air point at {p.Position}"));
        Assert.All(map.SpawnPoints, p =>
            Assert.InRange(p.Position.Y - map.Ground.SampleHeight(p.Position), -0.01f, 0.01f));
    }

    [Fact]
    public void Sphere_has_nine_stage_states_that_shrink_it_and_its_trigger()
    {
        using var host = new EngineHost();
        VazuzaMap map = VazuzaScene.BuildMap(host);
        GameObject sphere = map.Sphere;
        Assert.Equal("Killer_Sphere", sphere.Name);
        Animator animator = sphere.GetComponent<Animator>()!;
        for (int k = 0; k < 9; k++)
        {
            Assert.NotNull(animator.GetState(k.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.Equal(9, map.TimeForSphereResize.Length);
        Assert.True(map.TimeForSphereResize[0] > 10f, "stage 0 must come well after the drop's player list");
        Assert.True(map.SphereStageRadii.Zip(map.SphereStageRadii.Skip(1)).All(p => p.First > p.Second),
            "stage radii must fall");

        // A point between the last radius and the first: inside until the last stage has run, then outside.
        PhysicsWorld world = PhysicsWorld.Of(host);
        Vector3 centre = sphere.Transform.Position;
        var probe = centre + new Vector3((map.SphereStageRadii[^1] + map.SphereStageRadii[0]) / 2f, 0, 0);
        host.StepFrames(2, Dt);
        Assert.True(InsideTrigger(world, probe), "the waiting sphere must hold the probe");
        Assert.Equal(map.SphereInitialRadius, sphere.Transform.LocalScale.X, 3);

        animator.Play("0");
        host.StepFrames(10, Dt);
        float early = sphere.Transform.LocalScale.X;
        Assert.InRange(early, map.SphereStageRadii[0], map.SphereInitialRadius - 0.01f);
        host.StepFrames((int)(40 / Dt), Dt);
        Assert.Equal(map.SphereStageRadii[0], sphere.Transform.LocalScale.X, 2);

        animator.Play("8");
        host.StepFrames((int)(30 / Dt), Dt);
        Assert.Equal(map.SphereStageRadii[^1], sphere.Transform.LocalScale.X, 2);
        Assert.False(InsideTrigger(world, probe), "the last sphere must have left the probe outside");
        Assert.True(InsideTrigger(world, centre), "the centre stays inside");
    }

    /// <summary>
    /// From every centre the master may draw, a player standing anywhere on the ground inside the last circle is
    /// inside the last sphere, feet and head: the fixed-height sphere never floats over a valley or sinks under a hill.
    /// </summary>
    [Theory]
    [InlineData(VazuzaGenerator.DefaultSeed)]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(123456)]
    public void Last_sphere_reaches_the_ground_inside_its_circle(int seed)
    {
        VazuzaLayout layout = VazuzaGenerator.Build(seed, 256f);
        SphereLayout s = layout.Sphere;
        float r = s.StageRadii[^1];
        float circle = s.FinalCircleRadius;
        Assert.True(circle >= 10f, $"a last circle of {circle} m is too small to fight in");
        for (float cz = s.ZRange.X; cz <= s.ZRange.Y; cz += 8f)
        {
            for (float cx = s.XRange.X; cx <= s.XRange.Y; cx += 8f)
            {
                var centre = new Vector3(cx, s.CentreHeight, cz);
                for (float dz = -circle; dz <= circle; dz += 1f)
                {
                    for (float dx = -circle; dx <= circle; dx += 1f)
                    {
                        if ((dx * dx) + (dz * dz) > circle * circle)
                        {
                            continue;
                        }
                        float h = layout.Ground.Height(cx + dx, cz + dz);
                        foreach (float y in (ReadOnlySpan<float>)[h, h + 1.8f])
                        {
                            float d = Vector3.Distance(centre, new Vector3(cx + dx, y, cz + dz));
                            Assert.True(d <= r, $"seed {seed}: centre ({cx}, {cz}), ground point ({cx + dx}, {y}, {cz + dz}) "
                                + $"is {d:0.0} m from the centre, outside the last radius {r:0.0}");
                        }
                        Assert.True(layout.Ground.Contains(cx + dx, cz + dz), "the last circle must stay on the map");
                    }
                }
            }
        }
    }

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
    private static string HashOfBuiltScene()
    {
        using var host = new EngineHost();
        VazuzaScene.BuildMap(host, VazuzaGenerator.Build(VazuzaGenerator.DefaultSeed, 256f));
        host.StepFrames(1, Dt);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var objects = new List<GameObject>();
        foreach (Collider c in GameObject.FindAllOfType<Collider>())
        {
            objects.Add(c.GameObject);
        }
        foreach (GameObject o in objects.Concat(spawnObjects()))
        {
            Add(hash, o.Name + "|" + o.Tag + "|" + o.Transform.Position.ToString("R", null) + "|"
                + o.Transform.Rotation.ToString() + "|" + o.Transform.LossyScale.ToString("R", null));
            foreach (Collider c in o.GetComponents<Collider>())
            {
                Add(hash, c.GetType().Name + c.IsTrigger + c.Center.ToString("R", null) + c switch
                {
                    BoxCollider b => b.Size.ToString("R", null),
                    SphereCollider s => s.Radius.ToString("R"),
                    HeightFieldCollider h => h.SamplesX + "x" + h.SamplesZ + "@" + h.CellSize.ToString("R"),
                    _ => string.Empty,
                });
            }
        }
        HeightFieldCollider ground = GameObject.FindFirstOfType<HeightFieldCollider>()!;
        for (float z = -120; z <= 120; z += 7.3f)
        {
            for (float x = -120; x <= 120; x += 7.3f)
            {
                Add(hash, ground.SampleHeight(new Vector3(x, 0, z)).ToString("R"));
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());

        static IEnumerable<GameObject> spawnObjects() =>
            new[] { "SpawnPoints", "AirSpawnPoints" }
                .SelectMany(n => GameObject.Find(n)!.Transform.Children.Select(t => t.GameObject));
    }

    private static void Add(IncrementalHash hash, string text) => hash.AppendData(System.Text.Encoding.UTF8.GetBytes(text));
}

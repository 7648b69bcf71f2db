/*
 * Times ray casts, overlaps, sphere sweeps and world steps of the engine's physics layer against
 * equivalent direct Jitter2 calls, and prints times, ratios, allocations and memory. Run first
 * warms the code up, then builds one scene through the engine and a matching one from library
 * bodies, using the same random seed and height function. The stages share these worlds and run in
 * a fixed order: steps after loading, steps with live bodies, queries, a separate terrain-only
 * comparison, and allocations last. The worlds change as they are stepped, so moving a stage
 * changes what the later ones measure.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shardfall.Engine;
using Shardfall.Engine.Physics;

namespace Shardfall.Bench.Physics;

/// <summary>
/// Queries and steps of the physics layer side by side with the same work done by direct library calls:
/// a 256×256 height field, 5,000 static boxes, 16 character movers and 50 live bodies.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const int Samples = 256;
    private const int StaticBoxes = 5000;
    private const int Movers = 16;
    private const int LiveBodies = 50;
    /// <summary>
    /// An odd number of batches, so the median is one measured batch: index 10 of the 21 sorted
    /// values.
    /// </summary>
    private const int Batches = 21;
    private const float Dt = 0.02f;

    public string Name => "physics";

    /// <summary>
    /// The terrain height at a grid point, within -8 and 8 because the two waves have amplitudes 6
    /// and 2. The height field, the triangle mesh, the placed objects and the ray origins use this
    /// one function, which keeps them aligned.
    /// </summary>
    private static float Height(int x, int z) =>
        (6f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f)) + (2f * MathF.Sin((x * 0.21f) + (z * 0.17f)));

    public int Run(string[] args)
    {
        // The query count is the first plain argument, not a named option; without a readable
        // number it is 2000.
        int rays = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 2000;
        Console.WriteLine($"physics: {Samples}x{Samples} height field, {StaticBoxes} static boxes, {Movers} movers, " +
            $"{LiveBodies} live bodies; {Batches} batches of {rays} queries, medians per query");
        Console.WriteLine();

        WarmUp();
        // Taken after the warm-up and with a full collection, so that leftovers of the warm-up do
        // not count. The host and its physics world are created after this point and are therefore
        // part of the growth.
        long managedBefore = GC.GetTotalMemory(true);
        var host = new EngineHost();
        PhysicsWorld world = PhysicsWorld.Of(host);
        var buildWatch = Stopwatch.StartNew();
        // Filled by the registered callback while the scene loads. It is read after Load has
        // returned, so the callback must have run by then.
        Scene scene = null!;
        host.Scenes.Register("PhysicsBench", () => scene = BuildScene(host, world, new Random(7)));
        host.Scenes.Load("PhysicsBench");
        // Read before the collection on the next line, which would otherwise be counted as build
        // time.
        double buildMs = buildWatch.Elapsed.TotalMilliseconds;
        long managedScene = GC.GetTotalMemory(true) - managedBefore;

        // First 200 steps after loading, ours and the same scene made of plain library bodies with no pair filter.
        double[] ourSteps = StepsAfterLoad(world, scene.Movers, 200);
        // Seed 7 again: both builders draw x, z and size in the same order, so the boxes get the
        // same places and sizes in both worlds.
        World plain = BuildPlainWorld(new Random(7), out RigidBody[] plainBodies);
        double[] plainSteps = new double[200];
        for (int i = 0; i < plainSteps.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            plain.Step(Dt, false);
            plainSteps[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        // One step with 16 movers walking and 50 live bodies (sleep off so they stay live).
        world.AllowSleep = false;
        plain.AllowDeactivation = false;
        // Bodies may have come to rest and fallen asleep during the 200 steps above. Forbidding
        // sleep is paired with waking each of them, so they take part in the steps that follow.
        foreach (PhysicsBody b in scene.Bodies)
        {
            b.WakeUp();
        }
        foreach (RigidBody b in plainBodies)
        {
            b.SetActivationState(true);
        }
        // These 100 steps give the report's single-substep row; Substeps is set to 0 again before
        // the main measurement, whose median is the other figure in that comparison.
        world.Substeps = 1;
        var oneSubstep = new double[100];
        for (int i = 0; i < oneSubstep.Length; i++)
        {
            // Moved before the clock starts, so this figure covers the step alone.
            MoveMovers(scene.Movers, i);
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Dt);
            oneSubstep[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        world.Substeps = 0;
        var moverTimes = new double[200];
        var stepTimes = new double[200];
        var plainLive = new double[200];
        for (int i = 0; i < 200; i++)
        {
            // The moves and the step are timed separately. The plain world has capsule bodies in
            // the movers' places but nothing walks them, so the mover row has no baseline.
            long t0 = Stopwatch.GetTimestamp();
            MoveMovers(scene.Movers, i);
            moverTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            world.Step(Dt);
            stepTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            plain.Step(Dt, false);
            plainLive[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        // Queries over the full scene: our layer against the same call straight into the library's tree.
        var rng = new Random(11);
        var origins = new Vector3[rays];
        var directions = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            // Keeps the origins at 10 to 245 on both axes, away from the terrain's edge, so an
            // overlap of radius 3 stays over the ground.
            int x = rng.Next(10, Samples - 10), z = rng.Next(10, Samples - 10);
            // Starts 1.2 above the height of the grid corner, with an offset that keeps the ray
            // off the grid lines.
            origins[i] = new Vector3(x + 0.37f, Height(x, z) + 1.2f, z + 0.61f);
            float a = (float)(rng.NextDouble() * Math.Tau);
            // A random heading with a slight downward slope of 0.08 per unit, so the rays skim the
            // ground and pass many cells instead of hitting at once.
            directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), -0.08f, MathF.Sin(a)));
        }
        int mask = PhysicsLayers.AllExcept("CharController", "InvisibleWall");
        double ourRay = PerQuery(rays, i => world.Raycast(origins[i], directions[i], out _, 60f, mask));
        DynamicTree tree = world.Jitter.DynamicTree;
        // The direction is multiplied by 60 and the limit is 1, which gives the same reach as the
        // distance of 60 passed to our Raycast.
        double directRay = PerQuery(rays, i => tree.RayCast(origins[i], directions[i] * 60f, 1f, null, null, out _, out _, out _));
        var buffer = new Collider[128];
        double ourOverlap = PerQuery(rays, i => world.OverlapSphere(origins[i], 3f, buffer, mask));
        // Reused between calls, so the hand-written overlap does not pay for a new list per query.
        var candidates = new List<IDynamicTreeProxy>(256);
        double directOverlap = PerQuery(rays, i => DirectOverlap(tree, candidates, origins[i], 3f));

        // Terrain alone: our height field against the same terrain as a library triangle mesh.
        var terrainHost = new EngineHost();
        PhysicsWorld terrainWorld = PhysicsWorld.Of(terrainHost);
        AddHeightField(terrainHost);
        World meshWorld = new();
        var meshWatch = Stopwatch.StartNew();
        AddTriangleTerrain(meshWorld);
        double meshBuildMs = meshWatch.Elapsed.TotalMilliseconds;
        DynamicTree meshTree = meshWorld.DynamicTree;
        double fieldRay = PerQuery(rays, i => terrainWorld.Raycast(origins[i], directions[i], out _, 60f));
        double meshRay = PerQuery(rays, i => meshTree.RayCast(origins[i], directions[i] * 60f, 1f, null, null, out _, out _, out _));
        double fieldOverlap = PerQuery(rays, i => terrainWorld.OverlapSphere(origins[i], 3f, buffer));
        double meshOverlap = PerQuery(rays, i => DirectOverlap(meshTree, candidates, origins[i], 3f));
        double fieldSweep = PerQuery(rays, i => terrainWorld.SphereCast(origins[i], 0.4f, directions[i], out _, 30f));
        double meshSweep = PerQuery(rays, i =>
        {
            // Local copies are needed because the library takes both vectors by reference. With
            // the direction scaled by 30 and a limit of 1, the sweep covers the same 30 units as
            // our SphereCast.
            JVector p = origins[i];
            JVector d = directions[i] * 30f;
            return meshTree.SweepCastSphere(0.4f, in p, in d, 1f, null, null, out _, out _, out _, out _, out _);
        });

        // Allocated bytes per query in steady state.
        long allocated(Action<int> query)
        {
            for (int i = 0; i < 100; i++)
            {
                query(i);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < rays; i++)
            {
                query(i);
            }
            return (GC.GetAllocatedBytesForCurrentThread() - before) / rays;
        }
        long allocRay = allocated(i => world.Raycast(origins[i], directions[i], out _, 60f, mask));
        long allocOverlap = allocated(i => world.OverlapSphere(origins[i], 3f, buffer, mask));
        long allocSweep = allocated(i => world.SphereCast(origins[i], 0.4f, directions[i], out _, 30f, mask));
        // Unlike the queries, the moves and the steps change the scene, so they come after the
        // other measurements on it.
        long allocMove = allocated(i => scene.Movers[i % Movers].Move(new Vector3(0.05f, -0.05f, 0.02f)));
        long allocStep = allocated(_ => world.Step(Dt)) ;

        Console.WriteLine($"{"figure",-44} {"ours",12} {"baseline",12} {"ratio",8}  goal");
        Row("ray, full scene (ns/query)", ourRay, directRay, "ours/direct <= 1.3");
        Row("overlap sphere r=3, full scene (ns/query)", ourOverlap, directOverlap, "ours/direct <= 1.3");
        // With invert the ratio reads as how many times faster ours is, which matches the goal
        // text: 100 ns against 400 ns prints 4.00.
        Row("ray near ground, terrain only (ns/query)", fieldRay, meshRay, "mesh/ours >= 3", invert: true);
        Row("overlap r=3 near ground, terrain (ns/q)", fieldOverlap, meshOverlap, "mesh/ours >= 3", invert: true);
        Row("sphere sweep near ground, terrain (ns/q)", fieldSweep, meshSweep, "mesh/ours", invert: true);
        Console.WriteLine();
        Console.WriteLine($"{"first 200 steps after load, JIT warm (ms)",-44} {"ours",12} {"plain lib",12}");
        StepRow("  median", Median(ourSteps), Median(plainSteps));
        StepRow("  p95", Percentile(ourSteps, 0.95), Percentile(plainSteps, 0.95));
        StepRow("  max (goal <= 2 ms)", ourSteps.Max(), plainSteps.Max());
        Console.WriteLine($"  {"steps over 2 ms",-42} {ourSteps.Count(s => s > 2),12} {plainSteps.Count(s => s > 2),12}");
        // Lists slow steps with their position, for example #0:3.1, which shows whether they sit
        // right after loading. It depends on the times still being in step order, which holds
        // because Percentile sorts a copy.
        Console.WriteLine($"  {"our steps over 2 ms, by index",-42} {string.Join(" ", ourSteps.Select((s, i) => (s, i)).Where(p => p.s > 2).Select(p => $"#{p.i}:{p.s:F1}"))}");
        Console.WriteLine();
        Console.WriteLine($"{"one step, 16 movers + 50 live bodies (ms)",-44} {"ours",12} {"plain lib",12}");
        StepRow("  world step median (goal <= 0.5)", Median(stepTimes), Median(plainLive));
        StepRow("  world step p95", Percentile(stepTimes, 0.95), Percentile(plainLive, 0.95));
        // NaN marks a figure without a baseline; StepRow prints an empty column for it.
        StepRow("  world step median, 1 substep instead of 2", Median(oneSubstep), double.NaN);
        StepRow("  16 mover moves median", Median(moverTimes), double.NaN);
        Console.WriteLine();
        Console.WriteLine("allocated bytes per call (goal 0)");
        Console.WriteLine($"  ray {allocRay}, overlap {allocOverlap}, sphere sweep {allocSweep}, mover move {allocMove}, world step {allocStep}");
        Console.WriteLine();
        Console.WriteLine("scene memory");
        Console.WriteLine($"  managed heap growth for the scene: {managedScene / 1024.0 / 1024.0:F1} MB " +
            $"(objects, components, shapes), library unmanaged: {world.Jitter.RawData.TotalBytesAllocated / 1024.0 / 1024.0:F1} MB");
        // Two triangles per cell: 255 * 255 * 2 = 130050.
        Console.WriteLine($"  build: scene {buildMs:F0} ms; terrain as library triangle mesh alone {meshBuildMs:F0} ms " +
            $"({(Samples - 1) * (Samples - 1) * 2} triangle proxies; ours: 1 proxy)");

        meshWorld.Dispose();
        plain.Dispose();
        terrainHost.Dispose();
        host.Dispose();
        return 0;
    }

    /// <summary>Runs every measured path once on a small scene, so compilation stays out of the figures.</summary>
    private static void WarmUp()
    {
        // The warm-up host is disposed before the plain world is built, so the two are not alive
        // together.
        using (var host = new EngineHost())
        {
            PhysicsWorld world = PhysicsWorld.Of(host);
            Scene scene = null!;
            // With 50 boxes instead of 5000 the build is quick, yet it goes through the same code
            // as the real scene.
            host.Scenes.Register("Warm", () => scene = BuildScene(host, world, new Random(1), 50));
            host.Scenes.Load("Warm");
            StepsAfterLoad(world, scene.Movers, 50);
            var buffer = new Collider[8];
            for (int i = 0; i < 20000; i++)
            {
                // Walks the query point over x from 10 to 209 and z from 10 to 199, so the calls
                // meet varied terrain and both hits and misses are likely to be compiled and
                // exercised.
                var p = new Vector3(10 + (i % 200), 3, 10 + (i % 190));
                world.Raycast(p, new Vector3(1, -0.1f, 0.3f), out _, 60f, PhysicsLayers.AllExcept("CharController"));
                world.OverlapSphere(p, 3f, buffer, PhysicsLayers.AllExcept("CharController"));
                world.SphereCast(p, 0.4f, new Vector3(1, -0.1f, 0.3f), out _, 30f);
                // The same ray as the Raycast above, written as a full-length vector: 60 times (1,
                // -0.1, 0.3).
                world.Jitter.DynamicTree.RayCast(p, new Vector3(60, -6, 18), 1f, null, null, out _, out _, out _);
            }
            StepsAfterLoad(world, scene.Movers, 300);
        }
        using World plain = BuildPlainWorld(new Random(1), out _, 50);
        for (int i = 0; i < 300; i++)
        {
            plain.Step(Dt, false);
        }
        // Let tiered compilation finish promoting the hot paths before anything is timed.
        Thread.Sleep(1000);
    }

    private static void Row(string name, double ours, double baseline, string goal, bool invert = false)
    {
        // Ours over baseline by default, where lower is better; baseline over ours when inverted,
        // where higher is better.
        double ratio = invert ? baseline / ours : ours / baseline;
        Console.WriteLine($"{name,-44} {ours,12:F0} {baseline,12:F0} {ratio,8:F2}  {goal}");
    }

    private static void StepRow(string name, double ours, double baseline) =>
        Console.WriteLine($"{name,-44} {ours,12:F3} {(double.IsNaN(baseline) ? "" : baseline.ToString("F3")),12}");

    /// <summary>
    /// Carries out of the scene callback what the measurements have to drive: the movers to walk
    /// and the bodies to wake.
    /// </summary>
    private sealed record Scene(List<CharacterMover> Movers, List<PhysicsBody> Bodies);

    private static HeightFieldCollider AddHeightField(EngineHost host)
    {
        var heights = new float[Samples * Samples];
        for (int z = 0; z < Samples; z++)
        {
            for (int x = 0; x < Samples; x++)
            {
                // Row by row, z outside and x inside; the triangle terrain numbers its vertices in
                // the same way.
                heights[(z * Samples) + x] = Height(x, z);
            }
        }
        var o = new GameObject(host, "Terrain");
        HeightFieldCollider field = o.AddComponent<HeightFieldCollider>();
        field.SetHeights(heights, Samples, Samples, 1f);
        return field;
    }

    /// <summary>
    /// Builds the benchmark scene: terrain, static props, a row of movers and a row of falling
    /// crates. It runs once for the warm-up and once for the measurement, with the same layer names
    /// registered both times.
    /// </summary>
    private static Scene BuildScene(EngineHost host, PhysicsWorld world, Random rng, int staticBoxes = StaticBoxes)
    {
        // Registered before the movers look the layer up by name and before the masks in Run are
        // built.
        PhysicsLayers.Register("CharController");
        PhysicsLayers.Register("InvisibleWall");
        AddHeightField(host);
        for (int i = 0; i < staticBoxes; i++)
        {
            int x = rng.Next(5, Samples - 5), z = rng.Next(5, Samples - 5);
            // Edge lengths from 0.5 up to 2. The centre is lifted by 0.45 of the size rather than
            // half, so the box sinks slightly into the ground: at size 2 its underside is 0.1
            // below the height at its centre.
            float size = 0.5f + (float)rng.NextDouble() * 1.5f;
            var o = new GameObject(host, "Prop");
            o.Transform.Position = new Vector3(x, Height(x, z) + (size * 0.45f), z);
            o.AddComponent<BoxCollider>().Size = new Vector3(size);
        }
        var movers = new List<CharacterMover>();
        for (int i = 0; i < Movers; i++)
        {
            // The movers stand in a row from x = 20 to x = 215, 13 apart, so that they do not
            // start inside one another.
            int x = 20 + (i * 13), z = 128;
            var o = new GameObject(host, "Player") { Layer = PhysicsLayers.NameToLayer("CharController") };
            o.Transform.Position = new Vector3(x, Height(x, z) + 1.2f, z);
            movers.Add(o.AddComponent<CharacterMover>());
        }
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < LiveBodies; i++)
        {
            // Crates from x = 30 to x = 226, 4 apart and 3 above the ground, so they have to fall
            // and settle during the first steps.
            int x = 30 + (i * 4), z = 60;
            var o = new GameObject(host, "Crate");
            o.Transform.Position = new Vector3(x, Height(x, z) + 3f, z);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            // The PhysicsBody is what makes a crate move; the props above have a collider and no
            // body.
            bodies.Add(o.AddComponent<PhysicsBody>());
        }
        _ = world;
        return new Scene(movers, bodies);
    }

    /// <summary>
    /// Walks the movers and times the step that follows, once per index, returning milliseconds in
    /// step order. The moves fall outside the timing.
    /// </summary>
    private static double[] StepsAfterLoad(PhysicsWorld world, List<CharacterMover> movers, int count)
    {
        var times = new double[count];
        for (int i = 0; i < count; i++)
        {
            MoveMovers(movers, i);
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Optional detail for the first two steps, switched on by an environment variable. It
            // is printed after the step's time has been stored, and it also appears for the
            // warm-up's calls to this method.
            if (i < 2 && Environment.GetEnvironmentVariable("PHYSICS_BENCH_TIMINGS") == "1")
            {
                double[] t = world.Jitter.DebugTimings.ToArray();
                var parts = world.LastStepParts;
                Console.WriteLine($"step {i}: sync {parts.Sync.TotalMilliseconds:F2}, library {parts.Library.TotalMilliseconds:F2}, " +
                    $"callbacks {parts.Callbacks.TotalMilliseconds:F2}, triggers {parts.Triggers.TotalMilliseconds:F2} ms");
                // Last is left out because it closes the enum and is not a stage; the other values
                // index the timing array.
                Console.WriteLine($"step {i}: {times[i]:F2} ms; library stages: " + string.Join(", ",
                    Enum.GetValues<World.Timings>().Where(k => k != World.Timings.Last).Select(k => $"{k} {t[(int)k]:F2}")));
            }
        }
        return times;
    }

    /// <summary>
    /// Walks each mover in a circle while pushing it down by 0.1, which keeps it in touch with the
    /// ground. The heading turns 0.05 radians per step, so a full circle takes about 126 steps, and
    /// adding m gives the movers different headings. At a step of 0.02 s, 0.12 per move is 6 units
    /// per second.
    /// </summary>
    private static void MoveMovers(List<CharacterMover> movers, int step)
    {
        for (int m = 0; m < movers.Count; m++)
        {
            float a = (step * 0.05f) + m;
            movers[m].Move(new Vector3(MathF.Cos(a) * 0.12f, -0.1f, MathF.Sin(a) * 0.12f));
        }
    }

    /// <summary>
    /// The library-only twin of BuildScene, with the same positions and sizes. The random draws
    /// must stay in the same order as there, or the two worlds would no longer hold the same boxes.
    /// </summary>
    private static World BuildPlainWorld(Random rng, out RigidBody[] bodies, int staticBoxes = StaticBoxes)
    {
        var w = new World();
        AddTriangleTerrain(w);
        for (int i = 0; i < staticBoxes; i++)
        {
            int x = rng.Next(5, Samples - 5), z = rng.Next(5, Samples - 5);
            float size = 0.5f + (float)rng.NextDouble() * 1.5f;
            RigidBody b = w.CreateRigidBody();
            b.AddShape(new BoxShape(size));
            b.Position = new JVector(x, Height(x, z) + (size * 0.45f), z);
            b.MotionType = MotionType.Static;
        }
        for (int i = 0; i < Movers; i++)
        {
            int x = 20 + (i * 13), z = 128;
            RigidBody b = w.CreateRigidBody();
            // Stands in for a character mover in the same place; being kinematic, it is not pulled
            // down by gravity.
            b.AddShape(new CapsuleShape(0.5f, 1f));
            b.Position = new JVector(x, Height(x, z) + 1.2f, z);
            b.MotionType = MotionType.Kinematic;
        }
        bodies = new RigidBody[LiveBodies];
        for (int i = 0; i < LiveBodies; i++)
        {
            int x = 30 + (i * 4), z = 60;
            RigidBody b = w.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f));
            b.Position = new JVector(x, Height(x, z) + 3f, z);
            bodies[i] = b;
        }
        return w;
    }

    /// <summary>
    /// Adds the terrain as one static body with two triangles per grid cell, on the same grid
    /// points as the height field.
    /// </summary>
    private static void AddTriangleTerrain(World w)
    {
        var vertices = new JVector[Samples * Samples];
        for (int z = 0; z < Samples; z++)
        {
            for (int x = 0; x < Samples; x++)
            {
                vertices[(z * Samples) + x] = new JVector(x, Height(x, z), z);
            }
        }
        var indices = new List<int>((Samples - 1) * (Samples - 1) * 6);
        for (int z = 0; z < Samples - 1; z++)
        {
            for (int x = 0; x < Samples - 1; x++)
            {
                // The four corners of a cell, then two triangles that share the diagonal from i00
                // to i11. For the first cell the corners are 0, 1, 256 and 257, giving (0, 256,
                // 257) and (0, 257, 1), both wound so that they face up.
                int i00 = (z * Samples) + x, i10 = i00 + 1, i01 = i00 + Samples, i11 = i01 + 1;
                indices.AddRange([i00, i01, i11, i00, i11, i10]);
            }
        }
        var mesh = new TriangleMesh(vertices, [.. indices], true);
        RigidBody ground = w.CreateRigidBody();
        // Preserve leaves the body's mass as it is instead of deriving it from the triangles; a
        // static body does not need it.
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
    }

    /// <summary>
    /// Receives the tree's matches and appends them to the caller's list. The struct holds a
    /// reference to that list, so a copy of it would still fill the same one.
    /// </summary>
    private struct Sink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>The overlap a caller of the library writes by hand: box query, then an exact test per candidate.</summary>
    private static int DirectOverlap(DynamicTree tree, List<IDynamicTreeProxy> candidates, Vector3 center, float radius)
    {
        candidates.Clear();
        // The cube around the sphere is wider than the sphere at its corners: with radius 3 a
        // corner is about 5.2 away. That is why the candidates still need the exact test.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        var sink = new Sink(candidates);
        tree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        int count = 0;
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            if (proxy is RigidBodyShape shape)
            {
                JQuaternion o = shape.RigidBody.Orientation;
                // The sphere is created around the origin, so the shape's body is expressed
                // relative to the query centre.
                JVector rel = shape.RigidBody.Position - (JVector)center;
                if (NarrowPhase.Overlap(in sphere, in shape, in o, in rel))
                {
                    // Counts shapes, not bodies, so on the triangle terrain each touched triangle
                    // adds one.
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>Median over batches of the time per query, in nanoseconds.</summary>
    private static double PerQuery(int count, Func<int, bool> query) => PerQuery(count, i => query(i) ? 1 : 0);

    /// <summary>
    /// Times count queries per batch and returns the median batch as nanoseconds per query. Up to
    /// 500 untimed calls come first, so that caches and the delegate are warm. The cost of the
    /// delegate call is part of the figure on both sides.
    /// </summary>
    private static double PerQuery(int count, Func<int, int> query)
    {
        // Adds up the results so the compiler cannot drop the queries as unused; the sum has no
        // meaning and is handed to KeepAlive once the timing is over.
        int sink = 0;
        for (int i = 0; i < Math.Min(count, 500); i++)
        {
            sink += query(i);
        }
        var batches = new double[Batches];
        for (int b = 0; b < Batches; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++)
            {
                sink += query(i);
            }
            batches[b] = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / count;
        }
        GC.KeepAlive(sink);
        return Median(batches);
    }

    private static double Median(double[] values) => Percentile(values, 0.5);

    /// <summary>
    /// Returns a real sample by nearest rank, without averaging neighbours: for 200 values p = 0.95
    /// gives index 189, and the median gives 99.5, rounded to 100. It sorts a copy, so the caller's
    /// order survives, and it needs at least one value.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        double[] sorted = [.. values];
        Array.Sort(sorted);
        return sorted[(int)Math.Round(p * (sorted.Length - 1))];
    }
}

/*
 * Measures the match map from first load to steady drawing. Run times a cold build and the first
 * frame, then FirstSteps times the physics before any figures are added. For each named viewpoint
 * it moves the main camera, places figures in front of it, warms up, and takes a RawLoop snapshot
 * to alternate with the engine in blocks. The figures are destroyed before the next viewpoint, so
 * places do not add to each other's load. An optional second build in a fresh headless host shows
 * what a later load costs in the same process.
 */
using System.Diagnostics;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Window;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Scenes;

namespace Shardfall.Bench.Rendering;

/// <summary>
/// The match map as players see it: "Vazuza" built cold (layout, meshes, scene, first frame timed), 16 walking,
/// armed, dressed figures in view, drawn through our engine from the lobby, a street and the town centre, against a
/// raw Raylib-cs loop drawing the same visible meshes with the same shaders and state from pre-built arrays. Then the
/// first 200 physics steps after the load. Runs in a real window (use xvfb-run), uncapped.
/// </summary>
public sealed class VazuzaFrameBenchmark : IBenchmark
{
    public string Name => "vazuza";

    public int Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 400);
        string[] places = StringArg(args, "--places", "lobby,street,centre").Split(',');
        int warmup = IntArg(args, "--warmup", 60);
        const int Blocks = 4;
        int width = IntArg(args, "--width", 1280), height = IntArg(args, "--height", 720);
        using GameWindow? window = GameWindow.TryOpen(new WindowSettings { TargetFps = 0, Width = width, Height = height }, out string? failure);
        if (window is null)
        {
            Console.Error.WriteLine(failure);
            return GameWindow.NoDisplayExitCode;
        }
        // The host must not be headless, because it draws into the window attached next.
        using var host = new EngineHost(new EngineHostOptions { Headless = false });
        window.Attach(host);

        // Printed here and at the end, so a reader can tell whether other work on the machine
        // disturbed the numbers.
        Console.WriteLine($"load average at start: {LoadAverage()}");
        // One clock covers both stages, and the first frame is the difference: 1200 ms at the end
        // of the build and 1500 ms after the frame give 300 ms for the frame.
        var cold = Stopwatch.StartNew();
        VazuzaMap map = VazuzaScene.BuildMap(host);
        // What a scene load does after building: the physics world's one-off work.
        PhysicsWorld.Of(host).Prepare();
        double built = cold.Elapsed.TotalMilliseconds;
        window.RunFrame(host, 1.0 / 60.0, null, out _);
        double firstFrame = cold.Elapsed.TotalMilliseconds - built;
        Console.WriteLine($"map build from cold: {built:F0} ms (layout, meshes, shadows, picture, objects); first frame with uploads "
            + $"{firstFrame:F0} ms; total {built + firstFrame:F0} ms (goal <= 1500 ms)");

        // Runs straight after the load, since later steps would no longer show the physics world
        // settling in.
        FirstSteps(PhysicsWorld.Of(host), "after load");
        Camera camera = Camera.Main!;
        // Leaving parts out shows what each costs: --hide Sky,Props,TerrainChunks,Sea.
        foreach (string part in StringArg(args, "--hide", string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // A name that matches no object is passed over without a message.
            host.Find(part)?.SetActive(false);
        }
        bool noFigures = args.Contains("--no-figures");
        bool bare = args.Contains("--bare-figures");
        Console.WriteLine($"frames: {width}x{height}, uncapped, {frames} measured frames per loop after {warmup} warm-up, {Blocks} interleaved blocks");
        Console.WriteLine("place     loop              median ms   p95 ms    fps    draws  triangles");
        foreach (string place in places)
        {
            // A place that parses to null throws here and ends the run, so --places has to hold
            // names or forms that Viewpoint.Parse accepts.
            Viewpoint view = Viewpoint.Parse(place, map.Layout)!.Value;
            camera.Transform.SetPositionAndRotation(view.Position, view.Rotation);
            List<GameObject> figures = noFigures ? [] : Figures(view, bare);
            for (int i = 0; i < warmup; i++)
            {
                window.RunFrame(host, 1.0 / 60.0, null, out _);
            }
            // Made after the warm-up, when the meshes now in view have been uploaded. It freezes
            // the figures in their current pose while the engine goes on animating them, and it is
            // disposed at the end of this place.
            using var raw = new RawLoop(host, camera, instanced: true);
            var engineTimes = new List<double>();
            long engineBytes = 0;
            var rawTimes = new List<double>();
            for (int b = 0; b < Blocks; b++)
            {
                // Read around the engine's block only, so the raw loop's allocations stay out. The
                // counter covers the calling thread alone.
                long before = GC.GetAllocatedBytesForCurrentThread();
                Measure(frames / Blocks, engineTimes, () => window.RunFrame(host, 1.0 / 60.0, null, out _));
                engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Measure(frames / Blocks, rawTimes, raw.Frame);
            }
            RenderStats s = host.GetSystem<RenderSystem>()!.LastFrame;
            // The engine's row borrows the raw loop's triangle count, which was taken from the
            // engine's own render queue for this view.
            Row(place, "engine", engineTimes, s.DrawCalls, raw.Triangles);
            Row(place, "raw (instanced)", rawTimes, raw.DrawCalls, raw.Triangles);
            // Only the eight heaviest materials are listed, largest first.
            Console.WriteLine($"{place,-9} triangles by material: " + string.Join(", ", raw.TrianglesByMaterial.OrderByDescending(p => p.Value).Take(8).Select(p => $"{p.Key} {p.Value}")));
            Console.WriteLine($"{place,-9} draws by material: " + string.Join(", ", raw.DrawsByMaterial.OrderByDescending(p => p.Value).Take(8).Select(p => $"{p.Key} {p.Value}")));
            Console.WriteLine($"{place,-9} ratio engine / raw: {Median(engineTimes) / Median(rawTimes):F2}x (goal <= 1.2x), "
                + $"engine {1000.0 / Median(engineTimes):F0} fps (goal >= 60), engine allocates {engineBytes / (double)engineTimes.Count:F0} B per frame");
            // Without this the next place would also draw and animate these figures.
            foreach (GameObject f in figures)
            {
                GameObject.Destroy(f);
            }
        }
        window.Detach(host);
        if (args.Contains("--second-load"))
        {
            // A second match in the same process: the layout and meshes are cached, the code is warm.
            using var again = new EngineHost(new EngineHostOptions { Headless = true });
            // Started after the host exists, so only the map build and the physics preparation are
            // timed.
            var second = Stopwatch.StartNew();
            VazuzaScene.BuildMap(again);
            PhysicsWorld.Of(again).Prepare();
            Console.WriteLine($"second map build (cached layout, headless): {second.Elapsed.TotalMilliseconds:F0} ms");
            FirstSteps(PhysicsWorld.Of(again), "after a second load");
        }
        Console.WriteLine($"load average at end: {LoadAverage()}");
        return 0;
    }

    /// <summary>
    /// Steps the physics world 200 times at 20 ms, four simulated seconds, and times each step by
    /// the world's own LastStepTime. Besides the median it lists the slow steps by their zero-based
    /// number, which tells a single spike at the start from repeated ones.
    /// </summary>
    private static void FirstSteps(PhysicsWorld physics, string when)
    {
        var steps = new List<double>();
        // A baseline taken before the loop, so the report counts only collections that happened
        // during these steps.
        int collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        for (int i = 0; i < 200; i++)
        {
            physics.Step(1f / 50f);
            steps.Add(physics.LastStepTime.TotalMilliseconds);
            // The first step is broken down into its parts, because work left over from the load
            // would show up there.
            if (i == 0)
            {
                Console.WriteLine($"first step {when}, parts (sync, library, callbacks, triggers): {physics.LastStepParts}");
            }
        }
        Console.WriteLine($"first 200 physics steps {when}: median {Median(steps):F3} ms, max {steps.Max():F3} ms, "
            + $"{steps.Count(s => s > 2.0)} over 2 ms ({physics.ColliderCount} colliders, "
            + $"{GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - collections} collections); slow steps at "
            + string.Join(", ", steps.Select((t, i) => (t, i)).Where(p => p.t > 2.0).Select(p => $"#{p.i} {p.t:F1} ms")));
    }

    /// <summary>
    /// The file exists on Linux. Elsewhere a missing file or folder raises an IOException, and the
    /// report says "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Trim();
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Sixteen dressed, armed figures (or bare ones: --bare-figures) walking on the spot in a fan 6 to 30 m in front of
    /// the view.
    /// </summary>
    private static List<GameObject> Figures(Viewpoint view, bool bare)
    {
        var figures = new List<GameObject>();
        // The view direction is flattened so the fan spreads over the ground even when the camera
        // tilts. A view straight up or down would leave a zero vector, which cannot be normalised.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, view.Rotation) with { Y = 0 };
        forward = Vector3.Normalize(forward);
        // A quarter turn in the ground plane: forward (0, 0, 1) gives right (1, 0, 0).
        var right = new Vector3(forward.Z, 0, -forward.X);
        for (int i = 0; i < 16; i++)
        {
            // Figure 0 stands at 6 m and figure 15 at 6 + 24 = 30 m.
            float distance = 6f + (i * 1.6f);
            // Five columns, 1.8 m apart, from -3.6 to 3.6 m. Figure 7 has 7 % 5 - 2 = 0, so it
            // stands on the centre line at 17.2 m.
            Vector3 at = view.Position + (forward * distance) + (right * (((i % 5) - 2) * 1.8f));
            // Replaces the camera's height with the ground's at that spot, so the feet follow the
            // terrain.
            at.Y = Shardfall.Game.Scenes.VazuzaScene.Layout().Ground.Height(at.X, at.Z);
            // The different multipliers vary the pieces against each other: figure 4 gets 4, 20 %
            // 13 = 7 and 28 % 13 = 2. The remainders keep the indexes inside their ranges.
            var outfit = bare ? new Outfit(ArtLibrary.SkinMaterial(i % ArtLibrary.Skins.Count))
                : new Outfit(ArtLibrary.SkinMaterial(i % ArtLibrary.Skins.Count), i % 13, (i * 5) % 13, (i * 7) % 13, (i * 3) % WeaponArt.Count);
            GameObject f = CharacterArt.Create("Figure" + i, at, outfit);
            // As the match shows other players.
            FigureAtlas.MergeShine(f);
            f.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
            Animator a = f.GetComponent<Animator>()!;
            // Speeds cycle through 0.5, 0.75 and 1.0, and every second figure aims, so the figures
            // do not share one pose.
            a.Parameters.SetFloat(FigurePose.SpeedParameter, 0.5f + ((i % 3) * 0.25f));
            a.Parameters.SetBool(FigurePose.AimParameter, i % 2 == 0);
            figures.Add(f);
        }
        return figures;
    }

    private static void Measure(int count, List<double> into, Action frame)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            frame();
            into.Add(clock.Elapsed.TotalMilliseconds - start);
        }
    }

    private static void Row(string place, string name, List<double> times, int draws, int triangles)
    {
        double median = Median(times);
        Console.WriteLine($"{place,-9} {name,-17} {median,9:F2} {Percentile(times, 0.95),8:F2} {1000.0 / median,6:F0} {draws,8} {triangles,10}");
    }

    private static double Median(List<double> t) => Percentile(t, 0.5);

    /// <summary>
    /// Picks the sample at the truncated index: 400 samples give index 379 for q 0.95 and 199 for
    /// the median. The list must not be empty, or Clamp throws.
    /// </summary>
    private static double Percentile(List<double> t, double q)
    {
        List<double> sorted = [.. t.Order()];
        return sorted[Math.Clamp((int)(q * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    /// <summary>
    /// Returns the argument after the name as it stands, or the fallback when the name is absent or
    /// comes last.
    /// </summary>
    private static string StringArg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// Like StringArg, but a value that is not a whole number also gives the fallback.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}

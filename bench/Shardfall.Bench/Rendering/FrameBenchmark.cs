/*
 * Compares the engine's frame time with hand-written Raylib loops over one demo scene in a real
 * window. Run builds the world, steps it so that its meshes are on the device, then makes two
 * RawLoop snapshots of the same camera, one instanced and one with a call per object. Four loops,
 * the last only clearing and swapping, take turns in blocks, and Measure appends their frame times
 * to one list per loop. Row, Median and Percentile turn those lists into the table and the ratios.
 */
using System.Diagnostics;
using Raylib_cs;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Window;
using Shardfall.Game.Scenes;

namespace Shardfall.Bench.Rendering;

/// <summary>
/// Whole frames of the demo world (2,000 props, 16 jointed figures by default) drawn by our engine, against a raw
/// Raylib-cs loop that draws the same uploaded meshes with the same shaders and camera from pre-built instance
/// arrays, and a naive raw loop with one draw call per object. Runs in a real window (use xvfb-run), uncapped.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";

    public int Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 600);
        int warmup = IntArg(args, "--warmup", 120);
        int props = IntArg(args, "--props", 2000);
        int figures = IntArg(args, "--figures", 16);
        int width = IntArg(args, "--width", 1280);
        int height = IntArg(args, "--height", 720);
        // Taking turns in blocks spreads slow drift, such as heat or other work on the machine,
        // over all four loops. With 600 frames, a loop runs 150 in each block.
        const int Blocks = 4;

        using GameWindow? window = GameWindow.TryOpen(new WindowSettings { TargetFps = 0, Width = width, Height = height }, out string? failure);
        if (window is null)
        {
            Console.Error.WriteLine(failure);
            return GameWindow.NoDisplayExitCode;
        }
        using var host = new EngineHost();
        window.Attach(host);
        Camera camera = DemoScene.BuildWorld(props, figures, effects: false);
        // One camera in both loops: the minimap's second pass is not part of the comparison.
        host.Find("Minimap Camera")?.SetActive(false);
        // RawLoop's constructor expects device meshes to exist, so the engine has to step before
        // the two loops below are made.
        host.StepFrames(2);

        using var raw = new RawLoop(host, camera, instanced: true);
        using var naive = new RawLoop(host, camera, instanced: false);
        RenderSystem renderer = host.GetSystem<RenderSystem>()!;

        Console.WriteLine($"frame benchmark: {props} props, {figures} figures, {Raylib.GetRenderWidth()}x"
            + $"{Raylib.GetRenderHeight()}, uncapped, {frames} measured frames per loop after {warmup} warm-up, "
            + $"{Blocks} interleaved blocks");
        var engineTimes = new List<double>();
        var rawTimes = new List<double>();
        var naiveTimes = new List<double>();
        var floorTimes = new List<double>();
        // The cost of presenting an empty window, a floor that the other three loops also pay.
        void floor()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        // One unrecorded frame of each drawing loop per pass, so first-use costs stay out of the
        // samples.
        for (int i = 0; i < warmup; i++)
        {
            window.RunFrame(host, 1.0 / 60.0, null, out _);
            raw.Frame();
            naive.Frame();
        }
        for (int b = 0; b < Blocks; b++)
        {
            Measure(frames / Blocks, engineTimes, () => window.RunFrame(host, 1.0 / 60.0, null, out _));
            Measure(frames / Blocks, rawTimes, raw.Frame);
            Measure(frames / Blocks, naiveTimes, naive.Frame);
            Measure(frames / Blocks, floorTimes, floor);
        }
        RenderStats s = renderer.LastFrame;
        Console.WriteLine($"engine frame: {s.DrawCalls} draw calls, {s.Instances} instances drawn, {s.Culled} culled; "
            + $"raw loop: {raw.DrawCalls} draw calls, naive loop: {naive.DrawCalls} draw calls, "
            + $"{raw.Triangles} triangles");
        Console.WriteLine();
        Console.WriteLine("loop              median ms   p95 ms    fps (median)");
        Row("engine", engineTimes);
        Row("raw (instanced)", rawTimes);
        Row("raw (per object)", naiveTimes);
        Row("clear+swap only", floorTimes);
        Console.WriteLine();
        // Medians keep a few slow frames from swaying the ratio: 2.4 ms against 2.0 ms prints
        // 1.20x.
        Console.WriteLine($"ratio engine / raw instanced: {Median(engineTimes) / Median(rawTimes):F2}x (goal <= 1.2x)");
        Console.WriteLine($"ratio engine / raw per object: {Median(engineTimes) / Median(naiveTimes):F2}x");
        // The using declarations then unwind in reverse order: the raw loops free their shaders
        // while the window is still open, then the host goes, then the window.
        window.Detach(host);
        return 0;
    }

    /// <summary>
    /// Reads one running clock before and after each frame and appends the difference, so repeated
    /// blocks add to the same list.
    /// </summary>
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

    /// <summary>
    /// The frame rate comes from the median: 4 ms prints as 250.0.
    /// </summary>
    private static void Row(string name, List<double> times)
    {
        double median = Median(times);
        Console.WriteLine($"{name,-17} {median,9:F2} {Percentile(times, 0.95),8:F2} {1000.0 / median,10:F1}");
    }

    private static double Median(List<double> t) => Percentile(t, 0.5);

    /// <summary>
    /// Takes the sample at the truncated index, without interpolating: for 600 samples q 0.95 gives
    /// index 569 and q 0.5 gives 299. An empty list makes Clamp throw, as its upper bound is then
    /// -1, so a loop needs at least one measured frame.
    /// </summary>
    private static double Percentile(List<double> t, double q)
    {
        List<double> sorted = [.. t.Order()];
        return sorted[Math.Clamp((int)(q * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    /// <summary>
    /// Falls back when the option is absent, is the last argument, or is followed by something that
    /// is not a whole number.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}

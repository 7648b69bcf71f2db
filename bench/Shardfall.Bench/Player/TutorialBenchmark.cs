/*
 * Opens a window, loads the tutorial scene and times its frames in three states: controller and
 * arms on, both off, and arms alone. After an unrecorded warm-up, Run plays one short block of
 * each state in turn, so slow drift in the machine's speed spreads over all three lists. The local
 * function set switches the state between blocks, and withController supplies the firing and
 * throwing on the first side only. Row then reduces each list to a median and a 95th percentile,
 * and the closing ratio compares the first two sides.
 */
using System.Diagnostics;
using Shardfall.Engine;
using Shardfall.Engine.Window;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Player;
using Shardfall.Game.Scenes;

namespace Shardfall.Bench.Player;

/// <summary>
/// Whole frames of the tutorial yard in a real window (use xvfb-run), uncapped (--fps N caps it): with the
/// tutorial controller running, the first-person arms, held fire with its marks and a grenade thrown every 150 frames
/// (its blast included), against the same yard from the same eye with the controller off and the arms hidden.
/// The two are measured in interleaved blocks in one run.
/// </summary>
public sealed class TutorialBenchmark : IBenchmark
{
    public string Name => "tutorial";

    private const int ThrowEveryFrames = 150;

    public int Run(string[] args)
    {
        int frames = Measure.IntOption(args, "--frames", 600);
        int warmup = Measure.IntOption(args, "--warmup", 120);
        int fps = Measure.IntOption(args, "--fps", 0);
        // Each block runs frames / Blocks frames in whole numbers: the default 600 gives 100 per
        // block. Fewer than 6 frames would leave the lists empty, and Row needs at least one time.
        const int Blocks = 6;
        using GameWindow? window = GameWindow.TryOpen(
            new WindowSettings { TargetFps = fps, Width = 1280, Height = 720 }, out string? failure);
        if (window is null)
        {
            Console.Error.WriteLine(failure);
            return GameWindow.NoDisplayExitCode;
        }
        using var host = new EngineHost();
        window.Attach(host);
        host.Scenes.Register(TutorialScene.Name, TutorialScene.Build);
        host.Scenes.Load(TutorialScene.Name);
        host.StepFrames(2);
        TutorialController tutorial = host.FindAll<TutorialController>().Single();
        GameObject arms = host.FindAll<FirstPersonRig>().Single().GameObject;
        Transform eye = tutorial.Transform.GetChild(0);
        MouseLook[] looks = [.. host.FindAll<MouseLook>()];

        var with = new List<double>();
        var without = new List<double>();
        var armsOnly = new List<double>();
        // Carries over from the warm-up and between blocks. With the defaults, 120 warm-up frames
        // leave the first throw to frame 30 of the first measured block.
        int sinceThrow = 0;
        void withController(double dt)
        {
            // A grenade every 150 frames of this side: about one blast alive at any time at 60 fps.
            if (++sinceThrow >= ThrowEveryFrames)
            {
                sinceThrow = 0;
                tutorial.ThrowGranade(eye);
            }
            // Set again before each call, so every frame's Fire starts with the flag on.
            tutorial.m_CanShoot = true;
            tutorial.Fire(true);
        }
        void set(bool on)
        {
            tutorial.Enabled = on;
            foreach (MouseLook look in looks)
            {
                look.Enabled = on;
            }
            arms.SetActive(on);
        }

        Console.WriteLine($"tutorial frame benchmark: 1280x720, {(fps > 0 ? $"capped at {fps} fps" : "uncapped")}, {frames} measured frames per side "
            + $"after {warmup} warm-up, {Blocks} interleaved blocks");
        set(true);
        Run(window, host, warmup, null, withController);
        for (int b = 0; b < Blocks; b++)
        {
            set(true);
            Run(window, host, frames / Blocks, with, withController);
            set(false);
            Run(window, host, frames / Blocks, without, null);
            set(false);
            // Only the arms come back; the controller and mouse looks stay off, which separates
            // the cost of drawing the arms from that of the tutorial logic.
            arms.SetActive(true);
            Run(window, host, frames / Blocks, armsOnly, null);
        }
        Console.WriteLine($"grenades thrown: {tutorial.GrenadesThrown}, marks alive: {host.FindAll<Decal>().Count}");
        Console.WriteLine();
        Console.WriteLine("side                        median ms   p95 ms    fps (median)");
        Row("yard + tutorial", with);
        Row("yard only", without);
        Row("yard + arms, no tutorial", armsOnly);
        Console.WriteLine();
        Console.WriteLine($"ratio: {Measure.Median(with) / Measure.Median(without):F2}x (goal <= 1.2x, 60 fps)");
        window.Detach(host);
        return 0;
    }

    /// <summary>
    /// A null list discards the times, as the warm-up does.
    /// </summary>
    private static void Run(GameWindow window, EngineHost host, int count, List<double>? into, Action<double>? before)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int i = 0; i < count; i++)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            // Called after the start time is taken, so firing and throwing count towards the
            // frame. It receives the seconds since the previous frame began.
            before?.Invoke((start - last) / 1000.0);
            last = start;
            window.RunFrame(host, 1.0 / 60.0, null, out _);
            into?.Add(clock.Elapsed.TotalMilliseconds - start);
        }
    }

    private static void Row(string name, List<double> times)
    {
        double median = Measure.Median(times);
        List<double> sorted = [.. times.Order()];
        // Rounds down to a real sample: 600 times give 0.95 * 599 = 569.05, so index 569.
        double p95 = sorted[(int)(0.95 * (sorted.Count - 1))];
        Console.WriteLine($"{name,-26} {median,9:F2} {p95,8:F2} {1000.0 / median,10:F1}");
    }
}

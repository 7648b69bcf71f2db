/*
 * Measures whole rendered frames of the main menu in three variants and prints medians, 95th
 * percentiles and ratios. Run starts a web server on a temporary data folder, opens a window,
 * boots the game through its connection scene and waits for the menu to offer the chest. It then
 * switches the menu between the variants in alternating blocks, with Frames collecting one time
 * per frame and Row printing a line per variant. The server, the database pools and the folder are
 * cleaned up in that order whether the run succeeds or not.
 */
using System.Diagnostics;
using Raylib_cs;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Engine.Window;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;
using Shardfall.Web;

namespace Shardfall.Bench.Menus;

/// <summary>
/// Whole frames of the main menu as a player reaches it (the start-up chain against an embedded web server), with the
/// free-coin chest open, five weapon display slots and a rewarded video playing over it, against the same menu with
/// the chest and the slots switched off and no video, and with the chest and slots but no video. Blocks of the three
/// alternate. Runs in a real window (use
/// xvfb-run); uncapped unless "--fps N" is given.
/// </summary>
public sealed class MenuFrameBenchmark : IBenchmark
{
    /// <summary>
    /// Simulated time handed to the game per frame, whatever the frame really took, so a slow and a
    /// fast machine advance the menu by the same steps.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60.0;

    public string Name => "menu";

    public int Run(string[] args)
    {
        // These are frames per variant, shared out over the blocks by whole division: 1200 over 6
        // gives 200 per block, while 1000 over 6 gives 166 and so 996 measured frames, the number
        // the header prints.
        int frames = Measure.IntOption(args, "--frames", 1200);
        int warmup = Measure.IntOption(args, "--warmup", 180);
        int blocks = Measure.IntOption(args, "--blocks", 6);
        int fps = Measure.IntOption(args, "--fps", 0);
        // A fresh folder name per run, so the server starts without data from an earlier run and
        // two runs do not share a folder.
        string data = Path.Combine(Path.GetTempPath(), "sf-menu-bench-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port; the real address is read back from the handle
        // below. Run is synchronous, so it blocks until the server is up.
        WebServerHandle server = WebServer.StartAsync(new WebServerSettings { Port = 0, DataPath = data })
            .GetAwaiter().GetResult();
        try
        {
            using GameWindow? window = GameWindow.TryOpen(new WindowSettings { TargetFps = fps, Width = 1280, Height = 720 },
                out string? failure);
            // Without a window there is nothing to measure. The finally block still shuts the
            // server down on this path.
            if (window is null)
            {
                Console.Error.WriteLine(failure);
                return GameWindow.NoDisplayExitCode;
            }
            // Set before the first scene loads, because the start-up chain has to reach this
            // server.
            Helper.ServerBaseAddress = server.BaseAddress.AbsoluteUri;
            var plain = new MemoryStore();
            // Not the first menu of an installation: the chest opens.
            plain.SetInt(MainMenuFreeCoin.FirstMenuKey, 1);
            using var web = new HttpWebClient(TimeSpan.FromSeconds(10));
            using var host = new EngineHost(new EngineHostOptions
            {
                Services = new PlatformServices { Web = web, SecureStore = new MemoryStore(), PlainStore = plain },
            });
            host.MakeCurrent();
            window.Attach(host);
            GameScenes.Register(host.Scenes);
            host.Scenes.Load(ConnectionController.SceneName);
            // Gives the start-up chain 20 seconds of real time to arrive at the menu with the
            // chest on offer; otherwise the run ends with code 1.
            if (!RunUntil(window, host, () => MainMenuFreeCoin.m_Instance is { m_IsFreeCoinAvailable: true }, 20))
            {
                Console.Error.WriteLine($"The menu did not open with the chest (scene '{host.Scenes.ActiveSceneName}').");
                return 1;
            }
            // The objects to toggle are looked up once, while the menu is fully on. The label may
            // be missing, hence its null checks.
            MainMenuController menu = GameObject.FindFirstOfType<MainMenuController>()!;
            GameObject box = MainMenuFreeCoin.m_Instance!.GameObject;
            GameObject slots = menu.m_CurrentWeapons!.GameObject;
            GameObject? label = GameObject.Find("FreeCoinLabel");
            VideoPlayback? video = null;
            // Puts the menu into one of the three variants: everything on, chest and slots without
            // video, or everything off. A playing video is closed first, so two consecutive calls
            // never leave two running. The video is created anew for each block that wants it.
            void full(bool on, bool withVideo = true)
            {
                box.SetActive(on);
                slots.SetActive(on);
                label?.SetActive(on);
                video?.Close();
                video = null;
                if (on && withVideo)
                {
                    video = VideoPlayback.Show(3600, "Rewarded video", static () => { }, static _ => { });
                }
                // One step outside the timing, so the cost of the switch itself mostly stays out
                // of the first measured frame.
                host.StepFrames(1);
            }

            var withAll = new List<double>();
            var noVideo = new List<double>();
            var without = new List<double>();
            full(true);
            // Warms up with everything on and then with everything off; the null list means these
            // frames are not recorded.
            Frames(window, host, warmup, null);
            full(false);
            Frames(window, host, warmup, null);
            // Short alternating blocks spread slow drifts, such as a changing clock speed or
            // background load, over the three variants instead of charging them to one.
            for (int b = 0; b < blocks; b++)
            {
                full(true);
                Frames(window, host, frames / blocks, withAll);
                full(true, withVideo: false);
                Frames(window, host, frames / blocks, noVideo);
                full(false);
                Frames(window, host, frames / blocks, without);
            }
            Console.WriteLine($"menu frame benchmark: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, "
                + $"{(fps <= 0 ? "uncapped" : fps + " fps cap")}, {frames / blocks * blocks} measured frames per variant "
                + $"after {warmup} warm-up, {blocks} alternating blocks");
            Console.WriteLine();
            Console.WriteLine("menu                                   median ms   p95 ms   fps (median)");
            Row("chest + 5 slots + video playing", withAll);
            Row("chest + 5 slots, no video", noVideo);
            Row("same menu, none of them", without);
            Console.WriteLine();
            double ratio = Measure.Median(withAll) / Measure.Median(without);
            Console.WriteLine($"ratio with / without: {ratio:F2}x (goal <= 1.3x); "
                + $"with them {1000.0 / Measure.Median(withAll):F0} fps (goal >= 60)");
            Console.WriteLine($"ratio chest and slots alone / without: {Measure.Median(noVideo) / Measure.Median(without):F2}x "
                + "(the video's film is opaque, so the stage under it is not drawn)");
            window.Detach(host);
            return 0;
        }
        finally
        {
            // The order matters: the using objects above are already disposed here, then the
            // server stops, then the pooled database connections are released, since a pooled
            // connection keeps its file open and could block the deletion.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open; the temporary folder is left behind.
            }
        }
    }

    /// <summary>
    /// Runs frames until the condition holds or the time is up. The condition is asked once more at
    /// the end, so one met by the very last frame still counts as success.
    /// </summary>
    private static bool RunUntil(GameWindow window, EngineHost host, Func<bool> done, double seconds)
    {
        var wall = Stopwatch.StartNew();
        while (!done() && wall.Elapsed.TotalSeconds < seconds)
        {
            window.RunFrame(host, FrameSeconds, null, out _);
        }
        return done();
    }

    /// <summary>
    /// Runs count frames and, when a list is given, appends the duration of each in milliseconds.
    /// Differences are taken on one running clock, so nothing has to be restarted between frames.
    /// </summary>
    private static void Frames(GameWindow window, EngineHost host, int count, List<double>? into)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            window.RunFrame(host, FrameSeconds, null, out _);
            into?.Add(clock.Elapsed.TotalMilliseconds - start);
        }
    }

    private static void Row(string name, List<double> times)
    {
        double median = Measure.Median(times);
        // Picks a sample by rank, rounding down: 1200 times give index 0.95 * 1199 = 1139 of the
        // sorted list. An empty list does not get this far, because Measure.Median rejects it.
        double p95 = times.Order().ElementAt(Math.Clamp((int)(0.95 * (times.Count - 1)), 0, times.Count - 1));
        // The frame rate is derived from the median time, so a median of 4 ms prints as 250 fps.
        Console.WriteLine($"{name,-38} {median,9:F2} {p95,8:F2} {1000.0 / median,10:F1}");
    }
}

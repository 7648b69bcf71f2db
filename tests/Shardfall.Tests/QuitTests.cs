/*
 * Ends a running game in each supported way and then inspects the save file it left behind.
 * ProbeRun starts the game and reports when the main menu is reached, by which time a skin has
 * been bought but not saved. The test then asks the game to quit, waits for the game and its
 * launcher to end, and opens the store with the key from the data folder. The save is read after
 * the exit, so what it holds was written by the game itself. A second test sends a very short
 * click through the virtual display.
 */
using System.Diagnostics;
using System.Text.Json;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;

namespace Shardfall.Tests;

/// <summary>
/// Every way out of the game (a signal, the game's own quit, closing the window) saves the profile, schedules the
/// call-back notifications and ends the process soon after; the window sees a click made between two frames. The
/// game runs as a real child process (<see cref="ProbeRun"/>: the game as shipped plus one unsaved purchase).
/// </summary>
public sealed class QuitTests : IDisposable
{
    /// <summary>
    /// Must match the skin the probe buys, which it announces as "probe: bought 5".
    /// </summary>
    private const int BoughtSkin = 5;

    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-quit-").FullName;

    [SkippableTheory]
    [InlineData(false, "SIGTERM")]
    [InlineData(false, "SIGINT")]
    [InlineData(false, "quit")]
    [InlineData(true, "SIGTERM")]
    [InlineData(true, "close")]
    public void Each_way_out_saves_an_unsaved_purchase_schedules_notifications_and_exits(bool window, string way)
    {
        if (window)
            WindowTests.SkipWithoutVirtualDisplay();
        if (way == "close")
            SkipWithoutXdotool();
        using (var game = new ProbeRun(_folder, window))
        {
            Assert.True(game.WaitUntilReady(TimeSpan.FromSeconds(90)), "the game never reached the main menu: " + game.Output);
            // Started before the request, so the printed time covers the whole way out.
            var clock = Stopwatch.StartNew();
            switch (way)
            {
                case "SIGTERM":
                    game.Signal(ProbeRun.SigTerm);
                    break;
                case "SIGINT":
                    game.Signal(ProbeRun.SigInt);
                    break;
                case "quit":
                    game.Launcher.StandardInput.WriteLine("quit");
                    game.Launcher.StandardInput.Flush();
                    break;
                default:
                    game.CloseWindow();
                    break;
            }
            // Waits for the game's own process, because in a window the launcher is xvfb-run,
            // which ends later.
            using (Process child = Process.GetProcessById(game.Pid))
            {
                Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), $"still running 30 s after {way}: " + game.Output);
            }
            double seconds = clock.Elapsed.TotalSeconds;
            Assert.True(game.Launcher.WaitForExit(TimeSpan.FromSeconds(60)), "the launcher did not end");
            // The timed wait above can return before the redirected output is fully read; this one
            // waits for the rest, so the messages below are complete.
            game.Launcher.WaitForExit();
            // The exit code comes from the launcher, as .NET gives none for a process that was
            // looked up by id.
            Assert.True(game.Launcher.ExitCode == 0, $"exit {game.Launcher.ExitCode}: " + game.Output);
            Console.WriteLine($"{(window ? "window" : "headless")} {way}: exited {seconds:0.00} s after");
            SecureFileStore saved = OpenSave(game.DataPath);
            Assert.True(SavedSkins(saved).Contains(BoughtSkin), "the purchase was not saved (files: "
                + string.Join(", ", Directory.GetFiles(game.DataPath).Select(Path.GetFileName)) + "): " + game.Output);
            // The pending notifications are read from the same store as the profile, so this shows
            // they reached the disk.
            Assert.Contains(new LocalNotifications(saved).Pending,
                n => n.Title == Game.Startup.TimeBaseItemsController.NotificationTitle);
        }
    }

    [SkippableFact]
    public void A_click_pressed_and_released_between_two_frames_reaches_the_game_through_the_window()
    {
        WindowTests.SkipWithoutVirtualDisplay();
        SkipWithoutXdotool();
        using var game = new ProbeRun(_folder, window: true);
        Assert.True(game.WaitUntilReady(TimeSpan.FromSeconds(90)), "the game never reached the main menu: " + game.Output);
        string window = game.Window().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The position is relative to the window: near the left edge and 20 pixels above the
        // bottom of the 720-pixel screen.
        game.XDoTool("mousemove", "--window", window, "20", "700");
        // Both in one command: press and release reach the window within microseconds, inside one frame.
        game.XDoTool("mousedown", "1", "mouseup", "1");
        Assert.True(game.WaitForLine("probe: fast click", TimeSpan.FromSeconds(10)), "the click was lost: " + game.Output);
        // Dispose follows at once with SIGKILL, so this test checks nothing about a clean exit.
        game.Signal(ProbeRun.SigTerm);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static void SkipWithoutXdotool() =>
        Skip.IfNot(WindowTests.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool, or run .ci/run)");

    private static SecureFileStore OpenSave(string data)
    {
        byte[] key = SecureFileStore.LoadOrCreateKey(null, Path.Combine(data, ClientHost.KeyFileName));
        return new SecureFileStore(Path.Combine(data, ClientHost.SaveFileName), key);
    }

    private static List<int> SavedSkins(SecureFileStore store)
    {
        // An empty list lets the caller's assertion fail with its file listing instead of an error
        // from reading a missing entry.
        if (!store.HasKey(InventoryController.SaveKey))
            return [];
        using JsonDocument profile = JsonDocument.Parse(store.GetString(InventoryController.SaveKey));
        // The numbers are copied into a list before the return, because the JSON document is
        // disposed when the method ends.
        return [.. profile.RootElement.GetProperty("m_BoughtSkins").EnumerateArray().Select(e => e.GetInt32())];
    }
}

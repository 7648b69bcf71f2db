using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Shardfall.Tests;

/// <summary>Runs the real executable in a window on a virtual display and reads back its screenshot.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-window-").FullName;

    [SkippableFact]
    public void Demo_screenshot_shows_sky_terrain_figure_and_the_panel_with_the_minimap()
    {
        SkipWithoutVirtualDisplay();
        string shot = Path.Combine(_folder, "demo.png");
        (int code, string output) = RunGame(underXvfb: true, "--scene", "Demo", "--screenshot", shot, "--frames", "40");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(File.Exists(shot), output);

        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var colours = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 8)
            {
                for (int x = 0; x < image.Width; x += 8)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R << 16) | (c.G << 8) | c.B);
                }
            }
            Assert.True(colours.Count > 500, $"only {colours.Count} colours: the frame is nearly flat");

            // Sky (fog-blue) along the top edge, green terrain along the bottom.
            Color sky = Average(image, 560, 0, 160, 12);
            Assert.True(sky.B > sky.R && sky.B > 150, $"top of the frame is not sky: {sky}");
            Color ground = Average(image, 0, 660, 1280, 60);
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"bottom of the frame is not grass: {ground}");

            // The figure (blue body, skin) stands in the middle, where there is no grass.
            int figure = 0;
            for (int y = 250; y < 480; y += 2)
            {
                for (int x = 580; x < 720; x += 2)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    figure += c.B > c.G + 40 || (c.R > c.G + 40 && c.R > 150) ? 1 : 0;
                }
            }
            Assert.True(figure > 400, $"no figure in the middle of the frame ({figure} pixels)");

            // The widget panel down the right side is dark over the scene; the left side at that height is not.
            Color panel = Average(image, 866, 100, 10, 480);
            Assert.True(panel.R < 70 && panel.G < 70 && panel.B < 80, $"no panel at the right: {panel}");
            Color left = Average(image, 20, 400, 200, 100);
            Assert.True(left.G > 100, $"left side should show terrain: {left}");

            // The Click button's glint: along its top edge (above the label) a short run of near-white pixels
            // crosses the blue, at the place the sweep has reached; the Disabled button beside it has none.
            (int bright, int blue) = ShineRun(image, 880, 1056, 110, 114);
            Assert.True(bright is >= 8 and <= 250 && blue > 350,
                $"no glint band on the button: {bright} bright, {blue} blue");
            (int plainBright, _) = ShineRun(image, 1070, 1246, 110, 114);
            Assert.Equal(0, plainBright);

            // The panel's raw image shows the minimap camera's render texture: terrain seen from above.
            Color minimap = Average(image, 1165, 255, 75, 75);
            Assert.True(minimap.G > minimap.B + 20 && minimap.G > 90, $"minimap preview is not terrain: {minimap}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void Default_start_passes_through_connection_to_the_main_menu_in_the_window()
    {
        SkipWithoutVirtualDisplay();
        string shot = Path.Combine(_folder, "menu.png");
        (int code, string output) = RunGame(underXvfb: true, "--screenshot", shot, "--frames", "150");
        Assert.True(code == 0, $"exit {code}: {output}");
        int connection = output.IndexOf("Scene 'Connection' loaded", StringComparison.Ordinal);
        int menu = output.IndexOf("Scene 'MainMenu' loaded", StringComparison.Ordinal);
        Assert.True(connection >= 0 && menu > connection, output);

        Image image = Raylib.LoadImage(shot);
        try
        {
            // A new profile is asked about the tutorial first (its orange answer in the middle, over the menu dimmed by
            // its shade); the first daily gift, offered at the same time, waits for the answer: no green claim button.
            Color tutorial = Average(image, 430, 430, 180, 30);
            Assert.True(tutorial.R > 150 && tutorial.R > tutorial.B * 2, $"no tutorial prompt: {tutorial}");
            Color claim = Average(image, 560, 500, 160, 40);
            Assert.False(claim.G > claim.R + 40 && claim.G > claim.B, $"the first-day gift drawn over the prompt: {claim}");
            // The orange title's letters over the stage's sky, under the shade: enough warm pixels in its band.
            int warm = 0;
            for (int y = 60; y < 100; y++)
            {
                for (int x = 480; x < 800; x++)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    warm += c.R > 20 && c.R > c.B * 1.6f && c.R >= c.G ? 1 : 0;
                }
            }
            Assert.True(warm > 320 * 40 / 20, $"no title at the top: {warm} warm pixels");
            Color play = Average(image, 470, 610, 340, 60);
            Assert.True(play.R > 24 && play.R > play.B * 2, $"no Play button: {play}");
            // The 3D stage behind the menu: the blue plinth under the player's figure.
            Color plinth = Average(image, 450, 500, 60, 20);
            Assert.True(plinth.B > 35 && plinth.B > plinth.R + 15, $"no stage behind the menu: {plinth}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void The_player_presses_play_and_bots_in_the_same_process_fill_the_match_and_all_exit_cleanly()
    {
        SkipWithoutVirtualDisplay();
        // Bots share the process (their own load contexts and threads) with the player's open window: they must
        // never touch its graphics context, or the process dies at some point with a corrupted heap.
        string shot = Path.Combine(_folder, "match.png");
        // A long lobby: the room closes 15 s before the lobby ends, and a loaded machine may take longer than that to
        // bring fifteen bots in.
        (int code, string output) = RunGame(underXvfb: true, "--Bots:Autoplay=true", "--Web:Port=0", "--Rooms:Port=0",
            "--Match:LobbySeconds=600", "--screenshot", shot, "--frames", "1200");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("Scene 'Vazuza' loaded", output);
        Assert.Contains("with 16 players", output);
        Assert.True(File.Exists(shot));
        // Warm bots wait on the menu and go the moment the player's room exists, then take the same way in as the
        // player took from PLAY to its room (the room browser's own 3 s among it): 16 within half as long again
        // after the join, however loaded the machine. Bots started only once the room existed also had to start up:
        // 13.5 s on a quiet machine against a way in of about 4 s.
        Match way = Regex.Match(output, @"Autoplay: joined room \S+ ([0-9.]+) s after clicking PLAY");
        Match full = Regex.Match(output, @"Autoplay: room \S+ holds 16 players ([0-9.]+) s after joining, ([0-9.]+) s after its scene loaded");
        Assert.True(way.Success && full.Success, "no way in or the room never held 16: " + output);
        double wayIn = double.Parse(way.Groups[1].Value, CultureInfo.InvariantCulture);
        double joined = double.Parse(full.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(joined < (wayIn * 1.5) + 1, $"the room held 16 {joined} s after the player joined, whose own way in took {wayIn} s");
    }

    [Fact]
    public void No_display_gives_a_clear_message_and_exit_code_2()
    {
        (int code, string output) = RunGame(underXvfb: false, "--scene", "Demo", "--frames", "5");
        Assert.Equal(2, code);
        Assert.Contains("xvfb-run", output);
        Assert.Contains("--headless", output);
        Assert.DoesNotContain("Exception", output);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Window tests need Xvfb; .ci/run installs it. On a machine with only the SDK they report as skipped,
    /// saying why, rather than failing for a missing tool.
    /// </summary>
    internal static void SkipWithoutVirtualDisplay() =>
        Skip.IfNot(OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb, or run .ci/run)");

    internal static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    private (int Code, string Output) RunGame(bool underXvfb, params string[] args) =>
        GameProcess.Run(_folder, underXvfb, null, args);

    /// <summary>Counts near-white and button-blue pixels in a band of rows.</summary>
    private static (int Bright, int Blue) ShineRun(Image image, int x0, int x1, int y0, int y1)
    {
        int bright = 0, blue = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color c = Raylib.GetImageColor(image, x, y);
                bright += c.R > 190 && c.G > 190 ? 1 : 0;
                blue += c.B > 150 && c.R < 110 ? 1 : 0;
            }
        }
        return (bright, blue);
    }

    private static Color Average(Image image, int x0, int y0, int w, int h) => GameProcess.Average(image, x0, y0, w, h);

}

using Raylib_cs;
using Shardfall.Engine.Physics;

namespace Shardfall.Tests;

/// <summary>Screenshots of the physics playground in a real window on a virtual display, with and without its debug view.</summary>
public sealed class PhysicsWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-physics-window-").FullName;

    [SkippableFact]
    public void Playground_screenshot_shows_terrain_boxes_and_the_debug_lines_that_F3_hides()
    {
        WindowTests.SkipWithoutVirtualDisplay();
        Shot on = Capture("on.png", debug: null);
        Shot off = Capture("off.png", debug: "0");

        Assert.True(on.Colours > 400, $"only {on.Colours} colours: the frame is nearly flat");
        // The map's grassy terrain fills the lower half; sky (blue over red) along the top edge, under no HUD.
        Assert.True(IsGrass(on.Ground), $"lower half is not terrain: {on.Ground}");
        Assert.True(on.Sky.B > on.Sky.R + 30, $"top right is not sky: {on.Sky}");
        // The HUD line sits on a dark strip at the top left.
        Assert.True(on.Hud.R < 90 && on.Hud.B < 110, $"no HUD strip: {on.Hud}");

        // Green outlines of bodies and the capsule, violet ones of static boxes, red contact marks.
        Assert.True(on.Green > 300, $"{on.Green} pixels of the moving-collider colour");
        Assert.True(on.Violet > 300, $"{on.Violet} pixels of the static-collider colour");
        Assert.True(on.Red > 50, $"{on.Red} pixels of the contact colour");
        // With the debug view off the same scene has none of them: the lines come from the view, not the scene.
        Assert.True(off.Green < on.Green / 20 && off.Violet < on.Violet / 20,
            $"debug off still shows line colours: green {off.Green}, violet {off.Violet}");
        Assert.True(IsGrass(off.Ground), $"lower half is not terrain without debug lines: {off.Ground}");
    }

    private static bool IsGrass(Color c) => c.G > c.R + 15 && c.G > c.B + 30 && c.G > 90;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private Shot Capture(string name, string? debug)
    {
        string path = Path.Combine(_folder, name);
        (int code, string output) = Run(debug, "--scene", PhysicsPlayground.SceneName, "--screenshot", path, "--frames", "60");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(File.Exists(path), output);
        Image image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var colours = new HashSet<int>();
            int green = 0, violet = 0, red = 0;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    if ((x & 7) == 0 && (y & 7) == 0)
                    {
                        colours.Add((c.R << 16) | (c.G << 8) | c.B);
                    }
                    green += c.G > 200 && c.R < 120 && c.B < 120 ? 1 : 0;
                    violet += c.B > 230 && c.R is > 90 and < 170 && c.G is > 90 and < 170 ? 1 : 0;
                    red += c.R > 200 && c.G < 100 && c.B < 100 ? 1 : 0;
                }
            }
            return new Shot(colours.Count, green, violet, red, Average(image, 0, 400, 1280, 320),
                Average(image, 1000, 0, 280, 20), Average(image, 12, 10, 40, 4));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private (int Code, string Output) Run(string? debug, params string[] args) =>
        GameProcess.Run(_folder, underXvfb: true,
            new Dictionary<string, string?> { [PhysicsPlayground.DebugDrawVariable] = debug }, args);

    private static Color Average(Image image, int x0, int y0, int w, int h) => GameProcess.Average(image, x0, y0, w, h);

    private readonly record struct Shot(int Colours, int Green, int Violet, int Red, Color Ground, Color Sky, Color Hud);
}

/*
 * Builds the whole match HUD at several window sizes and checks the screen rectangles of the armor
 * and health bars against those of the weapon slots and grenade button. The window size comes from
 * a scripted input source, and the rectangles are read only after two frames have run. Every
 * rectangle must lie inside the window, and each bar must keep a gap from each slot.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Hud;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Hud;

/// <summary>The match HUD's bars and weapon bar lie apart, inside the window, at the window sizes players use.</summary>
[Collection(ProcessState.Name)]
public sealed class HudLayoutTests
{
    // Pixels of clear space wanted between two elements, so that they read as apart.
    private const float Gap = 6f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1680, 1050)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    public void The_armor_and_health_bars_stay_clear_of_the_weapon_bar(int width, int height)
    {
        // The reset comes before the host and profile are set up, so that nothing left in static
        // state reaches the HUD.
        ProcessState.Reset();
        using var host = new EngineHost(new EngineHostOptions
        {
            InputSource = new ScriptedInput { ScreenSize = new Vector2(width, height) },
        });
        host.MakeCurrent();
        InventoryController.m_PlayerData = new PlayerData();
        PlayerCanvasController hud = PlayerCanvasBuilder.Build().GetComponent<PlayerCanvasController>()!;
        hud.GameObject.SetActive(true);
        host.StepFrames(2);

        Transform root = hud.Transform;
        var bars = new[] { "ArmorBack", "HealthBack" }.Select(n => (n, Screen(root.FindDeep(n)!))).ToList();
        Transform weaponBar = root.FindDeep("WeaponBar")!;
        // A slot is measured by the button's parent, the whole group, and not by the button alone.
        var slots = hud.m_WeaponButtons.Select((b, i) => ($"slot {i + 1}", Screen(b.Transform.Parent!)))
            .Append(("grenade", Screen(weaponBar.Find("GrenadeButton")!))).ToList();

        var window = new Rect(0, 0, width, height);
        var faults = new List<string>();
        foreach ((string name, Rect rect) in bars.Concat(slots))
        {
            // The intersection equals the rectangle only if all of it is inside. A slot 60 wide at
            // x = 1270 in a 1280 window is cut to 10 and reported.
            if (window.Intersect(rect) != rect)
            {
                faults.Add($"{name} {Show(rect)} leaves the window");
            }
        }
        foreach ((string bar, Rect b) in bars)
        {
            foreach ((string slot, Rect s) in slots)
            {
                // The bar is widened by the gap on all four sides. One ending at x = 300 reaches
                // 306, so a slot level with it overlaps at 304 but only touches at 306, which
                // passes.
                Rect grown = new(b.X - Gap, b.Y - Gap, b.Width + (2 * Gap), b.Height + (2 * Gap));
                if (grown.Intersect(s).Width > 0 && grown.Intersect(s).Height > 0)
                {
                    faults.Add($"{bar} {Show(b)} within {Gap} px of {slot} {Show(s)}");
                }
            }
        }
        // Faults are gathered first, so that one failure lists all the collisions at that size.
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    private static string Show(Rect r) => $"({r.X:0},{r.Y:0})-({r.XMax:0},{r.YMax:0})";

    private static Rect Screen(Transform t) => t.GameObject.GetComponent<RectTransform>()!.ScreenRect;
}

using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Menus;

/// <summary>The main menu's buttons and cards lie apart at the window sizes players use.</summary>
[Collection(ProcessState.Name)]
public sealed class MenuLayoutTests
{
    // Everything on the menu a player reads or presses, apart from the title (its box is wider than its letters).
    private static readonly string[] _elements =
    [
        "PlayerName", "NameField", "PlayerCard", "CoinGemInfo", "OfferWallButton", "GiftButton",
        "AchievementsButton", "LeaderboardButton", "FBButton", "LikeButton", "ContactButton",
        "PlayButton", "ShopButton", "SettingsButton",
    ];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1680, 1050)]
    [InlineData(1024, 768)]
    public void No_two_menu_elements_overlap(int width, int height)
    {
        ProcessState.Reset();
        using var host = new EngineHost(new EngineHostOptions
        {
            Services = new PlatformServices { SecureStore = new MemoryStore() },
            InputSource = new ScriptedInput { ScreenSize = new Vector2(width, height) },
        });
        host.MakeCurrent();
        InventoryController.m_PlayerData = new PlayerData { m_HasPlayedTutorial = true };
        host.Scenes.Register(MainMenuController.ShopScene, static () => { });
        host.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        host.Scenes.Load(MainMenuScene.Name);
        host.StepFrames(2);

        var rects = new List<(string Name, Rect Rect)>();
        foreach (string name in _elements)
        {
            GameObject element = GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no {name} on the menu");
            Rect rect = element.GetComponent<RectTransform>()!.ScreenRect;
            // The gift button pulses up to 12 % larger to draw the eye.
            rects.Add((name, name == "GiftButton" ? Grow(rect, 0.06f) : rect));
        }
        // The stage's props as the camera sees them: the mission board, the weapon rack, the flag, the chest.
        Camera camera = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        rects.Add(("MissionBoard", OnScreen(camera, GameObject.Find("MissionBoard")!.Transform.Find("Frame")!.GameObject)));
        rects.Add(("WeaponRack", OnScreen(camera, GameObject.Find("RackBoard")!)));
        rects.Add(("Flag", OnScreen(camera, GameObject.Find("Flag")!)));
        rects.Add(("FreeCoinBox", OnScreen(camera, GameObject.Find("FreeCoinBox")!)));
        var overlaps = new List<string>();
        for (int a = 0; a < rects.Count; a++)
        {
            Rect r = rects[a].Rect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{rects[a].Name} outside the window: {r}");
            for (int b = a + 1; b < rects.Count; b++)
            {
                Rect o = rects[b].Rect;
                if (r.X < o.XMax && o.X < r.XMax && r.Y < o.YMax && o.Y < r.YMax)
                {
                    overlaps.Add($"{rects[a].Name} {r} / {rects[b].Name} {o}");
                }
            }
        }
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
    }

    [Theory]
    [InlineData(16f / 9f, 50f)]
    [InlineData(21f / 9f, 50f)] // wider: the same height, more at the sides
    [InlineData(16f / 10f, 54.78f)]
    [InlineData(4f / 3f, 63.74f)]
    [InlineData(0f, 50f)] // a window not sized yet
    public void A_narrower_window_opens_the_menu_camera_up_to_keep_the_stage_width(float aspect, float expected)
    {
        float fov = MainMenuStage.FieldOfViewFor(aspect);
        Assert.Equal(expected, fov, 1);
        if (aspect > 0)
        {
            // The half width seen at one unit's distance is at least that of the widest layout.
            float halfWidth = MathF.Tan(fov * MathUtil.Deg2Rad / 2f) * aspect;
            Assert.True(halfWidth >= (MathF.Tan(25f * MathUtil.Deg2Rad) * 16f / 9f) - 1e-4f);
        }
    }

    /// <summary>The window rectangle around every mesh of <paramref name="root"/> and its children.</summary>
    private static Rect OnScreen(Camera camera, GameObject root)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (MeshRenderer renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            Bounds b = renderer.Mesh!.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 seen = camera.WorldToScreenPoint(renderer.Transform.TransformPoint(local));
                min = Vector2.Min(min, new Vector2(seen.X, seen.Y));
                max = Vector2.Max(max, new Vector2(seen.X, seen.Y));
            }
        }
        return Rect.FromMinMax(min, max);
    }

    private static Rect Grow(Rect r, float by) =>
        new(r.X - (r.Width * by), r.Y - (r.Height * by), r.Width * (1 + (2 * by)), r.Height * (1 + (2 * by)));
}

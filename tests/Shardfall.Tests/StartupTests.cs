/*
 * Starts the embedded servers and a headless client in one process and follows the client from its
 * first scene to a usable menu or map. Tests with servers start them first, copy the resulting
 * addresses into the static Helper, and only then create the host and load a scene. StepRealTime
 * then drives frames until the awaited state appears or a wall-clock limit passes. Player data,
 * addresses and the room network are static, so they outlive a single host.
 */
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;

namespace Shardfall.Tests;

[Collection(GameStateCollection.Name)]
public sealed class StartupTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("shardfall-startup-").FullName;

    [Fact]
    public async Task Default_settings_host_the_web_server_and_reach_the_main_menu_with_a_new_profile()
    {
        // Port 0 lets the system pick a free port, so the address has to be read back from the
        // running servers below.
        var settings = new ShardfallSettings { DataPath = _data, Web = new WebSettings { Port = 0 } };
        await using var servers = await EmbeddedServers.StartAsync(settings, all: false);
        {
            Assert.NotNull(servers.Web);
            Helper.ServerBaseAddress = servers.WebBaseAddress(settings);
            using var host = ClientHost.Create(settings, headless: true);
            if (!host.Scenes.Contains("Tutorial"))
            {
                host.Scenes.Register("Tutorial", static () => { });
            }

            host.Scenes.Load("Connection");
            // On a timeout the client's log becomes the failure message.
            Assert.True(StepRealTime(host, () => host.Scenes.ActiveSceneName == "MainMenu", 15),
                string.Join('\n', host.Log.Lines));

            Assert.NotNull(InventoryController.m_PlayerData);
            host.StepFrames(3);
            var menu = GameObject.FindFirstOfType<MainMenuController>();
            Assert.NotNull(menu);
            Assert.True(menu.m_TutorialPanel!.ActiveSelf); // a new player is offered the tutorial
            var coins = GameObject.FindFirstOfType<CoinGemInfo>()!;
            Assert.Equal(InventoryController.m_ObscuredCoins.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), coins.m_Coins!.Value);
            Assert.StartsWith("Ver:", menu.VersionText!.Value, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Shop")]
    [InlineData("Vazuza")]
    public async Task A_scene_opened_directly_gets_the_profile_sheets_and_art_and_a_map_gets_a_room(string scene)
    {
        var settings = new ShardfallSettings
        {
            DataPath = _data,
            Web = new WebSettings { Port = 0 },
            Rooms = new RoomSettings { Port = 0 },
        };
        await using var servers = await EmbeddedServers.StartAsync(settings, all: false);
        Helper.ServerBaseAddress = servers.WebBaseAddress(settings);
        Helper.RoomServerAddress = servers.RoomAddress(settings);
        using var host = ClientHost.Create(settings, headless: true);
        try
        {
            DirectStart.Open(host, scene);
            Assert.True(StepRealTime(host, () => host.Scenes.ActiveSceneName == scene, 30),
                $"still in {host.Scenes.ActiveSceneName}: " + string.Join('\n', host.Log.Lines.TakeLast(20)));
            host.StepFrames(3);
            Assert.NotNull(InventoryController.m_PlayerData);
            Assert.Equal(47, InventoryController.m_Weapons.Count);
            Assert.NotNull(Game.Progression.ItemContainer.m_Instance);
            if (scene == "Vazuza")
            {
                Assert.True(Rooms.Client.RoomNetwork.InRoom);
                Assert.Equal("Vazuza", Rooms.Client.RoomNetwork.CurrentRoom!.CustomProperties["MN"].AsString());
            }
        }
        finally
        {
            // Runs before the host and servers are disposed, since their using declarations sit
            // outside the try. The room network is static, so a joined room would otherwise carry
            // over into the next case.
            Rooms.Client.RoomNetwork.Reset();
        }
    }

    [Fact]
    public void Without_a_server_the_connection_scene_stops_on_the_info_panel()
    {
        var settings = new ShardfallSettings { DataPath = _data };
        // Nothing is expected to listen on this loopback port, so the connection attempt fails and
        // the info panel has to appear.
        Helper.ServerBaseAddress = "http://127.0.0.1:9/";
        using var host = ClientHost.Create(settings, headless: true);
        host.Scenes.Load("Connection");
        var controller = GameObject.FindFirstOfType<Game.Startup.ConnectionController>()!;
        var info = controller.m_InfoPanel!;
        Assert.True(StepRealTime(host, () => info.ActiveSelf, 15));
        // The message is found by position, as the panel's fourth child, so reordering the panel's
        // children breaks this check.
        Assert.Equal("Please check your connection", info.Transform.GetChild(3).GameObject.GetComponent<Text>()!.Value);
        Assert.False(controller.m_LoadingPanel!.ActiveSelf);
    }

    /// <summary>
    /// Sleeps 5 ms per turn to give servers and network time, yet advances the game by 16 ms, so
    /// game time can outrun the clock: 15 s allows at most about 3000 steps, or 48 s of game time.
    /// The condition is tested before the limit, so a state reached by the last step still counts.
    /// </summary>
    private static bool StepRealTime(EngineHost host, Func<bool> done, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Sleep(5);
            host.Step(0.016);
        }

        return true;
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);
}

/*
 * Runs the start-up chain through GameHarness against a ContentServer and checks the state it ends
 * in, the requests it made and the static data it left in InventoryController. Each test changes
 * the served files, the stored profile or the server itself before RunChain. The length of the URL
 * list shows how far the chain came: one request for the server, one for the version, one for the
 * status, then five for the data sheets. A retry adds to the same list.
 */
using System.Net;
using System.Net.Sockets;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests;

/// <summary>The start-up chain headless against the real web server on loopback.</summary>
[Collection(ProcessState.Name)]
public sealed class StartupChainTests : IDisposable
{
    private readonly ContentServer _server = new();
    private readonly GameHarness _game;

    /// <summary>
    /// The server must exist first because the harness is built on its address, so this cannot be a
    /// field initializer.
    /// </summary>
    public StartupChainTests() => _game = new GameHarness(_server.BaseAddress);

    public void Dispose()
    {
        // Torn down in reverse order of creation, so the game never outlives the server it talks
        // to.
        _game.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void With_the_shipped_content_the_chain_loads_everything_and_opens_the_main_menu_with_a_new_profile()
    {
        Assert.Equal(ConnectionState.MainMenu, _game.RunChain());
        // The comparison is ordered: the version and status are asked for before any sheet,
        // because either of them can stop the chain.
        Assert.Equal(
        [
            Helper.m_ServerEndPoint, Helper.m_VersionLink, Helper.m_StatusLink, Helper.DataLink(0), Helper.DataLink(1),
            Helper.DataLink(2), Helper.DataLink(3), Helper.DataLink(4),
        ], _game.Web.Urls);
        Assert.EndsWith("/Zivido/Version/Android", Helper.m_VersionLink, StringComparison.Ordinal);
        // The list above has eight entries, so adding a request to the chain means changing
        // StepCount with it.
        Assert.Equal(ConnectionController.StepCount, _game.Web.Urls.Count);
        Assert.Equal(PlayerData.WeaponCount, InventoryController.m_Weapons.Count);
        Assert.NotEmpty(InventoryController.m_Skins);
        Assert.NotEmpty(InventoryController.m_FootGears);
        Assert.Equal(21, InventoryController.m_DailyBonusRewards.Count);
        Assert.Equal("Player", InventoryController.m_PlayerData!.m_PlayerName);
        Assert.Equal("Connection", Helper.m_LastMapName);
    }

    [Fact]
    public void Without_a_server_the_info_panel_asks_to_check_the_connection_and_retry_restarts_the_chain()
    {
        _server.Stop();
        Assert.Equal(ConnectionState.InfoShown, _game.RunChain());
        Assert.Equal(ConnectionController.ConnectionMessage, _game.InfoLabel);
        Assert.True(_game.Info.ActiveSelf);
        Assert.False(_game.Loading.ActiveSelf);
        // The first request fails and nothing follows it, so the list holds one URL.
        Assert.Single(_game.Web.Urls);
        Assert.True(_game.Host.Log.Contains("Couldn't connect to server", LogLevel.Warning));
        Assert.Null(InventoryController.m_PlayerData);

        _game.Controller.ReconectToGame();
        // The state is already something other than Loading before the retry, so without this
        // frame a restart that waits for the next frame would satisfy the Pump condition at once.
        _game.Host.StepFrames(1);
        Assert.True(_game.Pump(() => _game.Controller.State != ConnectionState.Loading));
        // One failed request from each of the two runs.
        Assert.Equal(2, _game.Web.Urls.Count);
        // A second run must not leave a second copy of the long-lived service objects. Destroyed
        // ones are left out of the count.
        foreach (string service in new[] { "GameServicesController", "ItemContainer", "AdsManager" })
        {
            Assert.Single(_game.Host.Objects, o => o.Name == service && !o.IsDestroyed);
        }
    }

    [Fact]
    public void A_server_that_never_answers_ends_on_the_info_panel_when_the_request_times_out()
    {
        // Port 0 lets the system pick a free port. The connection is accepted but nothing is ever
        // written to it, so the request gets no answer rather than a refusal.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted socket referenced, so the connection stays open until the test
        // disposes it.
        var accepted = new List<Socket>();
        silent.BeginAcceptSocket(r => accepted.Add(silent.EndAcceptSocket(r)), null);
        // A separate harness, because _game is bound to the content server. It is declared after
        // the listener and therefore disposed before it.
        using var game = new GameHarness($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/", 1);
        Assert.Equal(ConnectionState.InfoShown, game.RunChain());
        Assert.Equal(ConnectionController.ConnectionMessage, game.InfoLabel);
        accepted.ForEach(s => s.Dispose());
    }

    /// <summary>
    /// The comparison is between numbers, not dotted versions: 1.01 is greater than 1.0 and stops
    /// the chain, while 1 equals it. Text that is not a number, such as 1.0.1 or soon, does not
    /// count as greater and lets the chain go on.
    /// </summary>
    [Theory]
    [InlineData("2.0", ConnectionState.UpdateShown)]
    [InlineData("1.01", ConnectionState.UpdateShown)]
    [InlineData("1.0", ConnectionState.MainMenu)]
    [InlineData("1", ConnectionState.MainMenu)]
    [InlineData("0.9", ConnectionState.MainMenu)]
    [InlineData("soon", ConnectionState.MainMenu)]
    [InlineData("1.0.1", ConnectionState.MainMenu)]
    [InlineData("", ConnectionState.MainMenu)]
    public void Only_a_numerically_greater_server_version_stops_on_the_update_panel(string version,
        ConnectionState outcome)
    {
        _server.Write("Zivido/Version/Android", version);
        Assert.Equal(outcome, _game.RunChain());
        if (outcome == ConnectionState.UpdateShown)
        {
            Assert.True(_game.Update.ActiveSelf);
            Assert.False(_game.Loading.ActiveSelf);
            // Further frames show that the chain has really stopped: still two requests, and no
            // weapons sheet loaded.
            _game.Host.StepFrames(30);
            Assert.Equal(2, _game.Web.Urls.Count);
            Assert.Empty(InventoryController.m_Weapons);
        }
    }

    [Theory]
    [InlineData("Servers are down for maintenance until 04:00 UTC.")]
    [InlineData("\n")]
    public void A_non_empty_status_is_shown_verbatim_and_stops_start_up(string status)
    {
        // A lone line break counts as a status, so the text is neither trimmed nor tested for
        // being blank.
        _server.Write("Zivido/Scripts/Status", status);
        Assert.Equal(ConnectionState.InfoShown, _game.RunChain());
        Assert.Equal(status, _game.InfoLabel);
        Assert.False(_game.Update.ActiveSelf);
        // The status is the third request, so no sheet has been fetched.
        Assert.Equal(3, _game.Web.Urls.Count);
    }

    [Fact]
    public void A_broken_sheet_logs_where_it_broke_and_stops_with_the_earlier_sheets_loaded()
    {
        _server.Write("Zivido/Data/Skins.csv", ContentServer.ShippedSheet("Skins.csv") + "\n");
        Assert.Equal(ConnectionState.InfoShown, _game.RunChain());
        Assert.Equal(ConnectionController.ConnectionMessage, _game.InfoLabel);
        Assert.True(_game.Host.Log.Contains("Skins.csv:27:1: m_Price expects an integer (empty)", LogLevel.Error));
        Assert.Equal(PlayerData.WeaponCount, InventoryController.m_Weapons.Count);
        // Rows read before the broken line are kept.
        Assert.Equal(26, InventoryController.m_Skins.Count);
        Assert.Empty(InventoryController.m_Missions);
        // Three requests come before the sheets, then weapons and skins. The missions sheet is not
        // requested, and the profile stays null because it is loaded only at the end.
        Assert.Equal(5, _game.Web.Urls.Count);
        Assert.Null(InventoryController.m_PlayerData);
    }

    [Fact]
    public void A_missing_sheet_is_a_failed_request()
    {
        File.Delete(Path.Combine(_server.Root, "Zivido", "Data", "Gears.csv"));
        Assert.Equal(ConnectionState.InfoShown, _game.RunChain());
        // Seven requests make Gears.csv the fourth sheet. The fifth is never requested, and the
        // missions loaded before it remain.
        Assert.Equal(7, _game.Web.Urls.Count);
        Assert.NotEmpty(InventoryController.m_Missions);
    }

    [Fact]
    public void A_stored_profile_is_loaded_at_the_end_of_the_chain()
    {
        _game.Store.SetString(InventoryController.SaveKey, """{"m_PlayerName":"Ada","m_Coins":1500}""");
        Assert.Equal(ConnectionState.MainMenu, _game.RunChain());
        Assert.Equal(("Ada", 1500), (InventoryController.m_PlayerData!.m_PlayerName, InventoryController.m_ObscuredCoins.Value));
    }

    [Fact]
    public void The_analytics_check_runs_once_per_process_and_warns_when_unavailable()
    {
        int checks = 0;
        // The hook is static, so it is replaced before the chain runs. Any call is counted, and
        // the returned text ends up in the warning.
        ConnectionController.CheckAnalyticsDependencies = () =>
        {
            checks++;
            return Task.FromResult("MissingDependencies");
        };
        // The status stops the first run on the info panel, from which the retry starts a second
        // run in the same process.
        _server.Write("Zivido/Scripts/Status", "Maintenance");
        _game.RunChain();
        _game.Controller.ReconectToGame();
        _game.Host.StepFrames(1);
        Assert.True(_game.Pump(() => _game.Controller.State != ConnectionState.Loading));
        Assert.Equal(1, checks);
        Assert.True(_game.Host.Log.Contains("Analytics dependencies not available: MissingDependencies",
            LogLevel.Warning));
    }
}

/*
 * Runs a game client against a local room server, follows it from the main menu through a
 * connection attempt and back, and reads the notice it then shows. The servers start with the test
 * instance, and their addresses must be set before the client starts. Everything on the client
 * then goes through Do, WaitFor and Call.
 */
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Game.Startup;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Server;

namespace Shardfall.Game.Tests.Match;

/// <summary>A stored name the room service refuses brings the player back to the main menu with the reason.</summary>
[Collection(ProcessState.Name)]
public sealed class RefusedNameTests : IDisposable
{
    private readonly ContentServer _web = new();
    private readonly RoomServer _rooms = RoomServer.Start(new RoomServerSettings());

    public RefusedNameTests()
    {
        ProcessState.Reset();
        Helper.ServerBaseAddress = _web.BaseAddress;
        Helper.RoomServerAddress = $"127.0.0.1:{_rooms.Port}";
    }

    [Theory]
    [InlineData("A name far too long for the room service to take")]
    [InlineData("Tab\there")]
    public void The_main_menu_says_why_the_name_was_refused(string stored)
    {
        using var client = new GameClientThread("refused", MainMenuController.SceneName,
            setup: _ => InventoryController.m_PlayerData = new PlayerData { m_PlayerName = stored });
        client.WaitFor(h => GameObject.FindFirstOfType<MainMenuController>() is { IsStarted: true }, "the main menu");
        client.Do(_ => Matchmaking.TryConnect());
        // The client starts in this scene, which is load one, so a count of 2 means the refused
        // attempt loaded the menu again.
        client.WaitFor(_ => client.LoadCount(MainMenuController.SceneName) == 2, "the main menu again");
        client.WaitFor(_ => GameObject.Find("NoticePanel") is { ActiveSelf: true }, "the notice");
        string notice = client.Call(_ => GameObject.Find("NoticePanel")!.Transform.FindDeep("Message")!.GameObject
            .GetComponent<Text>()!.Value);
        Assert.Contains("refused your player name", notice, StringComparison.Ordinal);
        Assert.Equal(ClientState.Disconnected, client.Call(_ => RoomNetwork.State));
        // A refusal leaves the profile alone: the name is neither shortened nor cleared.
        Assert.Equal(stored, client.Call(_ => InventoryController.m_PlayerData!.m_PlayerName));
    }

    public void Dispose()
    {
        _rooms.Dispose();
        _web.Dispose();
    }
}

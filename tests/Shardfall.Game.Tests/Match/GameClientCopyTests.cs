using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Match;

/// <summary>Test clients in one process keep the game's static state apart, as separate players would.</summary>
[Collection(ProcessState.Name)]
public sealed class GameClientCopyTests : IDisposable
{
    private readonly ContentServer _web = new();

    public GameClientCopyTests()
    {
        ProcessState.Reset();
        Helper.ServerBaseAddress = _web.BaseAddress;
    }

    [Fact]
    public void Each_client_has_its_own_profile_and_flags()
    {
        using var a = new GameClientThread("a", MainMenuController.SceneName, setup: _ => Profile("Alice"));
        using var b = new GameClientThread("b", MainMenuController.SceneName, setup: _ => Profile("Bob"));
        a.Do(_ => Helper.m_InstantDOZO = true);

        Assert.Equal(("Alice", true), a.Call(_ => (InventoryController.m_PlayerData?.m_PlayerName, Helper.m_InstantDOZO)));
        Assert.Equal(("Bob", false), b.Call(_ => (InventoryController.m_PlayerData?.m_PlayerName, Helper.m_InstantDOZO)));
        // The test's own copy of the game saw none of it.
        Assert.Null(InventoryController.m_PlayerData);
        Assert.False(Helper.m_InstantDOZO);
    }

    public void Dispose() => _web.Dispose();

    private static void Profile(string name) => InventoryController.m_PlayerData = new PlayerData { m_PlayerName = name };
}

using Shardfall.Engine;
using Shardfall.Game.Match;

namespace Shardfall.Game.Tests.Match;

/// <summary>The lobby avatar's last frame, when the fight's start swaps it for the avatar that drops.</summary>
[Collection(ProcessState.Name)]
public sealed class FightSwitchTests
{
    /// <summary>Sends a call on its avatar's view every frame, as the controller does for a jump or a step.</summary>
    private sealed class Chatter : Component
    {
        public int Sent { get; private set; }

        protected override void OnUpdate()
        {
            GetComponent<NetworkView>()!.Rpc("PlayJumpUp");
            Sent++;
        }
    }

    [Fact]
    public void The_lobby_avatar_sends_nothing_once_the_fight_has_taken_its_network_object()
    {
        using var room = new MatchRoom(waitTime: 45f);
        NetPlayer lobby = room.SpawnLocal();
        Chatter chatter = lobby.GameObject.AddComponent<Chatter>();
        room.Step(2);
        Assert.True(chatter.Sent > 0);

        room.PassTime(45.5);
        room.Step(3);
        Assert.True(room.Rules.HasMatchStarted);
        Assert.NotSame(lobby, room.Own);
        Assert.True(lobby.GameObject.IsDestroyed);
        string[] errors = [.. room.Host.Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text)];
        Assert.True(errors.Length == 0, string.Join('\n', errors));
    }
}

/*
 * Checks how a Room hands out actor numbers and picks its master, working on the server objects
 * directly without a network or clients. Sessions are added to and removed from Players by hand,
 * with the highest number lowered to 5 so that wrapping happens within a few joins.
 */
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;

namespace Shardfall.Rooms.Tests;

public class RoomTests
{
    [Fact]
    public void Actor_numbers_wrap_past_the_highest_and_never_collide_with_a_present_member()
    {
        const int Highest = 5;
        var settings = new RoomServerSettings();
        var app = new GameApp("1");
        var room = new Room(app, "R", 16, new RoomOptions());
        void join(string name)
        {
            // The number is allocated before the session is added, so the room compares it only
            // with members already present.
            var session = new Session(null!, app, name, settings) { ActorNumber = room.AllocateActorNumber(Highest) };
            room.Players.Add(session);
        }
        join("a");
        join("b");
        join("c");
        var handedOut = new List<int>();
        // A long-lived room with churn: the longest-standing member leaves, a newcomer joins, 40 times.
        for (int i = 0; i < 40; i++)
        {
            room.Players.RemoveAt(0);
            join("n" + i);
            handedOut.Add(room.Players[^1].ActorNumber);
            Assert.Equal(3, room.Players.Select(p => p.ActorNumber).Distinct().Count());
        }
        Assert.All(handedOut, n => Assert.InRange(n, 1, Highest));
        // Numbers come round in turn, skipping those in use: 4, 5, then 1 (free again), 2, 3, ...
        Assert.Equal([4, 5, 1, 2, 3, 4, 5], handedOut.Take(7));
        // After 40 rounds the members hold 1, 2 and 3, and the longest-standing one, at index 0,
        // is master.
        Assert.Equal(room.Players[0].ActorNumber, room.PickMaster());
    }
}

/*
 * Checks how clients find, create, join and leave rooms, from the room list to the handover of the
 * master role. Each test starts a server through the kit, brings clients to the state it needs and
 * pumps until the effect is visible to the client under test. Every client learns of a change
 * through its own messages, so a condition met on one says nothing about another and each has its
 * own wait. Recorders have to be attached before the step they observe, as they see only later
 * events.
 */
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Tests;

public class MatchmakingTests
{
    /// <summary>
    /// Builds a new object on each call, so rooms do not share a property table. Only one of the
    /// three keys is listed for the lobby, which lets a test tell listed properties from those that
    /// members alone see.
    /// </summary>
    private static RoomOptions Options(int maxPlayers = 16) => new()
    {
        MaxPlayers = maxPlayers,
        CustomProperties = new PropertyTable { ["MN"] = "Vazuza", ["ST"] = -1.0, ["WT"] = 45f },
        LobbyListedKeys = ["MN"],
    };

    /// <summary>
    /// Rooms are made in the order A, B, C, H, D, where A is full with its one member, B is closed
    /// and H is hidden. The list must show C and D first, then A and B, and leave H out.
    /// </summary>
    [Fact]
    public void Room_list_puts_joinable_rooms_first_shows_listed_keys_only_and_marks_full_and_closed_rooms()
    {
        using var kit = new RoomTestKit();
        RoomClient full = kit.InRoom("full", "A", Options(maxPlayers: 1));
        RoomClient closed = kit.InRoom("closed", "B", Options());
        closed.SetRoomOpen(false);
        kit.InRoom("open1", "C", Options());
        RoomClient hidden = kit.InRoom("hidden", "H", Options());
        hidden.SetRoomVisible(false);
        kit.InRoom("open2", "D", Options());
        RoomClient browser = kit.Connected("browser");
        // The list may arrive before all changes are in it, so the wait also asks for a closed
        // room in fourth place, where B belongs once its closing is known.
        kit.PumpUntil(() => browser.RoomList.Count == 4 && !browser.RoomList[3].IsOpen, "room list");

        Assert.Equal(["C", "D", "A", "B"], browser.RoomList.Select(r => r.Name));
        Assert.Equal(["C", "D"], browser.RoomList.Where(r => r.HasSpace).Select(r => r.Name));
        Assert.All(browser.RoomList, r => Assert.Equal(["MN"], r.Properties.Keys));
        // Index 2 is A, the full room, whose listed property is still shown.
        Assert.Equal("Vazuza", browser.RoomList[2].Properties["MN"].AsString());
        Assert.Equal(16, browser.RoomList[0].MaxPlayers);

        // The first room with space is C; joining it by name joins, it does not create.
        var recorder = new Recorder(browser);
        browser.JoinOrCreateRoom(browser.RoomList.First(r => r.HasSpace).Name, Options());
        kit.PumpUntil(() => browser.InRoom, "join C");
        Assert.Equal("C", browser.CurrentRoom!.Name);
        Assert.DoesNotContain("created", recorder.Events);
        Assert.Equal(2, browser.CurrentRoom.PlayerCount);
        // This key was missing from the room list: members receive the whole property table, the
        // lobby only the listed part.
        Assert.Equal(45f, browser.CurrentRoom.CustomProperties["WT"].AsFloat());
        Assert.NotNull(full);
    }

    /// <summary>
    /// With room for two entries, the joinable rooms must be sorted to the front before the list is
    /// cut. Cutting first would leave A and B and hide C, the only room that can be joined; sorted
    /// first, the list is C, A, B and loses B.
    /// </summary>
    [Fact]
    public void A_capped_room_list_still_shows_the_newest_open_room_behind_older_full_and_closed_ones()
    {
        using var kit = new RoomTestKit(new() { MaxRoomListEntries = 2 });
        kit.InRoom("full", "A", Options(maxPlayers: 1));
        kit.InRoom("closed", "B", Options()).SetRoomOpen(false);
        kit.InRoom("open", "C", Options());
        RoomClient browser = kit.Connected("browser");
        kit.PumpUntil(() => browser.RoomList.Count == 2 && browser.RoomList[0].Name == "C", "room list");
        Assert.Equal(["C", "A"], browser.RoomList.Select(r => r.Name));
    }

    /// <summary>
    /// One client tries each refusal in turn, which also shows that a refused join leaves it able
    /// to try again.
    /// </summary>
    [Fact]
    public void Full_closed_and_missing_rooms_refuse_a_join_and_the_client_stays_in_the_lobby()
    {
        using var kit = new RoomTestKit();
        kit.InRoom("a", "Full", Options(maxPlayers: 1));
        kit.InRoom("b", "Closed", Options()).SetRoomOpen(false);
        kit.Pump();
        RoomClient joiner = kit.Connected("joiner");
        var recorder = new Recorder(joiner);
        foreach ((string name, ErrorCode code) in new[]
        {
            ("Full", ErrorCode.RoomFull), ("Closed", ErrorCode.RoomClosed), ("Nope", ErrorCode.RoomNotFound),
        })
        {
            kit.Settle();
            joiner.JoinRoom(name);
            // Being back in the lobby marks the end of the attempt; the newest recorded error then
            // belongs to it.
            kit.PumpUntil(() => joiner.State == ClientState.InLobby, "refused " + name);
            Assert.Equal(code, recorder.Errors[^1].Code);
        }
        joiner.CreateRoom("Full", Options());
        // The three refused joins gave one error each, so the fourth is the answer to this
        // creation. The name is taken, and that the room is also full makes no difference.
        kit.PumpUntil(() => recorder.Errors.Count == 4, "create refused");
        Assert.Equal(ErrorCode.RoomAlreadyExists, recorder.Errors[^1].Code);
    }

    [Fact]
    public void Join_or_create_creates_once_then_joins_and_random_join_takes_the_first_open_room()
    {
        using var kit = new RoomTestKit();
        // Connected by hand and not through InRoom, so that the recorder is in place before the
        // room is created and catches both events.
        RoomClient first = kit.NewClient("first");
        var firstEvents = new Recorder(first);
        first.Connect();
        kit.PumpUntil(() => first.State == ClientState.ConnectedToMaster, "connect");
        first.JoinOrCreateRoom("#123456789012", Options());
        kit.PumpUntil(() => first.InRoom, "create");
        Assert.Equal(["created", "joined"], firstEvents.Events);
        Assert.True(first.IsMasterClient);
        Assert.Equal(-1.0, first.CurrentRoom!.CustomProperties["ST"].AsDouble());

        // The same call with the same name now joins, which shows in the actor number 2 and in the
        // player list, ordered by joining.
        RoomClient second = kit.InRoom("second", "#123456789012", Options());
        Assert.Equal(2, second.LocalPlayer!.ActorNumber);
        Assert.Equal(["first", "second"], second.CurrentRoom!.Players.Select(p => p.Nickname));
        kit.PumpUntil(() => first.CurrentRoom.PlayerCount == 2, "first sees second");
        Assert.Contains("entered:second", firstEvents.Events);

        // Does not enter the lobby, which shows that a random join does not depend on the room
        // list. With one room on the server, the result can only be that one.
        RoomClient random = kit.Connected("random", lobby: false);
        random.JoinRandomRoom();
        kit.PumpUntil(() => random.InRoom, "random join");
        Assert.Equal("#123456789012", random.CurrentRoom!.Name);
    }

    /// <summary>
    /// Both clients use the same room name, so only the version keeps them apart: the newer one
    /// sees an empty list and, on joining, gets a room of its own as its master.
    /// </summary>
    [Fact]
    public void Clients_of_different_versions_never_meet()
    {
        using var kit = new RoomTestKit();
        kit.InRoom("old", "Same", Options(), version: "1.0");
        RoomClient newer = kit.Connected("new", version: "1.1");
        kit.Settle();
        Assert.Empty(newer.RoomList);
        newer.JoinOrCreateRoom("Same", Options());
        kit.PumpUntil(() => newer.InRoom, "join");
        Assert.Equal(1, newer.CurrentRoom!.PlayerCount);
        Assert.True(newer.IsMasterClient);
    }

    /// <summary>
    /// The master role goes to the longest-staying member: from a to b when a leaves, then from b
    /// to c when b disconnects.
    /// </summary>
    [Fact]
    public void Leaving_returns_to_master_and_the_master_is_chosen_again()
    {
        using var kit = new RoomTestKit();
        RoomClient a = kit.InRoom("a", "R", Options());
        RoomClient b = kit.InRoom("b", "R", Options());
        RoomClient c = kit.InRoom("c", "R", Options());
        var bEvents = new Recorder(b);
        // Subscribed only after a is in the room, so its first arrival at the master is not in the
        // list and the comparison below can be exact, order included.
        var aEvents = new List<string>();
        a.LeftRoom += () => aEvents.Add("left");
        a.ConnectedToMaster += () => aEvents.Add("master");
        kit.PumpUntil(() => b.CurrentRoom!.PlayerCount == 3, "b sees c");
        Assert.Equal(a.LocalPlayer!.ActorNumber, b.CurrentRoom!.MasterClientActorNumber);

        a.LeaveRoom();
        kit.PumpUntil(() => a.State == ClientState.ConnectedToMaster && b.IsMasterClient, "a leaves");
        Assert.Equal(["left", "master"], aEvents);
        Assert.Null(a.CurrentRoom);
        Assert.Contains("left:a", bEvents.Events);
        Assert.Contains("master:b", bEvents.Events);
        // Waited for separately, since b knowing of the change does not mean that c has been told.
        kit.PumpUntil(() => c.CurrentRoom!.MasterClient?.Nickname == "b", "c sees the new master");

        // Disconnecting (not leaving) hands the master on the same way.
        b.Disconnect();
        kit.PumpUntil(() => c.IsMasterClient, "b drops");
        Assert.Equal(["c"], c.CurrentRoom!.Players.Select(p => p.Nickname));
    }

    /// <summary>
    /// Covers a name set between connecting and joining, which a later member sees on entering, and
    /// a name changed inside the room, which must reach members already there.
    /// </summary>
    [Fact]
    public void Nickname_changes_after_connecting_reach_the_room()
    {
        using var kit = new RoomTestKit();
        RoomClient a = kit.Connected("", lobby: false);
        a.Nickname = "Renamed";
        a.JoinOrCreateRoom("R", Options());
        kit.PumpUntil(() => a.InRoom, "join");
        RoomClient b = kit.InRoom("b", "R", Options());
        // Player 1 is a, the first to enter the room.
        Assert.Equal("Renamed", b.CurrentRoom!.GetPlayer(1)!.Nickname);
        a.Nickname = "Again";
        kit.PumpUntil(() => b.CurrentRoom.GetPlayer(1)!.Nickname == "Again", "rename seen");
    }
}

/*
 * Checks which buffered calls the room server keeps and replays to a client that joins later,
 * under bounds per room, per sender and per view, and after a sender has left. Members of room "R"
 * send calls through a RoomTestKit, which is pumped until a condition holds. Join then brings in a
 * late client whose Recorder shows what was replayed. Traffic has to settle before the late client
 * joins, or a call could reach it live and look like a replayed one.
 */
using System.Numerics;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;

namespace Shardfall.Rooms.Tests;

public class BufferedCallTests
{
    [Fact]
    public void A_full_cache_still_relays_buffered_calls_live_and_one_member_cannot_fill_it_for_the_others()
    {
        var warnings = new List<string>();
        // The cache bounds are small enough to hit, while the message rate is set far above what
        // the test sends, so rate limiting cannot drop calls and blur the counts.
        using var kit = new RoomTestKit(new RoomServerSettings
        {
            MaxCachedEventsPerRoom = 40,
            MaxCachedEventsPerSender = 10,
            MessagesPerSecond = 1e6,
            MessageBurst = 1e6,
            Warning = w => { lock (warnings) warnings.Add(w); },
        });
        RoomClient honest = kit.InRoom("honest", "R");
        RoomClient watcher = kit.InRoom("watcher", "R");
        RoomClient hostile = kit.InRoom("hostile", "R");
        var seen = new Recorder(watcher);
        NetworkObjectInfo avatar = honest.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        // The flood goes to scene view 1, so the members register it before the calls start.
        foreach (RoomClient member in (RoomClient[])[honest, watcher, hostile])
            member.RegisterSceneViews([1]);
        kit.PumpUntil(() => watcher.HasView(avatar.ViewId), "avatar");

        // The hostile member floods buffered calls on a scene view, far past its own bound and the room's.
        for (int i = 0; i < 200; i++)
            hostile.Rpc(1, "OnPickup", RpcTarget.All, buffered: true, (short)i);
        // These 40 names are new when the sender's ten places are already taken by OnPickup. With
        // no older call of the same name to replace, they are relayed but not cached.
        for (int i = 0; i < 40; i++)
            hostile.Rpc(1, "Spam" + i, RpcTarget.All, buffered: true);
        honest.Rpc(avatar.ViewId, "ChangeWeapon", RpcTarget.All, buffered: true, (byte)3);
        // 200 pickups, 40 spam calls and one weapon change make 241: a full cache must not stop
        // live delivery.
        kit.PumpUntil(() => seen.Calls.Count == 241, "every call relayed live", TimeSpan.FromSeconds(3));


        (RoomClient late, Recorder joined) = Join(kit, "late");
        kit.PumpUntil(() => joined.Calls.Any(c => c.Name == "ChangeWeapon"), "replay");
        kit.Settle();
        // The honest member's state reaches the joiner; the hostile one kept only its latest ten calls.
        Assert.Equal((byte)3, joined.Calls.Single(c => c.Name == "ChangeWeapon").Args[0].AsByte());
        // Range takes a start and a count, so this is 190 to 199, in the order sent.
        Assert.Equal(Enumerable.Range(190, 10), joined.Calls.Where(c => c.Name == "OnPickup").Select(c => (int)c.Args[0].AsShort()));
        Assert.DoesNotContain(joined.Calls, c => c.Name.StartsWith("Spam", StringComparison.Ordinal));
        // The uncached calls are the 40 spam names. Of the 200 pickups, the first 10 filled the
        // sender's share and the other 190 each replaced an older one.
        Assert.Equal(40, kit.Server.Stats.UncachedCalls);
        Assert.Equal(190, kit.Server.Stats.ReplacedCachedCalls);
        // Going past the bound many times gives a single warning, and it names the sender.
        Assert.Single(warnings);
        Assert.Contains("hostile", warnings[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// The avatar's instantiation counts towards the view's bound of 8. With one ShowTPSMesh call
    /// that leaves six places for ChangeWeapon, so of the values 0 to 19 those from 14 to 19
    /// survive.
    /// </summary>
    [Fact]
    public void Past_a_views_bound_the_newest_call_of_a_name_replaces_the_oldest_and_other_names_stay()
    {
        using var kit = new RoomTestKit(new RoomServerSettings { MaxCachedEventsPerView = 8 });
        RoomClient owner = kit.InRoom("owner", "R");
        NetworkObjectInfo avatar = owner.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        owner.Rpc(avatar.ViewId, "ShowTPSMesh", RpcTarget.All, buffered: true, (byte)1, (short)-1, (short)2,
            (short)3, (short)4);
        for (byte w = 0; w < 20; w++)
            owner.Rpc(avatar.ViewId, "ChangeWeapon", RpcTarget.All, buffered: true, w);
        kit.Settle();

        (RoomClient late, Recorder joined) = Join(kit, "late");
        // Seven, not eight, because the instantiation reaches the joiner as an object and not as a
        // call.
        kit.PumpUntil(() => joined.Calls.Count == 7, "replay");
        // Settling again gives surplus calls time to arrive, so an eighth would break the checks
        // below.
        kit.Settle();
        // The instantiation, the mesh and the six latest weapon changes, in the order they were sent.
        Assert.Equal("ShowTPSMesh", joined.Calls[0].Name);
        Assert.Equal(Enumerable.Range(14, 6), joined.Calls.Skip(1).Select(c => (int)c.Args[0].AsByte()));
        Assert.True(late.HasView(avatar.ViewId));
    }

    /// <summary>
    /// Four calls cover the combinations of sender and view. Those on scene views 1 and 2 stay,
    /// even the leaver's own. Both on the avatar go with it, including "Tagged", whose sender is
    /// still in the room.
    /// </summary>
    [Fact]
    public void A_leavers_calls_on_the_rooms_scene_views_stay_for_joiners_and_those_on_its_own_objects_go()
    {
        using var kit = new RoomTestKit();
        RoomClient master = kit.InRoom("master", "R");
        RoomClient other = kit.InRoom("other", "R");
        master.RegisterSceneViews([1, 2]);
        other.RegisterSceneViews([1, 2]);
        NetworkObjectInfo avatar = master.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        kit.PumpUntil(() => other.HasView(avatar.ViewId), "avatar");
        master.Rpc(1, "TranslateSphere", RpcTarget.All, buffered: true, 1f, 2f, 345);
        master.Rpc(avatar.ViewId, "ShowTPSMesh", RpcTarget.All, buffered: true, (byte)1, (short)-1, (short)2,
            (short)3, (short)4);
        other.Rpc(avatar.ViewId, "Tagged", RpcTarget.All, buffered: true);
        other.Rpc(2, "OnPickup", RpcTarget.All, buffered: true, (short)7);
        kit.Settle();

        master.LeaveRoom();
        // The change of master shows that the leave has been handled; joining sooner could still
        // replay the avatar.
        kit.PumpUntil(() => other.IsMasterClient, "master gone");
        (RoomClient late, Recorder joined) = Join(kit, "late");
        kit.PumpUntil(() => joined.Calls.Count == 2, "replay");
        kit.Settle();
        // Calls of different senders keep no order between them.
        Assert.Equal(["OnPickup", "TranslateSphere"], joined.Calls.Select(c => c.Name).Order());
        Assert.Equal(345, joined.Calls.Single(c => c.Name == "TranslateSphere").Args[2].AsInt());
        Assert.Empty(late.NetworkObjects);
    }

    /// <summary>A client whose scene has views 1 and 2, joined to room "R", and what it was handed from the start.</summary>
    private static (RoomClient Client, Recorder Seen) Join(RoomTestKit kit, string nickname)
    {
        RoomClient client = kit.NewClient(nickname);
        var seen = new Recorder(client);
        // The recorder and the scene views are in place before connecting, so replayed calls are
        // recorded from the first one and have a view to land on.
        client.RegisterSceneViews([1, 2]);
        client.Connect();
        // The join request is sent only once the client has reached the master state.
        kit.PumpUntil(() => client.State == ClientState.ConnectedToMaster, "connect " + nickname);
        client.JoinOrCreateRoom("R");
        kit.PumpUntil(() => client.InRoom, "join " + nickname);
        return (client, seen);
    }
}

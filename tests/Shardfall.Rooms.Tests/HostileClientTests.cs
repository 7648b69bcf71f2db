/*
 * Checks, one attack at a time, that the server refuses what a hostile room member may not do and
 * that honest members see none of it. Honest clients come from the test kit, while a raw peer
 * sends bytes put together by the Forge builders. Recorders attached to the honest clients collect
 * calls, streams and events, and the server's counters show that a message was really handled. The
 * tests wait for such a counter or a visible effect before asserting that something did not
 * happen, because an absence proves nothing while messages are still on their way.
 */
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Tests;

public class HostileClientTests
{
    /// <summary>
    /// Six forbidden messages are sent first and must all be refused; a permitted call then follows
    /// on the same connection, which shows that the hostile peer is still served and how the server
    /// stamps its sender.
    /// </summary>
    [Fact]
    public void A_client_cannot_act_for_another_player_or_on_views_it_does_not_own()
    {
        using var kit = new RoomTestKit();
        RoomClient honest = kit.InRoom("honest", "R");
        RoomClient other = kit.InRoom("other", "R");
        var seen = new Recorder(other);
        NetworkObjectInfo avatar = honest.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        kit.PumpUntil(() => other.HasView(avatar.ViewId), "avatar");
        using var hostile = new HostilePeer(kit.Server.Port, "hostile");
        hostile.JoinOrCreate("R");
        int honestActor = honest.LocalPlayer!.ActorNumber;
        long rejectedBefore = kit.Server.Stats.RejectedMessages;

        hostile.Send(Forge.WithInt(ClientOp.DestroyPlayerObjects, honestActor));
        hostile.Send(Forge.WithInt(ClientOp.Destroy, avatar.ViewId));
        hostile.Send(Forge.Stream(avatar.ViewId, 1, 2, 3));
        // No view has this number in the room, so the call has nothing to act on.
        hostile.Send(Forge.Rpc(424242, "TakeDamage", 100000, avatar.ViewId, (byte)1, (byte)1));
        // A view id from the honest player's own block of numbers, claimed by somebody else.
        // WithInt writes only the operation and the id, so the remaining fields have to be
        // appended in protocol order.
        NetDataWriter instantiate = Forge.WithInt(ClientOp.Instantiate, (honestActor * ViewIds.PerActor) + 7);
        instantiate.PutName("NetPlayer");
        instantiate.PutVector3(Vector3.Zero);
        instantiate.PutQuaternion(Quaternion.Identity);
        instantiate.PutValues([]);
        hostile.Send(instantiate);
        NetDataWriter scene = Forge.Op(ClientOp.LoadScene);
        scene.PutName("Elsewhere");
        hostile.Send(scene);
        hostile.Flush();
        // Compared with the count taken before the attack; six is one refusal for each message
        // above.
        kit.PumpUntil(() => kit.Server.Stats.RejectedMessages >= rejectedBefore + 6, "all refused");

        // A call on a real view goes through, stamped with the hostile's own actor number.
        hostile.Send(Forge.Rpc(avatar.ViewId, "TakeDamage", 1, 2, (byte)3, (byte)0));
        hostile.Flush();
        // Once this later call has arrived, the refused messages have been dealt with as well, so
        // whatever they had caused would reach the recorder during the settling that follows.
        kit.PumpUntil(() => seen.Calls.Count == 1, "the honest-looking call");
        kit.Settle();
        Assert.True(other.HasView(avatar.ViewId));
        Assert.Empty(seen.Streams);
        Assert.DoesNotContain(seen.Events, e => e.StartsWith("destroyed", StringComparison.Ordinal)
            || e.StartsWith("objects-gone", StringComparison.Ordinal) || e.StartsWith("scene", StringComparison.Ordinal));
        // The honest pair joined first as 1 and 2, so the hostile peer is 3. The call itself
        // carries no sender field, so the number can only come from the server.
        Assert.Equal(3, seen.Calls[0].SenderActorNumber);
        Assert.Equal(3, other.CurrentRoom!.GetPlayer(3)!.ActorNumber);
        Assert.Equal("", other.CurrentRoom.Scene);
        Assert.Equal(0, kit.Server.Stats.InternalErrors);
    }

    /// <summary>
    /// Covers calls, properties and object events between rooms, using a view id that exists in
    /// only one of them.
    /// </summary>
    [Fact]
    public void Nothing_of_one_room_reaches_another()
    {
        using var kit = new RoomTestKit();
        RoomClient inA = kit.InRoom("a", "A");
        RoomClient inB = kit.InRoom("b", "B");
        var seenB = new Recorder(inB);
        var seenA = new Recorder(inA);
        NetworkObjectInfo avatarA = inA.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        // View ids are unique within a room only: both rooms have a 1001; B also has a 1002 that A lacks.
        inB.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        // This second object gives B an id that A lacks. Aiming at 1001 would prove nothing, since
        // that call would find A's own avatar.
        NetworkObjectInfo avatarB = inB.Instantiate("Crate", Vector3.Zero, Quaternion.Identity);
        kit.Settle();
        inA.Rpc(avatarA.ViewId, "Hello", RpcTarget.All, buffered: true);
        inA.SetRoomProperties(new Dictionary<string, NetValue> { ["ST"] = 1.0 });

        // A member of A addresses B's view: the view is not in its room.
        using var hostile = new HostilePeer(kit.Server.Port, "hostile");
        hostile.JoinOrCreate("A");
        hostile.Send(Forge.Rpc(avatarB.ViewId, "Leak"));
        hostile.Flush();
        kit.Settle();
        // RpcTarget.All includes the caller, which is how the only honest member of A comes to
        // record its own call.
        Assert.Equal(["Hello"], seenA.Calls.Select(c => c.Name));
        Assert.Empty(seenB.Calls);
        Assert.Empty(inB.CurrentRoom!.CustomProperties);
        Assert.Equal(["inst:1001", "inst:1002"], seenB.Events);
    }

    /// <summary>
    /// Three bad packets stay under the limit of 8 and must leave the peer connected; the burst
    /// after them goes over it and must end the connection.
    /// </summary>
    [Fact]
    public void Malformed_packets_are_dropped_and_a_client_that_keeps_sending_them_is_disconnected()
    {
        using var kit = new RoomTestKit(new() { MaxMalformedPackets = 8 });
        RoomClient honest = kit.InRoom("honest", "R");
        using var hostile = new HostilePeer(kit.Server.Port, "hostile");
        hostile.JoinOrCreate("R");
        hostile.Send([99, 1, 2, 3]);
        // All zero bytes, and normally 5000 of them; if the server has already counted the first
        // packet, a single byte is sent instead. The total the test waits for is three either way.
        hostile.Send(new byte[kit.Server.Stats.MalformedPackets == 0 ? 5000 : 1]);
        NetDataWriter truncated = Forge.Rpc(1001, "X", 1);
        // The last argument loses its final two bytes, so the header reads well and the values run
        // out early.
        hostile.Send(truncated.Data.AsSpan(0, truncated.Length - 2));
        hostile.Flush();
        kit.PumpUntil(() => kit.Server.Stats.MalformedPackets == 3, "counted");
        Assert.True(hostile.IsConnected);
        // A ping without its payload is malformed. Twenty on top of the earlier three go far
        // beyond 8, so a few lost unreliable packets do not matter.
        for (int i = 0; i < 20; i++)
            hostile.Send([(byte)ClientOp.Ping], DeliveryMethod.Unreliable);
        hostile.Flush();
        // The cause is set by a transport event that is raised only while polling, so the
        // condition has to poll the peer itself.
        kit.PumpUntil(() => { hostile.Poll(); return hostile.DisconnectCause is not null; }, "kicked");
        Assert.Equal(DisconnectCause.TooManyMalformedPackets, hostile.DisconnectCause);
        Assert.Equal(1, kit.Server.Stats.KickedClients);
        kit.PumpUntil(() => honest.CurrentRoom!.PlayerCount == 1, "hostile gone from the room");
        Assert.True(honest.InRoom);
    }

    /// <summary>
    /// Sends 1000 calls and 50 room creations at once, then checks how many calls got through, that
    /// they are the right ones and that no extra room exists.
    /// </summary>
    [Fact]
    public void Floods_are_cut_to_the_rate_limit()
    {
        // A slow refill: what passes is the burst plus the refill over the flood's time on the server, and a loaded
        // machine may spread the flood over a second or more.
        using var kit = new RoomTestKit(new() { MessagesPerSecond = 5, MessageBurst = 100, RoomOpsPerSecond = 2, RoomOpBurst = 4 });
        RoomClient honest = kit.InRoom("honest", "R");
        var seen = new Recorder(honest);
        NetworkObjectInfo avatar = honest.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        using var hostile = new HostilePeer(kit.Server.Port, "hostile");
        hostile.JoinOrCreate("R");
        // The flood must find the avatar on the server: seen once the hostile member was told of it.
        kit.PumpUntil(() =>
        {
            hostile.Poll();
            return hostile.Received.Any(m => m[0] == (byte)ServerOp.Instantiated);
        }, "avatar known to the server");
        // Each call carries its own index, so the receiver can tell which part of the flood was
        // let through.
        for (int i = 0; i < 1000; i++)
            hostile.Send(Forge.Rpc(avatar.ViewId, "Spam", i));
        for (int i = 0; i < 50; i++)
        {
            NetDataWriter create = Forge.Op(ClientOp.CreateRoom);
            create.PutName("flood" + i);
            new RoomOptions().Write(create);
            hostile.Send(create);
        }
        hostile.Flush();
        kit.PumpUntil(() => kit.Server.Stats.RateLimitedMessages >= 900, "rate limited", TimeSpan.FromSeconds(20));
        kit.Settle();
        // The upper bound is the burst of 100 plus 40 more, which is 8 seconds of refill at 5 per
        // second.
        Assert.InRange(seen.Calls.Count, 90, 140);
        Assert.Equal(1, kit.Server.RoomCount);
        // The calls that pass must be the front of the flood, in order and without gaps: if 103
        // arrive, their arguments run from 0 to 102.
        Assert.Equal(Enumerable.Range(0, seen.Calls.Count), seen.Calls.Select(c => c.Args[0].AsInt()));
    }

    public static TheoryData<string, DisconnectCause> RefusedHandshakes => new()
    {
        { "", DisconnectCause.InvalidVersion },
        { "bad\u0001", DisconnectCause.InvalidVersion },
    };

    [Theory]
    [MemberData(nameof(RefusedHandshakes))]
    public void A_refused_handshake_reports_its_cause(string version, DisconnectCause cause)
    {
        using var kit = new RoomTestKit();
        // Created without connecting, so the recorder is attached before the handshake and cannot
        // miss its outcome.
        RoomClient client = kit.NewClient("x", version);
        var seen = new Recorder(client);
        client.Connect();
        kit.PumpUntil(() => seen.Causes.Count == 1, "refused");
        Assert.Equal(cause, seen.Causes[0]);
        // The whole event list is compared, so an event that reports a connection before the
        // refusal would fail the test as well.
        Assert.Equal(["failed-to-connect:" + (int)cause], seen.Events);
    }
}

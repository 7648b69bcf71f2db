/*
 * Drives traffic between clients sharing a room over loopback: property writes, calls, buffered
 * replay, state streams, paused queues, scene loads and the shared clock. Most tests build a
 * RoomTestKit, bring clients into room "R", attach Recorders and pump until an expected count or
 * state shows. The first client to enter creates the room and acts as its master, so the order of
 * the InRoom calls matters. Before claiming that nothing more arrives, tests usually call Settle.
 * The static facade test works with threads instead of the kit.
 */
using System.Numerics;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Tests;

public class RoomTrafficTests
{
    private static Dictionary<string, NetValue> Props(string key, NetValue value) => new() { [key] = value };

    [Fact]
    public void Properties_update_the_given_keys_and_compare_and_set_refuses_a_stale_expectation()
    {
        using var kit = new RoomTestKit();
        RoomClient a = kit.InRoom("a", "R");
        RoomClient b = kit.InRoom("b", "R");
        // Collects the changed keys of each update, not the whole table, so the last entry can
        // show what a single write touched.
        var bRoomChanges = new List<PropertyTable>();
        b.RoomPropertiesChanged += u => bRoomChanges.Add(u);
        var aErrors = new Recorder(a).Errors;
        var bErrors = new Recorder(b).Errors;

        a.SetRoomProperties(new Dictionary<string, NetValue> { ["ST"] = -1.0, ["MN"] = "Vazuza" });
        // Seeing both keys at b proves the server has them; otherwise b's expectation of -1 could
        // arrive before ST exists.
        kit.PumpUntil(() => b.CurrentRoom!.CustomProperties.Count == 2, "room props");
        b.SetRoomProperties(Props("ST", 12.5), expected: Props("ST", -1.0));
        kit.PumpUntil(() => a.CurrentRoom!.CustomProperties["ST"].AsDouble() == 12.5, "cas applied");
        // a still expects -1: refused, nothing changes.
        a.SetRoomProperties(Props("ST", 99.0), expected: Props("ST", -1.0));
        kit.PumpUntil(() => aErrors.Count == 1, "cas refused");
        Assert.Equal(ErrorCode.PropertiesMismatch, aErrors[0].Code);
        // Gives a wrongly accepted 99 time to reach b before its value is checked.
        kit.Settle();
        Assert.Equal(12.5, b.CurrentRoom!.CustomProperties["ST"].AsDouble());
        Assert.Equal("Vazuza", b.CurrentRoom.CustomProperties["MN"].AsString());
        Assert.Equal(["ST"], bRoomChanges[^1].Keys);

        // Player properties: one key at a time, another player's entry may be written, a null removes.
        int bActor = b.LocalPlayer!.ActorNumber;
        a.SetPlayerProperties(bActor, Props("KillCount", 1));
        // There is no pump in between: a write without an expectation shows in the sender's own
        // copy at once.
        Assert.Equal(1, a.CurrentRoom!.GetPlayer(bActor)!.CustomProperties["KillCount"].AsInt());
        b.SetPlayerProperties(bActor, Props("PointCount", 50));
        // Both clients must know KillCount is 1 before they race, so that both expectations start
        // out true.
        kit.PumpUntil(() => a.CurrentRoom.GetPlayer(bActor)!.CustomProperties.Count == 2
            && b.LocalPlayer.CustomProperties.Count == 2, "player props");
        // Two clients increment the same count at once: exactly one wins, none is lost silently.
        b.SetPlayerProperties(bActor, Props("KillCount", 2), expected: Props("KillCount", 1));
        a.SetPlayerProperties(bActor, Props("KillCount", 2), expected: Props("KillCount", 1));
        // a already holds one error from the stale ST write, so a total of 2 means exactly one new
        // refusal, whoever lost.
        kit.PumpUntil(() => aErrors.Count + bErrors.Count == 2, "one increment refused");
        kit.Settle();
        // If b lost, its error comes last; if a lost, bErrors is empty and a's second entry comes
        // last.
        Assert.Equal(ErrorCode.PropertiesMismatch, aErrors.Concat(bErrors).Last().Code);
        Assert.Equal(2, a.CurrentRoom.GetPlayer(bActor)!.CustomProperties["KillCount"].AsInt());
        b.SetPlayerProperties(bActor, Props("PointCount", NetValue.Null));
        kit.PumpUntil(() => !a.CurrentRoom.GetPlayer(bActor)!.CustomProperties.ContainsKey("PointCount"), "removed");
    }

    [Fact]
    public void Oversized_properties_are_refused_and_leave_the_room_unchanged()
    {
        using var kit = new RoomTestKit(new() { MaxRoomPropertyBytes = 64 });
        RoomClient a = kit.InRoom("a", "R");
        var errors = new Recorder(a).Errors;
        // The 100 characters alone exceed the 64-byte limit. An empty expectation has nothing to
        // mismatch, so size is the only ground for refusal.
        a.SetRoomProperties(Props("big", new string('x', 100)), expected: new Dictionary<string, NetValue>());
        kit.PumpUntil(() => errors.Count == 1, "refused");
        Assert.Equal(ErrorCode.PropertiesTooLarge, errors[0].Code);
        // A new joiner is told what the server holds, which shows more than a's local copy would.
        RoomClient b = kit.InRoom("b", "R");
        Assert.Empty(b.CurrentRoom!.CustomProperties);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Calls_reach_all_others_or_the_master_stamped_with_the_sender(bool manualTransport)
    {
        using var kit = new RoomTestKit();
        // The manual transport goes to a and b only; c keeps the default, so the true case mixes
        // both kinds in one room.
        RoomClient a = kit.InRoom("a", "R", configure: s => s.ManualTransport = manualTransport);
        RoomClient b = kit.InRoom("b", "R", configure: s => s.ManualTransport = manualTransport);
        RoomClient c = kit.InRoom("c", "R");
        Recorder ra = new(a), rb = new(b), rc = new(c);
        kit.Settle();
        NetworkObjectInfo avatar = b.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        // Calls are addressed by view, so the receivers must know the avatar before the first one
        // is sent.
        kit.PumpUntil(() => a.HasView(avatar.ViewId) && c.HasView(avatar.ViewId), "avatar everywhere");

        b.Rpc(avatar.ViewId, "TakeDamage", RpcTarget.All, 212, 0, (byte)3, (byte)1);
        b.Rpc(avatar.ViewId, "HitEffect", RpcTarget.Others);
        b.Rpc(avatar.ViewId, "Whisper", RpcTarget.MasterClient, "hi");
        // a, the master, is due all three calls; c is due two, because the one for the master
        // passes it by.
        kit.PumpUntil(() => ra.Calls.Count == 3 && rc.Calls.Count == 2, "calls");
        // Leaves time for a duplicate, such as an echo of "All" to b, to turn up before the exact
        // lists are compared.
        kit.Settle();

        // "All" ran on the sender at once and only once.
        Assert.Equal(["TakeDamage"], rb.Calls.Select(x => x.Name));
        Assert.Equal(["TakeDamage", "HitEffect", "Whisper"], ra.Calls.Select(x => x.Name));
        Assert.Equal(["TakeDamage", "HitEffect"], rc.Calls.Select(x => x.Name));
        Assert.All(ra.Calls.Concat(rc.Calls), x => Assert.Equal(b.LocalPlayer!.ActorNumber, x.SenderActorNumber));
        Assert.Equal([212, 0], ra.Calls[0].Args[..2].Select(v => v.AsInt()));
        Assert.Equal((byte)3, ra.Calls[0].Args[2].AsByte());
    }

    [Fact]
    public void Calls_via_the_room_reach_their_senders_too_in_one_order_for_everyone()
    {
        using var kit = new RoomTestKit();
        RoomClient a = kit.InRoom("a", "R");
        RoomClient b = kit.InRoom("b", "R");
        RoomClient c = kit.InRoom("c", "R");
        // No one instantiates view 3, so each client has to announce it before calls on it can be
        // delivered.
        foreach (RoomClient each in new[] { a, b, c })
            each.RegisterSceneViews([3]);
        Recorder ra = new(a), rb = new(b), rc = new(c);
        kit.Settle();
        for (short i = 0; i < 20; i++)
        {
            // Both send before either hears the other's.
            a.Rpc(3, "PlayerTookWeapon", RpcTarget.AllViaServer, i, (short)1, (short)-1, (short)0, (short)0);
            b.Rpc(3, "PlayerTookWeapon", RpcTarget.AllViaServer, i, (short)2, (short)-1, (short)0, (short)0);
        }
        // Unlike RpcTarget.All, AllViaServer does not run on the sender at once; a sees its own
        // call only when the server returns it.
        Assert.Empty(ra.Calls);
        kit.PumpUntil(() => ra.Calls.Count == 40 && rb.Calls.Count == 40 && rc.Calls.Count == 40, "calls");
        // Flattens the calls to text such as "1:0,2:0,1:1", sender then index. How the two senders
        // interleave is left open; it only has to be the same everywhere, with the silent c as
        // reference.
        string order(Recorder r) => string.Join(",", r.Calls.Select(x => $"{x.SenderActorNumber}:{x.Args[0].AsShort()}"));
        Assert.Equal(order(rc), order(ra));
        Assert.Equal(order(rc), order(rb));
    }

    [Fact]
    public void Buffered_calls_reach_a_late_joiner_in_order_before_live_traffic_and_go_with_their_sender()
    {
        using var kit = new RoomTestKit();
        RoomClient a = kit.InRoom("a", "R");
        RoomClient b = kit.InRoom("b", "R");
        a.RegisterSceneViews([1]);
        NetworkObjectInfo aAvatar = a.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        // Keeps a's instantiation ahead of b's at the server, an order the expected event list
        // depends on.
        kit.Settle();
        NetworkObjectInfo bAvatar = b.Instantiate("NetPlayer", Vector3.One, Quaternion.Identity);
        kit.PumpUntil(() => a.HasView(bAvatar.ViewId) && b.HasView(aAvatar.ViewId), "avatars");
        a.Rpc(aAvatar.ViewId, "ShowTPSMesh", RpcTarget.All, buffered: true, (byte)1, (short)-1, (short)2,
            (short)3, (short)4);
        kit.Settle();
        b.Rpc(bAvatar.ViewId, "ShowTPSMesh", RpcTarget.All, buffered: true, (byte)2, (short)-1, (short)-1,
            (short)-1, (short)-1);
        // Without this wait a's ChangeWeapon calls could overtake b's ShowTPSMesh, and the replay
        // order would vary between runs.
        kit.Settle();
        for (byte w = 0; w < 5; w++)
            a.Rpc(aAvatar.ViewId, "ChangeWeapon", RpcTarget.All, buffered: true, w);
        a.Rpc(1, "TranslateSphere", RpcTarget.All, buffered: true, 1f, 2f, 345);
        // Sent without buffering, so it must be missing from what the late joiner receives.
        a.Rpc(aAvatar.ViewId, "PlayFireRPC", RpcTarget.All);
        kit.Settle();

        RoomClient late = kit.NewClient("late");
        // The recorder and the scene view are set up before connecting, which is why InRoom is not
        // used: it would return only after "joined" and part of the replay could have passed.
        var rl = new Recorder(late);
        late.RegisterSceneViews([1]);
        late.Connect();
        kit.PumpUntil(() => late.State == ClientState.ConnectedToMaster, "connect");
        late.JoinOrCreateRoom("R");
        kit.PumpUntil(() => late.InRoom, "join");
        // Sent as soon as the joiner is in, so it tests that live traffic waits behind the
        // buffered calls.
        a.Rpc(aAvatar.ViewId, "Live", RpcTarget.All);
        kit.PumpUntil(() => rl.Calls.Any(x => x.Name == "Live"), "live call");

        string[] expected =
        [
            "joined", "inst:" + aAvatar.ViewId, "inst:" + bAvatar.ViewId, "rpc:ShowTPSMesh", "rpc:ShowTPSMesh",
            "rpc:ChangeWeapon", "rpc:ChangeWeapon", "rpc:ChangeWeapon", "rpc:ChangeWeapon", "rpc:ChangeWeapon",
            "rpc:TranslateSphere", "rpc:Live",
        ];
        // Comparing the whole list checks order and also that nothing extra arrived, such as
        // PlayFireRPC.
        Assert.Equal(expected, rl.Events);
        Assert.Equal([0, 1, 2, 3, 4],
            rl.Calls.Where(x => x.Name == "ChangeWeapon").Select(x => (int)x.Args[0].AsByte()));
        Assert.Equal(345, rl.Calls.Single(x => x.Name == "TranslateSphere").Args[2].AsInt());

        // a removes its objects (the respawn): its avatar and every call it buffered go, b's stay.
        a.DestroyPlayerObjects();
        kit.PumpUntil(() => !b.HasView(aAvatar.ViewId) && !late.HasView(aAvatar.ViewId), "a's objects gone");
        RoomClient later = kit.NewClient("later");
        var rr = new Recorder(later);
        later.RegisterSceneViews([1]);
        later.Connect();
        kit.PumpUntil(() => later.State == ClientState.ConnectedToMaster, "connect later");
        later.JoinOrCreateRoom("R");
        kit.PumpUntil(() => later.InRoom && rr.Calls.Count == 1, "join later");
        // One call is already in; any that wrongly outlived a's objects, including TranslateSphere
        // on the scene view, would show up during this wait.
        kit.Settle();
        Assert.Equal(["joined", "inst:" + bAvatar.ViewId, "rpc:ShowTPSMesh"], rr.Events);
        Assert.Equal(b.LocalPlayer!.ActorNumber, rr.Calls[0].SenderActorNumber);

        // b leaves: its avatar and buffered call go with it.
        b.LeaveRoom();
        kit.PumpUntil(() => !later.HasView(bAvatar.ViewId), "b's objects gone");
        RoomClient last = kit.InRoom("last", "R");
        var rLast = new Recorder(last);
        kit.Settle();
        Assert.Empty(rLast.Calls);
        Assert.Empty(last.NetworkObjects);
    }

    [Fact]
    public void State_streams_reach_the_others_at_their_rate_and_only_from_the_owner()
    {
        using var kit = new RoomTestKit();
        RoomClient a = kit.InRoom("a", "R");
        RoomClient b = kit.InRoom("b", "R");
        var rb = new Recorder(b);
        NetworkObjectInfo avatar = a.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        kit.PumpUntil(() => b.HasView(avatar.ViewId), "avatar");
        int counter = 0;
        // The callback runs once per update while a is serviced, so counter equals the number of
        // updates written and each update carries its own index.
        a.ObserveView(avatar.ViewId, values =>
        {
            values.Add(counter++);
            values.Add((byte)7);
            values.Add(true);
        }, new StreamOptions(RateHz: 20));
        // At 20 Hz, 520 ms allows about 10 updates.
        kit.PumpFor(TimeSpan.FromMilliseconds(520));
        a.StopObserving(avatar.ViewId);
        kit.Settle();
        // Never faster than the rate; on a loaded machine a starved pump writes fewer (seen: 6 of about 10).
        Assert.InRange(counter, 3, 13);
        // Some loss is tolerated but no duplicates. With 10 written at least 6 must arrive (20 / 3
        // rounded down); with 13 written the floor stays at 7.
        Assert.InRange(rb.Streams.Count, Math.Min(7, counter * 2 / 3), counter);
        Assert.All(rb.Streams, s => Assert.Equal(a.LocalPlayer!.ActorNumber, s.SenderActorNumber));
        int[] seen = [.. rb.Streams.Select(s => s.Values[0].AsInt())];
        // Gaps are allowed, but an older update must not arrive after a newer one.
        Assert.Equal(seen.Order(), seen);

        // b writes a's view: the server drops it.
        int before = rb.Streams.Count;
        var ra = new Recorder(a);
        // Read before sending, so a rise can be tied to b's message. Without that proof of
        // arrival, an empty ra.Streams might only mean the message was still on its way.
        long rejected = kit.Server.Stats.RejectedMessages;
        b.SendStream(avatar.ViewId, [NetValue.FromInt(666)], reliable: true);
        kit.PumpUntil(() => kit.Server.Stats.RejectedMessages > rejected, "rejected");
        kit.Settle();
        Assert.Empty(ra.Streams);
        // The refused stream must not come back to its sender either.
        Assert.Equal(before, rb.Streams.Count);
    }

    [Fact]
    public void A_paused_queue_holds_messages_in_order_until_resumed()
    {
        using var kit = new RoomTestKit();
        RoomClient a = kit.InRoom("a", "R");
        RoomClient b = kit.InRoom("b", "R");
        var rb = new Recorder(b);
        NetworkObjectInfo avatar = a.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        kit.PumpUntil(() => b.HasView(avatar.ViewId), "avatar");
        b.IsMessageQueueRunning = false;
        for (int i = 0; i < 10; i++)
            a.Rpc(avatar.ViewId, "N" + i, RpcTarget.Others);
        a.SetRoomProperties(Props("ST", 3.0));
        // Ten calls and one property change make 11: the pause holds state updates as well as
        // calls.
        kit.PumpUntil(() => b.QueuedMessageCount == 11, "queued");
        // b is still being serviced here, so this shows that servicing alone does not release the
        // queue.
        kit.Settle();
        Assert.Empty(rb.Calls);
        Assert.False(b.CurrentRoom!.CustomProperties.ContainsKey("ST"));

        b.IsMessageQueueRunning = true;
        // A single pass by b must deliver all 11 messages, with no help from the kit's pumping.
        b.Service();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "N" + i), rb.Calls.Select(x => x.Name));
        Assert.Equal(3.0, b.CurrentRoom.CustomProperties["ST"].AsDouble());
    }

    [Fact]
    public void A_lost_connection_is_not_held_by_a_paused_queue()
    {
        using var kit = new RoomTestKit();
        RoomClient a = kit.InRoom("a", "R");
        RoomClient b = kit.InRoom("b", "R");
        var rb = new Recorder(b);
        NetworkObjectInfo avatar = a.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        kit.PumpUntil(() => b.HasView(avatar.ViewId), "avatar");
        b.IsMessageQueueRunning = false;
        a.Rpc(avatar.ViewId, "Held", RpcTarget.Others);
        kit.PumpUntil(() => b.QueuedMessageCount == 1, "held");
        kit.Server.Stop();
        // The queue stays paused throughout, so the disconnect has to be handled outside it.
        kit.PumpUntil(() => b.State == ClientState.Disconnected, "disconnect seen while paused");
        Assert.Equal([DisconnectCause.ServerShutdown], rb.Causes);
        Assert.Empty(rb.Calls);
        // The held call is discarded with the connection, not delivered late.
        Assert.Equal(0, b.QueuedMessageCount);
    }

    [Fact]
    public void The_static_facade_gives_each_thread_its_own_connection()
    {
        RoomClient? other = null;
        var thread = new Thread(() => other = RoomNetwork.Client);
        thread.Start();
        // Joining the thread ensures its assignment to other is visible here.
        thread.Join();
        try
        {
            Assert.NotNull(other);
            Assert.NotSame(other, RoomNetwork.Client);
            Assert.Same(RoomNetwork.Client, RoomNetwork.Client);
            Assert.Equal(ClientState.Disconnected, RoomNetwork.State);
        }
        finally
        {
            // Reset clears only the calling thread's client, so the one made by the finished
            // thread has to be disposed by hand.
            other!.Dispose();
            RoomNetwork.Reset();
        }
        // Asks HasClient because reading Client would create a new one.
        Assert.False(RoomNetwork.HasClient);
    }

    [Fact]
    public void Joiners_load_the_masters_scene_before_the_join_is_announced_and_follow_later_loads()
    {
        using var kit = new RoomTestKit();
        RoomClient master = kit.InRoom("master", "R", configure: s => s.AutomaticallySyncScene = true);
        var rm = new Recorder(master);
        // The master has nothing to load here, so it resumes its queue inside the handler; the
        // joiner below leaves its queue paused to test that state.
        master.SceneLoadRequested += _ => master.IsMessageQueueRunning = true;
        master.LoadScene("Vazuza");
        // The request is raised inside LoadScene, before any pumping.
        Assert.Equal(["scene:Vazuza"], rm.Events);
        master.RegisterSceneViews([1, 2]);
        master.Rpc(1, "TranslateSphere", RpcTarget.All, buffered: true, 5f, 6f, 7);

        // A member who joins and is told the room's scene proves the server holds the master's load.
        kit.PumpUntil(() =>
        {
            RoomClient witness = kit.InRoom("witness", "R");
            // Read before leaving, since CurrentRoom describes the room only while the witness is
            // in it.
            bool known = witness.CurrentRoom?.Scene == "Vazuza";
            witness.LeaveRoom();
            return known;
        }, "the server holds the master's scene");

        RoomClient joiner = kit.NewClient("joiner", configure: s => s.AutomaticallySyncScene = true);
        var rj = new Recorder(joiner);
        // The game loads the scene, announces its views and resumes the queue a frame later.
        bool loaded = false;
        joiner.SceneLoadRequested += _ => loaded = false;
        joiner.Connect();
        kit.PumpUntil(() => joiner.State == ClientState.ConnectedToMaster, "connect");
        joiner.JoinOrCreateRoom("R");
        kit.PumpUntil(() => joiner.InRoom, "join");
        // The join completes although the queue is paused, and the buffered call is still held, as
        // no "rpc:" entry has appeared.
        Assert.Equal(["scene:Vazuza", "joined"], rj.Events);
        Assert.False(joiner.IsMessageQueueRunning);
        Assert.False(loaded);
        // The views must be announced before the queue resumes, or the cached call would meet a
        // view the joiner does not know.
        joiner.RegisterSceneViews([1, 2]);
        loaded = true;
        joiner.IsMessageQueueRunning = true;
        kit.PumpUntil(() => rj.Calls.Count == 1, "cached call on the scene view");
        Assert.Equal("TranslateSphere", rj.Calls[0].Name);

        // A later load by the master is followed; a non-master may not load.
        master.LoadScene("RoomBrowser");
        kit.PumpUntil(() => rj.Events[^1] == "scene:RoomBrowser", "follow");
        // The refusal is thrown on the client itself, and the room's scene stays as the master set
        // it.
        Assert.Throws<InvalidOperationException>(() => joiner.LoadScene("X"));
        Assert.Equal("RoomBrowser", joiner.CurrentRoom!.Scene);
    }

    [Fact]
    public void The_shared_clock_agrees_with_the_server_within_five_milliseconds_on_loopback()
    {
        using var kit = new RoomTestKit();
        RoomClient a = kit.Connected("a", lobby: false);
        RoomClient b = kit.Connected("b", lobby: false);
        // With the kit's ping interval of 0.2 seconds this leaves room for about six pings per
        // client to build the estimate.
        kit.PumpFor(TimeSpan.FromMilliseconds(1200));
        Assert.True(a.HasClockEstimate && b.HasClockEstimate);
        // Both clocks are read back to back in one process, so the difference, in seconds, is
        // nearly all estimation error.
        double error = Math.Abs(a.ServerTime - kit.Server.ServerTime);
        Assert.True(error < 0.005, $"client clock off by {error * 1000:F2} ms (rtt {a.RoundTripMs:F2} ms)");
        // Checked separately because a matching the server says nothing about b.
        Assert.True(Math.Abs(a.ServerTime - b.ServerTime) < 0.005);
        Assert.True(a.RoundTripMs < 50);
    }
}

/*
 * Stress-tests the room server and client with noise, damaged messages and well-formed mischief
 * while honest players keep playing. The first test fills two rooms, then a background thread
 * draws packets from the nested generator and sends them while the test thread pumps the kit and
 * lets honest clients call and stream. Handlers on the honest clients tally what arrives into
 * local counters, which are asserted after the thread is joined and the last calls are in. The
 * second test has no server flood: it damages state packs and hands them straight to one client,
 * using the protocol's validator as the yardstick.
 */
using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;
using Xunit.Abstractions;

namespace Shardfall.Rooms.Tests;

/// <summary>
/// A million hostile packets against a server holding two rooms of honest clients. Most are handed to the server on
/// the transport's own receive path in process (the fast way to reach a million); a share goes over real UDP.
/// </summary>
public class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Counts both routes together, in process and over UDP; the test fails unless exactly this
    /// many were sent in time.
    /// </summary>
    private const int HostilePackets = 1_000_000;
    private const int OverUdpEvery = 50;
    private const int HonestCallsPerClient = 150;
    /// <summary>
    /// First value of each honest call and stream. The fuzzer sends it too, so it marks the shape
    /// of honest play and not its sender; the handlers tell senders apart by the actor number
    /// stamped on what they receive.
    /// </summary>
    private const int Secret = 0x5EC12E7;

    /// <summary>
    /// Setup has to finish before the flood starts: the handlers judge traffic against the actors
    /// and view owners recorded from the ready rooms. After that two threads run, the injector
    /// sending and this one pumping, and the results are read only once the injector has ended.
    /// </summary>
    [Fact]
    public void A_million_hostile_packets_crash_nothing_leak_nothing_and_leave_honest_traffic_intact()
    {
        var settings = new RoomServerSettings
        {
            // Let the flood reach the handlers instead of stopping at the rate limit or the kick.
            MaxMalformedPackets = int.MaxValue,
            MessagesPerSecond = 1e9,
            MessageBurst = 1e9,
            RoomOpsPerSecond = 1e9,
            RoomOpBurst = 1e9,
        };
        using var kit = new RoomTestKit(settings);
        string[] rooms = ["A", "B"];
        // Avatar stays null until the next loop fills it in, so nothing may read it before then.
        var honest = new List<(RoomClient Client, int Room, NetworkObjectInfo Avatar)>();
        for (int r = 0; r < 2; r++)
        {
            for (int i = 0; i < 3; i++)
                honest.Add((kit.InRoom($"h{r}{i}", rooms[r]), r, null!));
        }
        // An index loop, because each entry is replaced with one that has its avatar, and a
        // foreach would throw when the list changes under it.
        for (int i = 0; i < honest.Count; i++)
        {
            RoomClient client = honest[i].Client;
            NetworkObjectInfo avatar = client.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
            honest[i] = (client, honest[i].Room, avatar);
            int room = honest[i].Room;
            // Declared inside the loop, so each client's callback captures its own counter and
            // numbers its stream updates from 0.
            int seq = 0;
            client.ObserveView(avatar.ViewId, v => { v.Add(Secret); v.Add(room); v.Add(seq++); },
                new StreamOptions(RateHz: 20));
        }
        // Peers 0 and 2 join room A, peers 1 and 3 join room B, so each room has two hostile
        // members.
        var hostiles = new List<HostilePeer>();
        for (int i = 0; i < 4; i++)
        {
            var peer = new HostilePeer(kit.Server.Port, "x" + i);
            peer.JoinOrCreate(rooms[i % 2]);
            hostiles.Add(peer);
        }
        // Kept in the order of the hostiles list, because the injector uses one index for both. An
        // id of -1 means that the server does not know the nickname.
        int[] hostileIds = [.. hostiles.Select((_, i) => kit.Server.FindPeerId("x" + i))];
        Assert.DoesNotContain(-1, hostileIds);
        // Five is three honest and two hostile members. Each honest client must also know the
        // three avatars of its own room, or early calls on those views could be lost from the
        // exact count at the end.
        kit.PumpUntil(() => honest.All(h => h.Client.CurrentRoom!.PlayerCount == 5
            && honest.Where(o => o.Room == h.Room).All(o => h.Client.HasView(o.Avatar.ViewId))), "rooms ready");

        // Honest receivers check order per sender, the sender stamp and the room tag.
        long crossRoom = 0, spoofed = 0, outOfOrder = 0, honestCalls = 0, honestStreams = 0;
        // Keyed by room as well, since actor numbers are counted per room and the same number can
        // stand for an honest client in both.
        var honestActors = honest.Select(h => (h.Room, h.Client.LocalPlayer!.ActorNumber)).ToHashSet();
        // The room is part of the key here too: view ids are unique only within a room, and
        // without it two avatars with the same id would clash and ToDictionary would throw.
        var honestOwners = honest.ToDictionary(h => (h.Room, h.Avatar.ViewId), h => h.Avatar.OwnerActorNumber);
        // Last call number seen, per receiver and sender; the receiver is in the key because all
        // the handlers share this dictionary.
        var lastSeq = new Dictionary<(RoomClient, int), int>();
        foreach ((RoomClient client, int room, _) in honest)
        {
            RoomClient me = client;
            me.RpcReceived += call =>
            {
                // A stamp that names nobody in the receiver's room cannot be right, whatever the
                // call holds.
                if (me.CurrentRoom?.GetPlayer(call.SenderActorNumber) is null)
                {
                    spoofed++;
                    return;
                }
                // Hostile members may send calls of any name, even with the honest marker; the server stamps the
                // sender, so only calls stamped with an honest client's number are honest play.
                if (!honestActors.Contains((room, call.SenderActorNumber)))
                    return;
                // The kinds are checked before AsInt is used below, so a call with honest stamping
                // but the wrong shape is counted as spoofed and not read as numbers.
                if (call.Name != "Honest" || call.Args.Length != 4 || call.Args[0] != Secret
                    || call.Args.Skip(1).Any(a => a.Kind != ValueKind.Int))
                {
                    spoofed++;
                    return;
                }
                honestCalls++;
                // The arguments carry the sender's own claim of room and actor number; comparing
                // them with the receiver's room and the server's stamp shows a call that strayed
                // or was stamped wrongly.
                if (call.Args[1].AsInt() != room)
                    crossRoom++;
                if (call.Args[2].AsInt() != call.SenderActorNumber)
                    spoofed++;
                int seq = call.Args[3].AsInt();
                // With no entry yet the default of -1 makes 0 the first number expected, which is
                // where nextSeq starts.
                int expected = lastSeq.GetValueOrDefault((me, call.SenderActorNumber), -1) + 1;
                if (seq != expected)
                    outOfOrder++;
                // Stored even after a mismatch, so one gap counts once: for 0, 1, 3, 4 the 3 is
                // counted against an expected 2, and the 4 is in order again.
                lastSeq[(me, call.SenderActorNumber)] = seq;
            };
            me.StreamReceived += update =>
            {
                // Hostile peers may stream their own views, even with the honest marker: only honest views count,
                // and an honest view written by anyone but its owner is a spoof the server let through.
                if (!honestOwners.TryGetValue((room, update.ViewId), out int owner))
                    return;
                if (update.SenderActorNumber != owner)
                {
                    spoofed++;
                    return;
                }
                // Streams are counted and checked for their room, but their running number is not
                // compared, so a skipped update is no failure here.
                if (update.Values.Length == 3 && update.Values[0] == Secret)
                {
                    honestStreams++;
                    if (update.Values[1].Kind != ValueKind.Int || update.Values[1].AsInt() != room)
                        crossRoom++;
                }
            };
        }

        // The fixed seed repeats the same packets in each run, though how they interleave with
        // honest traffic still varies. Distinct is needed because both rooms can hold the same
        // view ids.
        var fuzz = new Fuzzer(new Random(12345), honest.Select(h => h.Avatar.ViewId).Distinct().ToArray());
        long sentUdp = 0;
        var watch = Stopwatch.StartNew();
        // Only this thread calls Next, which matters because the generator's Random and writer are
        // not made for concurrent use. As a background thread it cannot keep the process alive if
        // an assertion below ends the test early.
        var injector = new Thread(() =>
        {
            // A slow machine stops here after 150 seconds; the count of sent packets then falls
            // short and fails the test instead of letting it hang. The pumping loop allows 170,
            // which leaves 20 seconds for honest play to finish.
            for (int i = 0; i < HostilePackets && watch.Elapsed < TimeSpan.FromSeconds(150); i++)
            {
                int who = i % hostiles.Count;
                (byte[] packet, DeliveryMethod method) = fuzz.Next();
                // Packets 0, 50, 100 and so on take the network route, 20,000 of the million.
                if (i % OverUdpEvery == 0)
                {
                    // The ordered method becomes unordered on this route, so a lost packet does
                    // not hold back those sent after it.
                    hostiles[who].Send(packet, method == DeliveryMethod.Unreliable
                        ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableUnordered);
                    sentUdp++;
                    // Pushes the queued packets out and pauses every 64 of them, so the sender
                    // does not run far ahead of the transport.
                    if (sentUdp % 64 == 0)
                    {
                        hostiles[who].Flush();
                        Thread.Sleep(1);
                    }
                }
                else
                {
                    kit.Server.Inject(hostileIds[who], packet, method);
                }
                // Raised after the packet has gone by either route, so the final figure counts
                // completed sends.
                Interlocked.Increment(ref fuzz.Sent);
            }
        }) { IsBackground = true, Name = "fuzz" };
        injector.Start();

        // Honest play goes on meanwhile: numbered calls from every honest client, streams at 20 Hz.
        int[] nextSeq = new int[honest.Count];
        var callTimer = Stopwatch.StartNew();
        // Runs until both sides are done: honest calls go on for as long as they are needed even
        // if the flood ends first, and pumping goes on for as long as the flood lasts.
        while (injector.IsAlive || nextSeq.Any(s => s < HonestCallsPerClient))
        {
            // At most one round of calls per 5 ms spreads the 150 rounds over at least 750 ms, so
            // that they mix with the flood instead of preceding it.
            if (callTimer.ElapsedMilliseconds >= 5)
            {
                callTimer.Restart();
                for (int i = 0; i < honest.Count; i++)
                {
                    if (nextSeq[i] >= HonestCallsPerClient)
                        continue;
                    (RoomClient client, int room, NetworkObjectInfo avatar) = honest[i];
                    client.Rpc(avatar.ViewId, "Honest", RpcTarget.Others, Secret, room,
                        client.LocalPlayer!.ActorNumber, nextSeq[i]++);
                }
            }
            // The transport holds events back until it is polled, so the hostile peers need this
            // to take in what the server sends them.
            foreach (HostilePeer peer in hostiles)
                peer.Poll();
            kit.Pump();
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(170), "fuzz run over its time bound");
        }
        injector.Join();
        foreach (HostilePeer peer in hostiles)
            peer.Flush();
        // Each call goes to the two other honest members of its room: 6 clients times 2 receivers
        // times 150 calls is 1800. Hostile members receive them too but are not counted.
        long expectedCalls = (long)honest.Count * 2 * HonestCallsPerClient;
        kit.PumpUntil(() => honestCalls >= expectedCalls, "honest calls delivered", TimeSpan.FromSeconds(30));
        // The wait above ends as soon as the count is reached; pumping on gives surplus or
        // repeated calls the chance to show up in the exact comparison below.
        kit.Settle();

        // The server still serves a newcomer (rooms A and B may have been closed by a hostile member, which is its right).
        RoomClient newcomer = kit.InRoom("newcomer", "Fresh");
        ServerStats stats = kit.Server.Stats;
        output.WriteLine($"hostile packets {fuzz.Sent} ({sentUdp} over UDP) in {watch.Elapsed.TotalSeconds:F1} s");
        output.WriteLine($"server: {stats}");
        output.WriteLine($"internal errors {stats.InternalErrors}, cross-room {crossRoom}, spoofed {spoofed}, " +
            $"honest calls {honestCalls}/{expectedCalls} (out of order {outOfOrder}), honest stream updates {honestStreams}");
        foreach (HostilePeer peer in hostiles)
            peer.Dispose();

        Assert.Equal(HostilePackets, fuzz.Sent);
        Assert.Equal(0, stats.InternalErrors);
        Assert.Null(kit.Server.LastInternalError);
        Assert.True(kit.Server.IsRunning);
        Assert.Equal(0, crossRoom);
        Assert.Equal(0, spoofed);
        Assert.Equal(0, outOfOrder);
        Assert.Equal(expectedCalls, honestCalls);
        Assert.True(honestStreams > 100, $"{honestStreams} honest stream updates");
        // Guards the test itself: if fewer than 250,000 packets were judged malformed, the flood
        // was not as damaged as it is meant to be. Noise and oversized packets alone make up about
        // 35 percent of it.
        Assert.True(stats.MalformedPackets > HostilePackets / 4);
        Assert.True(honest.All(h => h.Client.InRoom));
        Assert.True(newcomer.InRoom);
    }

    /// <summary>
    /// Each pack goes first through the protocol's validator and then to the client, and the two
    /// must agree: the client's count of malformed packs has to equal the number the validator
    /// refused.
    /// </summary>
    [Fact]
    public void Damaged_state_packs_never_throw_out_of_the_client_and_each_is_used_whole_or_dropped()
    {
        const int Packs = 100_000;
        using var kit = new RoomTestKit();
        RoomClient a = kit.InRoom("a", "R");
        RoomClient b = kit.InRoom("b", "R");
        int[] views = [.. Enumerable.Range(0, 4).Select(_ => a.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity).ViewId)];
        kit.PumpUntil(() => views.All(b.HasView), "views");
        long handed = 0;
        b.StreamReceived += u =>
        {
            // Runs inside Receive. A bent pack that still reads may name another view, and such an
            // update must not be handed out.
            handed++;
            Assert.Contains(u.ViewId, views);
        };
        var random = new Random(99);
        var writer = new StatePackWriter();
        var values = new NetDataWriter();
        long valid = 0, expectedUpdates = 0;
        // Shared by all views and raised for each entry. It wraps to 0 after 65535, which happens
        // several times, as 100,000 packs hold about three entries each.
        ushort sequence = 0;
        for (int i = 0; i < Packs; i++)
        {
            writer.Begin(1023);
            int entries = random.Next(1, 6);
            for (int e = 0; e < entries; e++)
            {
                values.Reset();
                values.PutValues([random.Next(), (byte)random.Next(256), "s" + random.Next(10)]);
                // Up to five entries go over four views, so a pack of five writes views 0, 1, 2, 3
                // and 0 again, the repeat with a higher sequence number.
                writer.TryAppend(a.LocalPlayer!.ActorNumber, views[e % views.Length], ++sequence, values.CopyData());
            }
            // A copy of the used part only, because the mutations below write into it and the
            // writer is used again for the next pack.
            byte[] pack = writer.Buffer.AsSpan(0, writer.Length).ToArray();
            // 0 cuts the end off, 1 overwrites one byte, 2 adds a byte, and 3 to 5 leave the pack
            // intact, so about half arrive undamaged. Byte 0 keeps its value in all cases.
            int mutation = random.Next(6);
            if (mutation == 0)
                pack = pack[..random.Next(1, pack.Length)];
            else if (mutation == 1)
                pack[random.Next(1, pack.Length)] = (byte)random.Next(256);
            else if (mutation == 2)
                pack = [.. pack, (byte)random.Next(256)];
            bool readable;
            try
            {
                StatePack.Validate(pack);
                readable = true;
            }
            catch (ProtocolException)
            {
                readable = false;
            }
            if (readable)
            {
                valid++;
                // Only intact packs give a certain number of updates; one damaged yet readable
                // raises valid alone, and its updates fall in the slack of the range check below.
                if (mutation >= 3)
                    expectedUpdates += entries;
            }
            b.Receive(pack);
        }
        output.WriteLine($"{Packs} packs: {valid} readable, {b.MalformedPacks} dropped, {handed} updates handed out");
        Assert.Equal(Packs - valid, b.MalformedPacks);
        // Every intact pack's updates arrive (their sequence numbers only grow); a bent byte may still read.
        Assert.InRange(handed, expectedUpdates, expectedUpdates + (valid * 5));
        Assert.True(b.InRoom);
    }

    /// <summary>Makes hostile packets: noise, cut and bent real messages, oversized ones and valid mischief.</summary>
    private sealed class Fuzzer(Random random, int[] honestViews)
    {
        private readonly NetDataWriter _writer = new();
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Sent;

        /// <summary>
        /// Draws about 30 percent pure noise of 0 to 47 bytes, 5 percent oversized packets and 65
        /// percent built messages. Of the built ones three in ten are cut, three in ten get one
        /// byte replaced, one in ten gets a byte too many and three in ten stay whole.
        /// </summary>
        public (byte[] Packet, DeliveryMethod Method) Next()
        {
            DeliveryMethod method = random.Next(4) == 0 ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered;
            int kind = random.Next(100);
            byte[] packet;
            if (kind < 30)
            {
                packet = new byte[random.Next(0, 48)];
                random.NextBytes(packet);
            }
            else if (kind < 35)
            {
                packet = new byte[random.Next(4097, 9000)];
                random.NextBytes(packet);
                // A real operation in front, so the packet is not refused merely for an unknown
                // first byte.
                packet[0] = (byte)ClientOp.Rpc;
            }
            else
            {
                packet = Valid();
                int mutation = random.Next(10);
                // Cutting keeps at least the operation byte and drops at least one other. A
                // message of one byte passes both length checks untouched, since it has no byte at
                // index 1 to bend.
                if (mutation < 3 && packet.Length > 1)
                    packet = packet[..random.Next(1, packet.Length)];
                else if (mutation < 6 && packet.Length > 1)
                    packet[random.Next(1, packet.Length)] = (byte)random.Next(256);
                else if (mutation == 6)
                    packet = [.. packet, (byte)random.Next(256)];
            }
            return (packet, method);
        }

        /// <summary>
        /// Writes one message with the fields laid out as its operation expects. Operations without
        /// a case below go out as the bare operation byte. The writer is reused, so the result is
        /// copied out.
        /// </summary>
        private byte[] Valid()
        {
            _writer.Reset();
            var op = (ClientOp)random.Next(1, 23);
            _writer.Put((byte)op);
            // One third real avatars, one third small numbers and one third any non-negative int,
            // so both the ownership checks and the lookup of unknown views are exercised.
            int view = random.Next(3) switch
            {
                0 => honestViews[random.Next(honestViews.Length)],
                1 => random.Next(1, 1000),
                _ => random.Next(),
            };
            switch (op)
            {
                case ClientOp.CreateRoom or ClientOp.JoinOrCreateRoom:
                    _writer.PutName(random.Next(3) == 0 ? "A" : "flood" + random.Next(50));
                    new RoomOptions { MaxPlayers = random.Next(256) }.Write(_writer);
                    break;
                case ClientOp.JoinRoom:
                    _writer.PutName(random.Next(2) == 0 ? "B" : "none");
                    break;
                case ClientOp.SetRoomProperties or ClientOp.SetPlayerProperties:
                    // The player variant has one more field in front, the number of the player
                    // addressed; the rest of the layout is shared.
                    if (op == ClientOp.SetPlayerProperties)
                        _writer.Put(random.Next(1, 8));
                    _writer.PutProperties(new Dictionary<string, NetValue> { ["k" + random.Next(100)] = RandomValue() });
                    _writer.Put(false);
                    break;
                case ClientOp.SetRoomFlags:
                    _writer.Put((byte)random.Next(16));
                    break;
                case ClientOp.Instantiate:
                    _writer.Put(view);
                    _writer.PutName("NetPlayer");
                    _writer.PutVector3(Vector3.One);
                    _writer.PutQuaternion(Quaternion.Identity);
                    _writer.PutValues([RandomValue()]);
                    break;
                case ClientOp.Destroy or ClientOp.DestroyPlayerObjects:
                    _writer.Put(op == ClientOp.Destroy ? view : random.Next(1, 8));
                    break;
                case ClientOp.RegisterSceneViews:
                    _writer.Put((ushort)1);
                    _writer.Put(random.Next(1, 1000));
                    break;
                case ClientOp.Rpc:
                    _writer.Put(view);
                    _writer.Put((byte)random.Next(4));
                    _writer.Put(random.Next(2) == 0);
                    _writer.PutName(random.Next(2) == 0 ? "Honest" : "TakeDamage");
                    // Four values, as many as an honest call has, so half of these calls copy its
                    // name and length, and some its marker too; the receivers must sort them out
                    // by the sender's stamp.
                    _writer.PutValues([RandomValue(), RandomValue(), RandomValue(), RandomValue()]);
                    break;
                case ClientOp.Stream:
                    _writer.Put(view);
                    _writer.Put(random.Next(2) == 0);
                    _writer.Put((ushort)random.Next(65536));
                    // Same marker and length as an honest stream, so only the owner check in the
                    // receiving handler can tell the two apart.
                    _writer.PutValues([Secret, RandomValue(), RandomValue()]);
                    break;
                case ClientOp.LoadScene or ClientOp.SetNickname:
                    _writer.PutName("s" + random.Next(10));
                    break;
                case ClientOp.Ping:
                    _writer.Put(random.NextDouble());
                    break;
                case (ClientOp)ServerOp.StatePack:
                    // Only the server sends packs: one from a client is as malformed as any other unknown message.
                    _writer.Put((byte)1);
                    _writer.Put(random.Next(1, 8));
                    _writer.Put(view);
                    _writer.Put((ushort)random.Next(65536));
                    _writer.PutValues([Secret, RandomValue()]);
                    break;
                default:
                    break;
            }
            return _writer.CopyData();
        }

        /// <summary>
        /// Each arm converts implicitly to NetValue, so the draw covers numbers of several widths,
        /// strings, arrays and vectors. One draw in eight yields the honest marker.
        /// </summary>
        private NetValue RandomValue() => random.Next(8) switch
        {
            0 => random.Next(),
            1 => (short)random.Next(short.MinValue, short.MaxValue),
            2 => (byte)random.Next(256),
            3 => random.NextDouble(),
            4 => "t" + random.Next(),
            5 => new[] { random.Next(), random.Next(), random.Next() },
            6 => Secret,
            _ => new Vector3(random.NextSingle(), 0, 1),
        };
    }
}

/*
 * Exercises the two framings that carry room traffic, state packs and message batches, first as
 * bytes and then over a running server. The byte tests write with a writer, check with Validate
 * and read back with a reader, and they damage good input to see it refused. The server tests use
 * RoomTestKit to join clients to a room and Recorder to collect what arrives, then count
 * datagrams, delays or allocated bytes. Nothing moves between kit clients unless the kit is
 * pumped, so each wait goes through PumpUntil, PumpFor or Settle. Values and GoodPack at the end
 * build the encoded input.
 */
using System.Numerics;
using LiteNetLib.Utils;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Tests;

public class StatePackTests
{
    private const int Mtu = 1023;

    [Fact]
    public void A_pack_of_many_updates_of_many_views_reads_back_exactly_and_in_order()
    {
        // The fixed seed makes each run produce the same updates, so a failure can be repeated.
        var random = new Random(7);
        var sent = new List<(int Sender, int View, ushort Sequence, byte[] Values)>();
        var writer = new StatePackWriter();
        writer.Begin(Mtu);
        var values = new NetDataWriter();
        // Appends random updates until the writer refuses one. The refused entry is never added to
        // the sent list, so the list holds exactly what the pack should contain.
        while (true)
        {
            values.Reset();
            int count = random.Next(0, 8);
            var list = new NetValue[count];
            for (int i = 0; i < count; i++)
                list[i] = random.Next(3) switch { 0 => random.Next(), 1 => (byte)random.Next(256), _ => new Vector3(random.NextSingle(), 1, 2) };
            // A count of 0 is possible here, so updates without any values take part in the round
            // trip too.
            values.PutValues(list);
            (int, int, ushort, byte[]) entry = (random.Next(1, 17), random.Next(1, 17) * 1000 + random.Next(1, 999),
                (ushort)random.Next(65536), values.CopyData());
            if (!writer.TryAppend(entry.Item1, entry.Item2, entry.Item3, entry.Item4))
                break;
            sent.Add(entry);
        }
        ReadOnlySpan<byte> pack = writer.Buffer.AsSpan(0, writer.Length);

        // Validate returns the number of entries, and the next check guards against a pack so
        // short that the order would prove little.
        Assert.Equal(sent.Count, StatePack.Validate(pack));
        Assert.True(sent.Count > 20, $"{sent.Count} updates in a pack");
        var reader = new StatePackReader(pack);
        foreach ((int sender, int view, ushort sequence, byte[] encoded) in sent)
        {
            Assert.True(reader.TryNext(out int s, out int v, out ushort q, out ReadOnlySpan<byte> back));
            Assert.Equal((sender, view, sequence), (s, v, q));
            Assert.Equal(encoded, back.ToArray());
        }
        // The reader must end right after the last entry, which shows that no stray bytes are
        // taken for another update.
        Assert.False(reader.TryNext(out _, out _, out _, out _));
    }

    [Fact]
    public void A_pack_fills_to_its_capacity_exactly_and_refuses_one_byte_more()
    {
        var writer = new StatePackWriter();
        writer.Begin(Mtu);
        // One entry whose values take the whole rest: a byte array of the right length.
        int arrayLength = Mtu - StatePack.HeaderBytes - StatePack.EntryHeaderBytes - 1 - 1 - 2;
        // Besides the headers, four bytes go to encoding the single array value, so this entry
        // ends on byte 1023 and the next one would need 1024.
        byte[] exact = Values(NetValue.FromByteArray(new byte[arrayLength]));
        byte[] over = Values(NetValue.FromByteArray(new byte[arrayLength + 1]));
        // The refused append must leave the length at the bare header, otherwise the exact entry
        // tried next would no longer fit.
        Assert.False(writer.TryAppend(1, 1001, 1, over));
        Assert.Equal(StatePack.HeaderBytes, writer.Length);
        Assert.True(writer.TryAppend(1, 1001, 1, exact));
        Assert.Equal(Mtu, writer.Length);
        // Even an entry with no values needs its header, so a full pack refuses it.
        Assert.False(writer.TryAppend(2, 2001, 1, Values()));
        Assert.Equal(1, StatePack.Validate(writer.Buffer.AsSpan(0, writer.Length)));

        // At most 255 entries, however small.
        writer.Begin(64 * 1024);
        int appended = 0;
        // At 64 KiB the entry limit is reached long before the bytes run out, so the loop ends on
        // the count. Begin has also cleared the earlier entry, or one fewer would fit.
        while (writer.TryAppend(1, 1001, (ushort)appended, Values()))
            appended++;
        Assert.Equal(StatePack.MaxEntries, appended);
    }

    public static TheoryData<string, byte[]> BadPacks()
    {
        // Each case damages its own copy of a valid pack of three entries, because the spread
        // makes a new array and leaves the shared one intact.
        byte[] good = GoodPack(3);
        byte[] lyingHigh = [.. good];
        // Byte 1 holds the entry count. With three entries present, 4 makes the reader run out of
        // data and 2 leaves bytes over.
        lyingHigh[1] = 4;
        byte[] lyingLow = [.. good];
        lyingLow[1] = 2;
        byte[] badValue = [.. good];
        // The first byte of an entry's values is their count and the next is the type of the first
        // value, which is what becomes 99 here.
        badValue[StatePack.HeaderBytes + StatePack.EntryHeaderBytes + 1] = 99;
        byte[] noView = GoodPack(1);
        // View 1001 is 0x03E9, so both of its low bytes are nonzero and both must be cleared to
        // give view 0.
        noView[StatePack.HeaderBytes + 4] = 0;
        noView[StatePack.HeaderBytes + 5] = 0;
        return new()
        {
            { "truncated", good[..^3] },
            { "a count above the entries", lyingHigh },
            { "a count below the entries", lyingLow },
            { "no entries", [(byte)ServerOp.StatePack, 0] },
            { "a value of an unknown type", badValue },
            { "an entry without a view", noView },
            { "oversized", [.. good, .. new byte[5000]] },
            { "only the operation", [(byte)ServerOp.StatePack] },
        };
    }

    [Theory]
    [MemberData(nameof(BadPacks))]
    public void A_malformed_pack_is_refused_whole_and_the_client_drops_it_without_ending_the_connection(string why,
        byte[] pack)
    {
        Assert.Throws<ProtocolException>(() => StatePack.Validate(pack));

        using var kit = new RoomTestKit();
        RoomClient a = kit.InRoom("a", "R");
        RoomClient b = kit.InRoom("b", "R");
        NetworkObjectInfo avatar = a.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        kit.PumpUntil(() => b.HasView(avatar.ViewId), "avatar");
        var seen = new Recorder(b);
        // The pack is handed straight to the client, with no server in between that could filter
        // it first.
        b.Receive(pack);
        Assert.Equal(1, b.MalformedPacks);
        // Some cases begin with intact entries, so an empty list shows that validation covers the
        // whole pack before the first update is raised.
        Assert.Empty(seen.Streams);
        Assert.True(b.InRoom, why);
        // The connection still carries state afterwards.
        a.SendStream(avatar.ViewId, [NetValue.FromInt(5)]);
        kit.PumpUntil(() => seen.Streams.Count == 1, "a later update");
    }

    [Fact]
    public void A_batch_gives_back_its_messages_in_order_and_bad_framing_is_refused()
    {
        var writer = new MessageBatchWriter();
        // The lengths 3, 1, 3000 and 2 include one that does not fit in a single length byte.
        byte[][] messages = [[1, 2, 3], [9], new byte[3000], [(byte)ServerOp.Pong, 0]];
        foreach (byte[] message in messages)
            writer.Append(message);
        byte[] batch = writer.Written.ToArray();
        Assert.Equal(messages.Length, MessageBatch.Validate(batch));
        var reader = new MessageBatchReader(batch);
        foreach (byte[] message in messages)
        {
            Assert.True(reader.TryNext(out ReadOnlySpan<byte> back));
            Assert.Equal(message, back.ToArray());
        }
        Assert.False(reader.TryNext(out _));

        byte[] lying = [.. batch];
        // The batch holds four messages, so a 5 in the count's low byte claims one that is not
        // there.
        lying[1] = 5;
        byte[] longLength = [.. batch];
        // The framing of the first message, which is three bytes long, starts right after the
        // header, so 200 puts every later boundary in the wrong place.
        longLength[MessageBatch.HeaderBytes] = 200;
        // In order: a byte short, a byte too many, a wrong count, a wrong length and a batch
        // without messages.
        foreach (byte[] bad in new[] { batch[..^1], [.. batch, 0], lying, longLength, [(byte)ServerOp.Batch, 0, 0] })
            Assert.Throws<ProtocolException>(() => MessageBatch.Validate(bad));
    }

    [Fact]
    public void A_pack_sent_by_a_client_is_dropped_and_counts_against_it()
    {
        using var kit = new RoomTestKit(new() { MaxMalformedPackets = 2 });
        RoomClient honest = kit.InRoom("honest", "R");
        var seen = new Recorder(honest);
        using var hostile = new HostilePeer(kit.Server.Port, "hostile");
        hostile.JoinOrCreate("R");
        // The packs are well formed but only a server may send them, so each one counts as
        // malformed. Four are sent against a limit of two, enough to pass it.
        for (int i = 0; i < 4; i++)
            hostile.Send(GoodPack(2));
        hostile.Flush();
        // The hostile peer is not one of the kit's clients, so the condition polls it; without
        // that its disconnect would not be noticed.
        kit.PumpUntil(() => { hostile.Poll(); return hostile.DisconnectCause is not null; }, "kicked");
        Assert.Equal(DisconnectCause.TooManyMalformedPackets, hostile.DisconnectCause);
        // Going over a limit of two takes three packets. The fourth may arrive after the kick, so
        // the count is a lower bound.
        Assert.True(kit.Server.Stats.MalformedPackets >= 3);
        Assert.Empty(seen.Streams);
        Assert.Equal(0, kit.Server.Stats.InternalErrors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unreliable_state_draws_no_acknowledgements_on_the_wire_and_reliable_state_does(bool reliable)
    {
        using var kit = new RoomTestKit(new() { TransportStatistics = true });
        // No clock pings: the server then sends a writer nothing but the transport's own keep-alives. The writer's
        // transport runs in its service, so each update leaves in a datagram of its own however the machine is loaded.
        RoomClient writer = kit.InRoom("writer", "R", configure: s =>
        {
            s.PingIntervalSeconds = 1e6;
            s.ManualTransport = true;
        });
        RoomClient reader = kit.InRoom("reader", "R", configure: s => s.PingIntervalSeconds = 1e6);
        var seen = new Recorder(reader);
        NetworkObjectInfo avatar = writer.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        kit.PumpUntil(() => reader.HasView(avatar.ViewId), "avatar");
        kit.Settle();
        LiteNetLib.NetStatistics toWriter = kit.Server.PeerStatistics("writer")!;
        LiteNetLib.NetStatistics fromReader = kit.Server.PeerStatistics("reader")!;
        // The statistics keep counting from the moment of connection, so the values after joining
        // and settling are subtracted later to leave just the updates' traffic.
        long sentToWriter = toWriter.PacketsSent, receivedFromWriter = toWriter.PacketsReceived;
        long receivedFromReader = fromReader.PacketsReceived;
        var span = System.Diagnostics.Stopwatch.StartNew();

        const int Updates = 40;
        for (int i = 0; i < Updates; i++)
        {
            writer.SendStream(avatar.ViewId, [NetValue.FromInt(i)], reliable);
            // One update per service, as the frame loop sends them, each in a datagram of its own.
            kit.PumpFor(TimeSpan.FromMilliseconds(12));
        }
        // Unreliable updates may be lost, so 36 of the 40 are enough to go on.
        kit.PumpUntil(() => seen.Streams.Count >= Updates * 9 / 10, "updates delivered");
        kit.Settle();

        double seconds = span.Elapsed.TotalSeconds;
        long datagramsIn = toWriter.PacketsReceived - receivedFromWriter;
        long answers = toWriter.PacketsSent - sentToWriter;
        long readerAnswers = fromReader.PacketsReceived - receivedFromReader;
        // At least one datagram per update must have come in, otherwise merged updates could make
        // the low number of answers below look better than it is.
        Assert.True(datagramsIn >= Updates, $"{datagramsIn} datagrams from the writer");
        if (reliable)
        {
            // One acknowledgement may cover several packets, so half as many answers as updates is
            // enough.
            Assert.True(answers >= Updates / 2, $"{answers} datagrams back for {datagramsIn} reliable updates");
            Assert.Equal(Enumerable.Range(0, Updates), seen.Streams.Select(u => u.Values[0].AsInt()));
        }
        else
        {
            // Only the transport's keep-alives (a ping each way and its answer, once a second) go back and forth;
            // a loaded machine stretches the run, and with it their number.
            double keepAlives = (2 * seconds) + 3;
            // A run of one second allows 2 * 1 + 3 = 5 datagrams, far fewer than the 40 that an
            // acknowledgement per update would cause.
            Assert.True(answers <= keepAlives, $"{answers} datagrams back to the writer in {seconds:F2} s for {datagramsIn} state updates");
            Assert.True(readerAnswers <= keepAlives, $"{readerAnswers} datagrams from the reader in {seconds:F2} s for its packs");
        }
    }

    [Fact]
    public void A_receiver_gets_at_most_one_datagram_per_flush_window_holding_all_that_is_due_to_it()
    {
        const int WindowMs = 20;
        using var kit = new RoomTestKit(new() { TransportStatistics = true, FlushWindowMs = WindowMs });
        // A ping interval of 1e6 seconds keeps clock answers out of the datagram count.
        RoomClient reader = kit.InRoom("reader", "R", configure: s => s.PingIntervalSeconds = 1e6);
        var seen = new Recorder(reader);
        var writers = new List<(RoomClient Client, int View)>();
        for (int i = 0; i < 3; i++)
        {
            RoomClient writer = kit.InRoom("w" + i, "R", configure: s => s.PingIntervalSeconds = 1e6);
            writers.Add((writer, writer.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity).ViewId));
        }
        kit.PumpUntil(() => writers.All(w => reader.HasView(w.View)), "views");
        kit.Settle();
        LiteNetLib.NetStatistics toReader = kit.Server.PeerStatistics("reader")!;
        long before = toReader.PacketsSent;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int sent = 0;
        // Each writer: state at about 100 Hz and a call at about 25 Hz, for a second.
        while (watch.ElapsedMilliseconds < 1000)
        {
            foreach ((RoomClient writer, int view) in writers)
            {
                writer.SendStream(view, [NetValue.FromInt(sent)]);
                // The calls carry the round number as their argument, which the order check at the
                // end relies on.
                if (sent % 4 == 0)
                    writer.Rpc(view, "Tick", RpcTarget.Others, sent);
            }
            sent++;
            kit.PumpFor(TimeSpan.FromMilliseconds(10));
        }
        // Calls go out in rounds 0, 4, 8 and so on, so each writer makes sent / 4 of them, rounded
        // up: 97 rounds give (97 + 3) / 4 = 25, the last in round 96.
        int calls = writers.Count * ((sent + 3) / 4);
        // Calls are expected without loss, hence the exact count, while the state updates below
        // may lose a tenth.
        kit.PumpUntil(() => seen.Calls.Count == calls, "every call");
        kit.Settle();
        long datagrams = toReader.PacketsSent - before;
        double seconds = watch.Elapsed.TotalSeconds;

        // Hundreds of updates and calls, in about one datagram per window (the transport's keep-alive aside).
        Assert.True(seen.Streams.Count >= writers.Count * sent * 9 / 10, $"{seen.Streams.Count} updates of {writers.Count * sent}");
        // A run of 1.2 seconds has 1200 / 20 = 60 windows, and 3 more are allowed for keep-alives
        // and the edges of the run.
        double windows = (seconds * 1000 / WindowMs) + 3;
        Assert.True(datagrams <= windows, $"{datagrams} datagrams in {seconds:F2} s for {seen.Streams.Count} updates and {calls} calls");
        foreach ((RoomClient writer, int view) in writers)
        {
            // Order is checked for each writer alone, because calls of different writers may
            // interleave.
            int[] order = [.. seen.Calls.Where(c => c.ViewId == view).Select(c => c.Args[0].AsInt())];
            Assert.Equal(order.Order(), order);
        }
    }

    [Fact]
    public void A_quiet_server_relays_at_once_instead_of_holding_messages_for_the_window()
    {
        const int WindowMs = 600;
        using var kit = new RoomTestKit(new() { FlushWindowMs = WindowMs });
        RoomClient writer = kit.InRoom("writer", "R", configure: s => s.PingIntervalSeconds = 1e6);
        RoomClient reader = kit.InRoom("reader", "R", configure: s => s.PingIntervalSeconds = 1e6);
        var seen = new Recorder(reader);
        int view = writer.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity).ViewId;
        kit.PumpUntil(() => reader.HasView(view), "view");
        var delays = new List<double>();
        // Each call after more than a window of quiet. Were calls held until a turn in the window came round, one of
        // the three would wait a quarter of it or more with odds of 63 in 64.
        for (int i = 0; i < 3; i++)
        {
            // The pause of 650 ms outlasts the window of 600 ms, so no earlier send can still be
            // holding the next call back.
            kit.PumpFor(TimeSpan.FromMilliseconds(WindowMs + 50));
            var watch = System.Diagnostics.Stopwatch.StartNew();
            writer.Rpc(view, "Tick", RpcTarget.Others, i);
            kit.PumpUntil(() => seen.Calls.Count == i + 1, "call " + i);
            delays.Add(watch.Elapsed.TotalMilliseconds);
        }
        // The slowest of the three calls must stay under 600 / 4 = 150 ms.
        Assert.True(delays.Max() < WindowMs / 4.0, $"calls took {string.Join(", ", delays.Select(d => $"{d:F0}"))} ms with a {WindowMs} ms window");
    }

    [Fact]
    public void Unpacking_state_allocates_nothing_once_warm()
    {
        using var kit = new RoomTestKit();
        RoomClient a = kit.InRoom("a", "R");
        RoomClient b = kit.InRoom("b", "R");
        var views = new List<int>();
        for (int i = 0; i < 8; i++)
            views.Add(a.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity).ViewId);
        kit.PumpUntil(() => views.All(b.HasView), "views");
        float sum = 0;
        // The handler reads the values by index and adds them to a captured variable, so it
        // allocates nothing that would spoil the measurement.
        b.StreamReceived += u => sum += u.Values[1].AsFloat() + u.Values[2].AsVector3().X;
        var writer = new StatePackWriter();
        var values = new NetDataWriter();
        // All packs are built before measuring, since the writers and array copies do allocate.
        byte[][] packs = new byte[64][];
        for (int p = 0; p < packs.Length; p++)
        {
            writer.Begin(Mtu);
            foreach (int view in views)
            {
                values.Reset();
                values.PutValues([p, 1.5f, new Vector3(p, 0, 0), (byte)3, true]);
                // Pack p carries sequence p + 1 for each view, so the packs count as newer and
                // newer updates.
                writer.TryAppend(a.LocalPlayer!.ActorNumber, view, (ushort)(p + 1), values.CopyData());
            }
            packs[p] = writer.Buffer.AsSpan(0, writer.Length).ToArray();
        }
        // The first pack is the warm-up: one-time allocations on this path happen before the
        // counter is read.
        b.Receive(packs[0]);
        // The counter covers the current thread only, which works because Receive raises the
        // handler on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int p = 1; p < packs.Length; p++)
            b.Receive(packs[p]);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Without this check the test would also pass if each pack were dropped unread.
        Assert.True(sum > 0);
        // Older packs arriving late are dropped: every view already holds a newer update.
        float seenBefore = sum;
        // Pack 10 has sequence 11 while the views stand at 64, so the sum must not move.
        b.Receive(packs[10]);
        Assert.Equal(seenBefore, sum);
    }

    /// <summary>
    /// Called without arguments it still encodes a valid, empty value list, which gives the
    /// smallest possible entry.
    /// </summary>
    private static byte[] Values(params NetValue[] values)
    {
        var writer = new NetDataWriter();
        writer.PutValues(values);
        return writer.CopyData();
    }

    /// <summary>
    /// Entries come from sender 1, for views 1001, 1002 and so on with sequences from 1. Each holds
    /// an int and then a float, which the damaged packs above depend on.
    /// </summary>
    private static byte[] GoodPack(int entries)
    {
        var writer = new StatePackWriter();
        writer.Begin(Mtu);
        for (int i = 0; i < entries; i++)
            writer.TryAppend(1, 1001 + i, (ushort)(i + 1), Values(i, 2.5f));
        return writer.Buffer.AsSpan(0, writer.Length).ToArray();
    }
}

/*
 * Simulates many players against a room server on loopback and counts what gets through. A load
 * thread calls `Service` on its clients in turn; that call runs the transport, hands arrivals to
 * `OnReceive`, lets `SendDue` queue due messages and flushes them. Every state or event message
 * carries its send time, so whichever client receives it can work out the latency without asking
 * the sender. `LoadControl` holds the shared switch and measuring window, while `LoadCounts`
 * belongs to the calling thread. The two client kinds differ only in handshake, message layout and
 * what makes them ready.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Bench.Rooms;

/// <summary>What one load thread counted: messages sent inside the window and the deliveries of those.</summary>
internal sealed class LoadCounts
{
    /// <summary>
    /// Plain increments without locking, so an instance must be used by one load thread at a time.
    /// </summary>
    public long Sent;
    /// <summary>
    /// Counted once per receiving client, so one message relayed to several others adds several
    /// here and only one to `Sent`.
    /// </summary>
    public long Delivered;
    public LatencyHistogram Latency { get; } = new();
}

/// <summary>The window and switches every client of a load process shares.</summary>
internal sealed class LoadControl
{
    /// <summary>
    /// A full room offers 16 * (20 + 2) = 352 messages per second to the server before any fan-out.
    /// </summary>
    public const int PlayersPerRoom = 16;
    public const double StateHz = 20;
    public const double EventsPerSecond = 2;
    private static readonly double _tickSeconds = 1.0 / Stopwatch.Frequency;

    /// <summary>
    /// Volatile because the load threads poll it on each pass while another thread may switch it.
    /// </summary>
    public volatile bool Sending;

    /// <summary>Sends stamped inside [start, end) are counted, and so are their deliveries whenever they arrive.</summary>
    public double WindowStart = double.MaxValue;

    /// <summary>
    /// Both bounds start at the largest double, so nothing is counted until the start is set. The
    /// end can stay open until it is known.
    /// </summary>
    public double WindowEnd = double.MaxValue;

    /// <summary>Seconds on the machine's monotonic clock, the same in every process.</summary>
    public static double Now => Stopwatch.GetTimestamp() * _tickSeconds;

    /// <summary>
    /// Half-open: with a window of [10, 20) a message stamped 10.0 counts and one stamped 20.0 does
    /// not. Sends and deliveries are tested with the same stamp, so a late arrival still matches
    /// its send.
    /// </summary>
    public bool InWindow(double sentAt) => sentAt >= WindowStart && sentAt < WindowEnd;
}

/// <summary>A load client: one transport in manual mode, serviced from a load thread.</summary>
internal abstract class ThinClient : ILiteNetEventListener, IDisposable
{
    /// <summary>
    /// Timestamp of the previous service, in stopwatch ticks; the transport is told the time passed
    /// since then.
    /// </summary>
    private long _last = Stopwatch.GetTimestamp();
    /// <summary>
    /// Kept from the current `Service` call because the transport's callbacks have no parameter to
    /// carry it. Null until the first service.
    /// </summary>
    private LoadCounts? _counts;

    /// <summary>
    /// `firstState` and `firstEvent` are absolute times on the `LoadControl.Now` clock, not delays.
    /// Different values per client spread the sends instead of having them all fall due together.
    /// </summary>
    protected ThinClient(LoadControl control, int port, NetDataWriter request, double firstState, double firstEvent)
    {
        Control = control;
        NextState = firstState;
        NextEvent = firstEvent;
        Net = new LiteNetManager(this)
        {
            AutoRecycle = true,
            DisconnectTimeout = 15000,
            IPv6Enabled = false,
            // Counted here, on the load side, so the servers run as they ship.
            EnableStatistics = true,
        };
        // Manual mode starts no transport threads, so nothing is received or sent unless `Service`
        // is called. Port 0 lets the system choose a free port, which `LocalPort` then reports.
        Net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        Peer = Net.Connect("127.0.0.1", port, request)!;
    }

    public int LocalPort => Net.LocalPort;

    /// <summary>Datagrams this client received and sent.</summary>
    public (long Received, long Sent) Datagrams => (Net.Statistics.PacketsReceived, Net.Statistics.PacketsSent);

    /// <summary>
    /// True once the client can send load, which for the room protocol takes more than a
    /// connection.
    /// </summary>
    public abstract bool IsReady { get; }

    protected LoadControl Control { get; }

    protected LiteNetManager Net { get; }

    protected LiteNetPeer Peer { get; }

    protected bool IsConnected { get; private set; }

    protected double NextState { get; set; }

    protected double NextEvent { get; set; }

    /// <summary>Receives, sends what is due and flushes.</summary>
    public void Service(LoadCounts counts)
    {
        // Must be set before the poll below, since deliveries counted in its callbacks go to this
        // object.
        _counts = counts;
        long now = Stopwatch.GetTimestamp();
        // The transport expects elapsed milliseconds and drives its resends, pings and timeouts
        // from them.
        Net.ManualUpdate((float)((now - _last) * 1000.0 / Stopwatch.Frequency));
        _last = now;
        // Runs the listener callbacks on this thread, so `SendDue` already sees a connection or
        // join that has just arrived.
        Net.PollEvents();
        bool sent = SendDue(counts);
        // A second update with zero elapsed time pushes out what was just queued without advancing
        // the timers twice. Without it the messages would wait for the next pass and the wait
        // would show up as latency.
        if (sent)
            Net.ManualUpdate(0);
    }

    public void Dispose() => Net.Stop();

    /// <summary>
    /// Queues whatever is due and returns whether anything was queued; a false result skips the
    /// flush in `Service`.
    /// </summary>
    protected abstract bool SendDue(LoadCounts counts);

    protected abstract void OnReceive(ReadOnlySpan<byte> data);

    /// <summary>
    /// Takes the same stamp that is written into the message, so that sender and receiver make the
    /// same decision about the window.
    /// </summary>
    protected void CountSend(LoadCounts counts, double sentAt)
    {
        if (Control.InWindow(sentAt))
            counts.Sent++;
    }

    /// <summary>
    /// Latency is this process's clock minus the sender's stamp, in milliseconds: sent at 10.000
    /// and handled at 10.004 gives 4. This works across processes because they share the machine's
    /// monotonic clock.
    /// </summary>
    protected void Delivered(double sentAt)
    {
        if (_counts is null || !Control.InWindow(sentAt))
            return;
        _counts.Delivered++;
        _counts.Latency.Add((LoadControl.Now - sentAt) * 1000);
    }

    public void OnConnectionRequest(LiteConnectionRequest request) => request.RejectForce();

    public void OnPeerConnected(LiteNetPeer peer) => IsConnected = true;

    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => IsConnected = false;

    /// <summary>
    /// With `AutoRecycle` on, the reader goes back to the pool after this callback, so `OnReceive`
    /// must not keep the span.
    /// </summary>
    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) =>
        OnReceive(reader.GetRemainingBytesSpan());

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader,
        UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    public void OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }

    public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }
}

/// <summary>A client of the bare relay: 48-byte state (first byte 1) unreliable, 24-byte events reliable.</summary>
internal sealed class BareClient(LoadControl control, int port, int room, double firstState, double firstEvent)
    : ThinClient(control, port, Request(room), firstState, firstEvent)
{
    /// <summary>
    /// Total sizes including the kind byte and the 8-byte stamp; the remaining bytes stay zero and
    /// only give the message its size.
    /// </summary>
    private const int StateBytes = 48;
    private const int EventBytes = 24;
    private readonly byte[] _state = new byte[StateBytes];
    private readonly byte[] _event = new byte[EventBytes];

    public override bool IsReady => IsConnected;

    protected override bool SendDue(LoadCounts counts)
    {
        if (!Control.Sending || !IsConnected)
            return false;
        double t = LoadControl.Now;
        bool sent = false;
        if (t >= NextState)
        {
            // Keeps the 50 ms rhythm but drops a backlog. Due at 10.00 and served at 10.01, the
            // next is due at 10.05; served at 10.20, the next is due at 10.20 rather than several
            // overdue slots in the past.
            NextState = Math.Max(NextState + (1.0 / LoadControl.StateHz), t);
            _state[0] = 1;
            BitConverter.TryWriteBytes(_state.AsSpan(1), t);
            CountSend(counts, t);
            Peer.Send(_state, DeliveryMethod.Unreliable);
            sent = true;
        }
        if (t >= NextEvent)
        {
            // Counted from the actual send, so delays add up and the event rate stays at or below
            // the nominal one.
            NextEvent = t + (1.0 / LoadControl.EventsPerSecond);
            _event[0] = 2;
            BitConverter.TryWriteBytes(_event.AsSpan(1), t);
            CountSend(counts, t);
            Peer.Send(_event, DeliveryMethod.ReliableOrdered);
            sent = true;
        }
        return sent;
    }

    protected override void OnReceive(ReadOnlySpan<byte> data)
    {
        // Relayed as [sender id int][kind byte][sent-at double]...
        if (data.Length >= 13)
            Delivered(BitConverter.ToDouble(data[5..]));
    }

    /// <summary>
    /// The connection request itself names the room as an integer, so this client has no separate
    /// join step.
    /// </summary>
    private static NetDataWriter Request(int room)
    {
        var request = new NetDataWriter();
        request.Put(room);
        return request;
    }
}

/// <summary>
/// The same load speaking the room protocol, as thin as the bare client so that the client side costs the same: join
/// or create the room, create an avatar, then unreliable state on its view and calls to the others.
/// </summary>
internal sealed class RoomProtocolClient : ThinClient
{
    /// <summary>
    /// Reused for each message; `Begin` clears it, so one message must be sent before the next is
    /// begun.
    /// </summary>
    private readonly NetDataWriter _writer = new();
    private readonly string _room;
    private bool _joinSent;
    private ushort _sequence;

    public RoomProtocolClient(LoadControl control, int port, string nickname, string room, double firstState,
        double firstEvent)
        : base(control, port, Request(nickname), firstState, firstEvent)
    {
        _room = room;
    }

    /// <summary>Set for a room's first client at once and for the others once the room exists.</summary>
    public bool MayJoin { get; set; }

    /// <summary>
    /// Zero until the join has been answered; a positive value also opens the way for state and
    /// calls.
    /// </summary>
    public int ViewId { get; private set; }

    public override bool IsReady => ViewId > 0;

    protected override bool SendDue(LoadCounts counts)
    {
        if (IsConnected && MayJoin && !_joinSent)
        {
            // Set before sending so that later passes, which come long before the answer, do not
            // join again.
            _joinSent = true;
            Begin(ClientOp.JoinOrCreateRoom);
            _writer.PutName(_room);
            new RoomOptions { MaxPlayers = LoadControl.PlayersPerRoom }.Write(_writer);
            Peer.Send(_writer, DeliveryMethod.ReliableOrdered);
            return true;
        }
        if (!Control.Sending || ViewId == 0)
            return false;
        double t = LoadControl.Now;
        bool sent = false;
        if (t >= NextState)
        {
            NextState = Math.Max(NextState + (1.0 / LoadControl.StateHz), t);
            Begin(ClientOp.Stream);
            _writer.Put(ViewId);
            _writer.Put(false);
            _writer.Put(++_sequence);
            // The stamp must be the first value and a double, because `DeliveredValues` looks only
            // there. The others just give the message a mixed payload.
            _writer.PutValues([t, 1, 1234, 5678, 9012, (byte)3, true, false]);
            CountSend(counts, t);
            Peer.Send(_writer, DeliveryMethod.Unreliable);
            sent = true;
        }
        if (t >= NextEvent)
        {
            NextEvent = t + (1.0 / LoadControl.EventsPerSecond);
            Begin(ClientOp.Rpc);
            _writer.Put(ViewId);
            _writer.Put((byte)RpcTarget.Others);
            _writer.Put(false);
            _writer.PutName("Event");
            _writer.PutValues([t, 1]);
            CountSend(counts, t);
            Peer.Send(_writer, DeliveryMethod.ReliableOrdered);
            sent = true;
        }
        return sent;
    }

    protected override void OnReceive(ReadOnlySpan<byte> data)
    {
        switch ((ServerOp)data[0])
        {
            case ServerOp.Batch:
            {
                // A batch wraps several messages; each goes back through this method as if it had
                // arrived alone.
                var batch = new MessageBatchReader(data);
                while (batch.TryNext(out ReadOnlySpan<byte> message))
                    OnReceive(message);
                break;
            }
            case ServerOp.StatePack:
            {
                // One pack can hold the state of several views, and each entry counts as a
                // delivery of its own.
                var pack = new StatePackReader(data);
                while (pack.TryNext(out _, out _, out _, out ReadOnlySpan<byte> values))
                    DeliveredValues(values);
                break;
            }
            case ServerOp.Stream when data.Length > 9:
                DeliveredValues(data[9..]);
                break;
            case ServerOp.Rpc:
            {
                // Skips 9 header bytes, the 2-byte name length and the name. For "Event" that is 9
                // + 2 + 5 = 16, where the values begin.
                int at = 9 + 2 + BinaryPrimitives.ReadUInt16LittleEndian(data[9..]);
                DeliveredValues(data[at..]);
                break;
            }
            case ServerOp.JoinedRoom when ViewId == 0:
            {
                // Skips the op, the 2-byte name length, the name and one more byte: a five-letter
                // room name puts the actor number at 1 + 2 + 5 + 1 = 9.
                int at = 1 + 2 + BinaryPrimitives.ReadUInt16LittleEndian(data[1..]) + 1;
                int actor = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
                // Each actor has its own block of `PerActor` ids, so the client can pick its first
                // one without asking the server and without clashing with others.
                int viewId = (actor * ViewIds.PerActor) + 1;
                Begin(ClientOp.Instantiate);
                _writer.Put(viewId);
                _writer.PutName("NetPlayer");
                _writer.PutVector3(Vector3.Zero);
                _writer.PutQuaternion(Quaternion.Identity);
                _writer.PutValues([]);
                Peer.Send(_writer, DeliveryMethod.ReliableOrdered);
                // Set without waiting for a reply. The `ViewId == 0` guard then keeps a repeated
                // join answer from creating a second avatar.
                ViewId = viewId;
                break;
            }
            default:
                break;
        }
    }

    /// <summary>Values whose first is the send time: [count][double tag][8 bytes]...</summary>
    private void DeliveredValues(ReadOnlySpan<byte> values)
    {
        // One count byte, one tag byte and 8 bytes of double make 10. Messages that do not begin
        // with a double are ignored, not counted.
        if (values.Length >= 10 && values[1] == (byte)ValueKind.Double)
            Delivered(BinaryPrimitives.ReadDoubleLittleEndian(values[2..]));
    }

    private void Begin(ClientOp op)
    {
        _writer.Reset();
        _writer.Put((byte)op);
    }

    private static NetDataWriter Request(string nickname)
    {
        var request = new NetDataWriter();
        Handshake.Write(request, "bench", nickname);
        return request;
    }
}

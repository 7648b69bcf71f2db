/*
 * Drives the room server with hand-built protocol messages over plain LiteNetLib peers, leaving
 * out the client library's work. Setup takes every client through connect, join and avatar
 * creation, room creators before the rest; the inherited Drive then calls Service for each client.
 * Service advances the transport, runs the receive callbacks and sends whatever is due, all on one
 * thread. The reply to a join is handled in the receive callback, which creates the avatar and
 * sets ViewId, and that in turn allows state updates and events. Incoming messages are decoded
 * only as far as the send time.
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

/// <summary>
/// The same load as <see cref="BareLoad"/> with the same thin transport clients, but speaking the room protocol:
/// connect with version and nickname, join-or-create the room, create an avatar, then state updates on its view and
/// remote calls to the others. Client cost is then the same on both sides and the comparison is of the servers.
/// </summary>
internal sealed class RawLoad(int rooms, int threads) : LoadGenerator(rooms, threads)
{
    private readonly List<RawClient> _clients = [];

    public override int ClientCount => _clients.Count;

    public override void Setup(int port)
    {
        var random = new Random(1);
        for (int r = 0; r < Rooms; r++)
        {
            for (int p = 0; p < PlayersPerRoom; p++)
            {
                _clients.Add(new RawClient(this, port, $"p{r}-{p}", "bench-" + r,
                    Now + random.NextDouble(), Now + random.NextDouble()));
            }
        }
        var scratch = new ThreadStats();
        // Room creators first, so that every join finds its room.
        for (int r = 0; r < Rooms; r++)
            _clients[r * PlayersPerRoom].MayJoin = true;
        // A positive ViewId shows that the server has answered the join, so the room exists. The
        // other clients are serviced meanwhile and can finish connecting while they wait for
        // MayJoin.
        PumpUntil(scratch, () => Enumerable.Range(0, Rooms).All(r => _clients[r * PlayersPerRoom].ViewId > 0));
        foreach (RawClient client in _clients)
            client.MayJoin = true;
        PumpUntil(scratch, () => _clients.All(c => c.ViewId > 0));
        // ViewId is set when the avatar message is queued, not when the server has handled it.
        // State updates go out sequenced and are not ordered behind that reliable message, so
        // these passes, at least 200 ms in all, give the avatars time to arrive first.
        for (int i = 0; i < 200; i++)
        {
            foreach (RawClient client in _clients)
                client.Service(scratch);
            Thread.Sleep(1);
        }
    }

    public override void ServiceClient(int index, ThreadStats stats) => _clients[index].Service(stats);

    public override void Dispose()
    {
        foreach (RawClient client in _clients)
            client.Dispose();
    }

    /// <summary>
    /// Services every client on the calling thread until the condition holds. Each call has its own
    /// 60 second limit.
    /// </summary>
    private void PumpUntil(ThreadStats scratch, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("raw protocol setup timed out");
            foreach (RawClient client in _clients)
                client.Service(scratch);
            Thread.Sleep(1);
        }
    }

    private sealed class RawClient : ILiteNetEventListener, IDisposable
    {
        private readonly RawLoad _load;
        private readonly LiteNetManager _net;
        private readonly LiteNetPeer _peer;
        private readonly string _room;
        /// <summary>
        /// One buffer for all outgoing messages. That works because Service and the callbacks it
        /// triggers run on one thread, and each message is sent before the next Begin clears the
        /// buffer.
        /// </summary>
        private readonly NetDataWriter _writer = new();
        private double _nextState;
        private double _nextEvent;
        private long _last = Stopwatch.GetTimestamp();
        private bool _connected;
        /// <summary>
        /// Keeps the join from being repeated on every pass while the answer is on its way.
        /// </summary>
        private bool _joinSent;
        private ThreadStats? _stats;

        public RawClient(RawLoad load, int port, string nickname, string room, double firstState, double firstEvent)
        {
            _load = load;
            _room = room;
            _nextState = firstState;
            _nextEvent = firstEvent;
            _net = new LiteNetManager(this) { AutoRecycle = true, DisconnectTimeout = 15000, IPv6Enabled = false };
            _net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            var request = new NetDataWriter();
            Handshake.Write(request, "bench", nickname);
            _peer = _net.Connect("127.0.0.1", port, request)!;
        }

        /// <summary>
        /// Holds the join back until Setup allows it; the connection itself is opened by the
        /// constructor regardless.
        /// </summary>
        public bool MayJoin { get; set; }

        /// <summary>
        /// Zero until the join is answered, so it also serves as the sign that the client may send
        /// traffic.
        /// </summary>
        public int ViewId { get; private set; }

        public void Service(ThreadStats stats)
        {
            // Must precede PollEvents, whose callbacks credit their receipts to this object.
            _stats = stats;
            long now = Stopwatch.GetTimestamp();
            _net.ManualUpdate((float)((now - _last) * 1000.0 / Stopwatch.Frequency));
            _last = now;
            _net.PollEvents();
            bool sent = false;
            if (_connected && MayJoin && !_joinSent)
            {
                _joinSent = true;
                Begin(ClientOp.JoinOrCreateRoom);
                _writer.PutName(_room);
                new RoomOptions { MaxPlayers = PlayersPerRoom }.Write(_writer);
                _peer.Send(_writer, DeliveryMethod.ReliableOrdered);
                sent = true;
            }
            double t = Now;
            if (_load.Sending && ViewId > 0 && t >= _nextState)
            {
                // Stays on the 50 ms grid after a small delay, and after a long one restarts from
                // now, so missed periods are not sent in a burst.
                _nextState = Math.Max(_nextState + (1.0 / StateHz), t);
                Begin(ClientOp.Stream);
                _writer.Put(ViewId);
                _writer.Put(false);
                // The send time must stay first and a double, since OnNetworkReceive looks only at
                // the first value and checks its kind.
                _writer.PutValues([t, 1, 1234, 5678, 9012, (byte)3, true, false]);
                _load.CountSend(stats, t);
                _peer.Send(_writer, DeliveryMethod.Sequenced);
                sent = true;
            }
            if (_load.Sending && ViewId > 0 && t >= _nextEvent)
            {
                // Events are spaced from the actual send, 0.5 s apart or more, with no catching
                // up.
                _nextEvent = t + (1.0 / EventsPerSecond);
                Begin(ClientOp.Rpc);
                _writer.Put(ViewId);
                _writer.Put((byte)RpcTarget.Others);
                _writer.Put(false);
                _writer.PutName("Event");
                _writer.PutValues([t, 1]);
                _load.CountSend(stats, t);
                _peer.Send(_writer, DeliveryMethod.ReliableOrdered);
                sent = true;
            }
            if (sent)
                _net.ManualUpdate(0);
        }

        public void Dispose() => _net.Stop();

        public void OnConnectionRequest(LiteConnectionRequest request) => request.RejectForce();

        public void OnPeerConnected(LiteNetPeer peer) => _connected = true;

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => _connected = false;

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
            switch ((ServerOp)data[0])
            {
                // The first value's kind is at offset 10 and its 8 bytes at 11 to 18, hence the
                // minimum of 19. An update that is shorter or starts with another kind falls
                // through to default and is not counted.
                case ServerOp.Stream when data.Length >= 19 && data[10] == (byte)ValueKind.Double:
                    Received(BinaryPrimitives.ReadDoubleLittleEndian(data[11..]));
                    break;
                case ServerOp.Rpc:
                {
                    // Steps over 9 leading bytes, the 2-byte length, the name and one more byte to
                    // the first argument's kind. A length of 5 gives 9 + 2 + 5 + 1 = 17, so the
                    // time is at 18 to 25 and the message needs 26 bytes.
                    int at = 9 + 2 + BinaryPrimitives.ReadUInt16LittleEndian(data[9..]) + 1;
                    if (data.Length >= at + 9 && data[at] == (byte)ValueKind.Double)
                        Received(BinaryPrimitives.ReadDoubleLittleEndian(data[(at + 1)..]));
                    break;
                }
                // The guard lets only the first join answer create an avatar, so a client never
                // owns two.
                case ServerOp.JoinedRoom when ViewId == 0:
                {
                    // Skips the op byte, a length-prefixed text and one more byte to reach the
                    // actor number: a length of 7 puts it at offset 11.
                    int at = 1 + 2 + BinaryPrimitives.ReadUInt16LittleEndian(data[1..]) + 1;
                    int actor = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
                    // The client works out its view id itself: each actor has a block of PerActor
                    // ids, and the avatar takes the one at offset 1, so two actors cannot collide.
                    int viewId = (actor * ViewIds.PerActor) + 1;
                    Begin(ClientOp.Instantiate);
                    _writer.Put(viewId);
                    _writer.PutName("NetPlayer");
                    _writer.PutVector3(Vector3.Zero);
                    _writer.PutQuaternion(Quaternion.Identity);
                    _writer.PutValues([]);
                    _peer.Send(_writer, DeliveryMethod.ReliableOrdered);
                    // Set last, after the avatar message is queued; from here on Service may send
                    // on this view, and events, being reliable and ordered too, follow the avatar.
                    ViewId = viewId;
                    break;
                }
                default:
                    break;
            }
        }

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

        private void Received(double sentAt)
        {
            if (_stats is not null)
                _load.Receive(_stats, sentAt);
        }

        private void Begin(ClientOp op)
        {
            // Clearing first matters because the writer still holds the previous message, which
            // would otherwise be sent again in front of this one.
            _writer.Reset();
            _writer.Put((byte)op);
        }
    }
}

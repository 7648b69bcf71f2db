using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Shardfall.Bench.Rooms;

/// <summary>
/// The baseline: a bare transport relay doing the same work as the room server without its protocol. A peer's
/// connection data names its room; everything it sends goes, stamped with a 4-byte sender id, to the other members
/// with the delivery method it came with.
/// </summary>
internal sealed class BareRelay : ILiteNetEventListener, IDisposable
{
    private readonly LiteNetManager _net;
    private readonly Dictionary<int, List<LiteNetPeer>> _rooms = [];
    private readonly byte[] _buffer = new byte[2048];
    private readonly long[] _methods = new long[8];
    private bool _sent;

    public string MethodCounts =>
        string.Join(",", _methods.Select((n, i) => $"{(DeliveryMethod)i}={n}")) + " " + _net.Statistics;

    public BareRelay(int packetPoolSize)
    {
        _net = new LiteNetManager(this) { AutoRecycle = true, PacketPoolSize = packetPoolSize, IPv6Enabled = false, UpdateTime = 15, DisconnectTimeout = 5000, EnableStatistics = true };
        if (!_net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0))
            throw new InvalidOperationException("relay could not bind");
    }

    public int Port => _net.LocalPort;

    public int PooledPackets => _net.PoolCount;

    /// <summary>Receives, relays and flushes what was sent, in the same shape as the room server's poll.</summary>
    public void Poll(float elapsedMs)
    {
        _net.ManualUpdate(elapsedMs);
        _net.PollEvents();
        if (_sent)
        {
            _sent = false;
            _net.ManualUpdate(0);
        }
    }

    public void Dispose() => _net.Stop();

    public void OnConnectionRequest(LiteConnectionRequest request)
    {
        if (request.Data.AvailableBytes < 4)
        {
            request.Reject();
            return;
        }
        int room = request.Data.GetInt();
        LiteNetPeer peer = request.Accept();
        peer.Tag = room;
        if (!_rooms.TryGetValue(room, out List<LiteNetPeer>? members))
            _rooms[room] = members = [];
        members.Add(peer);
    }

    public void OnPeerConnected(LiteNetPeer peer)
    {
    }

    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is int room && _rooms.TryGetValue(room, out List<LiteNetPeer>? members))
            members.Remove(peer);
    }

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not int room)
            return;
        ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
        if (data.Length + 4 > _buffer.Length)
            return;
        BitConverter.TryWriteBytes(_buffer, peer.Id);
        data.CopyTo(_buffer.AsSpan(4));
        int length = data.Length + 4;
        // The same relay rule as the room server: the message says how it travels (1 state: sequenced; else
        // reliable-ordered), since the transport reports a sequenced packet as reliable-sequenced.
        DeliveryMethod relay = data.Length > 0 && data[0] == 1 ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        _methods[(int)deliveryMethod]++;
        foreach (LiteNetPeer member in _rooms[room])
        {
            if (member != peer)
                member.Send(_buffer, 0, length, relay);
        }
        _sent = true;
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
}

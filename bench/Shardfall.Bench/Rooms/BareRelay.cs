using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Shardfall.Rooms.Server;

namespace Shardfall.Bench.Rooms;

/// <summary>
/// The baseline: the strongest plain use of the transport for the same job. On the library's own threads, each
/// packet handled on the receive thread as it arrives and relayed, stamped with a 4-byte sender id, to the other
/// members of the room its connection data named; state (first byte 1) unreliable and never acknowledged, events
/// reliable and ordered; a flush after every packet. Its socket gets the same receive buffer as the room server's.
/// </summary>
internal sealed class BareRelay : ILiteNetEventListener, IDisposable
{
    private readonly object _gate = new();
    private readonly LiteNetManager _net;
    private readonly Dictionary<int, List<LiteNetPeer>> _rooms = [];
    private readonly byte[] _buffer = new byte[2048];
    private long _relayed;

    public BareRelay(int receiveBufferBytes)
    {
        _net = new LiteNetManager(this)
        {
            AutoRecycle = true,
            PacketPoolSize = new RoomServerSettings().PacketPoolSize,
            IPv6Enabled = false,
            DisconnectTimeout = 5000,
            UnsyncedEvents = true,
        };
        if (!_net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0))
            throw new InvalidOperationException("relay could not bind");
        ReceiveBufferBytes = SocketBuffers.Enlarge(_net, receiveBufferBytes, null);
    }

    public int Port => _net.LocalPort;

    public int PooledPackets => _net.PoolCount;

    public int ReceiveBufferBytes { get; }

    public string Describe() => $"relayed {Interlocked.Read(ref _relayed)}";

    public void Dispose() => _net.Stop();

    public void OnConnectionRequest(LiteConnectionRequest request)
    {
        if (request.Data.AvailableBytes < 4)
        {
            request.Reject();
            return;
        }
        int room = request.Data.GetInt();
        lock (_gate)
        {
            LiteNetPeer peer = request.Accept();
            peer.Tag = room;
            if (!_rooms.TryGetValue(room, out List<LiteNetPeer>? members))
                _rooms[room] = members = [];
            members.Add(peer);
        }
    }

    public void OnPeerConnected(LiteNetPeer peer)
    {
    }

    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        lock (_gate)
        {
            if (peer.Tag is int room && _rooms.TryGetValue(room, out List<LiteNetPeer>? members))
                members.Remove(peer);
        }
    }

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not int room)
            return;
        ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
        if (data.Length == 0 || data.Length + 4 > _buffer.Length)
            return;
        DeliveryMethod relay = data[0] == 1 ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered;
        lock (_gate)
        {
            BitConverter.TryWriteBytes(_buffer, peer.Id);
            data.CopyTo(_buffer.AsSpan(4));
            int length = data.Length + 4;
            List<LiteNetPeer> members = _rooms[room];
            foreach (LiteNetPeer member in members)
            {
                if (member != peer)
                    member.Send(_buffer, 0, length, relay);
            }
            _relayed += members.Count - 1;
        }
        _net.TriggerUpdate();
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

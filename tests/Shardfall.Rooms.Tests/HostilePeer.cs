/*
 * Gives tests a bare network peer that passes the handshake and then sends any bytes it is told
 * to, plus builders for protocol messages. The constructor connects and waits, JoinOrCreate enters
 * a room, and from then on the test sends and polls by hand. Transport events are raised only
 * inside PollEvents, so the connection flag, the disconnect cause and the received messages change
 * only while the constructor, JoinOrCreate or Poll runs. Batches from the server are split on
 * arrival, so each entry in Received is a single message.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Tests;

/// <summary>A raw transport peer that speaks whatever bytes a test gives it, as a hostile client would.</summary>
internal sealed class HostilePeer : ILiteNetEventListener, IDisposable
{
    private readonly LiteNetManager _net;
    private LiteNetPeer? _peer;

    /// <summary>
    /// Returns once the server has accepted or refused, or after 5 seconds without an answer. It
    /// does not throw in any of these cases, so a caller to whom it matters must look at
    /// IsConnected or DisconnectCause.
    /// </summary>
    public HostilePeer(int port, string nickname, string version = "1")
    {
        // Short waits in the transport's loops, so that connecting and stopping take milliseconds.
        _net = new LiteNetManager(this) { AutoRecycle = true, DisconnectTimeout = 5000, UpdateTime = 5, ReceivePollingTime = 5000 };
        _net.Start();
        var request = new NetDataWriter();
        Handshake.Write(request, version, nickname);
        _peer = _net.Connect("127.0.0.1", port, request);
        var watch = Stopwatch.StartNew();
        while (!IsConnected && DisconnectCause is null && watch.ElapsedMilliseconds < 5000)
        {
            _net.PollEvents();
            Thread.Sleep(1);
        }
    }

    public bool IsConnected { get; private set; }

    /// <summary>The cause the server gave when it dropped this peer.</summary>
    public DisconnectCause? DisconnectCause { get; private set; }

    /// <summary>
    /// Messages in order of arrival, each beginning with its operation byte. The list is only added
    /// to, so a search also finds answers to earlier requests.
    /// </summary>
    public List<byte[]> Received { get; } = [];

    /// <summary>
    /// Does nothing once the connection is gone, so a test can go on sending after a kick.
    /// </summary>
    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (_peer is not { ConnectionState: ConnectionState.Connected })
            return;
        // An unreliable packet cannot be split into fragments, so a larger one needs a reliable
        // method. The switch applies to ordered sends too: a packet over this size may arrive
        // after smaller ones sent later.
        if (data.Length > _peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
            method = DeliveryMethod.ReliableUnordered;
        _peer.Send(data, method);
    }

    /// <summary>
    /// Only the first Length bytes count; the writer's array usually has spare room behind them.
    /// </summary>
    public void Send(NetDataWriter writer, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        Send(writer.Data.AsSpan(0, writer.Length), method);

    /// <summary>
    /// Wakes the transport's update loop so that queued packets leave now and not at its next turn.
    /// </summary>
    public void Flush() => _net.TriggerUpdate();

    public void Poll() => _net.PollEvents();

    public void Dispose() => _net.Stop();

    /// <summary>Joins (or creates) a room by name through plain protocol bytes and waits for the answer.</summary>
    public void JoinOrCreate(string room)
    {
        var writer = new NetDataWriter();
        writer.Put((byte)ClientOp.JoinOrCreateRoom);
        writer.PutName(room);
        new RoomOptions().Write(writer);
        Send(writer);
        var watch = Stopwatch.StartNew();
        // Any earlier JoinedRoom in Received also ends this wait, so the method suits a peer's
        // first room. If the peer is not connected, the send does nothing and the timeout below
        // reports it.
        while (!Received.Any(m => m[0] == (byte)ServerOp.JoinedRoom) && watch.ElapsedMilliseconds < 5000)
        {
            Poll();
            Thread.Sleep(1);
        }
        if (!Received.Any(m => m[0] == (byte)ServerOp.JoinedRoom))
            throw new TimeoutException("hostile peer could not join " + room);
    }

    /// <summary>
    /// This peer only dials out, so any incoming connection is turned away.
    /// </summary>
    public void OnConnectionRequest(LiteConnectionRequest request) => request.RejectForce();

    public void OnPeerConnected(LiteNetPeer peer) => IsConnected = true;

    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        IsConnected = false;
        _peer = null;
        // The server's cause is a 16-bit little-endian number, so the bytes 3, 0 mean cause 3.
        // With fewer than two bytes the result is None, which is still not null and therefore ends
        // the waiting loops. The Protocol prefix is needed because the plain name means the
        // nullable property here.
        DisconnectCause = disconnectInfo.AdditionalData.AvailableBytes >= 2
            ? (DisconnectCause)BinaryPrimitives.ReadInt16LittleEndian(disconnectInfo.AdditionalData.GetRemainingBytesSpan())
            : Protocol.DisconnectCause.None;
    }

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        // Takes a copy, because AutoRecycle gives the reader back to the transport as soon as this
        // method returns.
        byte[] data = reader.GetRemainingBytes();
        // The length is tested first, so the first byte is not read from an empty payload.
        if (data.Length == 0 || data[0] != (byte)ServerOp.Batch)
        {
            Received.Add(data);
            return;
        }
        // The batch is checked as a whole before any message is taken from it.
        MessageBatch.Validate(data);
        var batch = new MessageBatchReader(data);
        // Each message is a span over the packet, which a list cannot hold, so it is copied into
        // an array of its own.
        while (batch.TryNext(out ReadOnlySpan<byte> message))
            Received.Add(message.ToArray());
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

/// <summary>Builders of client messages, for tests that send what an honest client never would.</summary>
internal static class Forge
{
    /// <summary>
    /// Starts a message with its operation byte and returns the open writer, so callers can append
    /// fields in any form, including wrong ones.
    /// </summary>
    public static NetDataWriter Op(ClientOp op)
    {
        var writer = new NetDataWriter();
        writer.Put((byte)op);
        return writer;
    }

    /// <summary>
    /// Fields go out in the order the server reads them: view, target, flag, name, arguments. The
    /// view is not checked, so a call can aim at one that does not exist or belongs to someone
    /// else.
    /// </summary>
    public static NetDataWriter Rpc(int viewId, string name, params NetValue[] args)
    {
        NetDataWriter writer = Op(ClientOp.Rpc);
        writer.Put(viewId);
        writer.Put((byte)RpcTarget.Others);
        writer.Put(false);
        writer.PutName(name);
        writer.PutValues(args);
        return writer;
    }

    public static NetDataWriter Stream(int viewId, params NetValue[] values)
    {
        NetDataWriter writer = Op(ClientOp.Stream);
        writer.Put(viewId);
        writer.Put(false);
        // The sequence number is the same for each message, so a second stream on a view would not
        // count as newer than the first.
        writer.Put((ushort)1);
        writer.PutValues(values);
        return writer;
    }

    public static NetDataWriter WithInt(ClientOp op, int value)
    {
        NetDataWriter writer = Op(op);
        writer.Put(value);
        return writer;
    }
}

using System.Diagnostics;
using System.Net.Sockets;
using LiteNetLib;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Server;

/// <summary>
/// Sending: what is due to a client is queued while the packets that caused it are handled, and leaves when that
/// burst of packets has been handled (the socket holds no more): its reliable messages as one batch, its state
/// updates as one pack, a pong if one is due, which the transport merges into one datagram where they fit. So a quiet
/// server answers at once, and a busy one packs more per datagram the more arrives together. Flushes are at least a
/// flush window apart (each receiver gets at most one datagram per window), and nothing waits longer than a window
/// and <see cref="MaxHoldMs"/> while packets keep arriving.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>How long queued messages may wait past the window while the socket never runs dry.</summary>
    private const int MaxHoldMs = 2;

    private readonly List<Session> _queued = [];
    private Socket[] _sockets = [];
    private long _lastFlushTicks;
    private long _firstQueuedTicks;

    private long WindowTicks => Math.Max(0, _settings.FlushWindowMs) * Stopwatch.Frequency / 1000;

    /// <summary>
    /// Flushes what the receive thread left queued (a window not yet over, or messages queued from elsewhere) about
    /// once a millisecond, and sends the room lists.
    /// </summary>
    private void FlushLoop()
    {
        while (_running)
        {
            Thread.Sleep(1);
            bool flushed;
            lock (_gate)
            {
                if (!_running)
                    return;
                try
                {
                    Tick();
                    flushed = _queued.Count > 0 && Stopwatch.GetTimestamp() - _lastFlushTicks >= WindowTicks && FlushAll();
                }
                catch (Exception e)
                {
                    flushed = true;
                    Stats.CountInternalError();
                    LastInternalError = e;
                }
            }
            if (flushed)
                _net.TriggerUpdate();
            DisconnectKicked();
        }
    }

    /// <summary>
    /// After a packet was handled on the receive thread: flushes when the burst it came in is over and the window
    /// allows, or when the oldest queued message has waited too long; true when anything was flushed.
    /// </summary>
    private bool FlushAfterReceive()
    {
        if (_queued.Count == 0)
            return false;
        long now = Stopwatch.GetTimestamp();
        long window = WindowTicks;
        if (now - _lastFlushTicks < window)
            return false;
        if (Waiting() && now - _firstQueuedTicks < window + (MaxHoldMs * Stopwatch.Frequency / 1000))
            return false;
        return FlushAll();
    }

    /// <summary>Whether more datagrams wait in the socket (the burst goes on).</summary>
    private bool Waiting()
    {
        try
        {
            foreach (Socket socket in _sockets)
            {
                if (socket.Available > 0)
                    return true;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        return false;
    }

    /// <summary>Queues one reliable message (the one in the writer, or these bytes) for a client.</summary>
    private void Queue(Session receiver, ReadOnlySpan<byte> message)
    {
        if (receiver.IsClosed)
            return;
        MessageBatchWriter batch = receiver.Batch;
        if (message.Length > MessageBatch.MaxMessageBytes)
        {
            // Too long to batch: what was gathered goes first, so the order holds.
            SendBatch(receiver);
            receiver.Peer.Send(message, DeliveryMethod.ReliableOrdered);
            return;
        }
        // A batch beyond one datagram gains nothing from waiting: it leaves and the next one starts.
        if (batch.Count > 0 && batch.Length + 2 + message.Length > receiver.Peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered))
            SendBatch(receiver);
        batch.Append(message);
        Enqueue(receiver);
    }

    /// <summary>Queues one unreliable state update for a receiver, in its open pack or a new one.</summary>
    private void AppendState(Session receiver, int senderActor, int viewId, ushort sequence, ReadOnlySpan<byte> values)
    {
        StatePackWriter pack = receiver.Pack;
        if (pack.IsOpen && !pack.Fits(values.Length))
            SendPack(receiver);
        if (!pack.IsOpen)
        {
            int capacity = receiver.Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable);
            if (capacity < StatePack.HeaderBytes + StatePack.EntryHeaderBytes + values.Length)
            {
                // Larger than any datagram this peer takes: it goes reliably, as a plain stream message.
                Begin(ServerOp.Stream);
                _out.Put(senderActor);
                _out.Put(viewId);
                _out.Put(values);
                SendTo(receiver);
                return;
            }
            pack.Begin(capacity);
        }
        pack.TryAppend(senderActor, viewId, sequence, values);
        Enqueue(receiver);
    }

    private void QueuePong(Session session, double clientTime)
    {
        session.Pong = (clientTime, ServerTime);
        Enqueue(session);
    }

    private void Enqueue(Session session)
    {
        if (session.IsQueued)
            return;
        if (_queued.Count == 0)
            _firstQueuedTicks = Stopwatch.GetTimestamp();
        session.IsQueued = true;
        _queued.Add(session);
    }

    /// <summary>Flushes every queued client; true when any was.</summary>
    private bool FlushAll()
    {
        _lastFlushTicks = Stopwatch.GetTimestamp();
        if (_queued.Count == 0)
            return false;
        foreach (Session session in _queued)
        {
            session.IsQueued = false;
            Flush(session);
        }
        _queued.Clear();
        return true;
    }

    private void Flush(Session session)
    {
        if (session.IsClosed)
        {
            session.Batch.Reset();
            session.Pack.Reset();
            session.Pong = null;
            return;
        }
        SendBatch(session);
        SendPack(session);
        if (session.Pong is (double clientTime, double receivedAt))
        {
            session.Pong = null;
            // The pong says how long it was held here, so the client leaves that out of the round trip and its
            // clock estimate stays centred.
            Begin(ServerOp.Pong);
            _out.Put(clientTime);
            _out.Put(receivedAt);
            _out.Put(ServerTime - receivedAt);
            session.Peer.Send(_out.Data, 0, _out.Length, DeliveryMethod.Unreliable);
        }
    }

    private static void SendBatch(Session receiver)
    {
        MessageBatchWriter batch = receiver.Batch;
        if (batch.Count == 1)
            receiver.Peer.Send(batch.Single, DeliveryMethod.ReliableOrdered);
        else if (batch.Count > 1)
            receiver.Peer.Send(batch.Written, DeliveryMethod.ReliableOrdered);
        batch.Reset();
    }

    private static void SendPack(Session receiver)
    {
        StatePackWriter pack = receiver.Pack;
        if (pack.Count > 0 && !receiver.IsClosed)
            receiver.Peer.Send(pack.Buffer, 0, pack.Length, DeliveryMethod.Unreliable);
        pack.Reset();
    }
}

using System.Diagnostics;
using LiteNetLib;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Server;

/// <summary>
/// Sending: everything for a client waits for its flush, once per flush window, then leaves at once: its reliable
/// messages as one batch, its state updates as one pack, a pong if one is due. The transport merges the three into
/// one datagram where they fit. Clients are spread over the window's slots (a few milliseconds apart), so the
/// flushes do not all fall in one burst and no client waits longer than a window.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>Milliseconds between two slots of the flush window.</summary>
    private const double SlotMs = 2;

    private List<Session>[] _slots = [];
    private int _nextSlot;
    private int _slotCounter;

    private int SlotCount => Math.Max(1, (int)Math.Round(Math.Max(1, _settings.FlushWindowMs) / SlotMs));

    /// <summary>
    /// Flushes the clients that came due, a few times per window, then has the transport send what was flushed;
    /// the room lists go out from here too.
    /// </summary>
    private void FlushLoop()
    {
        long slotTicks = Math.Max(1, _settings.FlushWindowMs) * Stopwatch.Frequency / 1000 / SlotCount;
        long next = Stopwatch.GetTimestamp() + slotTicks;
        while (_running)
        {
            long wait = next - Stopwatch.GetTimestamp();
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            // Keep to the slots without bursting after a stall.
            next = Math.Max(next + slotTicks, Stopwatch.GetTimestamp());
            bool flushed;
            lock (_gate)
            {
                if (!_running)
                    return;
                try
                {
                    flushed = FlushSlot();
                    Tick();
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

    /// <summary>Gives a new client its slot of the flush window, taking the slots in turn.</summary>
    private int AssignSlot() => _slotCounter++ % SlotCount;

    private void Enqueue(Session session)
    {
        if (session.IsQueued)
            return;
        if (_slots.Length == 0)
            _slots = [.. Enumerable.Range(0, SlotCount).Select(_ => new List<Session>())];
        session.IsQueued = true;
        _slots[session.Slot].Add(session);
    }

    /// <summary>Flushes the clients of the slot that has come round; true when any was flushed.</summary>
    private bool FlushSlot()
    {
        if (_slots.Length == 0)
            return false;
        List<Session> due = _slots[_nextSlot];
        _nextSlot = (_nextSlot + 1) % _slots.Length;
        foreach (Session session in due)
        {
            session.IsQueued = false;
            Flush(session);
        }
        bool any = due.Count > 0;
        due.Clear();
        return any;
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

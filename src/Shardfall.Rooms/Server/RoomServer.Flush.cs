using System.Diagnostics;
using LiteNetLib;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Server;

public sealed partial class RoomServer
{
    private readonly List<Session> _packsOpen = [];
    private readonly List<(Session Session, double ClientTime, double ReceivedAt)> _pongsDue = [];

    /// <summary>
    /// Every flush window: packs, pongs and room lists go out, then the transport sends all that is queued, one
    /// datagram per receiver where it fits.
    /// </summary>
    private void FlushLoop()
    {
        long window = Math.Max(1, _settings.FlushWindowMs) * Stopwatch.Frequency / 1000;
        long next = Stopwatch.GetTimestamp() + window;
        while (_running)
        {
            long wait = next - Stopwatch.GetTimestamp();
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            // Keep to the window without bursting after a stall.
            next = Math.Max(next + window, Stopwatch.GetTimestamp());
            lock (_gate)
            {
                if (!_running)
                    return;
                try
                {
                    FlushPacks();
                    FlushPongs();
                    Tick();
                }
                catch (Exception e)
                {
                    Stats.CountInternalError();
                    LastInternalError = e;
                }
            }
            _net.TriggerUpdate();
            DisconnectKicked();
        }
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
                // Larger than any datagram this peer takes: it goes alone, reliably, as a plain stream message.
                Begin(ServerOp.Stream);
                _out.Put(senderActor);
                _out.Put(viewId);
                _out.Put(values);
                SendTo(receiver);
                return;
            }
            pack.Begin(capacity);
            _packsOpen.Add(receiver);
        }
        pack.TryAppend(senderActor, viewId, sequence, values);
    }

    private void SendPack(Session receiver)
    {
        StatePackWriter pack = receiver.Pack;
        if (pack.Count > 0 && !receiver.IsClosed)
            receiver.Peer.Send(pack.Buffer, 0, pack.Length, DeliveryMethod.Unreliable);
        pack.Reset();
    }

    private void FlushPacks()
    {
        foreach (Session receiver in _packsOpen)
            SendPack(receiver);
        _packsOpen.Clear();
    }

    /// <summary>
    /// Answers pings as they leave: the pong tells how long it was held here, so the client leaves that out of the
    /// round trip and its clock estimate stays centred.
    /// </summary>
    private void FlushPongs()
    {
        if (_pongsDue.Count == 0)
            return;
        double now = ServerTime;
        foreach ((Session session, double clientTime, double receivedAt) in _pongsDue)
        {
            if (session.IsClosed)
                continue;
            Begin(ServerOp.Pong);
            _out.Put(clientTime);
            _out.Put(receivedAt);
            _out.Put(now - receivedAt);
            SendTo(session, DeliveryMethod.Unreliable);
        }
        _pongsDue.Clear();
    }
}

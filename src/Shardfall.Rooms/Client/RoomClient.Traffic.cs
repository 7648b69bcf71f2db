namespace Shardfall.Rooms.Client;

/// <summary>The transport's counters since they were switched on: datagrams and bytes each way, and loss.</summary>
/// <param name="PacketsSent">Datagrams sent.</param>
/// <param name="PacketsReceived">Datagrams received.</param>
/// <param name="BytesSent">Bytes sent.</param>
/// <param name="BytesReceived">Bytes received.</param>
/// <param name="LossPercent">Reliable datagrams that had to be sent again, as a share of those sent.</param>
public readonly record struct TrafficCounters(long PacketsSent, long PacketsReceived, long BytesSent, long BytesReceived,
    long LossPercent);

public sealed partial class RoomClient
{
    /// <summary>Whether the transport counts its traffic (off by default: counting costs a little on every datagram).</summary>
    public bool CountsTraffic
    {
        get => _net.EnableStatistics;
        set => _net.EnableStatistics = value;
    }

    /// <summary>The transport's counters; zeros while <see cref="CountsTraffic"/> is off.</summary>
    public TrafficCounters Traffic
    {
        get
        {
            LiteNetLib.NetStatistics s = _net.Statistics;
            return new TrafficCounters(s.PacketsSent, s.PacketsReceived, s.BytesSent, s.BytesReceived, s.PacketLossPercent);
        }
    }

    /// <summary>Whether queued datagrams go out at the end of every service call (else the transport's own thread sends them).</summary>
    public bool FlushesEachService => _settings.FlushEachService;
}

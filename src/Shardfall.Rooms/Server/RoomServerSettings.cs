using System.Net;

namespace Shardfall.Rooms.Server;

/// <summary>How the room server listens, delivers and what it allows a client. Defaults suit a local match.</summary>
public sealed class RoomServerSettings
{
    /// <summary>Address to listen on; loopback unless a setting says otherwise.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// <summary>UDP port; 0 picks a free one (read it back from <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>
    /// Handle packets on the transport's own threads as they arrive (lowest latency) instead of queueing
    /// them for a polling thread. Only used by <see cref="RoomServer.Start()"/>.
    /// </summary>
    public bool UnsyncedEvents { get; set; } = true;

    /// <summary>
    /// Flush queued packets as soon as a received packet has been handled. Off, packets leave at the
    /// transport's next update, every <see cref="UpdateTimeMs"/>.
    /// </summary>
    public bool FlushAfterEachBatch { get; set; } = true;

    /// <summary>The transport's update and send period, in milliseconds.</summary>
    public int UpdateTimeMs { get; set; } = 15;

    /// <summary>Pooled packets kept by the transport; a large pool avoids allocation under load.</summary>
    public int PacketPoolSize { get; set; } = 20000;

    /// <summary>Count datagrams and bytes in the transport (see <see cref="RoomServer.TransportStatistics"/>).</summary>
    public bool TransportStatistics { get; set; }

    /// <summary>A peer silent this long is dropped, in milliseconds.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    public int MaxConnections { get; set; } = 8192;

    /// <summary>Most rooms across all game versions.</summary>
    public int MaxRooms { get; set; } = 2000;

    /// <summary>Most players in one room; a create asking for more (or for 0) gets this.</summary>
    public int MaxPlayersPerRoom { get; set; } = 32;

    /// <summary>Largest message a client may send, in bytes.</summary>
    public int MaxMessageBytes { get; set; } = 4096;

    /// <summary>Largest encoded custom properties of one room, in bytes.</summary>
    public int MaxRoomPropertyBytes { get; set; } = 8192;

    /// <summary>Largest encoded custom properties of one player, in bytes.</summary>
    public int MaxPlayerPropertyBytes { get; set; } = 2048;

    /// <summary>Most buffered calls and instantiations a room's cache holds.</summary>
    public int MaxCachedEventsPerRoom { get; set; } = 4096;

    /// <summary>
    /// Most cache entries one member's messages may take, so that no member fills the cache for the others: with
    /// 16 members at this bound the room's cache is just full.
    /// </summary>
    public int MaxCachedEventsPerSender { get; set; } = 256;

    /// <summary>
    /// Most cache entries on one view. Past it, a newer buffered call replaces the oldest call of the same name on
    /// that view: joiners then replay the latest changes (the weapon in hand) instead of the first ones.
    /// </summary>
    public int MaxCachedEventsPerView { get; set; } = 64;

    /// <summary>Where the server's warnings go (a member at a cache bound); none when null.</summary>
    public Action<string>? Warning { get; set; }

    /// <summary>In-room messages (calls, streams, property updates) one client may send per second.</summary>
    public double MessagesPerSecond { get; set; } = 300;

    /// <summary>How many in-room messages a client may send at once above the steady rate.</summary>
    public double MessageBurst { get; set; } = 600;

    /// <summary>Lobby and room operations (join, create, leave, lobby) one client may send per second.</summary>
    public double RoomOpsPerSecond { get; set; } = 4;

    public double RoomOpBurst { get; set; } = 16;

    /// <summary>
    /// Unreadable packets a client may send before it is disconnected with
    /// <see cref="Protocol.DisconnectCause.TooManyMalformedPackets"/>; the count falls by one per second.
    /// </summary>
    public int MaxMalformedPackets { get; set; } = 32;

    /// <summary>Most rows in one room list message.</summary>
    public int MaxRoomListEntries { get; set; } = 500;

    /// <summary>Shortest time between two room list messages to a lobby, in milliseconds.</summary>
    public int RoomListIntervalMs { get; set; } = 250;
}

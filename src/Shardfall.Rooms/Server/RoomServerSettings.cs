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
    /// The least time between two flushes of queued messages, in milliseconds: each receiver gets at most one datagram
    /// per window (more only when its updates fill one), holding every state update, call and reply due to it. What
    /// a burst of packets queued leaves as soon as the burst has been handled and a window has passed since the last
    /// flush, so a quiet server answers at once; 0 flushes after every burst. Smaller is quicker, larger packs more
    /// per datagram under steady traffic.
    /// </summary>
    public int FlushWindowMs { get; set; } = 2;

    /// <summary>
    /// The transport's own update period, in milliseconds: resends, acknowledgements and pings between the flush
    /// windows, which also run an update.
    /// </summary>
    public int UpdateTimeMs { get; set; } = 15;

    /// <summary>
    /// The socket's receive buffer, in bytes; 0 sizes it for a burst of <see cref="BurstMs"/> of traffic from
    /// <see cref="MaxRooms"/> full rooms of 16. The system may grant less (it is then said through
    /// <see cref="Warning"/>); the granted size is <see cref="RoomServer.ReceiveBufferBytes"/>.
    /// </summary>
    public int ReceiveBufferBytes { get; set; }

    /// <summary>The burst, in milliseconds of full traffic, that the derived receive buffer holds.</summary>
    public int BurstMs { get; set; } = 50;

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

    /// <summary>
    /// The receive buffer to ask for: the setting, or 50 ms (<see cref="BurstMs"/>) of the datagrams that
    /// <see cref="MaxRooms"/> rooms of 16 send (22 a second each: state at 20 Hz and calls), at the kernel's
    /// accounting of about 1 KiB per small datagram; at least 1 MiB, at most 256 MiB.
    /// </summary>
    internal int EffectiveReceiveBufferBytes
    {
        get
        {
            if (ReceiveBufferBytes > 0)
                return ReceiveBufferBytes;
            long datagrams = (long)MaxRooms * 16 * 22 * BurstMs / 1000;
            return (int)Math.Clamp(datagrams * 1024, 1L << 20, 256L << 20);
        }
    }
}

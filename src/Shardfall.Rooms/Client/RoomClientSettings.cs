namespace Shardfall.Rooms.Client;

/// <summary>What a client says when connecting and how it drives its transport.</summary>
public sealed class RoomClientSettings
{
    /// <summary>Only clients of the same game version meet.</summary>
    public string GameVersion { get; set; } = "1";

    /// <summary>The player's nickname, sent with the connection request.</summary>
    public string Nickname { get; set; } = "";

    /// <summary>Server address used by <see cref="RoomClient.Connect()"/>.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Server UDP port used by <see cref="RoomClient.Connect()"/>.</summary>
    public int Port { get; set; }

    /// <summary>
    /// Run the transport only inside <see cref="RoomClient.Service"/>, with no threads of its own: for processes
    /// holding many clients (bots, benchmarks).
    /// </summary>
    public bool ManualTransport { get; set; }

    /// <summary>Send queued packets at the end of every <see cref="RoomClient.Service"/> instead of on the next update.</summary>
    public bool FlushEachService { get; set; } = true;

    /// <summary>Seconds between clock pings once the first few have been answered.</summary>
    public double PingIntervalSeconds { get; set; } = 1.0;

    /// <summary>State updates per second of a view whose options name no rate.</summary>
    public double StreamRateHz { get; set; } = 10;

    /// <summary>Silence from the server this long ends the connection, in milliseconds.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Load the master's scene on joining and follow its later loads.</summary>
    public bool AutomaticallySyncScene { get; set; }
}

namespace Shardfall.Rooms.Client;

/// <summary>
/// The game's one connection, reached statically. One per thread, like the engine host, so a process (tests, bots)
/// can run several game clients side by side, each on its own thread.
/// </summary>
public static class RoomNetwork
{
    [ThreadStatic]
    private static RoomClient? _client;

    [ThreadStatic]
    private static RoomClientSettings? _settings;

    /// <summary>Settings the connection is made with when first used (address, port, version, nickname).</summary>
    public static RoomClientSettings Settings
    {
        get => _settings ??= new RoomClientSettings();
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The connection, created on first use from <see cref="Settings"/>.</summary>
    public static RoomClient Client => _client ??= new RoomClient(Settings);

    public static bool HasClient => _client is not null;

    /// <summary>Puts a ready-made client in place (closing the previous one).</summary>
    public static void Use(RoomClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (!ReferenceEquals(_client, client))
            _client?.Dispose();
        _client = client;
    }

    /// <summary>Closes the connection; the next use creates a fresh one.</summary>
    public static void Reset()
    {
        _client?.Dispose();
        _client = null;
    }

    /// <summary>Hands out what arrived; call once per frame from the frame loop.</summary>
    public static void Service() => _client?.Service();

    public static ClientState State => _client?.State ?? ClientState.Disconnected;

    public static bool IsConnected => _client?.IsConnected ?? false;

    public static bool InRoom => _client?.InRoom ?? false;

    public static bool IsMasterClient => _client?.IsMasterClient ?? false;

    public static ClientRoom? CurrentRoom => _client?.CurrentRoom;

    public static RoomPlayer? LocalPlayer => _client?.LocalPlayer;

    /// <summary>The shared clock in seconds; 0 before a connection exists.</summary>
    public static double Time => _client?.ServerTime ?? 0;
}

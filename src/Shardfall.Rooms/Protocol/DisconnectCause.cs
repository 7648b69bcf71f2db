namespace Shardfall.Rooms.Protocol;

/// <summary>Why a connection ended or never started. The server sends its cause as the disconnect data.</summary>
public enum DisconnectCause : short
{
    None = 0,

    /// <summary>This client asked to disconnect.</summary>
    ClientDisconnect = 1000,

    /// <summary>No answer from the server address while connecting.</summary>
    ServerUnreachable = 1001,

    /// <summary>The server refused the connection without a more precise cause.</summary>
    ConnectionRejected = 1002,

    /// <summary>The connection data's game version is missing or malformed.</summary>
    InvalidVersion = 1003,

    /// <summary>The nickname is too long or holds control characters.</summary>
    InvalidNickname = 1004,

    /// <summary>The server holds its most connections.</summary>
    ServerFull = 1005,

    /// <summary>This client kept sending packets the server could not read.</summary>
    TooManyMalformedPackets = 1006,

    /// <summary>The server was stopped.</summary>
    ServerShutdown = 1007,

    /// <summary>The connection failed at the socket level.</summary>
    SocketError = 1008,

    /// <summary>A packet from the server could not be read here; the client dropped the connection.</summary>
    InternalReceiveException = 1039,

    /// <summary>The server stopped hearing from this client.</summary>
    ClientTimeout = 1040,

    /// <summary>This client stopped hearing from the server.</summary>
    ServerTimeout = 1041,
}

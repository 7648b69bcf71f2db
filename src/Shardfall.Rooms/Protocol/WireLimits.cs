namespace Shardfall.Rooms.Protocol;

/// <summary>Format limits both sides hold to; a packet past any of them is malformed.</summary>
public static class WireLimits
{
    /// <summary>Longest name (room, nickname, template, call, property key, scene, version), in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 128;

    /// <summary>Longest string value, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 4096;

    /// <summary>Most elements in an int or byte array value.</summary>
    public const int MaxArrayLength = 4096;

    /// <summary>Most values in a call's arguments, a stream update or an instantiation's data.</summary>
    public const int MaxValueCount = 64;

    /// <summary>Most keys in one property table or update.</summary>
    public const int MaxPropertyCount = 64;

    /// <summary>Largest state-stream update a client may send, in bytes, so the relayed copy fits one datagram.</summary>
    public const int MaxStreamBytes = 900;
}

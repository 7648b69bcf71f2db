namespace Shardfall.Rooms.Protocol;

/// <summary>A packet that does not follow the wire format: truncated, oversized, wrong tag or trailing bytes.</summary>
public sealed class ProtocolException(string message) : Exception(message)
{
}

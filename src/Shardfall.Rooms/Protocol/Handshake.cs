using LiteNetLib.Utils;

namespace Shardfall.Rooms.Protocol;

/// <summary>The connection request's data: the game version (clients meet only their own version) and nickname.</summary>
public static class Handshake
{
    /// <summary>Bumped when the wire format changes, so mixed builds refuse each other plainly.</summary>
    public const byte ProtocolVersion = 2;

    public const int MaxNicknameLength = 32;

    public static void Write(NetDataWriter writer, string gameVersion, string nickname)
    {
        writer.Put(ProtocolVersion);
        writer.PutName(gameVersion);
        writer.PutName(nickname);
    }

    /// <summary>Reads and checks the request; a fault gives the cause to refuse it with.</summary>
    public static DisconnectCause TryRead(ReadOnlySpan<byte> data, out string gameVersion, out string nickname)
    {
        gameVersion = "";
        nickname = "";
        try
        {
            var reader = new WireReader(data);
            if (reader.ReadByte() != ProtocolVersion)
                return DisconnectCause.InvalidVersion;
            gameVersion = reader.ReadName();
            if (gameVersion.Length == 0 || gameVersion.Any(char.IsControl))
                return DisconnectCause.InvalidVersion;
            nickname = reader.ReadName();
            reader.ExpectEnd();
        }
        catch (ProtocolException)
        {
            return DisconnectCause.ConnectionRejected;
        }
        if (nickname.Length > MaxNicknameLength || nickname.Any(char.IsControl))
            return DisconnectCause.InvalidNickname;
        return DisconnectCause.None;
    }
}

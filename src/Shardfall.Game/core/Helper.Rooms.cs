namespace Shardfall.Game.Core;

public static partial class Helper
{
    private static string _roomServerAddress = "127.0.0.1:5055";

    /// <summary>"host:port" of the room service (a setting; the embedded one when the game hosts it).</summary>
    public static string RoomServerAddress
    {
        get => _roomServerAddress;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _roomServerAddress = value.Trim();
        }
    }

    /// <summary>A new room name: "#" and 12 decimal digits, each uniform in 0 to 9.</summary>
    public static string GetRandomRoomName()
    {
        Span<char> name = stackalloc char[13];
        name[0] = '#';
        for (int i = 1; i < name.Length; i++)
        {
            name[i] = (char)('0' + Random.Shared.Next(10));
        }
        return new string(name);
    }
}

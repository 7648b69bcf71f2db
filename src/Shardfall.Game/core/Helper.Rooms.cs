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
}

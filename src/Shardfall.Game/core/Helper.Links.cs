namespace Shardfall.Game.Core;

#pragma warning disable IDE1006 // the game's own names for these links

public static partial class Helper
{
    public const string GameType = "Zivido";
    public const string DataFolder = "/Data/";
    public const string ScriptFolder = "/Scripts/";
    public const string VersionFolder = "/Version/";
    public const string UpdatePage = "/Update/index.html";
    public const string StatusLink = "Status";
    public const string TimeLink = "GetTime.php";
    public const string BuyItemLink = "BuyItem.php";
    public const string WeaponsLink = "Weapons.csv";
    public const string SkinsLink = "Skins.csv";
    public const string MissionsLink = "Missions.csv";
    public const string GearsLink = "Gears.csv";
    public const string OthersLink = "Other.csv";

    private static string _serverBaseAddress = "http://127.0.0.1:8480/";

    /// <summary>The web server's base address (a setting); always ends in "/".</summary>
    public static string ServerBaseAddress
    {
        get => _serverBaseAddress;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _serverBaseAddress = value.EndsWith('/') ? value : value + "/";
        }
    }

    /// <summary>
    /// The store page of the game (a setting), opened by the update button; empty = the page of our own web server
    /// that says how to get the new version.
    /// </summary>
    public static string StorePageAddress { get; set; } = string.Empty;

    /// <summary>The base address itself: the reachability check.</summary>
    public static string m_ServerEndPoint => ServerBaseAddress;

    /// <summary>The version file of this build's platform.</summary>
    public static string m_VersionLink => ServerBaseAddress + GameType + VersionFolder + GetPlatform();

    /// <summary>The status announcement.</summary>
    public static string m_StatusLink => ServerBaseAddress + GameType + ScriptFolder + StatusLink;

    /// <summary>The server time, directly under the base address.</summary>
    public static string m_TimeLink => ServerBaseAddress + TimeLink;

    /// <summary>Defined by the server; nothing calls it.</summary>
    public static string m_BuyItemLink => ServerBaseAddress + GameType + ScriptFolder + BuyItemLink;

    /// <summary>The store page for the update button.</summary>
    public static string m_UpdateLink =>
        string.IsNullOrWhiteSpace(StorePageAddress) ? ServerBaseAddress + GameType + UpdatePage : StorePageAddress;

    /// <summary>The address of sheet <paramref name="index"/> in download order (0 weapons to 4 other), else empty.</summary>
    public static string DataLink(int index)
    {
        string? sheet = index switch
        {
            0 => WeaponsLink,
            1 => SkinsLink,
            2 => MissionsLink,
            3 => GearsLink,
            4 => OthersLink,
            _ => null,
        };
        return sheet is null ? string.Empty : ServerBaseAddress + GameType + DataFolder + sheet;
    }
}

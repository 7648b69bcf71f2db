namespace Shardfall.Game.Core;

public static partial class Helper
{
    /// <summary>Path of the game's own social page on the web server.</summary>
    public const string SocialPagePath = GameType + "/Social.html";

    private static string? _socialPage;

    /// <summary>
    /// The game's social page (a setting), opened by the like and contact buttons; by default the page our web server
    /// serves.
    /// </summary>
    public static string SocialPageAddress
    {
        get => string.IsNullOrWhiteSpace(_socialPage) ? ServerBaseAddress + SocialPagePath : _socialPage;
        set => _socialPage = value;
    }
}

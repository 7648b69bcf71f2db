using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006 // the HUD's and the video service's operation names are fixed by the rest of the game

/// <summary>The match HUD as the missions see it: the toast of a mission just completed.</summary>
public interface IMissionHud
{
    /// <summary>Shows the toast of mission slot <paramref name="_ID"/>.</summary>
    void ShowMissionComlete(int _ID);
}

/// <summary>The rewarded-video service as the missions and the daily ladder use it.</summary>
public interface IRewardedVideo
{
    /// <summary>Whether a video can be shown now to double a reward.</summary>
    bool CanDoubleReward();

    /// <summary>Shows a video for <paramref name="zone"/>; the service calls the zone's screen back when watched.</summary>
    void ShowDialog(EVideoAdZones zone);
}

/// <summary>
/// Where the match HUD and the video service make themselves known to the progression screens. Each sets its entry
/// when it starts and clears it when it goes; a null entry means the service does not exist, and the screens hide
/// what would need it.
/// </summary>
public static class ProgressionSeams
{
    /// <summary>The live match HUD, or null outside a match.</summary>
    public static IMissionHud? MatchHud { get; set; }

    private static readonly MenuVideo _menuVideo = new();
    private static IRewardedVideo? _video;

    /// <summary>
    /// The rewarded-video service, or null when there is none: the menu scene's video dialogs when they exist,
    /// unless another service was set.
    /// </summary>
    public static IRewardedVideo? Video
    {
        get => _video ?? (VideoRewardController.m_Instance.Exists() ? _menuVideo : null);
        set => _video = value;
    }

    /// <summary>The menu's video dialogs, which ask the server for a video and report its receipt by zone.</summary>
    private sealed class MenuVideo : IRewardedVideo
    {
        public bool CanDoubleReward() => VideoRewardController.m_Instance?.CanDoubleReward() ?? false;

        public void ShowDialog(EVideoAdZones zone) => VideoRewardController.m_Instance?.ShowDialog(zone);
    }
}

using Shardfall.Game.Core;

namespace Shardfall.Game.Menus;

public sealed partial class MainMenuController
{
    // The games service and the social login behind the menu's seams.

    partial void SubmitLifetimeKills()
    {
        if (GameServicesController.instance is not { } games)
        {
            return;
        }
        // A sign-in that failed last time is tried again here, and whatever waits is sent.
        games.OnMenuVisit();
        if (InventoryController.m_PlayerData?.m_PlayerStatistics is { } statistics)
        {
            games.SubmitScoreToLeaderBoard(statistics.m_LifeTimeKills);
        }
    }

    partial void OpenAchievements() => GameServicesController.instance?.ShowAchievementsUI();

    partial void OpenLeaderBoard() => GameServicesController.instance?.ShowLeaderBoard();

    partial void StartSocialLogin() => FBController.InitFB();

    partial void ShareGame() => FBController.Share();
}

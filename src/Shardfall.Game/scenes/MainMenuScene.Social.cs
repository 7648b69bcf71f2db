using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Scenes;

public static partial class MainMenuScene
{
    private static readonly Color _socialBlue = Color.FromBytes(60, 90, 170);

    // The right column of smaller buttons: achievements, leaderboard, log in or share, then like us and contact.
    private const float SocialColumnTop = 292;
    private const float SocialColumnStep = 52;
    private static readonly Vector2 _socialButtonSize = new(210, 42);

    /// <summary>
    /// The games service's buttons (achievements, leaderboard) and the social login's: the login button, and in its
    /// place the share button, shown once logged in.
    /// </summary>
    private static void BuildSocial(Transform root, MainMenuController menu)
    {
        menu.m_FBController = FBController.CreateTemplate();
        Button achievements = MenuStyle.Button(root, "AchievementsButton", "ACHIEVEMENTS", menu.ShowAchievements,
            MenuStyle.Secondary, 18);
        achievements.Rect().Place(new Vector2(1f, 0f), new Vector2(-32, SocialColumnTop), _socialButtonSize);
        Button board = MenuStyle.Button(root, "LeaderboardButton", "LEADERBOARD", menu.ShowLeaderBoard, MenuStyle.Secondary, 18);
        board.Rect().Place(new Vector2(1f, 0f), new Vector2(-32, SocialColumnTop + SocialColumnStep), _socialButtonSize);

        Button login = MenuStyle.Button(root, "FBButton", "LOG IN", menu.InitFB, _socialBlue, 18);
        login.Rect().Place(new Vector2(1f, 0f), new Vector2(-32, SocialColumnTop + (2 * SocialColumnStep)), _socialButtonSize);
        menu.m_FBButton = login.GameObject;
        Button share = MenuStyle.Button(root, "ShareButton", "SHARE", menu.Share, _socialBlue, 18);
        share.Rect().Place(new Vector2(1f, 0f), new Vector2(-32, SocialColumnTop + (2 * SocialColumnStep)), _socialButtonSize);
        share.GameObject.SetActive(false);
        menu.m_ShareButton = share.GameObject;
    }
}

using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Scenes;

public static partial class MainMenuScene
{
    private static readonly Color _socialBlue = Color.FromBytes(60, 90, 170);

    /// <summary>
    /// The games service's buttons (achievements, leaderboard) and the social login's: the login button, and in its
    /// place the share button, shown once logged in.
    /// </summary>
    private static void BuildSocial(Transform root, MainMenuController menu)
    {
        menu.m_FBController = FBController.CreateTemplate();
        Button achievements = MenuStyle.Button(root, "AchievementsButton", "ACHIEVEMENTS", menu.ShowAchievements,
            MenuStyle.Secondary, 18);
        achievements.Rect().Place(Vector2.Zero, new Vector2(32, 226), new Vector2(210, 42));
        Button board = MenuStyle.Button(root, "LeaderboardButton", "LEADERBOARD", menu.ShowLeaderBoard, MenuStyle.Secondary, 18);
        board.Rect().Place(Vector2.Zero, new Vector2(32, 278), new Vector2(210, 42));

        Button login = MenuStyle.Button(root, "FBButton", "LOG IN", menu.InitFB, _socialBlue, 18);
        login.Rect().Place(Vector2.Zero, new Vector2(32, 330), new Vector2(210, 42));
        menu.m_FBButton = login.GameObject;
        Button share = MenuStyle.Button(root, "ShareButton", "SHARE", menu.Share, _socialBlue, 18);
        share.Rect().Place(Vector2.Zero, new Vector2(32, 330), new Vector2(210, 42));
        share.GameObject.SetActive(false);
        menu.m_ShareButton = share.GameObject;
    }
}

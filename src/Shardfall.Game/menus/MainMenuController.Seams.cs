namespace Shardfall.Game.Menus;

public sealed partial class MainMenuController
{
    // Hooks for screens that other parts of the game add in partial files of their own. Without an implementation a
    // call compiles to nothing, which is the "not there yet" behaviour: the buttons that lead to them stay hidden.

    /// <summary>The missions' set-up on every menu visit.</summary>
    partial void InitMissions();

    /// <summary>Submits the profile's lifetime kills to the leaderboard when the games service exists.</summary>
    partial void SubmitLifetimeKills();

    /// <summary>Opens the games service's achievements screen.</summary>
    partial void OpenAchievements();

    /// <summary>Opens the games service's leaderboard screen.</summary>
    partial void OpenLeaderBoard();

    /// <summary>Starts the social login.</summary>
    partial void StartSocialLogin();

    /// <summary>Opens the social share dialog.</summary>
    partial void ShareGame();

    /// <summary>Asks the missions screen to skip the chosen mission.</summary>
    partial void SkipChosenMission();
}

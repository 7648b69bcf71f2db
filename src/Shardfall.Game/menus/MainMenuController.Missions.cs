using Shardfall.Engine;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // field names are the scene's wiring

public sealed partial class MainMenuController
{
    /// <summary>The confirmation shown before a mission is skipped for a video.</summary>
    public GameObject? m_SkipMissionPanel;

    /// <summary>The overlay shown while a video for a skip is on its way.</summary>
    public GameObject? m_Waiting;

    partial void InitMissions() => MissionsController.Instance.Init();

    partial void SkipChosenMission() => MissionsUI.Current?.SkipMission();
}

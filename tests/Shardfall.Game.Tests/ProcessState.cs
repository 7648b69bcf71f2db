/*
 * Defines an xUnit collection that does not run in parallel with others, and a Reset that returns
 * static game state to known values. Test classes join by putting Name in their Collection
 * attribute. Joining does not call Reset, so a class that needs a clean start calls it itself, as
 * ProfileTests does in its constructor.
 */
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests;

/// <summary>Tests that touch the process-wide profile, catalogue and settings run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessState
{
    public const string Name = "process state";

    /// <summary>Puts the process-wide state back to a fresh start.</summary>
    public static void Reset()
    {
        // With no profile in memory, the next Load has to build one from the store or the
        // defaults.
        InventoryController.m_PlayerData = null;
        // A flag left true by an earlier test would make the next Save return without writing.
        InventoryController.m_IsSaving = false;
        InventoryController.m_Weapons = [];
        InventoryController.m_Skins = [];
        InventoryController.m_Missions = [];
        InventoryController.m_HeadGears = [];
        InventoryController.m_BodyGears = [];
        InventoryController.m_FootGears = [];
        InventoryController.m_PickUp = [];
        InventoryController.m_AdShowCount = 0;
        InventoryController.m_LevelUpXPCount = [];
        InventoryController.m_CoinPerLevelUp = [];
        InventoryController.m_GemPerLevelUp = [];
        InventoryController.m_DailyBonusRewards = [];
        Game.Progression.ProgressionSeams.MatchHud = null;
        Game.Progression.ProgressionSeams.Video = null;
        Helper.m_AnalyticsIsReady = false;
        Analytics.Stop();
        Shardfall.Game.Progression.ShopController.ReportAchievement = static (_, _) => { };
        InventoryController.m_ShopTabToOpen = ShopTabID.Count;
        Analytics.Enabled = false;
        Helper.m_LastMapName = string.Empty;
        Helper.m_SBSAchievement = null;
        Helper.AchievementIds = Helper.DefaultAchievementIds;
        Helper.StorePageAddress = string.Empty;
        Shardfall.Game.Menus.GameServicesController.instance = null;
        Shardfall.Game.Menus.FBController.ResetProcess();
        // The remaining delegates answer at once with fixed results, so no test waits for a real
        // dependency check or touches a room.
        ConnectionController.CheckAnalyticsDependencies = static () => Task.FromResult("Available");
        TimeBaseItemsController.IsInRoom = static () => false;
        TimeBaseItemsController.DisconnectFromRooms = static () => { };
    }
}

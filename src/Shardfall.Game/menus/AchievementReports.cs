using System.Runtime.CompilerServices;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // operation and parameter names are the match's

/// <summary>
/// Takes the match's achievement reports (pickups, head shots, kills, wins, explosive kills) and the shop's weapon
/// upgrades to the games service; mission reports, and the achievement reports too, go on to where they went before.
/// </summary>
public sealed class AchievementReports(IMatchProgress next) : IMatchProgress
{
    private static readonly ConditionalWeakTable<EngineHost, object> _connected = [];

    /// <summary>Points this client's match and shop reports at the games service, once per client.</summary>
    public static void Connect()
    {
        ShopController.ReportAchievement = static (kind, value) => GameServicesController.instance?.CheckForAchievments(kind, value);
        EngineHost host = EngineHost.Current;
        if (_connected.TryGetValue(host, out _))
        {
            return;
        }
        _connected.Add(host, new object());
        MatchSeams.Progress = new AchievementReports(MatchSeams.Progress);
    }

    public void UpdateMission(int _ID) => next.UpdateMission(_ID);

    public void UpdateMission(int _ID, int _Type) => next.UpdateMission(_ID, _Type);

    public void CheckForAchievments(AchievementType kind, int value)
    {
        GameServicesController.instance?.CheckForAchievments(kind, value);
        next.CheckForAchievments(kind, value);
    }
}

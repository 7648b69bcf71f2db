using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Match;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006 // operation and parameter names are the match's

/// <summary>
/// Takes the match's mission reports into the missions; achievement reports go on to where they went before.
/// </summary>
public sealed class MissionReports(MissionsController missions, IMatchProgress achievements) : IMatchProgress
{
    /// <summary>Points this client's match reports at <paramref name="missions"/>, once per client.</summary>
    public static void Connect(MissionsController missions)
    {
        if (MatchSeams.Progress is not MissionReports)
        {
            MatchSeams.Progress = new MissionReports(missions, MatchSeams.Progress);
        }
    }

    public void UpdateMission(int _ID)
    {
        if (missions.Exists())
        {
            missions.UpdateMission(_ID);
        }
    }

    public void UpdateMission(int _ID, int _Type)
    {
        if (missions.Exists())
        {
            missions.UpdateMission(_ID, _Type);
        }
    }

    public void CheckForAchievments(AchievementType kind, int value) => achievements.CheckForAchievments(kind, value);
}

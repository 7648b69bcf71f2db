using Shardfall.Game.Core;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // field and parameter names are the ones the rest of the game uses
#pragma warning disable CA1051 // a plain record with public fields, as the rest of the catalogue

/// <summary>One achievement of the games service: what it counts and the exact count that unlocks it.</summary>
public sealed class SBSAchievement
{
    public AchievementType m_Type;

    /// <summary>The games service's identifier of the achievement (a setting).</summary>
    public string m_ID;

    /// <summary>The counter's value that unlocks it; any other value unlocks nothing.</summary>
    public int m_CompletionValue;

    /// <summary>Not used: the counters live in the profile's statistics.</summary>
    public int m_CurrentValue;

    public SBSAchievement(AchievementType _type, string _ID, int _CompletionVal)
    {
        m_Type = _type;
        m_ID = _ID;
        m_CompletionValue = _CompletionVal;
    }
}

using Shardfall.Engine.Services;

namespace Shardfall.Game.Startup;

#pragma warning disable IDE1006 // field names are the JSON keys of saved profiles: keep the spelling
#pragma warning disable CA1051 // profile records are plain data with public fields, serialised field by field

/// <summary>Upgrade levels of one weapon; each level indexes the weapon's statistic lists.</summary>
public sealed class WeaponUpgrade
{
    public int _DamageLVL;
    public int _SpreadLVL;
    public int _RateLVL;
    public int _ReloadLVL;
}

/// <summary>One of the three daily mission slots.</summary>
public sealed class DailyMission
{
    /// <summary>Index into the missions list.</summary>
    public int CurrentMissionID;

    /// <summary>Progress so far.</summary>
    public float m_CompleteAmount;

    /// <summary>Whether the reward was claimed.</summary>
    public bool m_Completed;
}

/// <summary>Rewarded-video counter of one free-coin zone.</summary>
public sealed class VideoAds
{
    /// <summary>Videos watched in the current period.</summary>
    public int m_Count;

    /// <summary>Server time at which the current period started; the minimum date when new.</summary>
    public DateTime m_Time = DateTime.MinValue;
}

/// <summary>Lifetime statistics of the player.</summary>
public sealed class PlayerStatistics
{
    public int m_LifeTimeGames;
    public int m_LifeTimeWins;
    public int m_LifeTimeTop3;
    public float m_LifeTimeDamage;
    public float m_LifeTimeHighestDamage;
    public int m_LifeTimeKills;
    public int m_LifeTimeDeath;
    public int m_LifeTimeMedKitTaken;
    public int m_LifeTimeArmorTaken;
    public int m_LifeTimeAmmoTaken;
    public int m_LifeTimeHeadshots;

    /// <summary>Experience gathered inside the current level.</summary>
    public SecureInt m_CurrentXP;

    /// <summary>The level, starting at 0.</summary>
    public SecureInt m_CurrentLevel;
}

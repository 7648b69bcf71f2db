using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring and the menu's calls
#pragma warning disable CA1051 // the scene builder wires the window's public fields

/// <summary>The main menu's window of lifetime statistics and the level's progress and prizes.</summary>
public sealed class PlayerStatsWindow : Component
{
    /// <summary>Child of the window that shows the player's name.</summary>
    public const int NameChild = 2;

    public Text? m_LifeTimeGames;
    public Text? m_LifeTimeWins;
    public Text? m_LifeTimeTop3;
    public Text? m_LifeTimeDamage;
    public Text? m_LifeTimeHighestDamage;
    public Text? m_LifTimeAVGDamage;
    public Text? m_LifeTimeKills;
    public Text? m_LifeTimeDeath;
    public Text? m_LifeTimeKD;
    public Image? m_CurrentXPFiller;
    public Text? m_CurrentLevel;
    public Text? m_NextLevel;
    public Text? m_PlayerXPStat;
    public Text? m_NextLVLCoins;
    public Text? m_NextLVLGems;

    /// <summary>The menu's statistics button only shows the window; it fills itself whenever it opens.</summary>
    protected override void OnEnable() => SetStats();

    /// <summary>Fills the window, then shows or hides it, then clicks.</summary>
    public void Show(bool _Show)
    {
        SetStats();
        GameObject.SetActive(_Show);
        MainMenuController.Click();
    }

    /// <summary>Writes every statistic of the profile.</summary>
    public void SetStats()
    {
        if (InventoryController.m_PlayerData is not { } profile)
        {
            return;
        }
        ProgressionRepair.Apply(profile);
        PlayerStatistics s = profile.m_PlayerStatistics!;
        Set(m_LifeTimeGames, Whole(s.m_LifeTimeGames));
        Set(m_LifeTimeWins, Whole(s.m_LifeTimeWins));
        Set(m_LifeTimeTop3, Whole(s.m_LifeTimeTop3));
        Set(m_LifeTimeKills, Whole(s.m_LifeTimeKills));
        Set(m_LifeTimeDeath, Whole(s.m_LifeTimeDeath));
        Set(m_LifeTimeDamage, Number(MathF.Round(s.m_LifeTimeDamage, MidpointRounding.ToEven)));
        Set(m_LifeTimeHighestDamage, Number(MathF.Round(s.m_LifeTimeHighestDamage, MidpointRounding.ToEven)));
        Set(m_LifTimeAVGDamage, Number(Average(s.m_LifeTimeDamage, s.m_LifeTimeGames)));
        Set(m_LifeTimeKD, Number(KillsPerDeath(s.m_LifeTimeKills, s.m_LifeTimeDeath)));

        int level = s.m_CurrentLevel;
        int xp = s.m_CurrentXP;
        LevelStep step = LevelTable.At(level);
        Set(m_CurrentLevel, Whole(level));
        Set(m_NextLevel, Whole(level + 1));
        Set(m_PlayerXPStat, Whole(xp) + "/" + Whole(step.Threshold));
        if (m_CurrentXPFiller is not null)
        {
            m_CurrentXPFiller.FillAmount = step.Fill(xp);
        }
        Set(BoardLabel.Of(MissionsUI.Element(GameObject, NameChild)), profile.m_PlayerName ?? string.Empty);
        Set(m_NextLVLCoins, Whole(step.Coins));
        Set(m_NextLVLGems, Whole(step.Gems));
    }

    /// <summary>Damage per game, to 2 decimals (halves to even); 0 before the first game.</summary>
    public static float Average(float damage, int games) =>
        games > 0 ? MathF.Round(damage / games, 2, MidpointRounding.ToEven) : 0f;

    /// <summary>Kills per death, to 2 decimals (halves to even); with no death yet, the kills themselves.</summary>
    public static float KillsPerDeath(int kills, int deaths) =>
        deaths > 0 ? MathF.Round(kills / (float)deaths, 2, MidpointRounding.ToEven) : kills;

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Number(float value) =>
        float.IsFinite(value) ? value.ToString(CultureInfo.InvariantCulture) : "0";

    private static void Set(Text? target, string value)
    {
        if (target is not null)
        {
            target.Value = value;
        }
    }
}

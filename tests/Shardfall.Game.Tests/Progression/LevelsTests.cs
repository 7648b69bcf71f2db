/*
 * Checks how a level and its experience turn into a threshold, prizes and a bar, and how the menu
 * shows them. The first tests call LevelTable and LevelStep as plain functions, while the later
 * ones build the menu on a ProgressionRig and read the labels of the profile card and the
 * statistics window. Those tests write the profile through Stats first and then call OpenStats,
 * because the window is filled from what the profile holds when it opens. A test that changes
 * values afterwards has to call SetStats or SetPlayerLevel itself before it reads a label.
 */
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Progression;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters here because a test
/// replaces the static level tables of InventoryController.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class LevelsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own rig
    /// and Dispose ends it.
    /// </summary>
    private readonly ProgressionRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private PlayerStatistics Stats => _rig.Profile.m_PlayerStatistics!;

    /// <summary>
    /// Columns are the level, the three tables and the expected step. The level in the result is
    /// bounded too: 9 over tables of two entries comes back as 1. In the row with unequal tables,
    /// level 2 reads 600 at index 2, 200 at index 0, since that table has one entry, and 7 at index
    /// 2.
    /// </summary>
    public static TheoryData<int, int[], int[], int[], LevelStep> Lookups => new()
    {
        { 0, [500, 550], [200, 210], [1, 5], new LevelStep(0, 500, 200, 1) },
        { 1, [500, 550], [200, 210], [1, 5], new LevelStep(1, 550, 210, 5) },
        // Past the end the last entry applies, and a negative level reads level 0.
        { 9, [500, 550], [200, 210], [1, 5], new LevelStep(1, 550, 210, 5) },
        { -4, [500, 550], [200, 210], [1, 5], new LevelStep(0, 500, 200, 1) },
        // Tables of unequal length: each at its own last index; a negative prize pays 0; an empty table reads 0.
        { 2, [500, 550, 600], [200], [1, 5, 7, 9], new LevelStep(2, 600, 200, 7) },
        { 0, [500], [-20], [], new LevelStep(0, 500, 0, 0) },
        { 3, [], [], [], new LevelStep(0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void The_level_table_reads_every_level_inside_each_table(int level, int[] xp, int[] coins, int[] gems, LevelStep expected) =>
        Assert.Equal(expected, LevelTable.At(level, xp, coins, gems));

    /// <summary>
    /// The fill is experience over threshold, held between 0 and 1: 250/500 gives 0.5 and 900/500
    /// stops at 1. A threshold of 0 must not divide: any experience above it, as in the fourth row,
    /// counts as full, and none counts as empty.
    /// </summary>
    [Theory]
    [InlineData(250, 500, 0.5f)]
    [InlineData(900, 500, 1f)]
    [InlineData(-10, 500, 0f)]
    [InlineData(5, 0, 1f)]
    [InlineData(0, 0, 0f)]
    public void A_level_bar_stays_within_empty_and_full(int xp, int threshold, float fill) =>
        Assert.Equal(fill, new LevelStep(0, threshold, 0, 0).Fill(xp));

    /// <summary>
    /// Index 59 is the last entry, so level 250 must give the very same step, with 59 as its level
    /// and not 250.
    /// </summary>
    [Fact]
    public void The_shipped_table_reaches_past_its_end_with_its_last_entry()
    {
        Assert.Equal(new LevelStep(0, 500, 200, 1), LevelTable.At(0));
        Assert.Equal(new LevelStep(59, 8900, 1340, 5), LevelTable.At(59));
        Assert.Equal(LevelTable.At(59), LevelTable.At(250));
    }

    [Fact]
    public void A_new_profile_card_shows_level_0_experience_0_over_the_first_threshold_and_its_flag()
    {
        // The flags must exist before BuildMenu, because the first flag is checked without a call
        // to UpdateFlag. Each texture carries its index in its name, so the name tells which entry
        // the card picked.
        ItemContainer art = new GameObject(ItemContainer.ObjectName).AddComponent<ItemContainer>();
        art.m_FlagTexturs = [.. Enumerable.Range(0, 240).Select(static i => new Texture(1, 1, name: "flag" + i))];
        _rig.BuildMenu();
        PlayerLevelController card = _rig.Find<PlayerLevelController>();
        Assert.Equal("0 lvl", card.m_PlayerLevelText!.Value);
        Assert.Equal("0/500", card.m_PlayerXPText!.Value);
        Assert.Equal("flag218", card.m_Flag!.Texture!.Name);

        // 999 lies outside the 240 textures (0 to 239), so the card falls back to entry 0. A
        // changed ID is shown once UpdateFlag reads it again.
        _rig.Profile.m_CurrentFlagID = 999;
        card.UpdateFlag();
        Assert.Equal("flag0", card.m_Flag.Texture!.Name);
        _rig.Profile.m_CurrentFlagID = 12;
        card.UpdateFlag();
        Assert.Equal("flag12", card.m_Flag.Texture!.Name);

        // Blink switches the animator parameter on at once, and it goes off by itself within the
        // next 30 frames.
        card.Blink();
        Animator animator = card.GetComponent<Animator>()!;
        Assert.True(animator.Parameters.GetBool(PlayerLevelController.BlinkParameter));
        _rig.Host.StepFrames(30);
        Assert.False(animator.Parameters.GetBool(PlayerLevelController.BlinkParameter));
    }

    [Fact]
    public void A_level_past_the_table_shows_the_last_threshold_and_prizes_and_negative_values_read_0()
    {
        // Only the table lookup is bounded, not the labels: level 75 is still shown as 75 with 76
        // after it, while 8900, 1340 and 5 come from entry 59.
        Stats.m_CurrentLevel = 75;
        Stats.m_CurrentXP = 1234;
        PlayerStatsWindow window = OpenStats();
        Assert.Equal(("75", "76", "1234/8900"), (window.m_CurrentLevel!.Value, window.m_NextLevel!.Value, window.m_PlayerXPStat!.Value));
        Assert.Equal(("1340", "5"), (window.m_NextLVLCoins!.Value, window.m_NextLVLGems!.Value));
        Assert.Equal(1234f / 8900f, window.m_CurrentXPFiller!.FillAmount, 4);

        // SetPlayerLevel corrects the profile as well as the label, which is why the last
        // assertion reads Stats and not the card.
        Stats.m_CurrentLevel = -3;
        Stats.m_CurrentXP = -50;
        _rig.Find<PlayerLevelController>().SetPlayerLevel();
        Assert.Equal("0 lvl", _rig.Find<PlayerLevelController>().m_PlayerLevelText!.Value);
        Assert.Equal((0, 0), (Stats.m_CurrentLevel.Value, Stats.m_CurrentXP.Value));
    }

    /// <summary>
    /// Halves go to the even neighbour: damage 12.5 shows as 12 but 13.5 as 14, and 1 kill over 8
    /// deaths is 0.125, shown as 0.12. The average is damage over games, such as 12.5 / 2 = 6.25.
    /// </summary>
    public static TheoryData<float, int, int, int, string, string, string> Figures => new()
    {
        // total damage, games, kills, deaths -> damage, average, K/D
        { 12.5f, 2, 10, 4, "12", "6.25", "2.5" },
        { 13.5f, 3, 2, 3, "14", "4.5", "0.67" },
        // No games and no deaths yet: average 0 and K/D the kills, never NaN or infinity.
        { 0f, 0, 0, 0, "0", "0", "0" },
        { 250f, 0, 7, 0, "250", "0", "7" },
        { 1000f, 3, 1, 8, "1000", "333.33", "0.12" },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void The_statistics_window_rounds_halves_to_even_and_guards_its_divisions(float damage, int games, int kills,
        int deaths, string shownDamage, string average, string kd)
    {
        // Total and highest damage get the same number, so one expected text covers both labels.
        Stats.m_LifeTimeDamage = damage;
        Stats.m_LifeTimeHighestDamage = damage;
        Stats.m_LifeTimeGames = games;
        Stats.m_LifeTimeKills = kills;
        Stats.m_LifeTimeDeath = deaths;
        PlayerStatsWindow window = OpenStats();
        Assert.Equal((shownDamage, shownDamage, average, kd), (window.m_LifeTimeDamage!.Value,
            window.m_LifeTimeHighestDamage!.Value, window.m_LifTimeAVGDamage!.Value, window.m_LifeTimeKD!.Value));
        Assert.Equal((games.ToString(), kills.ToString(), deaths.ToString()), (window.m_LifeTimeGames!.Value,
            window.m_LifeTimeKills!.Value, window.m_LifeTimeDeath!.Value));
    }

    [Fact]
    public void The_window_shows_the_name_third_and_hides_again()
    {
        _rig.Profile.m_PlayerName = "Viper";
        PlayerStatsWindow window = OpenStats();
        Assert.True(window.GameObject.ActiveSelf);
        // The name label is found by its child position, so reordering the window's children
        // breaks this test even if the window looks the same.
        Assert.Equal("Viper", window.Transform.GetChild(PlayerStatsWindow.NameChild).GameObject.GetComponent<Text>()!.Value);
        window.Show(false);
        Assert.False(window.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Only the number 1 takes the singular word, so 0 reads "0 gems".
    /// </summary>
    [Theory]
    [InlineData(200, 1, "200 coins, 1 gem")]
    [InlineData(1, 5, "1 coin, 5 gems")]
    [InlineData(1340, 0, "1340 coins, 0 gems")]
    public void The_next_level_prize_reads_each_number_with_its_word_in_line(int coins, int gems, string read)
    {
        // The window is opened before the tables are replaced, so SetStats has to run again to
        // show the new prizes. With one entry per table, level 0 reads exactly the numbers of the
        // row.
        PlayerStatsWindow window = OpenStats();
        (InventoryController.m_LevelUpXPCount, InventoryController.m_CoinPerLevelUp, InventoryController.m_GemPerLevelUp) =
            ([500], [coins], [gems]);
        Stats.m_CurrentLevel = 0;
        window.SetStats();
        // A frame passes before the rectangles are read, so that the layout matches the new texts.
        _rig.Host.StepFrames(1);

        Transform line = window.m_NextLVLCoins!.Transform.Parent!;
        // Numbers and words are separate labels under one parent, and their child order is the
        // reading order. Each child of the line must carry a Text, or this selection yields a
        // null.
        Text[] parts = [.. line.Children.Select(static c => c.GameObject.GetComponent<Text>()!)];
        Assert.Equal(read, string.Join(" ", parts.Select(static p => p.Value)));
        // Left to right, each clear of the one before and close after it, each wide enough for its word.
        for (int i = 0; i < parts.Length; i++)
        {
            Rect at = parts[i].RectTransform.LayoutRect;
            Assert.True(at.Width >= parts[i].PreferredWidth, $"{parts[i].Value}: {at.Width} < {parts[i].PreferredWidth}");
            if (i > 0)
            {
                // The gap runs from the right edge of the previous label to the left edge of this
                // one. Below 0 they overlap, and above 16 the line falls apart.
                float gap = at.X - parts[i - 1].RectTransform.LayoutRect.XMax;
                Assert.InRange(gap, 0f, 16f);
            }
        }
    }

    /// <summary>
    /// Builds the menu and shows its statistics window. Callers set the statistics beforehand,
    /// since nothing here refreshes them later.
    /// </summary>
    private PlayerStatsWindow OpenStats()
    {
        _rig.BuildMenu();
        PlayerStatsWindow window = _rig.Find<PlayerStatsWindow>();
        window.Show(true);
        return window;
    }
}

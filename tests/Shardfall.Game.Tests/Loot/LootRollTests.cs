/*
 * Checks the weighted choice in Helper, both over LootDropItem tables and over plain integer
 * weights, and the index string that ChooseLoot returns. A fresh host with an in-memory secure
 * store serves each test, so log lines and saved data can be read back without leftovers. The
 * generators passed in have fixed seeds, so the frequency checks repeat exactly. ChooseLoot works
 * on static inventory lists, which its test restores, while Dispose restores the profile.
 */
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Startup;
using Shardfall.Game.Tests.Weapons;

namespace Shardfall.Game.Tests.Loot;

/// <summary>The weighted choice over loot tables.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class LootRollTests : IDisposable
{
    private readonly MemoryStore _store = new();
    private readonly EngineHost _host;
    private readonly PlayerData? _savedProfile = InventoryController.m_PlayerData;

    public LootRollTests()
    {
        _host = new EngineHost(new EngineHostOptions { Services = new PlatformServices { SecureStore = _store } });
        // Helper is not handed a host, so the test's own must be current for its messages to land
        // in _host.Log.
        _host.MakeCurrent();
    }

    [Fact]
    public void Weights_1_0_3_never_choose_the_second_and_the_first_about_a_quarter()
    {
        var random = new LootRandom(11);
        List<LootDropItem> table = Table(1, 0, 3);
        int[] chosen = new int[3];
        const int Rolls = 8000;
        for (int i = 0; i < Rolls; i++)
        {
            chosen[Helper.GetPrediction(table, random)]++;
        }
        Assert.Equal(0, chosen[1]);
        // Weight 1 of a total of 4 is 0.25, about 2000 of the 8000 rolls; the bounds allow 1840 to
        // 2160.
        Assert.InRange(chosen[0] / (double)Rolls, 0.23, 0.27);
        Assert.Equal([25f, 0f, 75f], table.Select(t => t.probabilityPercent));
        // The choice writes its working back into the table. The ranges are running sums of the
        // weights, 0 to 1, 1 to 1 and 1 to 4, and the second has no width for a roll to fall into.
        Assert.Equal([(0f, 1f), (1f, 1f), (1f, 4f)], table.Select(t => (t.probabilityRangeFrom, t.probabilityRangeTo)));
    }

    [Fact]
    public void A_negative_weight_is_logged_set_to_0_and_never_chosen()
    {
        var random = new LootRandom(5);
        List<LootDropItem> table = Table(2, -4, 2);
        var chosen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            chosen.Add(Helper.GetPrediction(table, random));
        }
        Assert.Equal([0, 2], chosen.Order());
        // The weight is corrected in the table itself, so the caller's item changes and later
        // rolls see 0.
        Assert.Equal(0f, table[1].probabilityWeight);
        Assert.Contains(_host.Log.Lines, l => l.Text == Helper.NegativeWeightMessage);
    }

    [Theory]
    [InlineData(new float[0])]
    [InlineData(new[] { 0f, 0f })]
    public void A_table_with_nothing_to_choose_logs_the_error_and_gives_0(float[] weights)
    {
        List<LootDropItem> table = Table(weights);
        // Here 0 is a fallback and not a choice: it comes back for the empty table too, so only
        // the logged error tells the cases apart.
        Assert.Equal(0, Helper.GetPrediction(table, new LootRandom(1)));
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Text == Helper.NothingPickedMessage);
        // The percentages must be 0; dividing by the total of 0 would have given NaN. For the
        // empty table this passes without checking an item.
        Assert.All(table, t => Assert.Equal(0f, t.probabilityPercent));
    }

    /// <summary>
    /// Unlike the table form, weights that are all 0 give the length, 3 here, which is one past the
    /// last index. An empty array has length 0, so it gives 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0, 0, 0 }, 3)]
    [InlineData(new[] { 0, 5, 0 }, 1)]
    public void The_integer_form_gives_0_for_nothing_and_the_length_when_no_weight_counts(int[] weights, int expected) =>
        Assert.Equal(expected, Helper.GetPrediction(weights, new LootRandom(9)));

    [Fact]
    public void The_integer_form_follows_the_weights()
    {
        var random = new LootRandom(2);
        int[] chosen = new int[3];
        for (int i = 0; i < 6000; i++)
        {
            chosen[Helper.GetPrediction([1, 0, 2], random)]++;
        }
        Assert.Equal(0, chosen[1]);
        // Weight 1 of 3 over 6000 rolls is about 2000, with 200 allowed either way.
        Assert.InRange(chosen[0], 1800, 2200);
    }

    /// <summary>
    /// An undefined type picks nothing and gives an empty string; Epic gives "5_5", the indices
    /// joined by underscores.
    /// </summary>
    [Theory]
    [InlineData(LootType.Common, 1)]
    [InlineData(LootType.Epic, 2)]
    [InlineData(LootType.Legendary, 3)]
    [InlineData((LootType)7, 0)]
    public void Choosing_loot_picks_once_twice_or_three_times_over_skins_then_gear(LootType type, int picks)
    {
        List<Skin> skins = InventoryController.m_Skins;
        List<Gear> heads = InventoryController.m_HeadGears, bodies = InventoryController.m_BodyGears,
            feet = InventoryController.m_FootGears;
        try
        {
            // Only the last foot gear has weight: every pick is the last index of the combined list.
            InventoryController.m_Skins = [new Skin(), new Skin()];
            InventoryController.m_HeadGears = [new Gear()];
            InventoryController.m_BodyGears = [new Gear()];
            // The skins take indices 0 and 1, the head gear 2, the body gear 3 and the foot gears
            // 4 and 5, so the weighted one is 5.
            InventoryController.m_FootGears = [new Gear(), new Gear { m_LootWeight = 3 }];
            InventoryController.m_PlayerData = new PlayerData { m_PlayerName = "Loot" };
            string loot = Helper.ChooseLoot(type);
            Assert.Equal(string.Join("_", Enumerable.Repeat("5", picks)), loot);
            // The profile must have been saved under "Save" for all four types, even the one that
            // picks nothing.
            Assert.Contains("Loot", _store.GetString("Save"), StringComparison.Ordinal);
        }
        finally
        {
            (InventoryController.m_Skins, InventoryController.m_HeadGears, InventoryController.m_BodyGears,
                InventoryController.m_FootGears) = (skins, heads, bodies, feet);
        }
    }

    public void Dispose()
    {
        InventoryController.m_PlayerData = _savedProfile;
        _host.Dispose();
    }

    /// <summary>
    /// The position of a weight in the arguments is the index that the choice returns.
    /// </summary>
    private static List<LootDropItem> Table(params float[] weights) =>
        [.. weights.Select(w => new LootDropItem { probabilityWeight = w })];
}

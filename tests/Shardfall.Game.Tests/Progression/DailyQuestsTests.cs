/*
 * Checks the 21-day gift ladder: which day is offered, what a claim pays, when the ladder restarts
 * and how the countdown reads. A test usually calls Open, which writes the ladder position and
 * last date into the profile, builds the menu and lets two seconds pass; it then reads the popup,
 * the tiles and the balances. The stored index is the last claimed day counted from 0, with -1 for
 * none, so a stored 5 leads to an offer of day 7. ProgressionRig supplies the profile, store and
 * server time, and ProgressionSeams.Video is where a test plugs in a video service.
 */
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Tests.Progression;

[Collection(ProcessState.Name)]
public sealed class DailyQuestsTests : IDisposable
{
    private readonly ProgressionRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private DailyQuests Gift => _rig.Find<DailyQuests>();

    /// <summary>
    /// Looked up again on each use, and only there once the menu has been built.
    /// </summary>
    private GameObject Popup => Gift.m_ClaimMenu!;

    private string PopupText(int child) => Popup.Transform.GetChild(child).GameObject.GetComponent<Text>()!.Value;

    private string GroupAmount(int group) =>
        Popup.Transform.GetChild(group).GetChild(DailyQuests.GroupAmountChild).GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Days count from 0 here, so day 20 is the tile titled day 21.
    /// </summary>
    private GameObject TilePart(int day, int child) => Gift.m_GiftsPanel!.Transform.GetChild(day).GetChild(child).GameObject;

    /// <summary>Opens the menu with the ladder at <paramref name="index"/>, last rolled over <paramref name="hoursAgo"/>.</summary>
    private void Open(int index, double hoursAgo)
    {
        // The profile is set before the menu is built, so the first check already sees this state.
        _rig.Profile.m_DailyBonusCount = index;
        // NaN stands for "never claimed". The constant pattern matches NaN, whereas == would be
        // false for it. Negative hours put the date ahead of the server time.
        _rig.Profile.m_LastDailyBonusDate = hoursAgo is double.NaN ? DateTime.MinValue : _rig.Now.AddHours(-hoursAgo);
        _rig.BuildMenu();
        _rig.Seconds(2);
    }

    [Fact]
    public void A_new_profile_is_offered_day_1_at_once_and_a_claim_starts_the_countdown()
    {
        Open(-1, double.NaN);
        Assert.True(Popup.ActiveSelf);
        Assert.Equal("Day 1 Reward", PopupText(DailyQuests.PopupTitleChild));
        Assert.Equal("100 Coins", GroupAmount(DailyQuests.PopupCoinChild));
        Assert.False(Popup.Transform.GetChild(DailyQuests.PopupGemChild).GameObject.ActiveSelf);
        Assert.Equal("100", TilePart(0, DailyQuests.TileAmountChild).GetComponent<Text>()!.Value);
        Assert.Equal("50", TilePart(20, DailyQuests.TileAmountChild).GetComponent<Text>()!.Value);
        Assert.True(Gift.m_GiftButton!.Interactable);

        Gift.ClaimReward();
        Assert.Equal(100, _rig.Coins);
        Assert.False(Popup.ActiveSelf);
        // The claimed day shows its tick and the marker and loses its cover, while the following
        // day stays covered.
        Assert.Equal((true, true, false), (TilePart(0, DailyQuests.TileTickChild).ActiveSelf,
            TilePart(0, DailyQuests.TileMarkerChild).ActiveSelf, TilePart(0, DailyQuests.TileCoverChild).ActiveSelf));
        Assert.True(TilePart(1, DailyQuests.TileCoverChild).ActiveSelf);
        Assert.Equal(0, _rig.Profile.m_DailyBonusCount);
        Assert.Equal("Next Reward in 23:59:59", Gift.m_TimeLeftText!.Value);
        _rig.Seconds(3);
        Assert.Equal("23:59:56", Gift.m_ButtonTimeText!.Value);

        // The day is already claimed, so a second call must leave the balance at 100.
        Gift.ClaimReward();
        Assert.Equal(100, _rig.Coins);
    }

    /// <summary>
    /// The index counts from 0, so gems fall where index + 1 divides by 7: 6, 13 and 20 are days 7,
    /// 14 and 21.
    /// </summary>
    public static TheoryData<int, MoneyType, int> Days => new()
    {
        { 5, MoneyType.Coin, 350 },  // day 6 pays coins
        { 6, MoneyType.Gem, 10 },    // day 7 pays gems
        { 13, MoneyType.Gem, 20 },
        { 20, MoneyType.Gem, 50 },   // day 21 pays gems
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void Each_day_pays_its_amount_in_coins_or_on_every_seventh_day_in_gems(int index, MoneyType currency, int amount)
    {
        // The day before was claimed 25 hours ago, more than one day but less than two, so the
        // ladder moves up exactly one step to the index under test.
        Open(index - 1, 25);
        Assert.Equal($"Day {index + 1} Reward", PopupText(DailyQuests.PopupTitleChild));
        Gift.ClaimReward();
        Assert.Equal(currency == MoneyType.Coin ? (amount, 0) : (0, amount), (_rig.Coins, _rig.Gems));
        Assert.Equal(index, _rig.Profile.m_DailyBonusCount);
    }

    [Fact]
    public void After_day_21_the_next_day_is_day_1_again()
    {
        // Index 20 is the last rung. One more day wraps to index 0 and covers all 21 tiles, so no
        // tick from the finished round is left in view.
        Open(20, 25);
        Assert.Equal("Day 1 Reward", PopupText(DailyQuests.PopupTitleChild));
        Assert.All(Enumerable.Range(0, 21), d => Assert.True(TilePart(d, DailyQuests.TileCoverChild).ActiveSelf));
        Gift.ClaimReward();
        Assert.Equal(100, _rig.Coins);
        Assert.Equal(0, _rig.Profile.m_DailyBonusCount);
    }

    [Theory]
    [InlineData(30, "Day 5 Reward", 300)] // the next day
    [InlineData(50, "Day 1 Reward", 100)] // a day missed: the ladder restarts
    [InlineData(24 * 40, "Day 1 Reward", 100)] // weeks away: one restart, never a payout per day
    public void Coming_back_later_offers_the_next_day_or_restarts(double hoursAgo, string title, int pays)
    {
        // With index 3 stored, 30 hours leads on to index 4, day 5. 50 hours spans a whole
        // unclaimed day, so the ladder falls back to day 1.
        Open(3, hoursAgo);
        Assert.Equal(title, PopupText(DailyQuests.PopupTitleChild));
        Gift.ClaimReward();
        Assert.Equal(pays, _rig.Coins);
        Gift.ClaimReward();
        Assert.Equal(pays, _rig.Coins);
    }

    [Fact]
    public void The_countdown_reads_with_the_prefix_in_the_panel_and_without_on_the_button()
    {
        // The first check adds a second: 24 h − 03:07:09 after the roll-over is 20:52:50 before it.
        _rig.Profile.m_DailyBonusCount = 2;
        _rig.Profile.m_LastDailyBonusDate = _rig.Now - new TimeSpan(20, 52, 50);
        _rig.BuildMenu();
        // Five frames of 0.25 s are 1.25 s, which covers one countdown update. Before it 24:00:00
        // - 20:52:50 leaves 03:07:10, and the added second makes 03:07:09.
        _rig.Host.StepFrames(5, 0.25);
        Assert.Equal("Next Reward in 03:07:09", Gift.m_TimeLeftText!.Value);
        Assert.Equal("03:07:09", Gift.m_ButtonTimeText!.Value);
        _rig.Seconds(1);
        Assert.Equal("03:07:08", Gift.m_ButtonTimeText!.Value);
        Assert.False(Popup.ActiveSelf);
    }

    [Fact]
    public void A_doubled_claim_pays_twice_once_and_the_button_cannot_double_again()
    {
        var video = new VideoRecorder();
        // Plugged in before the menu is built, because the double button is hidden when there is
        // no video service.
        ProgressionSeams.Video = video;
        Open(5, 25); // day 7: 10 gems
        Button twice = Popup.Transform.GetChild(DailyQuests.PopupDoubleChild).GameObject.GetComponent<Button>()!;
        Assert.True(twice.GameObject.ActiveSelf);
        Gift.DoubleRewardClicked();
        _rig.Seconds(1);
        Assert.Equal([EVideoAdZones.doubleDailyReward], video.Asked);
        // This is the call a watched video ends in. Made twice, it must still turn 10 gems into 20
        // and not 40.
        Gift.GetDoubleRewrad();
        Gift.GetDoubleRewrad();
        Assert.False(twice.Interactable);
        Assert.Equal("20 Gems", GroupAmount(DailyQuests.PopupGemChild));
        Gift.ClaimReward();
        Assert.Equal(20, _rig.Gems);
        // With the day claimed, neither a late receipt nor another claim may add to the 20 gems.
        Gift.GetDoubleRewrad();
        Gift.ClaimReward();
        Assert.Equal(20, _rig.Gems);
    }

    [Fact]
    public void The_menus_video_dialogs_serve_the_double_button_and_their_receipt_doubles_the_day_on_offer()
    {
        // No recorder is plugged in here, so the double button can only be showing because this
        // controller serves it.
        new GameObject("VideoRewardController").AddComponent<Game.Menus.VideoRewardController>();
        Open(-1, double.NaN);
        Assert.True(Popup.Transform.GetChild(DailyQuests.PopupDoubleChild).GameObject.ActiveSelf);
        // A receipt for another zone must leave the gift alone. Only the daily reward's zone
        // doubles the 100 coins to 200.
        Game.Menus.VideoRewardController.NotifyScreenGranted(EVideoAdZones.skipMission);
        Assert.False(Gift.m_IsDouble);
        Game.Menus.VideoRewardController.NotifyScreenGranted(EVideoAdZones.doubleDailyReward);
        Assert.Equal("200 Coins", GroupAmount(DailyQuests.PopupCoinChild));
        Gift.ClaimReward();
        Assert.Equal(200, _rig.Coins);
    }

    [Fact]
    public void Without_a_video_service_the_double_button_hides_and_asks_nothing()
    {
        Open(-1, double.NaN);
        Assert.False(Popup.Transform.GetChild(DailyQuests.PopupDoubleChild).GameObject.ActiveSelf);
        var video = new VideoRecorder { CanDouble = false };
        ProgressionSeams.Video = video;
        // The handler is called directly although the button is hidden, so the refusal has to come
        // from the handler itself.
        Gift.DoubleRewardClicked();
        _rig.Seconds(1);
        Assert.Empty(video.Asked);
    }

    [Fact]
    public void A_restart_stores_minus_one_so_day_1_is_offered_again_after_a_quit_before_the_claim()
    {
        // 60 hours away breaks the ladder. The restart is saved as -1 straight away, before any
        // claim, and that saved text is what the next start reads.
        Open(9, 60);
        Assert.Equal(-1, _rig.Profile.m_DailyBonusCount);
        string saved = _rig.Store.GetString(InventoryController.SaveKey);

        // The game stops here; the next start reads the saved profile.
        _rig.Host.Dispose();
        using var next = new ProgressionRig();
        next.Store.SetString(InventoryController.SaveKey, saved);
        InventoryController.Load();
        // Only five minutes have passed, so the offer must come from the stored -1 and not from
        // another day going by.
        next.Now = ProgressionRig.Start.AddMinutes(5);
        next.BuildMenu();
        next.Seconds(2);
        DailyQuests gift = next.Find<DailyQuests>();
        Assert.Equal("Day 1 Reward", gift.m_ClaimMenu!.Transform.GetChild(DailyQuests.PopupTitleChild).GameObject.GetComponent<Text>()!.Value);
        gift.ClaimReward();
        Assert.Equal(100, next.Coins);
    }

    public static TheoryData<string, double, int, string?> FutureDates => new()
    {
        // A clock that stepped back a little: dated now, the day kept, nothing offered or paid.
        { "two hours ahead", -2, 4, null },
        { "a day ahead", -24, 4, null },
        // Far ahead: the ladder restarts.
        { "two days ahead", -48, -1, "Day 1 Reward" },
    };

    [Theory]
    [MemberData(nameof(FutureDates))]
    public void A_last_date_after_the_server_time_settles_without_a_payout(string why, double hoursAgo, int stored, string? offered)
    {
        // The text only labels the data row in the test's name.
        Assert.NotNull(why);
        Open(4, hoursAgo);
        Assert.Equal(offered is not null, Popup.ActiveSelf);
        Assert.Equal(stored, _rig.Profile.m_DailyBonusCount);
        // In each case the date is pulled back to the server time. Left in the future, it would
        // stretch the countdown beyond a day.
        Assert.InRange(_rig.Profile.m_LastDailyBonusDate, _rig.Now, _rig.Now.AddSeconds(5));
        Assert.Equal((0, 0), (_rig.Coins, _rig.Gems));
        if (offered is null)
        {
            // The prefix leaves the last digit open, so any value from 23:59:50 to 23:59:59
            // passes.
            Assert.StartsWith("Next Reward in 23:59:5", Gift.m_TimeLeftText!.Value);
            Assert.True(TilePart(4, DailyQuests.TileMarkerChild).ActiveSelf);
        }
    }

    [Theory]
    [InlineData(-7, -1)]
    [InlineData(25, 20)]
    public void A_ladder_index_off_the_ladder_is_clamped(int stored, int expected)
    {
        // Two hours is too short for a roll-over, so the clamp alone changes the index: -7 rises
        // to -1 and 25 drops to 20.
        Open(stored, 2);
        Assert.Equal(expected, _rig.Profile.m_DailyBonusCount);
        Assert.True(_rig.Host.Log.Contains("off the ladder", LogLevel.Warning));
    }

    [Fact]
    public void The_ladder_waits_for_the_server_clock_and_a_short_sheet_keeps_it_off()
    {
        // DateTime.MinValue plays a server time that has not arrived yet. Nothing may be offered
        // until a real time is set.
        _rig.Now = DateTime.MinValue;
        Open(-1, double.NaN);
        _rig.Seconds(10);
        Assert.False(Popup.ActiveSelf);
        Assert.False(Gift.m_GiftButton!.Interactable);
        _rig.Now = ProgressionRig.Start;
        _rig.Seconds(2);
        Assert.True(Popup.ActiveSelf);

        using var shortSheet = new ProgressionRig();
        // Twenty rewards are one short of the ladder. The sheet is swapped before BuildMenu so
        // that the menu starts with it.
        InventoryController.m_DailyBonusRewards = [.. Enumerable.Range(1, 20).Select(static i => (SecureInt)i)];
        shortSheet.BuildMenu();
        shortSheet.Seconds(3);
        DailyQuests gift = shortSheet.Find<DailyQuests>();
        Assert.False(gift.m_ClaimMenu!.ActiveSelf);
        Assert.False(gift.m_GiftButton!.Interactable);
        Assert.Equal(-1, shortSheet.Profile.m_DailyBonusCount);
        // With the ladder off, the profile is not written either, so a broken sheet leaves the
        // player's progress as it was.
        Assert.False(shortSheet.Store.HasKey(InventoryController.SaveKey));
        Assert.True(shortSheet.Host.Log.Contains("needs 21 rewards", LogLevel.Error));
        gift.ClaimReward();
        Assert.Equal(0, shortSheet.Coins);
    }

    [Fact]
    public void A_negative_amount_in_the_sheet_pays_nothing()
    {
        InventoryController.m_DailyBonusRewards[0] = -500;
        Open(-1, double.NaN);
        Gift.ClaimReward();
        // The -500 is not taken from the balance, yet the day counts as claimed and the index
        // moves to 0.
        Assert.Equal(0, _rig.Coins);
        Assert.Equal(0, _rig.Profile.m_DailyBonusCount);
    }
}

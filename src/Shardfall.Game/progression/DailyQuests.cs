using System.Collections;
using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Menus.Presentation;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring and the video service's calls
#pragma warning disable CA1051 // the scene builder wires the panel's public fields

/// <summary>
/// The daily gift: a ladder of 21 login rewards, one rung per day of consecutive play, claimed from a pop-up and
/// doubled by a video. Its clock starts from the server time and advances a second per second.
/// </summary>
public sealed partial class DailyQuests : Component
{
    /// <summary>Rungs on the ladder.</summary>
    public const int LadderDays = 21;

    public const string CountdownPrefix = "Next Reward in ";

    /// <summary>Analytics parameter of the double button's click; its value is always 1.</summary>
    public const string DoubleClickParameter = nameof(EVideoAdZones.doubleDailyReward);

    // Sub-elements of a day tile.
    internal const int TileAmountChild = 0;
    internal const int TileTickChild = 1;
    internal const int TileMarkerChild = 3;
    internal const int TileCoverChild = 4;

    // Sub-elements of the claim pop-up.
    internal const int PopupTitleChild = 3;
    internal const int PopupCoinChild = 5;
    internal const int PopupGemChild = 6;
    internal const int PopupDoubleChild = 8;
    internal const int GroupAmountChild = 2;

    public Text? m_TimeLeftText;

    /// <summary>Holder of the 21 day tiles, in day order.</summary>
    public GameObject? m_GiftsPanel;

    /// <summary>The claim pop-up.</summary>
    public GameObject? m_ClaimMenu;

    /// <summary>The menu's gift button, with its attention animation and shine.</summary>
    public Button? m_GiftButton;

    /// <summary>Countdown on the gift button; its parent's first child is the gift-ready marker.</summary>
    public Text? m_ButtonTimeText;

    /// <summary>The ladder's running clock.</summary>
    public DateTime m_LocalTime = DateTime.MinValue;

    /// <summary>The working copy of the ladder index.</summary>
    public SecureInt m_DailyBonusCount;

    /// <summary>Whether the claim on offer pays double.</summary>
    public bool m_IsDouble;

    /// <summary>Whether a day is on offer in the pop-up; a claim pays only then.</summary>
    public bool IsOffered { get; private set; }

    /// <summary>Whether the ladder runs; it stays off when the sheet lacks rungs.</summary>
    public bool IsRunning { get; private set; }

    private static PlayerData? Profile => InventoryController.m_PlayerData;

    private static List<SecureInt> Rewards => InventoryController.m_DailyBonusRewards;

    protected override void OnCreate() => StartRoutine(nameof(StartLadder));

    protected override void OnEnable() => VideoRewardController.ScreenGranted += OnVideoGranted;

    protected override void OnDisable() => VideoRewardController.ScreenGranted -= OnVideoGranted;

    /// <summary>The gift button: click and show the panel.</summary>
    public void OpenDailyQuest()
    {
        MainMenuController.Click();
        MissionsUI.Element(GameObject, 0)?.SetActive(true);
    }

    /// <summary>The panel's close button: click and hide the panel.</summary>
    public void CloseQuestPanel()
    {
        MainMenuController.Click();
        MissionsUI.Element(GameObject, 0)?.SetActive(false);
    }

    /// <summary>The ladder's daily gold (coins, or gems on every seventh day) for ladder index <paramref name="index"/>.</summary>
    public static bool IsGemDay(int index) => (index + 1) % 7 == 0;

    /// <summary>The sheet's amount of ladder index <paramref name="index"/>; a negative amount pays nothing.</summary>
    public static int Amount(int index) => (uint)index < (uint)Rewards.Count ? Math.Max(0, Rewards[index].Value) : 0;

    /// <summary>Offers the day at the working index in the claim pop-up.</summary>
    public void ShowRewardPanel()
    {
        int index = m_DailyBonusCount;
        Show(ReadyMarker, false);
        Show(Element(m_ClaimMenu, PopupCoinChild), false);
        Show(Element(m_ClaimMenu, PopupGemChild), false);
        SetText(Element(m_ClaimMenu, PopupTitleChild), "Day " + (index + 1).ToString(CultureInfo.InvariantCulture) + " Reward");
        if (Element(m_ClaimMenu, PopupDoubleChild) is { } doubleButton)
        {
            doubleButton.SetActive(ProgressionSeams.Video is not null);
            if (doubleButton.GetComponent<Button>() is { } button)
            {
                button.Interactable = true;
            }
        }
        m_IsDouble = false;
        ShowAmount(Amount(index));
        IsOffered = true;
        Show(m_ClaimMenu, true);
    }

    /// <summary>The pop-up's claim button: pays the day on offer once, then starts the 24-hour countdown.</summary>
    public void ClaimReward()
    {
        PlayerData? profile = Profile;
        if (!IsOffered || profile is null)
        {
            Log.Warning("Daily reward claimed while no day is on offer; nothing paid.");
            return;
        }
        int index = m_DailyBonusCount;
        IsOffered = false;
        profile.m_LastDailyBonusDate = m_LocalTime;
        profile.m_DailyBonusCount = index;
        MarkClaimed(index);
        int amount = Amount(index) * (m_IsDouble ? 2 : 1);
        Wallet.Add(IsGemDay(index) ? MoneyType.Gem : MoneyType.Coin, amount);
        InventoryController.Save();
        Show(m_ClaimMenu, false);
        CoinGemInfo.BlinkAll();
        m_IsDouble = false;
        SoundManager.Instance?.PlayBuySound();
        Show(ReadyMarker, false);
        CheckForBonus();
    }

    /// <summary>The double button: click, then after the click's length ask for a video.</summary>
    public void DoubleRewardClicked() => Schedule(nameof(AskForDoubleVideo), MainMenuController.Click());

    /// <summary>Asks the video service for a doubling video, when it has one to show.</summary>
    public void AskForDoubleVideo()
    {
        if (ProgressionSeams.Video is not { } video || !video.CanDoubleReward())
        {
            return;
        }
        Analytics.LogEvent("Clicked", DoubleClickParameter, 1);
        video.ShowDialog(EVideoAdZones.doubleDailyReward);
    }

    /// <summary>The doubling video was watched: the day on offer pays twice its amount, and only once.</summary>
    public void GetDoubleRewrad()
    {
        if (!IsOffered)
        {
            Log.Warning("A doubling video ended while no day is on offer; nothing doubled.");
            return;
        }
        m_IsDouble = true;
        if (Element(m_ClaimMenu, PopupDoubleChild)?.GetComponent<Button>() is { } button)
        {
            button.Interactable = false;
        }
        ShowAmount(Amount(m_DailyBonusCount) * 2);
    }

    /// <summary>
    /// One second on the ladder's clock. A new day after 24 hours moves the ladder a rung and offers it; two days
    /// without a roll-over restart it. Otherwise the countdowns show the time left.
    /// </summary>
    public void CheckForBonus()
    {
        PlayerData? profile = Profile;
        if (profile is null || !IsRunning)
        {
            return;
        }
        m_LocalTime = RewardClock.Add(m_LocalTime, 1);
        TimeSpan elapsed = m_LocalTime - profile.m_LastDailyBonusDate;
        if (elapsed >= TimeSpan.FromDays(1))
        {
            SetText(m_TimeLeftText, string.Empty);
            SetText(m_ButtonTimeText, string.Empty);
            if (m_DailyBonusCount >= LadderDays - 1)
            {
                CleanProgress();
            }
            else
            {
                m_DailyBonusCount = m_DailyBonusCount + 1;
            }
            profile.m_LastDailyBonusDate = m_LocalTime;
            if (elapsed < TimeSpan.FromDays(2))
            {
                ShowRewardPanel();
                return;
            }
            CleanProgress();
            return;
        }
        if (elapsed < TimeSpan.Zero)
        {
            SettleFutureDate(profile, elapsed);
            return;
        }
        TimeSpan left = TimeSpan.FromDays(1) - elapsed;
        SetText(m_TimeLeftText, CountdownPrefix + RewardClock.Clock(left));
        SetText(m_ButtonTimeText, RewardClock.Clock(left));
        if (!IsScheduled(nameof(CheckForBonus)))
        {
            ScheduleRepeating(nameof(CheckForBonus), 1f, 1f);
        }
    }

    /// <summary>Restarts the ladder at day 1, which stays on offer until it is claimed.</summary>
    public void CleanProgress()
    {
        PlayerData? profile = Profile;
        if (profile is null)
        {
            return;
        }
        m_DailyBonusCount = 0;
        profile.m_LastDailyBonusDate = m_LocalTime;
        // −1, not 0: a stored 0 reads as "day 1 claimed" should the game stop before the claim.
        profile.m_DailyBonusCount = -1;
        InventoryController.Save();
        for (int i = 0; i < LadderDays; i++)
        {
            GameObject? tile = Element(m_GiftsPanel, i);
            Show(Element(tile, TileTickChild), false);
            Show(Element(tile, TileMarkerChild), false);
            Show(Element(tile, TileCoverChild), true);
        }
        ShowRewardPanel();
        CheckForBonus();
    }

    private void OnVideoGranted(EVideoAdZones zone)
    {
        if (zone == EVideoAdZones.doubleDailyReward)
        {
            GetDoubleRewrad();
        }
    }

    /// <summary>
    /// A last date ahead of the clock: up to a day ahead (a clock that stepped back) it becomes now and the ladder
    /// keeps its rung, paying nothing; further ahead the ladder restarts.
    /// </summary>
    private void SettleFutureDate(PlayerData profile, TimeSpan elapsed)
    {
        if (elapsed >= -TimeSpan.FromDays(1))
        {
            Log.Warning($"Daily ladder dated {profile.m_LastDailyBonusDate:O}, after the server time; dated now.");
            profile.m_LastDailyBonusDate = m_LocalTime;
            InventoryController.Save();
            CheckForBonus();
            return;
        }
        Log.Warning($"Daily ladder dated {profile.m_LastDailyBonusDate:O}, far after the server time; restarted.");
        CleanProgress();
    }

    private IEnumerator StartLadder()
    {
        do
        {
            yield return new WaitRealSeconds(1f);
        }
        while (!RewardClock.IsKnown(RewardClock.ServerTime));
        PlayerData? profile = Profile;
        if (profile is null)
        {
            yield break;
        }
        if (Rewards.Count < LadderDays)
        {
            Log.Error($"The daily ladder needs {LadderDays} rewards; the sheet has {Rewards.Count}. Ladder off.");
            yield break;
        }
        ProgressionRepair.Apply(profile);
        for (int i = 0; i < LadderDays; i++)
        {
            SetText(Element(Element(m_GiftsPanel, i), TileAmountChild), Amount(i).ToString(CultureInfo.InvariantCulture));
        }
        if (m_GiftButton is not null)
        {
            m_GiftButton.Interactable = true;
            SetAttention(m_GiftButton.GameObject, true);
        }
        m_LocalTime = RewardClock.ServerTime;
        for (int i = 0; i < LadderDays; i++)
        {
            GameObject? tile = Element(m_GiftsPanel, i);
            Show(Element(tile, TileCoverChild), true);
            Show(Element(tile, TileMarkerChild), false);
        }
        IsRunning = true;
        m_DailyBonusCount = profile.m_DailyBonusCount;
        if (!RewardClock.IsKnown(profile.m_LastDailyBonusDate))
        {
            profile.m_LastDailyBonusDate = m_LocalTime;
        }
        if (m_DailyBonusCount == -1)
        {
            m_DailyBonusCount = 0;
            ShowRewardPanel();
        }
        else
        {
            MarkClaimed(m_DailyBonusCount);
            CheckForBonus();
        }
        InventoryController.Save();
        Log.Info($"Daily ladder: day {m_DailyBonusCount + 1} {(IsOffered ? "offered" : "claimed")}, " +
            $"server time {m_LocalTime:O}");
    }

    /// <summary>Ticks tiles 0 to <paramref name="index"/> and puts today's marker on tile <paramref name="index"/>.</summary>
    private void MarkClaimed(int index)
    {
        for (int i = 0; i <= index && i < LadderDays; i++)
        {
            GameObject? tile = Element(m_GiftsPanel, i);
            Show(Element(tile, TileTickChild), true);
            Show(Element(tile, TileMarkerChild), false);
            Show(Element(tile, TileCoverChild), false);
        }
        Show(Element(Element(m_GiftsPanel, index), TileMarkerChild), true);
    }

    private void ShowAmount(int amount)
    {
        bool gems = IsGemDay(m_DailyBonusCount);
        GameObject? group = Element(m_ClaimMenu, gems ? PopupGemChild : PopupCoinChild);
        SetText(Element(group, GroupAmountChild), amount.ToString(CultureInfo.InvariantCulture) + (gems ? " Gems" : " Coins"));
        Show(group, true);
    }

    private GameObject? ReadyMarker =>
        m_ButtonTimeText?.Transform.Parent is { ChildCount: > 0 } parent ? parent.GetChild(0).GameObject : null;

    private static void SetAttention(GameObject button, bool on)
    {
        if (button.GetComponent<GiftAttention>() is { } attention)
        {
            attention.Enabled = on;
        }
        if (button.GetComponent<Shiner>() is { } shine)
        {
            shine.Enabled = on;
        }
    }

    private static GameObject? Element(GameObject? parent, int index) => MissionsUI.Element(parent, index);

    private static void SetText(GameObject? target, string value) => SetText(BoardLabel.Of(target), value);

    private static void SetText(Text? target, string value)
    {
        if (target is not null)
        {
            target.Value = value;
        }
    }

    private static void Show(GameObject? target, bool shown) => target?.SetActive(shown);
}

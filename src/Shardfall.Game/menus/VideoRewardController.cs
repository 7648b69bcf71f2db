using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring and the calls other screens make
#pragma warning disable CA1051 // the scene sets the controller's fields directly
#pragma warning disable CA2211 // one controller per menu scene, reached through its static instance

/// <summary>
/// The rewarded-video dialogs of a menu scene: the offer before a video, the reward after it with its doubling, the
/// waiting and failure panels, and the offer wall's credits. Its object's four children are, by index, the offer
/// dialog, the reward dialog, the waiting panel and the failure panel.
/// </summary>
/// <remarks>
/// A prize is paid when the server's receipt for its video arrives (<see cref="PendingGrants"/>), not when the reward
/// dialog is collected: quitting in between loses nothing, and collecting twice pays nothing more.
/// </remarks>
public sealed class VideoRewardController : Component
{
    public const int OfferDialog = 0;
    public const int RewardDialog = 1;
    public const int WaitingPanel = 2;
    public const int FailurePanel = 3;

    /// <summary>The offer dialog's child holding the coin (0) and gem (1) amounts.</summary>
    public const int OfferAmountsChild = 3;

    /// <summary>The reward dialog's coin and gem amounts and its double button.</summary>
    public const int RewardCoinChild = 2;
    public const int RewardGemChild = 3;
    public const int DoubleButtonChild = 6;

    /// <summary>The offer-wall panel's child and grandchild that show the credits.</summary>
    public const int CreditsChild = 5;
    public const int CreditsGrandchild = 2;

    public static VideoRewardController? m_Instance;

    /// <summary>The offer-wall reward panel; its text at child 5, grandchild 2 shows the credits.</summary>
    public Engine.GameObject? m_OfferWallPanel;

    /// <summary>The current video is the doubling video.</summary>
    public bool m_IsDoubled;

    private int _offeredAmount;
    private bool _offeredGem;
    private PendingGrant? _lastGrant;

    /// <summary>Tells a screen (missions, daily rewards) that the server granted its video; the zone says which.</summary>
    public static event Action<EVideoAdZones>? ScreenGranted;

    /// <summary>Writes analytics events (name, zone); the executable points it at the analytics service.</summary>
    public static Action<string, string> LogEvent { get; set; } = static (name, zone) => Analytics.LogEvent(name, zone, 1);

    /// <summary>The grant the reward dialog shows (the first video's, which a doubling video doubles).</summary>
    public PendingGrant? LastGrant => _lastGrant;

    private AdsManager? Ads => AdsManager.m_Instance;

    protected override void OnCreate() => m_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
        {
            m_Instance = null;
        }
    }

    /// <summary>Raises <see cref="ScreenGranted"/> (the outbox calls it when a screen's receipt arrives).</summary>
    public static void NotifyScreenGranted(EVideoAdZones zone) => ScreenGranted?.Invoke(zone);

    /// <summary>
    /// <paramref name="watched"/> false: offers a video of <paramref name="_Zone"/> with the prize it will pay;
    /// true: shows the reward of the video just watched.
    /// </summary>
    public void ShowDialog(bool watched, EVideoAdZones _Zone)
    {
        if (!watched)
        {
            Offer(_Zone);
        }
        else
        {
            Reward(_Zone);
        }
    }

    /// <summary>Asks for a video of <paramref name="_Zone"/> at once, with no offer dialog (the missions screen).</summary>
    public void ShowDialog(EVideoAdZones _Zone)
    {
        if (Ads is { } ads)
        {
            ads.m_Zone = _Zone;
        }
        WatchVideo();
    }

    /// <summary>The offer dialog's watch button.</summary>
    public void WatchVideo()
    {
        MainMenuController.Click();
        Panel(OfferDialog)?.SetActive(false);
        Panel(WaitingPanel)?.SetActive(true);
        Ads?.ShowAd();
    }

    /// <summary>Whether a video is ready to double a reward.</summary>
    public bool CanDoubleReward() => Ads?.CanDoubleReward() ?? false;

    /// <summary>
    /// The video of <see cref="AdsManager.m_Zone"/> completed as view <paramref name="view"/>: writes its grant down
    /// before anything else can happen (the game may close next).
    /// </summary>
    public void RecordPending(string view)
    {
        EVideoAdZones zone = Ads?.m_Zone ?? EVideoAdZones.Count;
        PendingGrant grant;
        if (m_IsDoubled && _lastGrant is { Currency: not null } doubled)
        {
            grant = new PendingGrant
            {
                Id = view, Kind = GrantKind.Video, Zone = zone, Currency = doubled.Currency, Amount = doubled.Amount,
                Doubling = true, Grant = doubled.Id,
            };
        }
        else
        {
            grant = new PendingGrant { Id = view, Kind = GrantKind.Video, Zone = zone };
            if (IsPaidZone(zone))
            {
                bool gem = zone == EVideoAdZones.getBack ? _offeredGem : FreeCoinController.CountedVideos(zone) == 1;
                grant.Currency = gem ? MoneyType.Gem : MoneyType.Coin;
                grant.Amount = gem ? InventoryController.m_GemPrize : InventoryController.m_CoinPrize;
                if (InventoryController.m_PlayerData is { } profile && FreeCoinController.ZoneRecord(profile, zone, false) is { } record)
                {
                    grant.Period = record.m_Time;
                }
            }
            _lastGrant = grant;
        }
        PendingGrants.Add(grant);
    }

    /// <summary>A video of <paramref name="_Zone"/> was watched to its end and closed.</summary>
    public void WatchedVideo(EVideoAdZones _Zone)
    {
        switch (_Zone)
        {
            case EVideoAdZones.mainMenu or EVideoAdZones.shop or EVideoAdZones.iAP:
                if (!m_IsDoubled && FreeCoinController.CountedVideos(_Zone) >= InventoryController.m_AdShowCount)
                {
                    Box(_Zone)?.EnableInteraction(false);
                }
                Reward(_Zone);
                break;
            case EVideoAdZones.skipMission or EVideoAdZones.doubleDailyReward or EVideoAdZones.Count:
                // Their screens act on the server's receipt (see ScreenGranted).
                HideAll();
                break;
            default:
                Reward(_Zone);
                break;
        }
    }

    /// <summary>The reward dialog's collect button: the prize was paid at its receipt; this closes the dialog.</summary>
    public void GetCoins()
    {
        SoundManager.Instance?.PlayBuySound();
        CoinGemInfo.BlinkAll();
        m_IsDoubled = false;
        _lastGrant = null;
        SetDoubleUsable(true);
        Panel(RewardDialog)?.SetActive(false);
    }

    /// <summary>The reward dialog's double button: after the click, a doubling video when one is ready.</summary>
    public void DoubleReward() => Schedule(nameof(CallDoubleAds), MainMenuController.Click());

    public void CallDoubleAds()
    {
        if (!CanDoubleReward() || _lastGrant is not { Currency: not null } grant || Ads is not { } ads)
        {
            return;
        }
        LogEvent("Clicked", nameof(EVideoAdZones.doubleReward));
        m_IsDoubled = true;
        ads.m_DoublingGrant = grant.Id;
        ads.ShowAd();
    }

    public void FailedToDisplayAd(EVideoAdZones _Zone)
    {
        Panel(WaitingPanel)?.SetActive(false);
        Panel(FailurePanel)?.SetActive(true);
    }

    /// <summary>The failure panel's button.</summary>
    public void CloseVideoReward()
    {
        Panel(FailurePanel)?.SetActive(false);
        MainMenuController.Click();
    }

    /// <summary>Shows the offer wall's credits on its panel.</summary>
    public void AddCreditsFromOffer(int _Reward)
    {
        if (CreditsText() is { } text)
        {
            text.Value = _Reward.ToString(CultureInfo.InvariantCulture);
        }
        m_OfferWallPanel?.SetActive(true);
    }

    /// <summary>
    /// The offer-wall panel's button: claims the credits from the server; the gems arrive with its receipt, in the same
    /// save that removes the claim, so a claim is paid once however often it is sent.
    /// </summary>
    public void ClaimOfferWallReward()
    {
        if (Ads is { } ads && ads.m_RewardAmountFromOfferWall > 0)
        {
            PendingGrants.Add(new PendingGrant
            {
                Id = "claim-" + Guid.NewGuid().ToString("N"), Kind = GrantKind.Claim, Zone = EVideoAdZones.Count,
                Currency = MoneyType.Gem, Amount = ads.m_RewardAmountFromOfferWall,
            });
            ads.m_RewardAmountFromOfferWall = 0;
            ads.Network?.SendPending();
        }
        if (CreditsText() is { } text)
        {
            text.Value = string.Empty;
        }
        m_OfferWallPanel?.SetActive(false);
    }

    /// <summary>The prize of the video just watched (doubled when it was the doubling video).</summary>
    public int GetPrize(ref bool isGem)
    {
        EVideoAdZones zone = Ads?.m_Zone ?? EVideoAdZones.Count;
        int prize;
        if (_lastGrant is { Currency: { } currency } grant && IsPaidZone(zone))
        {
            isGem = currency == MoneyType.Gem;
            prize = grant.Amount;
        }
        else if (zone == EVideoAdZones.getBack)
        {
            isGem = _offeredGem;
            prize = _offeredAmount;
        }
        else
        {
            isGem = false;
            prize = InventoryController.m_CoinPrize;
        }
        return m_IsDoubled ? prize * 2 : prize;
    }

    private static bool IsPaidZone(EVideoAdZones zone) =>
        zone is EVideoAdZones.mainMenu or EVideoAdZones.shop or EVideoAdZones.iAP or EVideoAdZones.getBack;

    private static FreeCoinController? Box(EVideoAdZones zone) => zone switch
    {
        EVideoAdZones.mainMenu => MainMenuFreeCoin.m_Instance,
        EVideoAdZones.shop => ShopFreeCoin.m_Instance,
        EVideoAdZones.iAP => IAPFreeCoin.m_Instance,
        _ => null,
    };

    private void Offer(EVideoAdZones zone)
    {
        Panel(WaitingPanel)?.SetActive(false);
        Panel(FailurePanel)?.SetActive(false);
        LogEvent("Clicked", zone.ToString());
        if (Ads is { } ads)
        {
            ads.m_Zone = zone;
        }
        bool gem;
        if (zone == EVideoAdZones.getBack)
        {
            gem = Random.Shared.NextSingle() <= 0.5f;
        }
        else
        {
            gem = zone is EVideoAdZones.mainMenu or EVideoAdZones.shop or EVideoAdZones.iAP
                && FreeCoinController.CountedVideos(zone) == 1;
        }
        _offeredGem = gem;
        _offeredAmount = gem ? InventoryController.m_GemPrize : InventoryController.m_CoinPrize;
        GameObject? offer = Panel(OfferDialog);
        if (offer is not null && offer.Transform.ChildCount > OfferAmountsChild)
        {
            Transform amounts = offer.Transform.GetChild(OfferAmountsChild);
            ShowAmount(amounts, 0, !gem, _offeredAmount);
            ShowAmount(amounts, 1, gem, _offeredAmount);
        }
        offer?.SetActive(true);
    }

    private void Reward(EVideoAdZones zone)
    {
        Panel(WaitingPanel)?.SetActive(false);
        Panel(FailurePanel)?.SetActive(false);
        if (zone == EVideoAdZones.Count)
        {
            Panel(OfferDialog)?.SetActive(false);
            Panel(RewardDialog)?.SetActive(false);
            return;
        }
        GameObject? reward = Panel(RewardDialog);
        if (reward is not null && reward.Transform.ChildCount > RewardGemChild)
        {
            ShowAmount(reward.Transform, RewardCoinChild, false, 0);
            ShowAmount(reward.Transform, RewardGemChild, false, 0);
            if (IsPaidZone(zone))
            {
                if (m_IsDoubled)
                {
                    SetDoubleUsable(false);
                }
                bool gem = false;
                int prize = GetPrize(ref gem);
                ShowAmount(reward.Transform, gem ? RewardGemChild : RewardCoinChild, true, prize);
            }
        }
        LogEvent("Ads", m_IsDoubled ? nameof(EVideoAdZones.doubleReward) : zone.ToString());
        reward?.SetActive(true);
    }

    private void HideAll()
    {
        for (int i = OfferDialog; i <= FailurePanel; i++)
        {
            Panel(i)?.SetActive(false);
        }
    }

    private void SetDoubleUsable(bool usable)
    {
        GameObject? reward = Panel(RewardDialog);
        if (reward is not null && reward.Transform.ChildCount > DoubleButtonChild
            && reward.Transform.GetChild(DoubleButtonChild).GameObject.GetComponent<Button>() is { } button)
        {
            button.Interactable = usable;
        }
    }

    private GameObject? Panel(int index) => Transform.ChildCount > index ? Transform.GetChild(index).GameObject : null;

    private Text? CreditsText()
    {
        if (m_OfferWallPanel is null || m_OfferWallPanel.Transform.ChildCount <= CreditsChild)
        {
            return null;
        }
        Transform holder = m_OfferWallPanel.Transform.GetChild(CreditsChild);
        return holder.ChildCount > CreditsGrandchild ? holder.GetChild(CreditsGrandchild).GameObject.GetComponent<Text>() : null;
    }

    private static void ShowAmount(Transform parent, int child, bool shown, int amount)
    {
        if (parent.ChildCount <= child)
        {
            return;
        }
        GameObject holder = parent.GetChild(child).GameObject;
        holder.SetActive(shown);
        if (shown && holder.Transform.ChildCount > 0 && holder.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } text)
        {
            text.Value = amount.ToString(CultureInfo.InvariantCulture);
        }
    }
}

using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring
#pragma warning disable CA1051 // the scene sets the box's fields directly

/// <summary>
/// A free-coin box: a limited number of rewarded videos per four-hour period of the server clock. The three boxes
/// (main menu, shop, coin page) differ only in the zone record of the profile they count in.
/// </summary>
public abstract class FreeCoinController : Component
{
    /// <summary>Length of a period.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromHours(4);

    /// <summary>The zone whose videos this box offers (set in the scene).</summary>
    public EVideoAdZones m_Zone;

    /// <summary>The box's own running copy of the server time, one second per second.</summary>
    public DateTime m_Time;

    public bool m_IsFreeCoinAvailable;

    /// <summary>The box's button, made usable only while the box is open (shop and coin-page boxes).</summary>
    public Button? Button { get; set; }

    /// <summary>Time left until the box reopens; zero while it is open or waiting for the clock.</summary>
    public TimeSpan TimeLeft { get; private set; }

    /// <summary>The profile's record of <paramref name="zone"/>, made when missing if <paramref name="create"/>; null for other zones.</summary>
    public static VideoAds? ZoneRecord(PlayerData profile, EVideoAdZones zone, bool create)
    {
        ArgumentNullException.ThrowIfNull(profile);
        switch (zone)
        {
            case EVideoAdZones.mainMenu:
                return create ? profile.m_VideoAdMainMenu ??= new VideoAds() : profile.m_VideoAdMainMenu;
            case EVideoAdZones.shop:
                return create ? profile.m_VideoAdShopMenu ??= new VideoAds() : profile.m_VideoAdShopMenu;
            case EVideoAdZones.iAP:
                return create ? profile.m_VideoAdIAPMenu ??= new VideoAds() : profile.m_VideoAdIAPMenu;
            default:
                return null;
        }
    }

    /// <summary>Videos of a zone counted in its current period: the record's plus those waiting for their receipt.</summary>
    public static int CountedVideos(EVideoAdZones zone)
    {
        PlayerData? profile = InventoryController.m_PlayerData;
        VideoAds? record = profile is null ? null : ZoneRecord(profile, zone, create: false);
        return Math.Max(0, record?.m_Count ?? 0) + PendingGrants.CountFor(zone);
    }

    /// <summary>Starts or resumes the box's period from <paramref name="serverTime"/>.</summary>
    public virtual void CheckBoxEnable(DateTime serverTime)
    {
    }

    /// <summary>The per-second check: opens the box while videos are left, else counts down to the next period.</summary>
    public virtual void CheckFreeCoin()
    {
    }

    protected override void OnStart() => CheckBoxEnable(TimeBaseItemsController.Instance.m_ServerTime);

    /// <summary>Opens or closes the box; a change makes the button usable or not and saves the profile.</summary>
    public virtual void EnableInteraction(bool isActive)
    {
        if (m_IsFreeCoinAvailable == isActive)
        {
            return;
        }
        m_IsFreeCoinAvailable = isActive;
        if (Button is not null)
        {
            Button.Interactable = isActive;
        }
        InventoryController.Save();
    }

    /// <summary>The box's button: offers a video while the box is open.</summary>
    public void ButtonClick()
    {
        if (!m_IsFreeCoinAvailable)
        {
            return;
        }
        MainMenuController.Click();
        VideoRewardController.m_Instance?.ShowDialog(false, m_Zone);
    }

    /// <summary>The period check shared by the three boxes.</summary>
    protected void RunPeriodCheck(DateTime serverTime)
    {
        m_Time = serverTime;
        PlayerData? profile = InventoryController.m_PlayerData;
        if (profile is null)
        {
            return;
        }
        CancelScheduled(nameof(CheckFreeCoin));
        CancelScheduled(nameof(WaitForClock));
        if (serverTime == DateTime.MinValue)
        {
            // No answer from the server clock yet: a period cannot start on the minimum date.
            ScheduleRepeating(nameof(WaitForClock), 1f, 1f);
            return;
        }
        VideoAds record = ZoneRecord(profile, m_Zone, create: true)!;
        record.m_Count = Math.Max(0, record.m_Count);
        // A period start after the server time (a clock put back, a damaged record) cannot be waited out.
        bool periodOver = record.m_Time > serverTime || serverTime - record.m_Time >= Period;
        if (!periodOver)
        {
            StartCountdown();
            return;
        }
        record.m_Count = 0;
        record.m_Time = serverTime;
        TimeLeft = TimeSpan.Zero;
        if (CountedVideos(m_Zone) < InventoryController.m_AdShowCount)
        {
            EnableInteraction(true);
        }
        else
        {
            // No videos at all this period (a sheet with none allowed): stay shut and keep counting.
            EnableInteraction(false);
            StartCountdown();
        }
        InventoryController.Save();
    }

    /// <summary>One second of the box's clock.</summary>
    protected void RunSecond()
    {
        PlayerData? profile = InventoryController.m_PlayerData;
        VideoAds? record = profile is null ? null : ZoneRecord(profile, m_Zone, create: false);
        if (record is null)
        {
            CancelScheduled(nameof(CheckFreeCoin));
            return;
        }
        if (CountedVideos(m_Zone) < InventoryController.m_AdShowCount)
        {
            TimeLeft = TimeSpan.Zero;
            EnableInteraction(true);
            return;
        }
        m_Time = m_Time.AddSeconds(1);
        TimeSpan left = record.m_Time + Period - m_Time;
        if (left <= TimeSpan.Zero)
        {
            TimeLeft = TimeSpan.Zero;
            // The period check either starts the next period or, while the server clock still reads less than
            // four hours, counts on from its time: the box keeps checking until the server agrees.
            CancelScheduled(nameof(CheckFreeCoin));
            CheckBoxEnable(TimeBaseItemsController.Instance.m_ServerTime);
            return;
        }
        TimeLeft = left;
        EnableInteraction(false);
    }

    /// <summary>Retries the period check once the server clock has answered.</summary>
    public void WaitForClock()
    {
        DateTime now = TimeBaseItemsController.Instance.m_ServerTime;
        if (now != DateTime.MinValue)
        {
            CancelScheduled(nameof(WaitForClock));
            CheckBoxEnable(now);
        }
    }

    private void StartCountdown()
    {
        CancelScheduled(nameof(CheckFreeCoin));
        ScheduleRepeating(nameof(CheckFreeCoin), 0f, 1f);
    }
}

/// <summary>The shop's free-coin button.</summary>
public sealed class ShopFreeCoin : FreeCoinController
{
    public static ShopFreeCoin? m_Instance;

    public override void CheckBoxEnable(DateTime serverTime) => RunPeriodCheck(serverTime);

    public override void CheckFreeCoin() => RunSecond();

    protected override void OnStart()
    {
        m_Instance = this;
        base.OnStart();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
        {
            m_Instance = null;
        }
    }
}

/// <summary>The coin page's free-coin button.</summary>
public sealed class IAPFreeCoin : FreeCoinController
{
    public static IAPFreeCoin? m_Instance;

    public override void CheckBoxEnable(DateTime serverTime) => RunPeriodCheck(serverTime);

    public override void CheckFreeCoin() => RunSecond();

    protected override void OnStart()
    {
        m_Instance = this;
        base.OnStart();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
        {
            m_Instance = null;
        }
    }
}

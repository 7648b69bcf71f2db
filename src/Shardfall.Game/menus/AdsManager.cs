using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Match;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // field and operation names are the ones the rest of the game calls
#pragma warning disable CA1051 // screens read and set the manager's fields directly
#pragma warning disable CA2211 // one manager per process, reached through its static instance

/// <summary>
/// The rewarded-video service's front, one per process: which zone's video is offered or shown, showing it, the
/// offer wall and its credits. It survives scene changes; its object is named "AdsManager".
/// </summary>
public sealed class AdsManager : Component
{
    public const string ObjectName = "AdsManager";

    /// <summary>The scene in which offer-wall credits are not taken.</summary>
    public const string ChestMenuScene = "Chest_Menu";

    /// <summary>The key of the offer wall's credit report.</summary>
    public const string CreditsKey = "credits";

    public static AdsManager? m_Instance;

    /// <summary>Zone of the video being offered or shown.</summary>
    public EVideoAdZones m_Zone;

    /// <summary>The advertising service's application key (a setting).</summary>
    public string m_AdServiceId = AppKey;

    /// <summary>The service reported the current video as completed.</summary>
    public bool m_CanGetReawrd;

    /// <summary>Offer-wall credits waiting to be claimed.</summary>
    public SecureInt m_RewardAmountFromOfferWall;

    /// <summary>While a doubling video is asked for: the view whose prize it doubles.</summary>
    public string? m_DoublingGrant;

    /// <summary>The application key every new manager starts with (the executable sets it from its settings).</summary>
    public static string AppKey { get; set; } = "shardfall-desktop";

    /// <summary>Makes the network a new manager talks to; tests replace it.</summary>
    public static Func<GameObject, IAdNetwork> CreateNetwork { get; set; } = static o => o.AddComponent<ServerAdNetwork>();

    /// <summary>The service.</summary>
    public IAdNetwork? Network { get; private set; }

    /// <summary>The template the start-up scene creates the manager from.</summary>
    public static Template CreateTemplate() => new(ObjectName, static () =>
    {
        var manager = new GameObject(ObjectName);
        manager.AddComponent<AdsManager>();
        return manager;
    });

    protected override void OnCreate()
    {
        GameObject.DontDestroyOnLoad();
        m_Instance = this;
        GameObject.Name = ObjectName;
        Network = CreateNetwork(GameObject);
    }

    protected override void OnStart()
    {
        if (Network is null)
        {
            return;
        }
        Network.VideoCompleted += OnVideoCompleted;
        Network.VideoClosed += OnVideoClosed;
        Network.VideoFailed += AdFailedToDisplay;
        Network.OfferWallCredited += OnOfferWallCredited;
        Network.Init(m_AdServiceId);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
        {
            m_Instance = null;
        }
    }

    protected override void OnApplicationPause(bool paused) => Network?.ApplicationPaused(paused);

    /// <summary>Shows the video of <see cref="m_Zone"/> half a second from now.</summary>
    public void ShowAd() => Schedule(nameof(AdsLogic), 0.5f);

    /// <summary>Shows the zone's video (or the doubling video) when one is ready; otherwise reports a failure.</summary>
    public void AdsLogic()
    {
        string placement = m_DoublingGrant is null ? m_Zone.ToString() : nameof(EVideoAdZones.doubleReward);
        if (Network is not null && Network.IsVideoReady(placement))
        {
            Network.ShowVideo(placement, m_DoublingGrant);
            return;
        }
        AdFailedToDisplay();
    }

    /// <summary>Whether a video is ready to double a reward.</summary>
    public bool CanDoubleReward() => Network?.IsVideoReady(nameof(EVideoAdZones.doubleReward)) ?? false;

    public void OpenOfferWall() => Network?.ShowOfferWall();

    /// <summary>Asks the service for offer-wall credits (every menu visit), and sends what waits in the outbox.</summary>
    public void CheckOfferWallStatus()
    {
        Network?.SendPending();
        Network?.RequestOfferWallCredits();
    }

    /// <summary>Reports that no video could be shown, or one closed before its end.</summary>
    public void AdFailedToDisplay()
    {
        if (Host.Scenes.ActiveSceneName == RoomBrowserScene && MultiplayerConnector.instance is { } rooms
            && rooms.Host == Host && !rooms.Client.IsMessageQueueRunning)
        {
            rooms.Client.IsMessageQueueRunning = true;
        }
        m_DoublingGrant = null;
        VideoRewardController? screen = VideoRewardController.m_Instance;
        if (screen is not null)
        {
            // A doubling video that failed or closed early must not double the prize later.
            screen.m_IsDoubled = false;
        }
        if (m_Zone is not (EVideoAdZones.getBack or EVideoAdZones.doubleReward or EVideoAdZones.doubleDailyReward)
            && screen is not null)
        {
            screen.FailedToDisplayAd(m_Zone);
        }
    }

    private const string RoomBrowserScene = "RoomBrowser";

    private void OnVideoCompleted(string view)
    {
        m_CanGetReawrd = true;
        VideoRewardController.m_Instance?.RecordPending(view);
        Network?.SendPending();
    }

    private void OnVideoClosed()
    {
        VideoRewardController? screen = VideoRewardController.m_Instance;
        if (m_CanGetReawrd && screen is not null)
        {
            m_DoublingGrant = null;
            screen.WatchedVideo(m_Zone);
        }
        else
        {
            AdFailedToDisplay();
        }
        m_CanGetReawrd = false;
    }

    private void OnOfferWallCredited(IReadOnlyDictionary<string, string> table)
    {
        if (!table.TryGetValue(CreditsKey, out string? text) || string.IsNullOrEmpty(text))
        {
            return;
        }
        // A report that is no number is ignored rather than thrown on.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int credits))
        {
            Log.Warning($"Offer-wall credits '{text}' are not a number; ignored.");
            return;
        }
        if (credits > 0 && Host.Scenes.ActiveSceneName != ChestMenuScene)
        {
            // The report is the server's unclaimed total, so it replaces what was waiting.
            m_RewardAmountFromOfferWall = credits;
            VideoRewardController.m_Instance?.AddCreditsFromOffer(credits);
        }
    }
}

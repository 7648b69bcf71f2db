using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Input;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Progression;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Progression;

/// <summary>Records the HUD's mission toasts.</summary>
internal sealed class ToastRecorder : IMissionHud
{
    public List<int> Shown { get; } = [];

    public void ShowMissionComlete(int slot) => Shown.Add(slot);
}

/// <summary>Records the videos asked for; answers whether a doubling video can be shown.</summary>
internal sealed class VideoRecorder : IRewardedVideo
{
    public List<EVideoAdZones> Asked { get; } = [];

    public bool CanDouble { get; set; } = true;

    public bool CanDoubleReward() => CanDouble;

    public void ShowDialog(EVideoAdZones zone) => Asked.Add(zone);
}

/// <summary>
/// A headless client with a profile, the shipped level and ladder tables, a small missions sheet and a server clock
/// the test sets; the menu's progression pieces are built by the real menu builder.
/// </summary>
internal sealed class ProgressionRig : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Kill 10 (200 coins), streak index 1 (300 coins), every streak kill (300 coins), AK47 kills (250 coins),
    /// armour pickups (150 coins), headshots (50 gems).
    /// </summary>
    public static readonly Mission[] Sheet =
    [
        new() { ID = 0, m_CompleteAmount = 10, m_RewardAmount = 200, m_Description = "Kill 10 players" },
        new() { ID = 5, m_CompleteAmount = 3, Type = 1, m_RewardAmount = 300, m_Description = "Get a double kill//n3 times" },
        new() { ID = 5, m_CompleteAmount = 10, Type = -1, m_RewardAmount = 300, m_Description = "Score 10 streak kills" },
        new() { ID = 1, m_CompleteAmount = 3, Type = 0, m_RewardAmount = 250, m_Description = "Kill 3//nwith the AK47" },
        new() { ID = 2, m_CompleteAmount = 5, Type = 1, m_RewardAmount = 150, m_Description = "Pick up 5 armor vests" },
        new() { ID = 6, m_CompleteAmount = 3, m_RewardType = MoneyType.Gem, m_RewardAmount = 50, m_Description = "Headshots" },
    ];

    public ProgressionRig()
    {
        ProcessState.Reset();
        Host = new EngineHost(new EngineHostOptions
        {
            InputSource = Input,
            Services = new PlatformServices { SecureStore = Store },
        });
        Host.MakeCurrent();
        InventoryController.CreateOtherData(ContentServer.ShippedSheet("Other.csv"));
        InventoryController.m_Weapons = [.. Enumerable.Range(0, PlayerData.WeaponCount).Select(static _ => new WeaponData())];
        InventoryController.m_Missions = [.. Sheet];
        InventoryController.m_PlayerData = new PlayerData();
        Now = Start;
    }

    public EngineHost Host { get; }

    public MemoryStore Store { get; } = new();

    public ScriptedInput Input { get; } = new();

    public PlayerData Profile => InventoryController.m_PlayerData!;

    public DailyMission?[] Slots => Profile.m_DailyMission!;

    public MissionsController Missions => MissionsController.Instance;

    /// <summary>The server clock's last answer.</summary>
    public DateTime Now
    {
        get => TimeBaseItemsController.Instance.m_ServerTime;
        set => TimeBaseItemsController.Instance.m_ServerTime = value;
    }

    public int Coins => InventoryController.m_ObscuredCoins;

    public int Gems => InventoryController.m_ObscuredGems;

    public MainMenuController Menu { get; private set; } = null!;

    /// <summary>Gives the profile three slots holding these sheet rows, dated <see cref="Start"/>.</summary>
    public void Deal(params int[] missions)
    {
        Profile.m_LastMissionDate = Start;
        Profile.m_DailyMission = [.. missions.Select(static m => (DailyMission?)new DailyMission { CurrentMissionID = m })];
    }

    /// <summary>Builds the menu's progression pieces as the menu does, on a menu controller that never starts.</summary>
    public void BuildMenu(bool withStage = false)
    {
        if (withStage)
        {
            MainMenuStage.Build();
        }
        var menuObject = new GameObject("MainMenuController");
        menuObject.SetActive(false);
        Menu = menuObject.AddComponent<MainMenuController>();
        MainMenuScene.BuildProgression(Widgets.Canvas("Menu").Transform, Menu);
    }

    public T Find<T>()
        where T : Component => GameObject.FindFirstOfType<T>(includeInactive: true)
        ?? throw new InvalidOperationException(typeof(T).Name + " was not built");

    /// <summary>A sound manager whose mission-done source plays a 0.1 s clip.</summary>
    public AudioSource MissionSound()
    {
        var o = new GameObject(SoundManager.ObjectName);
        SoundManager sounds = o.AddComponent<SoundManager>();
        AudioSource source = o.AddComponent<AudioSource>();
        source.Clip = AudioClip.Generate("done", 0.1, 8000, static _ => 0f);
        sounds.m_MissionDoneSource = source;
        return source;
    }

    /// <summary>Steps whole seconds of game and real time in quarter-second frames.</summary>
    public void Seconds(int seconds) => Host.StepFrames(seconds * 4, 0.25);

    public void Dispose()
    {
        Host.Dispose();
        ProcessState.Reset();
    }
}

using System.Collections;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring and the menus' calls
#pragma warning disable CA1051 // the scene builder wires the board's public fields

/// <summary>
/// The mission board: the 3D board on the menu stage, tapped in the world, or the flat list of the pause menu.
/// Each board runs the daily reset on its own clock, taken from the server time and advanced a second per second.
/// </summary>
public sealed partial class MissionsUI : Component
{
    /// <summary>Tag of a slot's claim button on the 3D board; the button's object name is the slot index.</summary>
    public const string ClaimTag = "Mission";

    /// <summary>Tag of a slot's skip button on the 3D board; its object name is the slot index.</summary>
    public const string SkipTag = "SkipMission";

    /// <summary>Hours between two full resets of the missions.</summary>
    public const double ResetHours = 24;

    /// <summary>What the timer shows in the moment of a reset.</summary>
    public const string ResetText = "...";

    private static MissionsUI? _current;

    /// <summary>Whether this is the pause menu's flat list rather than the menu's 3D board.</summary>
    public bool m_IsPauseMenu;

    public Color m_GemColor = Color.FromBytes(90, 220, 255);

    public Color m_CoinColor = Color.FromBytes(255, 200, 50);

    /// <summary>The three slot displays.</summary>
    public GameObject[] m_Missions = [];

    /// <summary>The slot whose skip is being confirmed; −1 when none.</summary>
    public int m_MissionToSkip = -1;

    /// <summary>The board's clock: the server time when it started, plus a second per check.</summary>
    public DateTime m_Time = DateTime.MinValue;

    /// <summary>The board of the current scene, if it has one.</summary>
    public static MissionsUI? Current =>
        _current is { IsDestroyed: false } board && ReferenceEquals(board.Host, EngineHost.CurrentOrNull) ? board : null;

    private static DailyMission?[]? Slots => InventoryController.m_PlayerData?.m_DailyMission;

    private static MainMenuController? Menu => GameObject.FindFirstOfType<MainMenuController>(includeInactive: true);

    /// <summary>Child of the board that shows the time to the next reset.</summary>
    private int TimerChild => m_IsPauseMenu ? 2 : 4;

    protected override void OnCreate() => _current = this;

    protected override void OnEnable()
    {
        _current = this;
        VideoRewardController.ScreenGranted += OnVideoGranted;
        // Cancels an earlier schedule, then waits for the server clock's first answer before deciding anything.
        CancelScheduled(nameof(CheckBonusTime));
        StopRoutine(nameof(StartClock));
        StartRoutine(nameof(StartClock));
        UpdateMissionUI();
    }

    protected override void OnDisable() => VideoRewardController.ScreenGranted -= OnVideoGranted;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

    protected override void OnUpdate()
    {
        if (!m_IsPauseMenu)
        {
            TapBoard();
        }
    }

    /// <summary>Plays the click only: the board is always on show.</summary>
    public void ShowMissions() => MainMenuController.Click();

    /// <summary>Pays mission slot <paramref name="_ID"/> once it has reached its target and was not claimed yet.</summary>
    public void TakeReward(int _ID)
    {
        if (Slots is not { } slots || (uint)_ID >= (uint)slots.Length || slots[_ID] is not { } slot
            || !MissionsController.TryMission(slot, out Mission mission))
        {
            return;
        }
        if (slot.m_Completed || !(slot.m_CompleteAmount >= mission.m_CompleteAmount))
        {
            Log.Warning($"Mission slot {_ID} is not ready to claim; nothing paid.");
            return;
        }
        GameObject display = m_Missions[_ID];
        Show(Element(display, 1), true);
        GameObject? first = Element(display, 0);
        if (!m_IsPauseMenu)
        {
            Show(Element(first, HighlightChild), false);
        }
        Show(Element(first, ClaimChild), false);
        Wallet.Add(mission.m_RewardType, MissionDeck.Reward(mission));
        slot.m_Completed = true;
        InventoryController.Save();
        SoundManager.Instance?.PlayBuySound();
        CoinGemInfo.BlinkAll();
    }

    /// <summary>The skip confirmation's answer: asks for a video that, once watched, replaces the slot.</summary>
    public void SkipMission()
    {
        MainMenuController.Click();
        ProgressionSeams.Video?.ShowDialog(EVideoAdZones.skipMission);
    }

    /// <summary>The video for a skip was watched: replaces the slot being skipped, once.</summary>
    public void SkipMissionFromVideoAd()
    {
        int slot = m_MissionToSkip;
        if ((uint)slot >= ProgressionRepair.MissionSlots)
        {
            return;
        }
        m_MissionToSkip = -1;
        SoundManager.Instance?.PlayBuySound();
        if (Menu?.m_Waiting is { } waiting)
        {
            waiting.SetActive(false);
        }
        SetNewMission(slot);
    }

    /// <summary>Empties slot <paramref name="_ID"/>, deals it again (one save) and shows it as new.</summary>
    public void SetNewMission(int _ID)
    {
        if (Slots is not { } slots || (uint)_ID >= (uint)slots.Length)
        {
            return;
        }
        slots[_ID] = null;
        MissionsController.Instance.SetMissions();
        ShowAsNew(_ID);
    }

    /// <summary>One second on the board's clock; after 24 hours all three missions are replaced at once.</summary>
    public void CheckBonusTime()
    {
        m_Time = RewardClock.Add(m_Time, 1);
        PlayerData? profile = InventoryController.m_PlayerData;
        if (profile?.m_DailyMission is not { } slots)
        {
            return;
        }
        if (profile.m_LastMissionDate > m_Time)
        {
            // A date ahead of the clock would freeze the missions until then: it becomes now, nothing is dealt.
            Log.Warning($"Missions were dated {profile.m_LastMissionDate:O}, after the server time; dated now.");
            profile.m_LastMissionDate = m_Time;
            InventoryController.Save();
        }
        TimeSpan remaining = TimeSpan.FromHours(ResetHours) - (m_Time - profile.m_LastMissionDate);
        if (remaining <= TimeSpan.Zero)
        {
            Array.Clear(slots);
            profile.m_LastMissionDate = m_Time;
            MissionsController.Instance.SetMissions();
            for (int i = 0; i < slots.Length; i++)
            {
                ShowAsNew(i);
            }
            SetTimer(ResetText);
            return;
        }
        SetTimer(RewardClock.Clock(remaining));
    }

    private void OnVideoGranted(EVideoAdZones zone)
    {
        if (zone == EVideoAdZones.skipMission && ReferenceEquals(Current, this))
        {
            SkipMissionFromVideoAd();
        }
    }

    private IEnumerator StartClock()
    {
        while (!RewardClock.IsKnown(RewardClock.ServerTime))
        {
            yield return new WaitRealSeconds(MissionsController.ClockRetrySeconds);
        }
        m_Time = RewardClock.ServerTime;
        ScheduleRepeating(nameof(CheckBonusTime), 0f, 1f);
    }

    private void TapBoard()
    {
        bool down = Input.HasTouchScreen
            ? Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began
            : Input.GetMouseButtonDown(MouseButton.Left);
        if (!down || UISystem.IsPointerOverInterface() || Camera.Main is not { } camera)
        {
            return;
        }
        var (origin, direction) = camera.ScreenPointToRay(Input.HasTouchScreen ? Input.GetTouch(0).Position : Input.MousePosition);
        if (!PhysicsWorld.Of(Host).Raycast(origin, direction, out RaycastHit hit, camera.FarClip)
            || !int.TryParse(hit.GameObject.Name, out int slot))
        {
            return;
        }
        if (hit.Tag == ClaimTag)
        {
            TakeReward(slot);
        }
        else if (hit.Tag == SkipTag)
        {
            MainMenuController.Click();
            m_MissionToSkip = slot;
            Menu?.m_SkipMissionPanel?.SetActive(true);
        }
    }

    private void ShowAsNew(int slot)
    {
        if ((uint)slot >= (uint)m_Missions.Length)
        {
            return;
        }
        GameObject display = m_Missions[slot];
        GameObject? first = Element(display, 0);
        Show(first, true);
        Show(Element(display, 1), false);
        if (!m_IsPauseMenu)
        {
            Show(Element(first, HighlightChild), false);
            Show(Element(first, SkipChild), ProgressionSeams.Video is not null);
        }
    }

    private void SetTimer(string text)
    {
        if (BoardLabel.Of(Element(GameObject, TimerChild)) is { } timer)
        {
            timer.Value = text;
        }
    }
}

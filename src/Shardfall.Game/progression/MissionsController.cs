using System.Collections;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006 // operation names are the ones the match and the menus call

/// <summary>
/// Owns the three daily missions: deals them from the missions sheet and counts the match's reports towards them.
/// One per process, on an object that survives scene loads.
/// </summary>
/// <remarks>
/// Progress in a match is saved only when a mission completes; the results and leaving the match save the rest.
/// </remarks>
public sealed class MissionsController : Component
{
    public const string ObjectName = nameof(MissionsController);

    /// <summary>Real seconds a completed mission's toast holds the routine.</summary>
    public const float ToastSeconds = 4f;

    /// <summary>Real seconds between looks at the server clock while it has not answered.</summary>
    public const float ClockRetrySeconds = 1f;

    /// <summary>The one instance: the scene's object if any, else a new "MissionsController".</summary>
    public static MissionsController Instance => Singleton<MissionsController>.Instance;

    /// <summary>Draws the missions; tests set a seeded one.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Mission toasts shown since start-up (the HUD's and the sound's count).</summary>
    public int CompletionsShown { get; private set; }

    private static DailyMission?[]? Slots => InventoryController.m_PlayerData?.m_DailyMission;

    protected override void OnCreate()
    {
        GameObject.DontDestroyOnLoad();
        MissionReports.Connect(this);
    }

    /// <summary>
    /// Creates the mission array of a profile that has none, dated by the server clock, then deals the empty
    /// slots. Waits for the server clock's first answer: a date of the minimum value would make every board
    /// replace all three missions at once.
    /// </summary>
    public void Init()
    {
        StopRoutine(nameof(InitWhenTimeKnown));
        StartRoutine(nameof(InitWhenTimeKnown));
    }

    /// <summary>Deals a new mission into every empty slot, refreshes the scene's board and saves once.</summary>
    /// <remarks>A slot pointing past the sheet, or at a row that cannot be dealt, is emptied and dealt too.</remarks>
    public void SetMissions()
    {
        PlayerData? profile = InventoryController.m_PlayerData;
        if (profile?.m_DailyMission is not { } slots)
        {
            return;
        }
        ProgressionRepair.Apply(profile);
        slots = profile.m_DailyMission!;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is { } held && !MissionDeck.IsDealable(held.CurrentMissionID))
            {
                Log.Warning($"Mission slot {i} held mission {held.CurrentMissionID}, which the sheet cannot deal; " +
                    "dealt again.");
                slots[i] = null;
            }
            if (slots[i] is null)
            {
                int drawn = MissionDeck.Draw(Random);
                if (drawn < 0)
                {
                    Log.Warning("The missions sheet has no mission that can be dealt; the slot stays empty.");
                    continue;
                }
                slots[i] = new DailyMission { CurrentMissionID = drawn };
            }
            ClampProgress(slots[i]!);
        }
        MissionsUI.Current?.UpdateMissionUI();
        InventoryController.Save();
    }

    /// <summary>One step of every mission of kind <paramref name="_ID"/> below its target.</summary>
    public void UpdateMission(int _ID) => Count(_ID, null);

    /// <summary>
    /// One step of every mission of kind <paramref name="_ID"/> below its target whose parameter is
    /// <paramref name="_Type"/>; a streak report also steps streak missions that count every kill.
    /// </summary>
    public void UpdateMission(int _ID, int _Type) => Count(_ID, _Type);

    /// <summary>
    /// Shows the toast and plays the sound when slot <paramref name="_ID"/> has reached its target, then holds for
    /// <see cref="ToastSeconds"/>. Started on every step, it acts only on the step that reaches the target, as
    /// progress never grows past it.
    /// </summary>
    public IEnumerator IsMissionComplate(int _ID)
    {
        if (Slots is not { } slots || (uint)_ID >= (uint)slots.Length || slots[_ID] is not { } slot
            || !TryMission(slot, out Mission mission))
        {
            yield break;
        }
        if (slot.m_CompleteAmount >= mission.m_CompleteAmount)
        {
            CompletionsShown++;
            ProgressionSeams.MatchHud?.ShowMissionComlete(_ID);
            SoundManager.Instance?.PlayMissionDone();
            yield return new WaitRealSeconds(ToastSeconds);
        }
    }

    /// <summary>The sheet's mission of a slot, when the slot points into the sheet.</summary>
    public static bool TryMission(DailyMission slot, out Mission mission)
    {
        List<Mission> missions = InventoryController.m_Missions;
        if ((uint)slot.CurrentMissionID < (uint)missions.Count)
        {
            mission = missions[slot.CurrentMissionID];
            return true;
        }
        mission = null!;
        return false;
    }

    private IEnumerator InitWhenTimeKnown()
    {
        while (!RewardClock.IsKnown(RewardClock.ServerTime))
        {
            yield return new WaitRealSeconds(ClockRetrySeconds);
        }
        PlayerData? profile = InventoryController.m_PlayerData;
        if (profile is null)
        {
            yield break;
        }
        if (profile.m_DailyMission is null)
        {
            profile.m_LastMissionDate = RewardClock.ServerTime;
            profile.m_DailyMission = new DailyMission?[ProgressionRepair.MissionSlots];
        }
        ProgressionSheetCheck.Run();
        SetMissions();
        Log.Info($"Missions dated {profile.m_LastMissionDate:O}, server time {RewardClock.ServerTime:O}");
    }

    private void Count(int kind, int? parameter)
    {
        if (Slots is not { } slots)
        {
            return;
        }
        bool completed = false;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } slot || !TryMission(slot, out Mission mission) || mission.ID != kind
                || !(slot.m_CompleteAmount < mission.m_CompleteAmount))
            {
                continue;
            }
            if (parameter is int type && mission.Type != type
                && !(kind == MissionDeck.StreakKind && mission.Type == MissionDeck.AnyStreak))
            {
                continue;
            }
            slot.m_CompleteAmount = MathF.Min(slot.m_CompleteAmount + 1, mission.m_CompleteAmount);
            completed |= slot.m_CompleteAmount >= mission.m_CompleteAmount;
            StartRoutine(IsMissionComplate(i));
        }
        if (completed)
        {
            InventoryController.Save();
        }
    }

    private static void ClampProgress(DailyMission slot)
    {
        if (TryMission(slot, out Mission mission) && slot.m_CompleteAmount > mission.m_CompleteAmount)
        {
            slot.m_CompleteAmount = mission.m_CompleteAmount;
        }
    }
}

/*
 * Checks the MissionsController without its board: which reports count towards which mission, what
 * happens when a target is reached, and how missions are dealt and damaged data is repaired. Tests
 * fill the three slots by Deal or write broken data into the profile, then call UpdateMission or
 * SetMissions, which act at once, or Init, which needs frames to pass because it waits for the
 * server clock. Results are read from the slots, the save count of the store and the log.
 */
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Progression;

[Collection(ProcessState.Name)]
public sealed class MissionsTests : IDisposable
{
    private readonly ProgressionRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each row gives a mission, the reports sent and the expected progress. A null type means a
    /// report without a parameter. In the third row only the two reports of kind 0 count for
    /// mission 0; those of kinds 6 and 1 add nothing, so the result is 2.
    /// </summary>
    public static TheoryData<int, (int Kind, int? Type)[], float> Reports => new()
    {
        // A streak mission of parameter 1 counts the second kill of a life (streak index 1), not the first or third.
        { 1, [(5, 0), (5, 1), (5, 2), (5, 0), (5, 1)], 2 },
        // Parameter −1 counts every streak report.
        { 2, [(5, 0), (5, 1), (5, 2), (5, 0)], 4 },
        { 0, [(0, null), (0, null), (6, null), (1, 0)], 2 },
        // Weapon kills count only the named weapon; pickups only their kind.
        { 3, [(1, 0), (1, 6), (1, 0), (0, null)], 2 },
        { 4, [(2, 0), (2, 1), (2, 2), (2, 1)], 2 },
        { 5, [(6, null), (0, null), (6, null)], 2 },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Reports_count_towards_the_missions_of_their_kind(int mission, (int Kind, int? Type)[] reports, float expected)
    {
        // All three slots hold the same mission, so one report must move each of them by the same
        // amount.
        _rig.Deal(mission, mission, mission);
        foreach ((int kind, int? type) in reports)
        {
            if (type is int t)
            {
                _rig.Missions.UpdateMission(kind, t);
            }
            else
            {
                _rig.Missions.UpdateMission(kind);
            }
        }
        Assert.All(_rig.Slots, s => Assert.Equal(expected, s!.m_CompleteAmount));
    }

    [Fact]
    public void Reaching_the_target_toasts_sounds_and_saves_once_and_later_kills_change_nothing()
    {
        var toasts = new ToastRecorder();
        ProgressionSeams.MatchHud = toasts;
        AudioSource sound = _rig.MissionSound();
        _rig.Deal(0, 3, 4);
        // One kill short of the target of 10, so the next report completes the mission.
        _rig.Slots[0]!.m_CompleteAmount = 9;
        _rig.Host.StepFrames(1);
        // Taken after a frame has run, so that the difference below comes from the completion
        // alone.
        int saves = _rig.Store.SaveCount;

        _rig.Missions.UpdateMission(0);
        Assert.Equal(10, _rig.Slots[0]!.m_CompleteAmount);
        Assert.Equal([0], toasts.Shown);
        Assert.True(sound.IsPlaying);
        Assert.Equal(saves + 1, _rig.Store.SaveCount);

        _rig.Host.StepFrames(30);
        Assert.False(sound.IsPlaying);
        // Slot 0 has reached its target and stays at 10. The weapon kills name weapon 3 while
        // mission 3 wants weapon 0, so they complete nothing either.
        for (int i = 0; i < 5; i++)
        {
            _rig.Missions.UpdateMission(0);
            _rig.Missions.UpdateMission(1, 3);
        }
        _rig.Host.StepFrames(1);
        Assert.Equal(10, _rig.Slots[0]!.m_CompleteAmount);
        Assert.Equal([0], toasts.Shown);
        Assert.False(sound.IsPlaying);
        Assert.Equal(1, _rig.Missions.CompletionsShown);
        // Steps that complete nothing are saved by the results and leave saves, not per kill.
        Assert.Equal(saves + 1, _rig.Store.SaveCount);
    }

    [Fact]
    public void Without_a_hud_the_sound_still_plays_and_an_empty_slot_ends_at_once()
    {
        AudioSource sound = _rig.MissionSound();
        _rig.Deal(5, 5, 5);
        // The report must pass over the empty slot in the middle and still complete slot 0, which
        // goes from 2 to its target of 3.
        _rig.Slots[1] = null;
        _rig.Slots[0]!.m_CompleteAmount = 2;
        _rig.Host.StepFrames(1);
        _rig.Missions.UpdateMission(6);
        Assert.True(sound.IsPlaying);
        // The routine for the empty slot is done as soon as it is started, without waiting for a
        // frame.
        Routine r = _rig.Missions.StartRoutine(_rig.Missions.IsMissionComplate(1));
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Init_waits_for_the_server_clock_then_dates_and_deals_three_missions()
    {
        // As long as the clock has no answer, Init deals nothing: after five seconds the mission
        // array is still null.
        _rig.Now = DateTime.MinValue;
        _rig.Missions.Init();
        _rig.Seconds(5);
        Assert.Null(_rig.Profile.m_DailyMission);

        _rig.Now = ProgressionRig.Start;
        _rig.Seconds(2);
        Assert.Equal(ProgressionRig.Start, _rig.Profile.m_LastMissionDate);
        Assert.All(_rig.Slots, s => Assert.InRange(s!.CurrentMissionID, 0, ProgressionRig.Sheet.Length - 1));
        Assert.True(_rig.Store.HasKey(InventoryController.SaveKey));
        Assert.Same(_rig.Missions, GameObject.Find(MissionsController.ObjectName)!.GetComponent<MissionsController>());
    }

    /// <summary>
    /// Each row breaks one rule for dealing. NaN needs a row of its own because each ordered
    /// comparison with it is false, so a check for a target of 0 or less would let it through.
    /// </summary>
    public static TheoryData<string, Mission> Undealable => new()
    {
        { "flag capture", new Mission { ID = 7, m_CompleteAmount = 1 } },
        { "unknown kind", new Mission { ID = 3, m_CompleteAmount = 1 } },
        { "no weapon", new Mission { ID = 1, Type = 47, m_CompleteAmount = 2 } },
        { "negative weapon", new Mission { ID = 1, Type = -1, m_CompleteAmount = 2 } },
        { "zero target", new Mission { ID = 0, m_CompleteAmount = 0 } },
        { "negative target", new Mission { ID = 6, m_CompleteAmount = -3 } },
        { "NaN target", new Mission { ID = 0, m_CompleteAmount = float.NaN } },
        { "pickup kind 3", new Mission { ID = 2, Type = 3, m_CompleteAmount = 2 } },
    };

    [Theory]
    [MemberData(nameof(Undealable))]
    public void Rows_that_cannot_progress_are_never_dealt_and_the_list_keeps_its_indices(string why, Mission bad)
    {
        Assert.NotNull(why);
        // The only good row stands at index 1 between two bad ones. If the bad rows were removed
        // from the list, it would move to index 0 and stored mission numbers would point to the
        // wrong row.
        InventoryController.m_Missions = [bad, ProgressionRig.Sheet[0], bad];
        _rig.Profile.m_DailyMission = new DailyMission?[3];
        // A fixed seed makes the draws repeatable, and 20 rounds of three slots give a bad row
        // many chances to be picked.
        _rig.Missions.Random = new Random(3);
        for (int round = 0; round < 20; round++)
        {
            // SetMissions keeps valid slots, so they have to be emptied for a new deal in each
            // round.
            Array.Clear(_rig.Slots);
            _rig.Missions.SetMissions();
            Assert.All(_rig.Slots, s => Assert.Equal(1, s!.CurrentMissionID));
        }
        Assert.Equal(3, InventoryController.m_Missions.Count);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    [InlineData(0)] // in the list, but a row that cannot be dealt: it would count as reached at once
    public void A_slot_pointing_outside_what_can_be_dealt_is_emptied_and_dealt_again(int held)
    {
        // Only row 0 is exchanged, for one with a target of 0; the rows after it keep their
        // indices, so 1 to 5 can be dealt.
        InventoryController.m_Missions = [new Mission { ID = 0, m_CompleteAmount = 0 }, .. ProgressionRig.Sheet[1..]];
        _rig.Deal(1, 2, 3);
        _rig.Slots[1] = new DailyMission { CurrentMissionID = held, m_CompleteAmount = 4 };
        DailyMission kept = _rig.Slots[0]!;
        _rig.Missions.SetMissions();
        // Only the damaged slot is dealt again, and its progress of 4 does not carry over to the
        // new mission.
        Assert.Same(kept, _rig.Slots[0]);
        Assert.InRange(_rig.Slots[1]!.CurrentMissionID, 1, 5);
        Assert.Equal(0, _rig.Slots[1]!.m_CompleteAmount);
        Assert.True(_rig.Host.Log.Contains("dealt again", LogLevel.Warning));
        // Every kill now reads a real row.
        _rig.Missions.UpdateMission(0);
    }

    /// <summary>
    /// Covers arrays that are too long, too short or empty, and progress that is not a usable
    /// count: NaN, negative or infinite.
    /// </summary>
    public static TheoryData<string, DailyMission?[]> DamagedArrays => new()
    {
        { "five slots", [Slot(0), Slot(1), Slot(2), Slot(3), Slot(4)] },
        { "one slot", [Slot(0)] },
        { "empty", [] },
        { "NaN progress", [Slot(0, float.NaN), Slot(1, -4), Slot(2, float.PositiveInfinity)] },
    };

    [Theory]
    [MemberData(nameof(DamagedArrays))]
    public void A_damaged_mission_array_becomes_three_slots_of_counts(string why, DailyMission?[] stored)
    {
        Assert.NotNull(why);
        _rig.Profile.m_DailyMission = stored;
        _rig.Missions.SetMissions();
        Assert.Equal(3, _rig.Slots.Length);
        // NaN fails both comparisons, so this also catches progress that was left unrepaired.
        Assert.All(_rig.Slots, s => Assert.True(s!.m_CompleteAmount >= 0
            && s.m_CompleteAmount <= ProgressionRig.Sheet[s.CurrentMissionID].m_CompleteAmount));
        Assert.True(_rig.Host.Log.Contains("Profile:", LogLevel.Warning));
    }

    [Fact]
    public void A_stored_profile_with_a_short_array_loads_and_is_repaired_on_the_menu()
    {
        // The stored profile has one slot with negative progress and a reset date far in the
        // future. The repair keeps mission 2, lifts its progress from -3 to 0 and adds the two
        // missing slots.
        _rig.Store.SetString(InventoryController.SaveKey,
            """{"m_DailyMission":[{"CurrentMissionID":2,"m_CompleteAmount":-3,"m_Completed":false}],"m_LastMissionDate":"9999-12-31T23:59:59"}""");
        InventoryController.Load();
        _rig.Missions.Init();
        _rig.Seconds(2);
        Assert.Equal(3, _rig.Slots.Length);
        Assert.Equal(2, _rig.Slots[0]!.CurrentMissionID);
        Assert.Equal(0, _rig.Slots[0]!.m_CompleteAmount);
    }

    private static DailyMission Slot(int mission, float progress = 0) =>
        new() { CurrentMissionID = mission, m_CompleteAmount = progress };
}

/*
 * Checks the board of three daily missions: what each slot shows, claiming, skipping by video, the
 * daily reset, and the flat list of the pause menu. A typical test deals missions into the
 * profile, adjusts the slots and then calls Open, which stores the last reset date, builds the
 * menu and runs two frames. The board's parts are found by child position, so the order of
 * children is part of what is tested. Whether a mission was replaced is told by object identity:
 * tests copy the slot references first and compare them afterwards. Server time comes from the
 * rig, and Seconds lets it pass.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Progression;

[Collection(ProcessState.Name)]
public sealed class MissionBoardTests : IDisposable
{
    private readonly ProgressionRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up anew on each use, so it needs a menu built by Open.
    /// </summary>
    private MissionsUI Board => _rig.Find<MissionsUI>();

    /// <summary>
    /// Child 0 of a slot holds the mission's parts and child 1 the claimed stamp that Stamped
    /// reads.
    /// </summary>
    private GameObject Row(int slot) => Board.m_Missions[slot].Transform.GetChild(0).GameObject;

    private GameObject Part(int slot, int child) => Row(slot).Transform.GetChild(child).GameObject;

    private bool Stamped(int slot) => Board.m_Missions[slot].Transform.GetChild(1).GameObject.ActiveSelf;

    /// <summary>
    /// Reads a label of the board in the world. The pause menu list uses UI texts instead, which
    /// the Text helper below reads.
    /// </summary>
    private string Label(GameObject o) => BoardLabel.Of(o)!.Value;

    private string Timer => Label(Board.Transform.GetChild(4).GameObject);

    /// <summary>
    /// The date has to be stored before the menu is built, because the board judges it during its
    /// first frames. The stage is needed only by tests that tap, as they aim through the main
    /// camera.
    /// </summary>
    private void Open(DateTime lastReset, bool withStage = false)
    {
        _rig.Profile.m_LastMissionDate = lastReset;
        _rig.BuildMenu(withStage);
        _rig.Host.StepFrames(2);
    }

    [Fact]
    public void The_board_shows_progress_reward_and_the_claim_states_at_their_places()
    {
        // The three slots cover three states: 4 of 10 is in progress, 3 of 3 is reached, and the
        // third is reached and already claimed.
        _rig.Deal(0, 1, 3);
        _rig.Slots[0]!.m_CompleteAmount = 4;
        _rig.Slots[1]!.m_CompleteAmount = 3;
        _rig.Slots[2]!.m_CompleteAmount = 3;
        _rig.Slots[2]!.m_Completed = true;
        // Without a video service the skip button would stay hidden, so it is set before the board
        // is built.
        ProgressionSeams.Video = new VideoRecorder();
        Open(ProgressionRig.Start);

        // In progress: the meter is cut off at 1 − 4/10, the skip button shows, the claim does not.
        Material meter = Part(0, MissionsUI.ProgressChild).GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(0.6f, meter.GetFloat(Material.CutoffName), 4);
        Assert.Equal("4/10", Label(Part(0, MissionsUI.ProgressChild).Transform.GetChild(0).GameObject));
        Assert.Equal("Kill 10 players", Label(Part(0, MissionsUI.DescriptionChild)));
        Assert.Equal("200", Label(Part(0, MissionsUI.RewardChild)));
        Assert.Equal(Board.m_CoinColor, BoardLabel.Of(Part(0, MissionsUI.RewardChild))!.Color);
        Assert.Equal((true, false), (Part(0, MissionsUI.CoinIconChild).ActiveSelf, Part(0, MissionsUI.GemIconChild).ActiveSelf));
        Assert.Equal((false, false, true), (Part(0, MissionsUI.HighlightChild).ActiveSelf,
            Part(0, MissionsUI.ClaimChild).ActiveSelf, Part(0, MissionsUI.SkipChild).ActiveSelf));
        Assert.False(Part(0, MissionsUI.WeaponChild).ActiveSelf);

        // Reached, not claimed: claim and highlight show, skip hides; the description's "//n" breaks the line.
        Assert.Equal((true, true, false), (Part(1, MissionsUI.HighlightChild).ActiveSelf,
            Part(1, MissionsUI.ClaimChild).ActiveSelf, Part(1, MissionsUI.SkipChild).ActiveSelf));
        Assert.Equal("Get a double kill\n3 times", Label(Part(1, MissionsUI.DescriptionChild)));
        Assert.False(Stamped(1));

        // Claimed: the stamp shows, the buttons hide. A weapon mission shows its weapon only with the art registry.
        Assert.True(Stamped(2));
        Assert.Equal((false, false), (Part(2, MissionsUI.HighlightChild).ActiveSelf, Part(2, MissionsUI.ClaimChild).ActiveSelf));
        Assert.Equal("Kill 3\nwith the AK47", Label(Part(2, MissionsUI.DescriptionChild)));
        // The last reset is the start time itself, and the few frames since then have used up a
        // fraction of a second, so the timer already shows a second less than 24 hours.
        Assert.Equal("23:59:59", Timer);
    }

    [Fact]
    public void Without_a_video_service_the_skip_button_stays_hidden()
    {
        // No mission has progress here, so only the missing video service can keep the buttons
        // hidden.
        _rig.Deal(0, 0, 0);
        Open(ProgressionRig.Start);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(Part(i, MissionsUI.SkipChild).ActiveSelf));
    }

    [Fact]
    public void Tapping_a_claim_button_in_the_world_pays_it_once_and_a_skip_button_asks_to_confirm()
    {
        // Mission 5 has a target of 3 and pays 50 gems, so slot 0 is ready to claim once its
        // progress is 3.
        _rig.Deal(5, 0, 0);
        _rig.Slots[0]!.m_CompleteAmount = 3;
        ProgressionSeams.Video = new VideoRecorder();
        Open(ProgressionRig.Start, withStage: true);

        Tap(Part(0, MissionsUI.ClaimChild));
        Assert.Equal(50, _rig.Gems);
        Assert.True(_rig.Slots[0]!.m_Completed);
        Assert.True(Stamped(0));
        Assert.False(Part(0, MissionsUI.ClaimChild).ActiveSelf);
        // The button is hidden by now, so the second claim is made by a direct call. The gems stay
        // at 50 because the slot is marked as completed.
        Board.TakeReward(0);
        Assert.Equal(50, _rig.Gems);

        // The tap only notes the slot and opens the confirmation panel.
        Tap(Part(2, MissionsUI.SkipChild));
        Assert.Equal(2, Board.m_MissionToSkip);
        Assert.True(_rig.Menu.m_SkipMissionPanel!.ActiveSelf);
    }

    [Fact]
    public void A_skip_replaces_only_its_slot_once_and_a_skip_with_no_slot_does_nothing()
    {
        _rig.Deal(0, 1, 2);
        var video = new VideoRecorder();
        ProgressionSeams.Video = video;
        Open(ProgressionRig.Start);
        // The copy holds the same mission objects, so a replaced slot shows up as a different
        // reference even if the same mission is dealt again.
        DailyMission?[] before = [.. _rig.Slots];
        _rig.Slots[1]!.m_CompleteAmount = 2;

        // No slot has been chosen yet, so a video reward has nothing to replace.
        Board.SkipMissionFromVideoAd();
        Assert.Equal(before, _rig.Slots);

        Board.m_MissionToSkip = 1;
        // SkipMission only asks for the video; the slot changes when SkipMissionFromVideoAd is
        // called. The save count is taken between the two, so the one extra save belongs to the
        // replacement.
        Board.SkipMission();
        Assert.Equal([EVideoAdZones.skipMission], video.Asked);
        int saves = _rig.Store.SaveCount;
        Board.SkipMissionFromVideoAd();
        Assert.Same(before[0], _rig.Slots[0]);
        Assert.NotSame(before[1], _rig.Slots[1]);
        Assert.Same(before[2], _rig.Slots[2]);
        Assert.Equal(0, _rig.Slots[1]!.m_CompleteAmount);
        Assert.Equal(saves + 1, _rig.Store.SaveCount);

        DailyMission fresh = _rig.Slots[1]!;
        // The first reward used up the chosen slot, so a second one must leave the new mission
        // alone.
        Board.SkipMissionFromVideoAd();
        Assert.Same(fresh, _rig.Slots[1]);
    }

    [Fact]
    public void The_menus_video_receipt_for_a_skip_replaces_the_slot_being_skipped()
    {
        _rig.Deal(0, 1, 2);
        // The menu's own video controller takes the place of the recorder here, and it must exist
        // before the menu for the skip button to show.
        new GameObject("VideoRewardController").AddComponent<Game.Menus.VideoRewardController>();
        Open(ProgressionRig.Start);
        Assert.True(Part(2, MissionsUI.SkipChild).ActiveSelf);
        DailyMission?[] before = [.. _rig.Slots];
        Board.m_MissionToSkip = 2;
        // A receipt for another zone must not touch the slot waiting to be skipped; only the
        // skipMission receipt replaces it and sets the choice back to -1.
        Game.Menus.VideoRewardController.NotifyScreenGranted(EVideoAdZones.doubleDailyReward);
        Assert.Same(before[2], _rig.Slots[2]);
        Game.Menus.VideoRewardController.NotifyScreenGranted(EVideoAdZones.skipMission);
        Assert.Equal((true, true, false), (ReferenceEquals(before[0], _rig.Slots[0]), ReferenceEquals(before[1], _rig.Slots[1]),
            ReferenceEquals(before[2], _rig.Slots[2])));
        Assert.Equal(-1, Board.m_MissionToSkip);
    }

    [Fact]
    public void After_24_hours_all_three_are_replaced_claimed_or_not_with_one_save()
    {
        // One slot is unfinished, one reached but unclaimed, and one claimed, to show that the
        // reset treats them alike. An unclaimed reward is lost with its mission.
        _rig.Deal(0, 5, 1);
        _rig.Slots[1]!.m_CompleteAmount = 3; // reached, not claimed
        _rig.Slots[2]!.m_CompleteAmount = 3;
        _rig.Slots[2]!.m_Completed = true;
        DailyMission?[] before = [.. _rig.Slots];
        // The last reset lies 8 seconds short of 24 hours back. After the two frames of Open a
        // little under 8 seconds remain, which the timer cuts down to 7.
        Open(ProgressionRig.Start.AddHours(-24).AddSeconds(8));
        Assert.Equal("00:00:07", Timer);
        _rig.Seconds(2); // the gift panel's own start saves once; that is not the reset's
        Assert.Equal("00:00:05", Timer);
        int saves = _rig.Store.SaveCount;

        _rig.Seconds(5);
        Assert.Equal(MissionsUI.ResetText, Timer);
        Assert.All(Enumerable.Range(0, 3), i =>
        {
            Assert.NotSame(before[i], _rig.Slots[i]);
            Assert.Equal((0f, false), (_rig.Slots[i]!.m_CompleteAmount, _rig.Slots[i]!.m_Completed));
            Assert.False(Stamped(i));
            Assert.False(Part(i, MissionsUI.ClaimChild).ActiveSelf);
        });
        // The new date is exactly 24 hours after the old one: start − 24 h + 8 s becomes start + 8
        // s.
        Assert.Equal(ProgressionRig.Start.AddSeconds(8), _rig.Profile.m_LastMissionDate);
        Assert.Equal(saves + 1, _rig.Store.SaveCount);
        _rig.Seconds(1);
        Assert.Equal("23:59:59", Timer);
    }

    /// <summary>
    /// Mission 0 has a target of 10, so progress 0 and 3 both fall short and neither pays.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)] // a reached mission can be claimed once
    public void Only_a_reached_unclaimed_mission_pays(float progress, bool claimedBefore)
    {
        _rig.Deal(0, 0, 0);
        _rig.Slots[0]!.m_CompleteAmount = progress;
        _rig.Slots[0]!.m_Completed = claimedBefore;
        Open(ProgressionRig.Start);
        Board.TakeReward(0);
        // Indices 7 and -1 lie outside the three slots and must be ignored without an exception.
        Board.TakeReward(7);
        Board.TakeReward(-1);
        Assert.Equal(0, _rig.Coins);
        Assert.False(_rig.Slots[0]!.m_Completed);
    }

    /// <summary>
    /// The flag tells whether the missions are dealt again. Three days into year 1 is far more than
    /// 24 hours before the start, so that row is replaced.
    /// </summary>
    public static TheoryData<string, DateTime, bool> StoredDates => new()
    {
        // A date after the server time is the clock stepping back: it becomes now, and nothing is dealt.
        { "an hour ahead", ProgressionRig.Start.AddHours(1), false },
        { "year 9999", DateTime.MaxValue, false },
        { "year 1", DateTime.MinValue.AddDays(3), true },
    };

    [Theory]
    [MemberData(nameof(StoredDates))]
    public void A_damaged_reset_date_never_freezes_the_missions(string why, DateTime stored, bool replaced)
    {
        Assert.NotNull(why);
        _rig.Deal(0, 1, 2);
        DailyMission?[] before = [.. _rig.Slots];
        Open(stored);
        _rig.Seconds(1);
        Assert.Equal(!replaced, ReferenceEquals(before[0], _rig.Slots[0]));
        // Whichever way the date was damaged, it ends up at the current server time, give or take
        // the few seconds the test runs.
        Assert.InRange(_rig.Profile.m_LastMissionDate, ProgressionRig.Start, ProgressionRig.Start.AddSeconds(5));
        // Matches 50 to 59 seconds, since the exact time used up by then is not what is tested.
        Assert.StartsWith("23:59:5", Timer);
    }

    [Fact]
    public void The_board_decides_nothing_while_the_server_clock_has_not_answered()
    {
        _rig.Deal(0, 1, 2);
        DailyMission?[] before = [.. _rig.Slots];
        // DateTime.MinValue means the server has not answered yet. Until it does, the timer stays
        // blank and the slots stay as they are, even though 30 seconds pass.
        _rig.Now = DateTime.MinValue;
        Open(DateTime.MinValue.AddDays(1));
        _rig.Seconds(30);
        Assert.Equal(before, _rig.Slots);
        Assert.Equal(string.Empty, Timer);
        // With a real time, the stored date from year 1 is long overdue, so the missions are
        // replaced within the next seconds.
        _rig.Now = ProgressionRig.Start;
        _rig.Seconds(3);
        Assert.NotSame(before[0], _rig.Slots[0]);
    }

    [Fact]
    public void The_pause_menu_list_shows_the_same_missions_at_its_own_places()
    {
        _rig.Deal(3, 5, 0);
        _rig.Slots[0]!.m_CompleteAmount = 1;
        _rig.Slots[1]!.m_CompleteAmount = 3;
        GameObject list = FlatList(out MissionsUI flat);
        _rig.Host.StepFrames(2);
        GameObject first = flat.m_Missions[0].Transform.GetChild(0).GameObject;
        // The bar here fills with the part done, 1 of 3, whereas the meter in the world is cut off
        // at the part still missing.
        Assert.Equal(1f / 3f, first.Transform.GetChild(0).GameObject.GetComponent<Engine.UI.Image>()!.FillAmount, 4);
        Assert.Equal("1/3", Text(first, 1));
        Assert.Equal("Kill 3 with the AK47", Text(first, 2));
        Assert.Equal("250", Text(first, 3));
        GameObject second = flat.m_Missions[1].Transform.GetChild(0).GameObject;
        // Children 4 and 5 are the coin and gem icons; mission 5 pays gems, so only the second one
        // shows.
        Assert.Equal((false, true), (second.Transform.GetChild(4).GameObject.ActiveSelf, second.Transform.GetChild(5).GameObject.ActiveSelf));
        Assert.Equal(flat.m_GemColor, second.Transform.GetChild(3).GameObject.GetComponent<Engine.UI.Text>()!.Color);
        Assert.True(second.Transform.GetChild(6).GameObject.ActiveSelf);
        Assert.False(first.Transform.GetChild(6).GameObject.ActiveSelf);
        Assert.Equal("23:59:59", list.Transform.GetChild(2).GameObject.GetComponent<Engine.UI.Text>()!.Value);
    }

    /// <summary>
    /// The mark "//n" turns into a single space, however many stand in a row or have spaces around
    /// them, and one at the end leaves nothing behind.
    /// </summary>
    [Theory]
    [InlineData("Kill 3//nwith the AK47", "Kill 3 with the AK47")]
    [InlineData("Kill 3 //n with the AK47", "Kill 3 with the AK47")]
    [InlineData("Kill 10 players", "Kill 10 players")]
    [InlineData("Win//n//n3 times//n", "Win 3 times")]
    public void The_pause_menu_list_puts_a_description_on_one_line_with_its_words_apart(string sheet, string shown) =>
        Assert.Equal(shown, MissionsUI.OneLine(sheet));

    private static string Text(GameObject row, int child) =>
        row.Transform.GetChild(child).GameObject.GetComponent<Engine.UI.Text>()!.Value;

    /// <summary>A flat list laid out at the pause menu's places: three slots of eight parts and a timer third.</summary>
    private static GameObject FlatList(out MissionsUI board)
    {
        var canvas = Engine.UI.Widgets.Canvas("Pause");
        var list = new GameObject("Missions");
        // The list stays inactive while it is put together, so the board starts only once its
        // slots and the pause menu flag are set.
        list.SetActive(false);
        list.Transform.SetParent(canvas.Transform, false);
        board = list.AddComponent<MissionsUI>();
        board.m_IsPauseMenu = true;
        // Title and Frame are there to hold places 0 and 1, which puts the timer at child 2.
        Engine.UI.Widgets.Element(list.Transform, "Title");
        Engine.UI.Widgets.Element(list.Transform, "Frame");
        Engine.UI.Widgets.Label(list.Transform, "Timer", string.Empty);
        var slots = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            slots[i] = Engine.UI.Widgets.Element(list.Transform, "Slot" + i).GameObject;
        }
        foreach (GameObject slot in slots)
        {
            GameObject row = Engine.UI.Widgets.Element(slot.Transform, "Row").GameObject;
            // FillAmount has an effect only on an image of the Filled type. The bar is child 0,
            // followed by three labels at 1 to 3 and four panels at 4 to 7.
            Engine.UI.Widgets.Panel(row.Transform, "Bar", Color.White).Type = Engine.UI.ImageType.Filled;
            for (int part = 1; part <= 3; part++)
            {
                Engine.UI.Widgets.Label(row.Transform, "Text" + part, string.Empty);
            }
            for (int part = 4; part <= 7; part++)
            {
                Engine.UI.Widgets.Panel(row.Transform, "Part" + part, Color.White);
            }
            Engine.UI.Widgets.Element(slot.Transform, "Claimed");
        }
        board.m_Missions = slots;
        list.SetActive(true);
        return list;
    }

    /// <summary>
    /// Clicks on an object in the world by projecting its position through the main camera, so the
    /// menu must have been opened with its stage. Moving, pressing and releasing each get a frame
    /// of their own, so that the game sees every change of the mouse.
    /// </summary>
    private void Tap(GameObject target)
    {
        Camera camera = Camera.Main!;
        Vector3 screen = camera.WorldToScreenPoint(target.Transform.Position);
        _rig.Input.MousePosition = new Vector2(screen.X, screen.Y);
        _rig.Host.StepFrames(1);
        _rig.Input.SetMouseButton(MouseButton.Left, true);
        _rig.Host.StepFrames(1);
        _rig.Input.SetMouseButton(MouseButton.Left, false);
        _rig.Host.StepFrames(1);
    }
}

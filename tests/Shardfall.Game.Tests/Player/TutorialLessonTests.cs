/*
 * Pins down the tutorial's timetable: when moving, aiming, shooting, grenades and switching open
 * and close, and that input outside those times does nothing. The tests step a TutorialRig to a
 * moment, give scripted input and compare the controller's flags, the view, the position or the
 * marks. The lesson number runs from 1 (move) to 5 (switch), then 6, where all abilities are
 * closed, and 7, the shop. Abilities add up until the switch lesson, where the grenade closes
 * again. Times are checked a little before and after a change, because the clock moves in frames
 * of 1/64 s.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Game.Player;

namespace Shardfall.Game.Tests.Player;

/// <summary>When each ability opens and closes, and that nothing works before its lesson.</summary>
[Collection(ProcessState.Name)]
public sealed class TutorialLessonTests
{
    /// <summary>Keyboard and mouse, and touch.</summary>
    public static TheoryData<bool> Modes => new() { false, true };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Abilities_open_five_seconds_apart_in_order_and_all_close_before_the_shop(bool touch)
    {
        using var rig = new TutorialRig(touch);
        TutorialController t = rig.Tutorial;
        // The rig has already stepped one frame by now, so the times below are counted from here
        // and not from zero.
        double start = rig.Now;
        // Open abilities as move, aim, shoot, grenade, switch; whether the shop button shows; the note shown.
        (double At, string Open, bool Shop, string? Note)[] timeline =
        [
            (0.45, "", false, null),
            (0.55, "M", false, "MoveNote"),
            (5.45, "M", false, "MoveNote"),
            (5.55, "MA", false, "AimNote"),
            (10.55, "MAS", false, "ShootJump"),
            (15.45, "MAS", false, "ShootJump"),
            (15.55, "MASG", false, "Grenade"),
            (20.55, "MASW", false, "Switch"),
            (25.45, "MASW", false, "Switch"),
            (25.55, "", false, "Switch"),
            (25.65, "", true, "Shop"),
            (40, "", true, "Shop"),
        ];
        int mode = touch ? 1 : 0;
        foreach ((double at, string open, bool shop, string? note) in timeline)
        {
            // AdvanceTo can overshoot by up to one frame, about 0.016 s, which stays within the
            // 0.05 s left around each change.
            rig.AdvanceTo(start + at);
            // The letters are joined in a fixed order, so one comparison finds a missing ability
            // as well as one too many.
            string now = (t.m_CanMove ? "M" : "") + (t.m_CanAim ? "A" : "") + (t.m_CanShoot ? "S" : "")
                + (t.m_CanThrowGrenade ? "G" : "") + (t.m_CanChangeWeapon ? "W" : "");
            Assert.True(open == now, $"at {at} s: open {now}, expected {open}");
            Assert.Equal(shop, t.m_ShopButton!.ActiveSelf);
            GameObject[] notes = [t.m_MoveNote!, t.m_AimNote!, t.m_ShootJump!, t.m_Grenade!, t.m_Switch!, t.m_Shop!];
            // Each note holds a text for keyboard (child 0) and one for touch (child 1). It counts
            // as shown only when the note and the child for this mode are both active.
            string[] shown = [.. notes.Where(n => n.ActiveSelf && n.Transform.GetChild(mode).GameObject.ActiveSelf).Select(n => n.Name)];
            Assert.Equal(note is null ? [] : [note], shown);
            Assert.All(notes, n => Assert.False(n.Transform.GetChild(1 - mode).GameObject.ActiveSelf));
        }
        Assert.Equal(touch, t.m_TouchPanel!.ActiveSelf);
        Assert.False(rig.Host.Input.CursorLocked);
        // Reaching the shop and waiting there until 40 s must not connect; that is left to the
        // player.
        Assert.Equal(0, rig.Connects);
    }

    [Fact]
    public void Keyboard_mode_locks_the_cursor_from_the_first_frame_and_frees_it_for_the_shop()
    {
        using var rig = new TutorialRig();
        rig.Step();
        Assert.True(rig.Host.Input.CursorLocked);
        Assert.False(rig.Host.Input.CursorVisible);
        // This ends at about 25.4 s, just before the abilities close at 25.5 s; the next half
        // second passes the opening of the shop button as well.
        rig.Advance(25.4);
        Assert.True(rig.Host.Input.CursorLocked);
        rig.Advance(0.5);
        Assert.False(rig.Host.Input.CursorLocked);
        Assert.True(rig.Host.Input.CursorVisible);
    }

    [Fact]
    public void The_view_turns_only_from_the_aim_lesson_on()
    {
        using var rig = new TutorialRig();
        Quaternion body = rig.Tutorial.Transform.Rotation;
        Quaternion eye = rig.Eye.LocalRotation;
        // Three seconds lie in the move lesson, six in the aim lesson, which opens at 5.5 s. The
        // same mouse movement is given both times, so only the lesson differs.
        rig.Advance(3);
        rig.Script.MoveMouse(new Vector2(200, -120));
        rig.Step();
        Assert.Equal(body, rig.Tutorial.Transform.Rotation);
        Assert.Equal(eye, rig.Eye.LocalRotation);
        rig.Advance(3);
        rig.Script.MoveMouse(new Vector2(200, -120));
        rig.Step();
        // Sideways movement turns the body, up and down tilts the eye, so both rotations are
        // checked.
        Assert.NotEqual(body, rig.Tutorial.Transform.Rotation);
        Assert.NotEqual(eye, rig.Eye.LocalRotation);
    }

    [Theory]
    [InlineData(7.0, false)]
    [InlineData(11.0, true)]
    public void Shooting_jumping_and_reloading_wait_for_their_lesson(double at, bool works)
    {
        using var rig = new TutorialRig();
        rig.Face(new Vector3(0, 0, 1));
        rig.Advance(at);
        float groundY = rig.Position.Y;
        rig.Script.Tap(Key.Space);
        rig.Script.Tap(Key.R);
        rig.Step();
        // Read right after the tap, because the reload would be over by the time the other results
        // are in.
        bool reloading = rig.Tutorial.m_IsReloading;
        rig.Advance(0.2);
        bool rose = rig.Position.Y > groundY + 0.5f;
        // The reload takes about two seconds and blocks firing, so it must end before the shot is
        // tried. Even so the early case finishes at about 10.2 s, before shooting opens at 10.5 s.
        rig.Advance(2.5);
        rig.Script.SetMouseButton(MouseButton.Left, true);
        rig.Advance(0.5);
        rig.Script.SetMouseButton(MouseButton.Left, false);
        rig.Step();
        Assert.Equal(works, reloading);
        Assert.Equal(works, rose);
        Assert.Equal(works, rig.Marks > 0);
    }

    [Theory]
    [InlineData(0.05, 0.4)]
    [InlineData(26.0, 2.0)]
    public void While_moving_is_locked_nothing_moves_not_even_a_fall(double at, double seconds)
    {
        using var rig = new TutorialRig();
        rig.Advance(at);
        // Six units up the body would fall if it could. The first case ends before moving opens at
        // 0.5 s, the second starts after it closes at 25.5 s.
        rig.Tutorial.Transform.Position = new Vector3(0, 6f, -12f);
        rig.Script.Hold(Key.W);
        rig.Advance(seconds);
        Assert.Equal(new Vector3(0, 6f, -12f), rig.Position);
    }

    [Fact]
    public void Walking_goes_ten_units_a_second_and_a_body_in_the_air_falls()
    {
        using var rig = new TutorialRig();
        rig.Advance(0.7);
        Vector3 from = rig.Position;
        rig.Script.Hold(Key.W);
        rig.Script.Hold(Key.D);
        rig.Advance(1);
        Vector3 moved = rig.Position - from;
        // Two keys are held, yet the length is still 10 and not the 14.1 of two full speeds added
        // up. A precision of 0 compares whole numbers, so 9.5 to 10.5 passes.
        Assert.Equal(10f, new Vector2(moved.X, moved.Z).Length(), 0);
        rig.Script.ReleaseAll();
        rig.Tutorial.Transform.Position = new Vector3(0, 6f, -12f);
        rig.Advance(0.5);
        Assert.True(rig.Position.Y < 5f);
    }

    [Fact]
    public void A_clock_that_jumps_moves_the_lessons_one_step_a_frame_in_order()
    {
        using var rig = new TutorialRig();
        var seen = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // Ten seconds a frame is twice the length of a lesson, so a controller that went by
            // the clock alone would skip lessons.
            rig.Host.Step(10);
            seen.Add(rig.Tutorial.Lesson);
            // Every ability open belongs to the lesson reached.
            TutorialController t = rig.Tutorial;
            // Read as: if the ability is open, the lesson lies in its range. Aim may be open in 2
            // to 5, shoot in 3 to 5, the grenade only in 4 and switching only in 5.
            Assert.True(!t.m_CanAim || t.Lesson is >= 2 and <= 5);
            Assert.True(!t.m_CanShoot || t.Lesson is >= 3 and <= 5);
            Assert.True(!t.m_CanThrowGrenade || t.Lesson == 4);
            Assert.True(!t.m_CanChangeWeapon || t.Lesson == 5);
        }
        // The clock is far past the end after a few frames, but the lesson still rises by one a
        // frame and then stays at 7.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 7, 7, 7, 7, 7], seen);
    }
}

/*
 * Drives the tutorial's actions in the real scene through a TutorialRig, which steps it in frames
 * of 1/64 s. A test makes its own rig, moves the clock to the lesson that opens the ability, acts
 * through scripted keys, touches and axes or by calling TutorialController directly, and then
 * reads the controller, the marks or the logged warnings. Scripted input has no effect until the
 * next frame is stepped, so a Step or Advance follows it before the result is checked. The rig
 * resets process-wide state, which is why the class belongs to the ProcessState collection, whose
 * tests do not run side by side.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Player;
using Shardfall.Game.Player.Family;

namespace Shardfall.Game.Tests.Player;

/// <summary>Shots and marks, switching, reloading, the one grenade, the gamepad and touch, and bad input.</summary>
[Collection(ProcessState.Name)]
public sealed class TutorialActionTests
{
    /// <summary>
    /// The three times lie about half a second after their lesson opens (near 10.5, 15.5 and 20.5
    /// s), so a frame more or less does not matter.
    /// </summary>
    private const double ShootLesson = 11;
    private const double GrenadeLesson = 16;
    private const double SwitchLesson = 21;

    [Theory]
    [InlineData("Crate", 1)]
    [InlineData("SteelPlate", 0)]
    [InlineData("Sky", 0)]
    public void Every_shot_plays_the_fire_effect_and_only_a_hit_on_a_markable_surface_leaves_a_mark(string target, int marks)
    {
        using var rig = new TutorialRig();
        rig.Advance(ShootLesson);
        Vector3 eye = rig.Eye.Position;
        // The sky is no object, so it gets a fixed direction, about 79 degrees up. The other names
        // are looked up among the box colliders, and the aim runs from the eye to the collider's
        // centre.
        Vector3 aim = target switch
        {
            "Sky" => new Vector3(0, 1, 0.2f),
            _ => GameObject.FindAllOfType<BoxCollider>().First(c => c.GameObject.Name == target).Transform.Position - eye,
        };
        rig.Face(aim);
        rig.Step();
        ParticleEmitter flash = rig.Tutorial.CurrentWeapon!.PS_FPSMuzzleFlash!;
        rig.Tutorial.Fire(true);
        rig.Step();
        // Fire is held for a single frame, about 0.016 s. That is far below the rifle's 0.1 s
        // delay, so just one shot fits and the mark count can be exact.
        rig.Tutorial.Fire(false);
        Assert.True(flash.ParticleCount > 0, "no fire effect");
        Assert.Equal(marks, rig.Marks);
    }

    [Fact]
    public void Held_fire_shoots_at_the_weapons_own_delay()
    {
        using var rig = new TutorialRig();
        rig.Advance(ShootLesson);
        rig.Face(new Vector3(0, 0, 1));
        rig.Tutorial.Fire(true);
        rig.Advance(1.0);
        rig.Tutorial.Fire(false);
        // 0.1 s between rifle shots: ten or eleven marks in a second, however the frames fall.
        Assert.InRange(rig.Marks, 10, 11);
    }

    [Fact]
    public void A_reload_lasts_its_length_and_the_pose_plays_over_exactly_that_time()
    {
        using var rig = new TutorialRig();
        rig.Advance(ShootLesson);
        TutorialController t = rig.Tutorial;
        Animator weapon = t.CurrentWeapon!.GetComponent<Animator>()!;
        t.Reload();
        rig.Advance(1.0);
        Assert.True(t.m_IsReloading);
        // Half the pose after one second means that the whole reload takes two. The arms' play
        // speed of 0.5 stretches their clip over the same time.
        Assert.Equal(0.5f, weapon.StateTime("Reload")!.Value, 1);
        Assert.Equal(0.5f, t.m_FirstPersonAnim!.Parameters.GetFloat(TutorialController.PlaySpeedParameter), 3);
        // The checks close in on the end from both sides: still reloading at about 1.9 s, finished
        // at about 2.1 s. Firing is refused for as long as the reload runs.
        rig.Advance(0.9);
        Assert.True(t.m_IsReloading);
        Assert.False(t.CanFire());
        rig.Advance(0.2);
        Assert.False(t.m_IsReloading);
        Assert.True(t.CanFire());
    }

    [Fact]
    public void Switching_waits_for_its_lesson_and_a_second_switch_within_0_2_s_is_ignored()
    {
        using var rig = new TutorialRig();
        TutorialController t = rig.Tutorial;
        rig.Advance(ShootLesson);
        // The shoot lesson is open but the switch lesson is not, so the key must leave weapon 0 in
        // hand.
        rig.Script.Tap(Key.D2);
        rig.Step();
        Assert.Equal(0, t.m_CurrWpID);
        rig.AdvanceTo(SwitchLesson);
        rig.Script.Tap(Key.D2);
        rig.Step();
        Assert.Equal(1, t.m_CurrWpID);
        rig.Script.Tap(Key.D1);
        // 0.1 s is inside the 0.2 s pause after a switch, so D1 is dropped. The further 0.15 s
        // below takes the time past the pause.
        rig.Advance(0.1);
        Assert.Equal(1, t.m_CurrWpID);
        rig.Advance(0.15);
        (string Input, int Expected)[] steps = [("D1", 0), ("up", 1), ("up", 0), ("down", 1), ("Q", 0)];
        foreach ((string input, int expected) in steps)
        {
            switch (input)
            {
                case "up":
                    rig.Script.Scroll(1);
                    break;
                case "down":
                    rig.Script.Scroll(-1);
                    break;
                default:
                    rig.Script.Tap(Enum.Parse<Key>(input));
                    break;
            }
            rig.Step();
            Assert.True(expected == t.m_CurrWpID, $"after {input}");
            Assert.True(t.m_Weapons[expected].GameObject.ActiveSelf);
            Assert.False(t.m_Weapons[1 - expected].GameObject.ActiveSelf);
            // Without this wait the next input would fall into the 0.2 s pause and be ignored.
            rig.Advance(0.25);
        }
    }

    [Theory]
    [InlineData(0, true, false, false, true)]
    [InlineData(1, false, true, true, false)]
    public void The_weapon_buttons_mark_the_weapon_in_hand(int index, bool b0c0, bool b0c1, bool b1c0, bool b1c1)
    {
        using var rig = new TutorialRig(touch: true);
        rig.AdvanceTo(SwitchLesson);
        // The other button is clicked first so that the click under test is a real change, even
        // for weapon 0, which is in hand from the start.
        rig.Tutorial.WeaponButtonClicked(1 - index);
        rig.Advance(0.25);
        rig.Tutorial.WeaponButtonClicked(index);
        GameObject[] buttons = rig.Tutorial.m_WeaponButtons;
        Assert.All(buttons, b => Assert.True(b.ActiveSelf));
        // On each button child 0 shows when its weapon is in hand and child 1 when it is not, so
        // the two buttons always show opposite children.
        Assert.Equal(
            [b0c0, b0c1, b1c0, b1c1],
            [Child(buttons[0], 0), Child(buttons[0], 1), Child(buttons[1], 0), Child(buttons[1], 1)]);
        // This takes the clock to about 26 s, past the end of the switch lesson at 25.5 s, when
        // the buttons are hidden.
        rig.Advance(5);
        Assert.All(buttons, b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void One_grenade_is_thrown_pushed_and_bursts_two_real_seconds_later_without_a_thrower()
    {
        using var rig = new TutorialRig();
        TutorialController t = rig.Tutorial;
        WP_Grenade weapon = t.m_WPGrenade!;
        Assert.NotNull(weapon.m_Granade);
        Assert.NotNull(weapon.PS_GranadeExplosion);
        rig.Advance(ShootLesson);
        // The two frames cover the press and the release, so the count of zero below is down to
        // the lesson and not to an unfinished tap.
        rig.Script.Tap(Key.G);
        rig.Step();
        rig.Step();
        Assert.Equal(0, t.GrenadesThrown);
        rig.AdvanceTo(GrenadeLesson);
        Assert.True(t.m_GrenadeButton!.ActiveSelf);
        // A tap holds the key for one frame: the throw comes with its release on the next.
        rig.Script.Tap(Key.G);
        rig.Step();
        rig.Step();
        Assert.Equal(1, t.GrenadesThrown);
        // Neither a second tap nor a direct call may throw again, so both are tried before the
        // count is checked.
        rig.Script.Tap(Key.G);
        rig.Step();
        rig.Step();
        t.TakeGranade();
        Assert.Equal(1, t.GrenadesThrown);
        GameObject grenade = GameObject.FindAllOfType<Granade>().Single().GameObject;
        Vector3 thrownAt = grenade.Transform.Position;
        rig.Advance(1.9);
        Assert.False(grenade.IsDestroyed);
        // The burst appears in the scene under the name of the weapon's effect, so the search must
        // find nothing before the two seconds are over.
        Assert.Null(GameObject.Find(weapon.PS_GranadeExplosion!.Name));
        Assert.True(Vector3.Distance(thrownAt, grenade.Transform.Position) > 2f, "the grenade did not fly");
        Vector3 last = grenade.Transform.Position;
        rig.Advance(0.2);
        Assert.True(grenade.IsDestroyed);
        GameObject blast = GameObject.Find(weapon.PS_GranadeExplosion!.Name)!;
        // The last position was read up to 0.2 s before the burst, so the blast may be a little
        // way off it, but less than one unit.
        Assert.True(Vector3.Distance(last, blast.Transform.Position) < 1f);
    }

    [Fact]
    public void A_digital_gamepad_trigger_holds_fire_and_releases_it_at_rest()
    {
        using var rig = new TutorialRig();
        rig.Advance(ShootLesson);
        rig.Face(new Vector3(0, 0, 1));
        rig.Script.GamepadConnected = true;
        // The axis jumps from rest to 0.7 in one frame, and that must count as a full press
        // although it is below 1.
        rig.Script.SetGamepadAxis(GamepadAxis.RightTrigger, 0.7f);
        rig.Step();
        Assert.True(rig.Tutorial.m_IsFireButtonDown);
        rig.Script.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        rig.Step();
        Assert.False(rig.Tutorial.m_IsFireButtonDown);
        Assert.True(rig.Marks > 0);
    }

    [Fact]
    public void Touch_mode_walks_by_the_stick_and_plays_the_hints_of_each_lesson()
    {
        using var rig = new TutorialRig(touch: true);
        TutorialController t = rig.Tutorial;
        rig.Advance(0.7);
        Assert.True(Hint(t, 0));
        Vector3 from = rig.Position;
        Vector2 rest = Centre(t.m_MoveJoystick!.m_JoystickButton!);
        // The finger first rests on the middle of the stick for one frame, so that the drag that
        // follows starts from there.
        rig.Script.TouchAt(0, rest);
        rig.Step();
        // Screen y grows downwards, so 150 pixels up is negative here and comes out as +1, full
        // speed forwards.
        rig.Script.TouchAt(0, rest + new Vector2(0, -150));
        rig.Advance(1);
        Assert.Equal(new Vector2(0, 1), t.m_MoveJoystick.virtualAxes);
        Assert.True(rig.Position.Z - from.Z > 9f, $"moved {rig.Position - from}");
        rig.Script.Lift(0);
        rig.AdvanceTo(ShootLesson);
        // Child 0 is the hint for moving, 1 to 3 belong to shooting and 4 to the grenade; the
        // switch lesson plays none of them.
        Assert.Equal([false, true, true, true, false], [Hint(t, 0), Hint(t, 1), Hint(t, 2), Hint(t, 3), Hint(t, 4)]);
        rig.AdvanceTo(GrenadeLesson);
        Assert.Equal([false, false, false, false, true], [Hint(t, 0), Hint(t, 1), Hint(t, 2), Hint(t, 3), Hint(t, 4)]);
        rig.AdvanceTo(SwitchLesson);
        Assert.False(Hint(t, 4));
    }

    [Fact]
    public void Short_arrays_outside_indices_and_unreadable_input_give_warnings_not_crashes()
    {
        using var rig = new TutorialRig(touch: true);
        TutorialController t = rig.Tutorial;
        rig.AdvanceTo(SwitchLesson);
        // Two weapons are left with one fire delay and no reload length, so weapon 1, chosen
        // below, has an entry in neither array.
        t.m_FireDelay = [0.1f];
        t.m_ReloadSpeed = [];
        t.WeaponButtonClicked(5);
        t.SwitchWeapon(-1);
        Assert.Equal(2, rig.Warnings("no weapon"));
        t.SwitchWeapon(1);
        t.Reload();
        // The bad axes stay set for the whole 1.5 s, about 96 frames, yet a single warning is
        // expected: the problem is reported once and not on each frame.
        t.m_MoveJoystick!.virtualAxes = new Vector2(float.NaN, float.PositiveInfinity);
        Vector3 at = rig.Position;
        rig.Advance(1.5);
        Assert.Equal(at.X, rig.Position.X);
        Assert.False(t.m_IsReloading);
        Assert.Equal(1, rig.Warnings("unreadable movement"));
    }

    private static bool Child(GameObject button, int index) => button.Transform.GetChild(index).GameObject.ActiveSelf;

    /// <summary>
    /// A hint counts as playing when the animator of that child of the touch panel is in the hint
    /// state; the child index is its place in the panel.
    /// </summary>
    private static bool Hint(TutorialController t, int child) =>
        t.m_TouchPanel!.Transform.GetChild(child).GameObject.GetComponent<Animator>()!.IsInState(TutorialController.HintState);

    private static Vector2 Centre(Engine.UI.RectTransform rect) => rect.ScreenRect.Center;
}

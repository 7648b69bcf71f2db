/*
 * Drives avatars with scripted keys, mouse and direct position changes on an offline host, then
 * checks movement, HUD state and the calls noted by recording components. Each test arranges its
 * scene, spawns an avatar (which already runs one frame), feeds input, steps frames of 1/64 s and
 * asserts. xUnit builds a new instance for each test, so no rig is shared, but the rig swaps
 * static weapon, pick-up and profile data that Dispose must put back before another rig is made.
 * The weapon box tests get their box and recorder from one helper at the end.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Physics;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Tests.Weapons;

namespace Shardfall.Game.Tests.Player;

/// <summary>Walking, jumping, the drop, the idle kick, the boxes and the zone, as the local player lives them.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class ControllerTests : IDisposable
{
    /// <summary>
    /// The fight has not begun by default; the air-drop test alone turns it on, before it spawns
    /// its avatar.
    /// </summary>
    private readonly PlayerRig _rig = new(matchStarted: false);

    [Theory]
    [InlineData(new[] { Key.W }, 8f)]
    [InlineData(new[] { Key.W, Key.D }, 8f)]
    public void Walking_with_a_weapon_of_weight_0_8_goes_8_units_a_second_and_no_faster_diagonally(Key[] keys, float speed)
    {
        // The row has to be in the catalogue before Hold gives the weapon, because the weapon
        // takes its values from there.
        PlayerRig.SetRow(0, WeaponRig.Row(clip: 30, all: 90, weight: 0.8f));
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        me.Hold(_rig, 0);
        Vector3 start = me.Position;
        foreach (Key key in keys)
        {
            _rig.Script.Hold(key);
        }
        // One second is exactly 64 frames, so the distance covered can be read directly as the
        // speed.
        _rig.Advance(1.0);
        Vector3 moved = me.Position - start;
        // Height is left out, so settling on the floor does not count. With W and D both adding a
        // full 8, the length would be 8 × √2, about 11.3, and the second case would fail.
        Assert.Equal(speed, new Vector2(moved.X, moved.Z).Length(), 1);
    }

    [Fact]
    public void A_jump_is_heard_going_up_and_landing_only_once_the_player_stands_still()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        // Gives the body time to settle on the floor, so that the jump starts from the ground.
        _rig.Advance(0.2);
        _rig.Script.Tap(Key.Space);
        _rig.Step();
        Assert.Equal(1, me.Life.Count("PlayJumpUp"));
        _rig.Script.Hold(Key.W);
        // W stays down through the whole jump and beyond it, which holds the landing sound back
        // even though the body is on the floor again.
        _rig.Advance(1.5);
        Assert.Equal(0, me.Life.Count("PlayJumpDown"));
        _rig.Script.Release(Key.W);
        _rig.Advance(0.1);
        Assert.Equal(1, me.Life.Count("PlayJumpDown"));
        // A further second of standing still shows that the landing is announced once and not on
        // each grounded frame.
        _rig.Advance(1.0);
        Assert.Equal(1, me.Life.Count("PlayJumpDown"));
    }

    [Fact]
    public void The_air_drop_falls_slowly_steers_and_lands_once()
    {
        // Must come before Spawn: the frame that Spawn runs already decides whether the avatar
        // starts in the air drop, as the next assertions show.
        _rig.Rules.HasMatchStarted = true;
        Avatar me = _rig.Spawn(new Vector3(0, 30f, 0));
        Assert.True(me.Controller.m_IsAirDrop);
        Assert.Equal(PlayerController.AirDropGravity, (float)me.Controller.m_Gravity);
        _rig.Script.Hold(Key.D);
        _rig.Advance(1.0);
        // The body may lose between 0.4 and 2.5 units in this second. Free fall at 9.81 would take
        // it about 4.9 units down, to roughly 25.1, and fail.
        Assert.InRange(me.Position.Y, 27.5f, 29.6f);
        Assert.True(me.Position.X > 5f);
        _rig.Script.Release(Key.D);
        // Six more seconds bring it to the floor, where landing ends the drop, restores the
        // default gravity and stops the air sound once.
        _rig.Advance(6.0);
        Assert.False(me.Controller.m_IsAirDrop);
        Assert.Equal(PlayerController.DefaultGravity, (float)me.Controller.m_Gravity);
        Assert.Equal(1, me.Life.Count("StopInAirSound"));
    }

    [Fact]
    public void Paused_the_cursor_is_free_and_a_body_in_the_air_falls_straight_down()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 10f, 0));
        _rig.Step();
        Assert.True(_rig.Host.Input.CursorLocked);
        _rig.Script.Tap(Key.Escape);
        _rig.Step();
        Assert.True(me.Controller.m_IsGamePaused);
        Assert.True(me.Hud.IsPauseOpen);
        Assert.False(_rig.Host.Input.CursorLocked);
        // W is held for the whole fall; X and Z staying at zero show that the pause blocks
        // steering while gravity still works.
        _rig.Script.Hold(Key.W);
        _rig.Advance(2.0);
        Assert.Equal(0f, me.Position.X, 3);
        Assert.Equal(0f, me.Position.Z, 3);
        // A standing capsule has its middle at about 0.9, so this range means that the body has
        // reached the floor.
        Assert.InRange(me.Position.Y, 0.85f, 0.95f);
        _rig.Script.Release(Key.W);
        _rig.Script.Tap(Key.Escape);
        _rig.Step();
        Assert.False(me.Controller.m_IsGamePaused);
        Assert.False(me.Hud.IsPauseOpen);
    }

    [Fact]
    public void A_body_hidden_in_the_air_with_its_colliders_off_stays_where_it_died()
    {
        // Shot in mid-jump or during the drop: nothing holds a body whose mover is off, so it must not move at all.
        Avatar me = _rig.Spawn(new Vector3(0, 10f, 0));
        _rig.Advance(0.2);
        Vector3 fell = me.Position;
        Assert.True(fell.Y > 5f);
        // The networked player hides a dead avatar and turns its colliders off, the mover among them.
        me.Life.IsVisible = false;
        me.Object.GetComponent<CharacterMover>()!.Enabled = false;
        // With a key held as well, both gravity and walking get the chance to move the body; the
        // comparison below allows no tolerance.
        _rig.Script.Hold(Key.W);
        _rig.Advance(3.0);
        Assert.Equal(fell, me.Position);
    }

    [Theory]
    [InlineData("none", 1)]
    [InlineData("key", 0)]
    [InlineData("touch", 0)]
    [InlineData("look", 0)]
    public void Thirty_seconds_without_input_leave_the_room(string input, int leaves)
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        // Runs 31 seconds in one-second rounds, just past the limit of 30. Input in a round has to
        // restart the count, and "none" matches no case, so nothing is scripted for it.
        for (int second = 0; second < 31; second++)
        {
            switch (input)
            {
                case "key":
                    _rig.Script.Tap(Key.Q);
                    break;
                case "touch":
                    // A finger resting on the screen (the mouse acts as one): pressed once, then only held.
                    _rig.Script.SetMouseButton(MouseButton.Left, true);
                    break;
                case "look":
                    _rig.Script.MoveMouse(new Vector2(-3, 0));
                    break;
            }
            _rig.Advance(1.0);
        }
        Assert.Equal(leaves, me.Life.Leaves);
    }

    [Fact]
    public void A_box_whose_slot_is_empty_gives_its_weapon_at_once()
    {
        (TookRecorder took, GameObject box) = Box(13, reserve: 15, clip: 5, at: new Vector3(0, 0.6f, 4));
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        Assert.Equal("0", box.Name);
        // The spawn point at z = 0 lies outside the trigger, which spans z from 3.2 to 4.8, so
        // this move is what enters the box.
        me.Object.Transform.Position = new Vector3(0, 0.9f, 4);
        _rig.Advance(0.1);
        // The order is box, weapon left, weapon taken, reserve, clip. Taking into an empty slot
        // sends -1 for both weapons together with the box's own counts, 15 and 5.
        Assert.Equal([((short)0, (short)-1, (short)-1, (short)15, (short)5)], took.Took);
        Assert.Equal("13", me.Hud.m_WeaponButtons[(int)WeaponType.Special].Name);
        Assert.Equal(-1, me.Controller.m_WeaponToTake);
        Assert.Contains(me.Controller, box.GetComponent<ItemCreatorForDozo>()!.m_PlayerInTrigger);
    }

    [Fact]
    public void A_box_whose_slot_is_taken_offers_a_swap_that_E_confirms_and_leaving_hides()
    {
        (TookRecorder took, GameObject box) = Box(13, reserve: 15, clip: 5, at: new Vector3(0, 0.6f, 4));
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        WeaponBase held = me.Hold(_rig, 14);
        // Counts of 11 and 3 differ from the box's 15 and 5, so the assertions can tell whose
        // ammunition was sent and whose was received.
        held.m_DefAllAmmoCount = 11;
        held.m_DefAmmoInClip = 3;
        GameObject prompt = me.Hud.m_UIContainer.m_DozoWeaponSwapPanel!;

        me.Object.Transform.Position = new Vector3(0, 0.9f, 4);
        _rig.Advance(0.1);
        // Standing in the box only opens the prompt; nothing is sent until E is pressed.
        Assert.Empty(took.Took);
        Assert.True(prompt.ActiveSelf);
        me.Object.Transform.Position = new Vector3(0, 0.9f, 0);
        _rig.Advance(0.1);
        Assert.False(prompt.ActiveSelf);
        Assert.Empty(box.GetComponent<ItemCreatorForDozo>()!.m_PlayerInTrigger);

        me.Object.Transform.Position = new Vector3(0, 0.9f, 4);
        _rig.Advance(0.1);
        _rig.Script.Hold(Key.E);
        _rig.Step();
        _rig.Script.Release(Key.E);
        // The weapon change needs time to finish before the current weapon is checked.
        _rig.Advance(0.5);
        // In a swap the call names the weapon left (14) and the one taken (13), and carries the
        // counts of the weapon left behind, so the box can hold it next.
        Assert.Equal([((short)0, (short)14, (short)13, (short)11, (short)3)], took.Took);
        Assert.Equal(13, me.Weapons.m_CurrentWeaponID);
        Assert.Equal(15, (int)me.Weapons.Weapon(13)!.m_DefAllAmmoCount);
        Assert.Equal(5, (int)me.Weapons.Weapon(13)!.m_DefAmmoInClip);
    }

    [Fact]
    public void Another_players_avatar_in_a_box_is_registered_but_takes_nothing_here()
    {
        (TookRecorder took, GameObject box) = Box(13, reserve: 15, clip: 5, at: new Vector3(0, 0.6f, 4));
        // Owner 2 is not the offline actor, so this client treats the avatar as remote: the
        // trigger registers it, but the taking is left to its owner.
        Avatar other = _rig.Spawn(new Vector3(0, 0.9f, 0), owner: 2);
        other.Object.Transform.Position = new Vector3(0, 0.9f, 4);
        _rig.Advance(0.1);
        Assert.Contains(other.Controller, box.GetComponent<ItemCreatorForDozo>()!.m_PlayerInTrigger);
        Assert.Empty(took.Took);
    }

    /// <summary>
    /// Damage is in hundredths: stage 2 × 1.5 = 3.00 gives 300, and stage 1 gives 150. Each of the
    /// last three cases changes one condition of the first (inside, hidden, match finished) and
    /// expects no damage.
    /// </summary>
    [Theory]
    [InlineData(2, true, false, false, 300)]
    [InlineData(1, true, false, false, 150)]
    [InlineData(2, false, false, false, 0)]
    [InlineData(2, true, true, false, 0)]
    [InlineData(2, true, false, true, 0)]
    public void Outside_the_zone_each_second_costs_the_stage_times_one_and_a_half(int stage, bool outside,
        bool hidden, bool finished, int hundredths)
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        _rig.Rules.KillerSphereStage = stage;
        _rig.Rules.HasMatchFinished = finished;
        me.Life.IsVisible = !hidden;
        me.Controller.m_IsOutsideOfZone = outside;
        me.Controller.StartZoneDetection();
        // The second call must not add another timer, or each second would be charged twice and
        // four entries would appear below.
        me.Controller.StartZoneDetection();
        // Rounds up to 61 frames, about 0.953 s, which is just short of the first charge.
        _rig.Advance(0.95);
        Assert.Empty(me.Life.LocalDamage);
        // Brings the total to 189 frames, about 2.95 s, so exactly two charges have fallen due.
        _rig.Advance(2.0);
        Assert.Equal(hundredths == 0 ? [] : [hundredths, hundredths], me.Life.LocalDamage);
    }

    [Fact]
    public void Entering_the_sphere_clears_the_outside_flag_and_leaving_sets_it()
    {
        var sphere = new GameObject(PlayerController.SafeZoneName);
        sphere.Transform.Position = new Vector3(50, 0, 0);
        Engine.Physics.SphereCollider zone = sphere.AddComponent<Engine.Physics.SphereCollider>();
        zone.Radius = 10f;
        zone.IsTrigger = true;
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        Assert.True(me.Controller.m_IsOutsideOfZone);
        // Moves the avatar from 50 units away to the middle of a sphere of radius 10; the frames
        // after it let physics report the trigger.
        me.Object.Transform.Position = new Vector3(50, 0.9f, 0);
        _rig.Advance(0.1);
        Assert.False(me.Controller.m_IsOutsideOfZone);
        me.Object.Transform.Position = new Vector3(0, 0.9f, 0);
        _rig.Advance(0.1);
        Assert.True(me.Controller.m_IsOutsideOfZone);
    }

    [Fact]
    public void Chat_text_goes_out_only_when_there_is_some()
    {
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        me.Controller.SetChatText(string.Empty);
        me.Controller.SetChatText("gg é");
        // The recorder decodes as ASCII, one character per byte, so a single "?" means that é was
        // sent as one byte; UTF-8 would give two.
        Assert.Equal(["Chat gg ?"], me.Life.Calls.Where(c => c.StartsWith("Chat", StringComparison.Ordinal)));
    }

    /// <summary>A weapon box under a weapon spawn parent that records what is taken from it.</summary>
    private (TookRecorder Took, GameObject Box) Box(int weaponId, int reserve, int clip, Vector3 at)
    {
        var parent = new GameObject("WeaponSpawnPointParent");
        NetworkView view = parent.AddComponent<NetworkView>();
        view.ViewId = 3;
        TookRecorder took = parent.AddComponent<TookRecorder>();
        // The name is a number because it is sent as the box's index when a weapon is taken.
        var box = new GameObject("0") { Tag = PlayerController.WeaponBoxTag };
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.Position = at;
        Engine.Physics.BoxCollider trigger = box.AddComponent<Engine.Physics.BoxCollider>();
        // Half sizes of 0.8, 0.6 and 0.8 around the given point. A box at z = 4 therefore holds an
        // avatar placed at z = 4 and leaves out one at z = 0.
        trigger.Size = new Vector3(1.6f, 1.2f, 1.6f);
        trigger.IsTrigger = true;
        ItemCreatorForDozo content = box.AddComponent<ItemCreatorForDozo>();
        // No frame runs in this helper, so the content is complete before the box is first
        // stepped.
        content.m_CurrentWeaponID = weaponId;
        content.m_AllAmmoCount = reserve;
        content.m_AllAmmoInClip = clip;
        return (took, box);
    }

    public void Dispose() => _rig.Dispose();
}

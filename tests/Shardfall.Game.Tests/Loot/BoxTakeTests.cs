/*
 * Drives one weapon box through PlayerTookWeapon, the call that tells a client who took what and
 * what was left behind, and through the local player's E key. The box starts with weapon 13, 15
 * rounds in reserve and 5 in the clip, and most checks compare those three values.
 * StandInBoxHolding brings the player into the trigger with a weapon already in hand, so that a
 * swap is offered instead of an immediate take. PlayerRig supplies the host, the scripted input
 * and the log, and is disposed after each test.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Game.Art.Loot;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Tests.Player;
using Shardfall.Game.Tests.Weapons;

namespace Shardfall.Game.Tests.Loot;

/// <summary>Takes and swaps at a weapon box as every client handles them, with the local player standing in it.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class BoxTakeTests : IDisposable
{
    private const int Other = 2;
    private readonly PlayerRig _rig = new(matchStarted: false);
    private readonly WeaponSpawnPointParent _parent;
    private readonly ItemCreatorForDozo _box;

    public BoxTakeTests()
    {
        var parentObject = new GameObject("WeaponSpawnPointParent");
        parentObject.AddComponent<NetworkView>().ViewId = 3;
        _parent = parentObject.AddComponent<WeaponSpawnPointParent>();
        // One model per weapon id, made without being drawn; the tests only count the models in
        // the box and read their names.
        _parent.m_Weapons = BoxModels.Create(WeaponObjects.Count, drawn: false);
        // This is the only box under the parent, so 0 is the one valid box index; the refused
        // calls below try -1 and 1.
        var box = new GameObject("0") { Tag = PlayerController.WeaponBoxTag };
        box.Transform.SetParent(parentObject.Transform, false);
        box.Transform.Position = new Vector3(0, 0.6f, 4);
        Engine.Physics.BoxCollider trigger = box.AddComponent<Engine.Physics.BoxCollider>();
        trigger.Size = new Vector3(1.6f, 1.2f, 1.6f);
        trigger.IsTrigger = true;
        _box = box.AddComponent<ItemCreatorForDozo>();
        _box.SwapWeapon(13, 15, 5);
    }

    [Fact]
    public void A_player_waiting_at_a_box_takes_what_another_swaps_in_when_its_slot_is_free()
    {
        Avatar me = StandInBoxHolding(14);
        Assert.True(SwapPrompt(me).ActiveSelf);

        // Arguments are box, weapon left, weapon taken, reserve, clip and sender. The other player
        // takes 13 and leaves weapon 0, which does not share a slot with the held 14.
        _parent.PlayerTookWeapon(0, 0, 13, 40, 10, Other);
        _rig.Step();

        // Weapon 0 goes in an empty slot: taken at once, and the box is emptied.
        Assert.Equal("0", me.Hud.m_WeaponButtons[(int)WeaponType.Primary].Name);
        Assert.False(_box.GameObject.ActiveSelf);
        Assert.Equal(-1, (int)_box.m_CurrentWeaponID);
    }

    [Fact]
    public void The_swapping_player_is_offered_its_old_weapon_back_and_can_take_it()
    {
        Avatar me = StandInBoxHolding(14);
        // Counts unlike the box's own 15 and 5 show that the ammunition travels with the weapon,
        // into the box and back out.
        me.Weapons.Weapon(14)!.m_DefAllAmmoCount = 11;
        me.Weapons.Weapon(14)!.m_DefAmmoInClip = 3;
        PressE();
        Assert.Equal((14, 11, 3), ((int)_box.m_CurrentWeaponID, (int)_box.m_AllAmmoCount, (int)_box.m_AllAmmoInClip));
        Assert.Equal(13, me.Weapons.m_CurrentWeaponID);
        Assert.Equal(14, me.Controller.m_WeaponToTake);
        Assert.True(SwapPrompt(me).ActiveSelf);
        // One child means that the model of 13 was replaced and not joined by that of 14.
        Assert.Equal(1, _box.Transform.ChildCount);

        PressE();
        Assert.Equal((13, 15, 5), ((int)_box.m_CurrentWeaponID, (int)_box.m_AllAmmoCount, (int)_box.m_AllAmmoInClip));
        Assert.Equal(14, me.Weapons.m_CurrentWeaponID);
        Assert.Equal((11, 3), ((int)me.Weapons.Weapon(14)!.m_DefAllAmmoCount, (int)me.Weapons.Weapon(14)!.m_DefAmmoInClip));
    }

    [Fact]
    public void Emptying_the_box_hides_the_prompt_of_the_player_in_it()
    {
        Avatar me = StandInBoxHolding(14);
        // A left weapon of -1 means that nothing was put back, so the box is emptied and switched
        // off. The prompt has to go with it, since the player has not walked out of the trigger.
        _parent.PlayerTookWeapon(0, -1, -1, 15, 5, Other);
        Assert.False(SwapPrompt(me).ActiveSelf);
        Assert.False(_box.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each row spoils one argument: box index, weapon left, weapon taken, reserve or clip.
    /// Although -1 is accepted as "nothing left", -2 is refused.
    /// </summary>
    [Theory]
    [InlineData((short)-1, (short)14, (short)13, (short)1, (short)1)]
    [InlineData((short)1, (short)14, (short)13, (short)1, (short)1)]
    [InlineData((short)0, (short)47, (short)13, (short)1, (short)1)]
    [InlineData((short)0, (short)-2, (short)13, (short)1, (short)1)]
    [InlineData((short)0, (short)14, (short)300, (short)1, (short)1)]
    [InlineData((short)0, (short)14, (short)13, (short)-1, (short)1)]
    [InlineData((short)0, (short)14, (short)13, (short)1, (short)-5)]
    public void A_hostile_take_changes_nothing_and_warns(short box, short left, short taken, short reserve, short clip)
    {
        _parent.PlayerTookWeapon(box, left, taken, reserve, clip, Other);
        Assert.Equal((13, 15, 5), ((int)_box.m_CurrentWeaponID, (int)_box.m_AllAmmoCount, (int)_box.m_AllAmmoInClip));
        Assert.True(_box.GameObject.ActiveSelf);
        Assert.Equal(1, _box.Transform.ChildCount);
        // Exactly one warning is expected, so a refused call stops at its first failed check.
        Assert.Equal(1, _rig.Warnings("PlayerTookWeapon("));
    }

    [Fact]
    public void Two_swaps_in_one_frame_leave_one_model_of_the_last()
    {
        _parent.PlayerTookWeapon(0, 14, 13, 5, 5, Other);
        // The second call takes the 14 that the first left, so the two are valid only in this
        // order. No frame runs between them, and the box must still end with the single model of
        // weapon 0.
        _parent.PlayerTookWeapon(0, 0, 14, 5, 5, Other + 1);
        _rig.Step();
        Assert.Equal(1, _box.Transform.ChildCount);
        Assert.Equal("BoxWeapon0", _box.Transform.GetChild(0).GameObject.Name);
    }

    public void Dispose() => _rig.Dispose();

    private Avatar StandInBoxHolding(int held)
    {
        // Spawned four units away, outside the trigger, because a player who enters with a free
        // slot takes the weapon at once. The weapon is put in hand first and the player is moved
        // in afterwards.
        Avatar me = _rig.Spawn(new Vector3(0, 0.9f, 0));
        me.Hold(_rig, held);
        me.Object.Transform.Position = new Vector3(0, 0.9f, 4);
        _rig.Advance(0.1);
        Assert.Contains(me.Controller, _box.m_PlayerInTrigger);
        return me;
    }

    private void PressE()
    {
        // The key is down for a single frame so that one press gives one swap; the half second
        // lets the weapon change finish before anything is checked.
        _rig.Script.Hold(Key.E);
        _rig.Step();
        _rig.Script.Release(Key.E);
        _rig.Advance(0.5);
    }

    private static GameObject SwapPrompt(Avatar me) => me.Hud.m_UIContainer.m_DozoWeaponSwapPanel!;
}

/*
 * Exercises NetPlayer by delivering remote calls to avatars in a MatchRoom and checking what
 * changes. A test usually spawns Alice with SpawnLocal and Bob with SpawnOther, then uses Arrive
 * to run a named call on one avatar as if a given actor had sent it. Results are read from the
 * avatar, from its TestRig and from room.Calls, which keeps interface, mission and achievement
 * calls as ordered text. PumpUntil waits for effects that must travel to the other client. The
 * profile is static in InventoryController, so tests that fill or read it share process state.
 */
using System.Numerics;
using System.Text;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Game.Startup;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Tests.Match;

/// <summary>
/// The networked player on Alice's client in a real room with Bob: damage, death, kill credit, pickups, looks,
/// the stream and the calls a hostile peer may send. Bob's calls arrive stamped with his actor number.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class NetPlayerTests
{
    /// <summary>
    /// The value also appears as the 7 inside expected ShowResults strings, so the two must change
    /// together.
    /// </summary>
    private const byte Knife = 7;

    [Fact]
    public void Creation_gives_full_health_zero_scores_the_rank_and_announces_the_looks()
    {
        using var room = new MatchRoom();
        // The looks and level are filled in before SpawnLocal because creation reads them. The
        // three costume entries 3, 5 and 2 end up as the last three parts of AvatarLooks, after
        // skin 4 and flag 12.
        PlayerData profile = InventoryController.m_PlayerData!;
        profile.m_CurrentSkinID = 4;
        profile.m_CurrentFlagID = 12;
        profile.m_CurrentCostums = [3, 5, 2];
        profile.m_PlayerStatistics!.m_CurrentLevel = 6;
        NetPlayer alice = room.SpawnLocal();

        Assert.Equal(NetPlayer.MaxHealth, alice.Health);
        Assert.Equal(0f, alice.Armor);
        Assert.Equal($"{alice.View!.ViewId}_Android", alice.GameObject.Name);
        Assert.Equal((0, 0, 0, 6), (alice.KillCount, alice.PointCount, alice.DeathCount, alice.Rank));
        var rig = alice.GetComponent<TestRig>()!;
        Assert.True(rig.FirstPersonRig!.ActiveSelf);
        Assert.Equal("Skin4", rig.FirstPersonSkin!.Name);
        Assert.Equal(new AvatarLooks(4, 12, 3, 5, 2), alice.Looks);
        Assert.Equal("Flag12", rig.Flag!.Material!.MainTexture!.Name);
        // The owner sees its own body through the first-person rig only.
        Assert.False(rig.ThirdPersonBody!.ActiveSelf);
        // The announcement crosses the room to the other client, so it can't be asserted at once
        // and has to be waited for.
        room.PumpUntil(() => room.OthersCalls.Any(c => c.Name == "ShowTPSMesh"), "the looks at Bob's client");
    }

    /// <summary>
    /// Head gear 3 and 27 lift the flag and 1 leaves it at its normal height, so the choice depends
    /// on the particular piece and not on wearing one.
    /// </summary>
    public static TheoryData<short, bool> HeadGears => new() { { 3, true }, { 1, false }, { 27, true } };

    [Theory]
    [MemberData(nameof(HeadGears))]
    public void Others_see_the_skin_the_gear_and_the_flag_raised_over_tall_head_gear(short head, bool raised)
    {
        using var room = new MatchRoom();
        NetPlayer bob = room.SpawnOther();
        var rig = bob.GetComponent<TestRig>()!;
        // Bob's own client sends this through the room instead of using Arrive, so the test also
        // covers delivery and has to pump until the looks are set.
        room.Other!.Rpc(bob.View!.ViewId, "ShowTPSMesh", RpcTarget.All, true, (byte)5, (short)9, head, (short)4, (short)6);
        room.PumpUntil(() => bob.Looks is not null, "Bob's looks");

        Assert.True(rig.ThirdPersonBody!.ActiveSelf);
        Assert.Equal("Skin5", rig.ThirdPersonSkin!.Name);
        Assert.Equal("Flag9", rig.Flag!.Material!.MainTexture!.Name);
        Assert.True(rig.HeadGearParent!.GetChild(head).GameObject.ActiveSelf);
        Assert.True(rig.BodyGearParent!.GetChild(4).GameObject.ActiveSelf);
        Assert.True(rig.FootLGearParent!.GetChild(6).GameObject.ActiveSelf);
        // The call carries a single foot index, 6, which has to switch on the matching child under
        // both feet.
        Assert.True(rig.FootRGearParent!.GetChild(6).GameObject.ActiveSelf);
        // The raise is applied to the flag's parent, so that transform is measured and not the
        // flag itself.
        Assert.Equal(raised ? NetPlayer.FlagRaise : 0f, rig.Flag.Transform.Parent!.LocalPosition.Y, 5);
    }

    [Fact]
    public void Looks_that_arrive_before_the_body_exists_dress_it_when_it_does()
    {
        using var room = new MatchRoom();
        NetPlayer bob = room.SpawnOther();
        var rig = bob.GetComponent<TestRig>()!;
        // With the body hidden the flag can still be dressed at once, but the skin can't. The
        // looks therefore have to be kept and put on by a later frame, which the single Step after
        // RevealBody shows.
        rig.HideBody();
        room.Arrive(bob, "ShowTPSMesh", room.OtherActor, (byte)6, (short)4, (short)2, (short)-1, (short)5);
        Assert.Equal("Flag4", rig.Flag!.Material!.MainTexture!.Name);
        Assert.Null(rig.ThirdPersonSkin);
        rig.RevealBody();
        room.Step(1);
        Assert.Equal("Skin6", rig.ThirdPersonSkin!.Name);
        Assert.True(rig.HeadGearParent!.GetChild(2).GameObject.ActiveSelf);
        Assert.True(rig.FootRGearParent!.GetChild(5).GameObject.ActiveSelf);
    }

    /// <summary>Armor, health, damage in hundredths → armor, health after, and whether the avatar died.</summary>
    public static TheoryData<float, float, int, float, float, bool> Hits => new()
    {
        { 20, 125, 3000, 0, 115, false },
        { 20, 125, 2000, 0, 125, false },
        { 50, 125, 2000, 30, 125, false },
        { 0, 125, 3000, 0, 95, false },
        { 0, 125, 212, 0, 122.88f, false },
        { 0, 10, 1000, 0, 0, true },
        { 10, 5, 2000, 0, 0, true },
    };

    /// <summary>
    /// Damage is in hundredths, so 3000 is 30 points. With armor 20 and health 125, armor absorbs
    /// 20 and health loses the other 10, leaving 115. In the last row 20 points use up armor 10,
    /// and the remaining 10 exceed health 5, so the avatar dies with health at 0 and not below.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hits))]
    public void Armor_takes_a_hit_first_and_health_the_rest(float armor, float health, int damage, float armorAfter,
        float healthAfter, bool dies)
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        // Armor and health are set after spawning because creation resets them to 0 and full
        // health.
        alice.SetArmorBoost(armor);
        alice.m_Health = health;
        room.Arrive(alice, "TakeDamage", room.OtherActor, damage, bob.View!.ViewId, Knife, (byte)0);

        Assert.Equal(armorAfter, alice.Armor, 3);
        Assert.Equal(healthAfter, alice.Health, 3);
        Assert.Equal(!dies, alice.IsVisible);
        // A hit that kills opens the results screen in place of the hit marker, so exactly one of
        // the two appears.
        Assert.Equal(dies ? 0 : 1, room.Calls.Lines.Count(l => l == "ShowHit()"));
        Assert.Equal(dies, room.Calls.Lines.Any(l => l.StartsWith("ShowResults(True, Bob, 7,", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_protected_avatar_takes_no_damage_and_shows_no_hit()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        alice.GetComponent<TestRig>()!.IsProtected = true;
        // 90 points would not kill from full health, so the unchanged health and the empty call
        // list are what prove the protection. The next line repeats the hit through the local
        // route, which must respect protection as well.
        room.Arrive(alice, "TakeDamage", room.OtherActor, 9000, bob.View!.ViewId, Knife, (byte)0);
        alice.TakeLocalDamage(9000, alice.View!.ViewId, Knife, 0);
        Assert.Equal(NetPlayer.MaxHealth, alice.Health);
        Assert.True(alice.IsVisible);
        Assert.Empty(room.Calls.Lines);
    }

    /// <summary>Where the attacker stands relative to a victim facing +Z → the hit angle.</summary>
    public static TheoryData<Vector3, float> Directions => new()
    {
        { new Vector3(0, 0, -5), 0f },
        { new Vector3(5, 3, 0), 90f },
        { new Vector3(-5, 0, 0), -90f },
        { new Vector3(0, -2, 5), 180f },
        { new Vector3(5, 0, -5), 45f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_hit_angle_is_0_behind_90_right_and_180_ahead(Vector3 attacker, float angle)
    {
        // The victim stands at the origin facing +Z. Height plays no part: an attacker at (5, 3,
        // 0) still gives 90. One at (5, 0, -5) is behind and to the right, halfway between 0 and
        // 90, and gives 45.
        float got = NetPlayer.HitAngle(attacker, Vector3.Zero, Vector3.UnitZ);
        // Straight ahead, 180 and -180 are the same direction, so the sign is dropped for that row
        // only.
        Assert.Equal(angle, angle == 180f ? Math.Abs(got) : got, 3);
    }

    [Fact]
    public void An_attacker_on_the_right_of_a_turned_avatar_shows_on_the_right()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        alice.Transform.Rotation = MathUtil.FromEulerDegrees(0, 70f, 0);
        // Placing Bob along Alice's own right axis after a 70 degree turn makes the expected 90
        // hold only if the angle is measured from her facing and not from the world axes.
        bob.Transform.Position = alice.Transform.Position + (alice.Transform.Right * 4f);
        room.Arrive(alice, "TakeDamage", room.OtherActor, 100, bob.View!.ViewId, Knife, (byte)0);
        // The direction has to be reported before the hit itself, as the list is compared in
        // order.
        Assert.Equal(["ShowHitDir(90)", "ShowHit()"], room.Calls.Lines);
    }

    /// <summary>A hit as Bob's client sends it: whose view the attacker's id is decides whether it counts.</summary>
    public static TheoryData<string, int, bool> AttackerIds => new()
    {
        { "Bob's avatar", 0, true },
        { "a view of Bob's that has gone", 998, true },
        { "Alice's own avatar", -1, false },
        { "a view of a third player", 5000 + 7, false },
        { "no view at all", -2, false },
    };

    [Theory]
    [MemberData(nameof(AttackerIds))]
    public void A_hit_counts_only_when_the_attacker_view_is_the_senders(string attacker, int id, bool counts)
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        // A view id is its owner's actor number times 1000 plus a local number. The id ending in
        // 998 lies in Bob's range although no avatar has it, and the hit still counts, so a shot
        // outlives the avatar that fired it. 5007 belongs to another actor's range and is refused.
        int viewId = id switch
        {
            0 => bob.View!.ViewId,
            998 => (room.OtherActor * 1000) + 998,
            -1 => alice.View!.ViewId,
            -2 => 0,
            _ => id,
        };
        room.Arrive(alice, "TakeDamage", room.OtherActor, 1000, viewId, Knife, (byte)0);
        // A hit that counts takes 1000 hundredths, or 10 points, from 125.
        Assert.True(counts ? alice.Health == 115f : alice.Health == NetPlayer.MaxHealth, attacker);
        Assert.Equal(!counts, room.Warned("is not the sender's"));
    }

    [Fact]
    public void Negative_damage_heals_nobody()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        // Starting at 50 leaves room below the 125 limit, so a wrongly applied -500 points would
        // show as a gain.
        alice.m_Health = 50f;
        room.Arrive(alice, "TakeDamage", room.OtherActor, -50000, bob.View!.ViewId, Knife, (byte)0);
        Assert.Equal(50f, alice.Health);
        Assert.True(room.Warned("negative damage"));
    }

    [Fact]
    public void The_owners_death_credits_the_killer_tells_every_avatar_drops_a_bonus_and_opens_the_results()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        var rig = alice.GetComponent<TestRig>()!;
        // Holding a grenade at the moment of death is what brings ReleaseGrenade into the rig's
        // calls checked below.
        rig.CurrentWeaponType = WeaponType.Grenade;
        int bobView = bob.View!.ViewId;
        // 200 points kill outright from full health. Weapon 3 and head flag 1 are passed on and
        // come back in the results line.
        room.Arrive(alice, "TakeDamage", room.OtherActor, 20000, bobView, (byte)3, (byte)1);

        Assert.False(alice.IsVisible);
        Assert.Equal((0f, 0f), (alice.Health, alice.Armor));
        Assert.Equal(["ReleaseGrenade", "ShowKillCamera", "ZoomOff"], rig.Calls);
        Assert.Equal(1, InventoryController.m_PlayerData!.m_PlayerStatistics!.m_LifeTimeDeath);
        Assert.Equal(1, bob.KillCount);
        Assert.Equal(1, alice.DeathCount);
        // Feed lines starting with SetKiller are filtered out so that only the menu closing and
        // the results opening are compared, in that order.
        Assert.Equal(["HideInGameMenu()", "ShowResults(True, Bob, 3, 0, 1, 0, 0, False)"], room.Calls.Lines.Where(l => !l.StartsWith("SetKiller(", StringComparison.Ordinal)));

        // Bob's client hears the kill once on each avatar and the bonus drop under the victim's name.
        room.PumpUntil(() => room.OthersCalls.Any(c => c.Name == "SpawnKillBonusItem"), "the kill bonus at Bob's");
        RemoteCall[] kills = [.. room.OthersCalls.Where(c => c.Name == "SetKillerToUI")];
        // One message goes to the victim's avatar and one to the killer's. Sorting makes the check
        // independent of arrival order, and the exact list rules out duplicates.
        Assert.Equal([alice.View!.ViewId, bobView], kills.Select(c => c.ViewId).Order());
        Assert.All(kills, c => Assert.Equal(("Bob", "Alice", bobView), (Name(c.Args[0]), Name(c.Args[1]), c.Args[3].AsInt())));
        RemoteCall bonus = room.OthersCalls.Single(c => c.Name == "SpawnKillBonusItem");
        // The bonus name joins the victim's view id to a counter that starts at 0 and then moves
        // on to 1, so each drop by the same avatar gets a different name.
        Assert.Equal($"{alice.View.ViewId}_0", Name(bonus.Args[2]));
        Assert.Equal(1, alice.m_KillPickupCount);
        // Alice's client credits Bob's score at once, but it reaches Bob as a player property
        // through the room, hence the wait.
        room.PumpUntil(() => room.Other!.CurrentRoom!.GetPlayer(room.OtherActor)!.CustomProperties.TryGetValue("KillCount", out NetValue k) && k.AsInt() == 1,
            "Bob's kill count at Bob's");
    }

    [Fact]
    public void Damage_to_the_dead_lowers_health_but_never_repeats_the_death()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        room.Arrive(alice, "TakeDamage", room.OtherActor, 20000, bob.View!.ViewId, Knife, (byte)0);
        alice.m_Health = 0f;
        // The second hit takes 10 points from 0, and health goes to -10 because it isn't held at
        // zero once the avatar is dead. This hit accounts for the only ShowHit line, since the
        // killing hit shows none.
        room.Arrive(alice, "TakeDamage", room.OtherActor, 1000, bob.View.ViewId, Knife, (byte)0);
        Assert.Equal(-10f, alice.Health);
        Assert.Equal(1, bob.KillCount);
        Assert.Single(room.Calls.Lines, l => l.StartsWith("ShowResults", StringComparison.Ordinal));
        Assert.Single(room.Calls.Lines, l => l == "ShowHit()");
    }

    /// <summary>
    /// Rows 9 and 10 sit on either side of the cap: 9 gives 8, while 10 would give 9 and is held at
    /// 8.
    /// </summary>
    public static TheoryData<int, int> Streaks => new() { { 1, 0 }, { 2, 1 }, { 3, 2 }, { 9, 8 }, { 10, 8 }, { 30, 8 } };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void The_streak_bonus_is_streak_minus_one_from_two_at_most_eight(int streak, int bonus) =>
        Assert.Equal(bonus, NetPlayer.StreakBonus(streak));

    [Fact]
    public void Each_kill_credits_the_killer_with_points_head_shots_streak_missions_and_achievements()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        alice.GetComponent<TestRig>()!.CurrentWeaponType = WeaponType.Primary;
        // The three deaths differ on purpose: a plain kill, a head shot and a kill with weapon 40,
        // which the progress list below counts as an explosion kill.
        BobDiesBy(room, alice, bob, weapon: 0, head: 0);
        BobDiesBy(room, alice, bob, weapon: 0, head: 1);
        BobDiesBy(room, alice, bob, weapon: 40, head: 0);

        Assert.Equal(3, alice.m_KillCountPerLife);
        // The first kill is worth 100. The second adds 50 for the head shot and 1 for the streak,
        // and the third adds 2 for the streak, which makes 353.
        Assert.Equal(100 + 151 + 102, alice.PointCount);
        string[] shown = [.. room.Calls.Lines.Where(l => l.StartsWith("SetPointToUI", StringComparison.Ordinal) || l.StartsWith("SetKillInfo", StringComparison.Ordinal))];
        // The interface gets the streak bonus as a separate second argument, so the second kill
        // shows 150 and 1 while the score itself grows by 151.
        Assert.Equal(["SetKillInfo(1)", "SetPointToUI(100, 0, 0, False)", "SetKillInfo(2)", "SetPointToUI(150, 1, 1, False)",
            "SetKillInfo(3)", "SetPointToUI(100, 2, 0, False)"], shown);
        string[] progress = [.. room.Calls.Lines.Where(l => l.StartsWith("Update", StringComparison.Ordinal) || l.StartsWith("Check", StringComparison.Ordinal))];
        Assert.Equal(["UpdateMission(0)", "UpdateMission(1, 0)", "CheckForAchievments(killCount, 1)",
            "CheckForAchievments(headshot, 1)", "UpdateMission(6)", "UpdateMission(0)", "UpdateMission(1, 0)", "CheckForAchievments(killCount, 2)",
            "UpdateMission(0)", "UpdateMission(1, 40)", "CheckForAchievments(explosionKill, 1)", "CheckForAchievments(killCount, 3)"], progress);
        PlayerStatistics statistics = InventoryController.m_PlayerData!.m_PlayerStatistics!;
        Assert.Equal((3, 1), (statistics.m_LifeTimeKills, statistics.m_LifeTimeHeadshots));
        Assert.Equal(3, room.Calls.Lines.Count(l => l.StartsWith("SetKiller(Alice, Bob,", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_zone_death_is_a_death_with_no_kill_credit()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        room.SpawnOther();
        // Naming Alice's own view as the attacker is what marks this as a zone death. 130 points
        // are needed because full health is 125.
        alice.TakeLocalDamage(13000, alice.View!.ViewId, Knife, 0);

        Assert.False(alice.IsVisible);
        Assert.Equal((0, 0, 1), (alice.KillCount, alice.PointCount, alice.DeathCount));
        Assert.Equal(0, alice.m_KillCountPerLife);
        Assert.Equal(0, InventoryController.m_PlayerData!.m_PlayerStatistics!.m_LifeTimeKills);
        Assert.DoesNotContain(room.Calls.Lines, l => l.StartsWith("SetPointToUI", StringComparison.Ordinal) || l.StartsWith("Update", StringComparison.Ordinal));
        // The feed still tells of it, and the results know it was the zone.
        Assert.Contains(room.Calls.Lines, l => l.StartsWith("SetKiller(Alice, Alice,", StringComparison.Ordinal));
        // Indexing from the end also requires the results to be the last call made, after the feed
        // line.
        Assert.Equal("ShowResults(True, Alice, 7, 0, 0, 0, 218, True)", room.Calls.Lines[^1]);
    }

    [Fact]
    public void The_first_kill_message_of_the_match_plays_its_sound_once_whoever_killed()
    {
        using var room = new MatchRoom();
        SoundManager sounds = SoundManager.CreateTemplate().Instantiate().GetComponent<SoundManager>()!;
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        // Bob falls to the zone (his own view as the killer): Alice hears the match's first kill message.
        room.Arrive(bob, "OnHealthChanged", room.OtherActor, bob.View!.ViewId, Knife, (byte)0);
        // The killer id is Bob's own view, so nobody earns credit, yet the message still counts as
        // the first kill of the match.
        room.Arrive(alice, "SetKillerToUI", room.OtherActor, Bytes("Bob"), Bytes("Bob"), Knife, bob.View.ViewId, (byte)0, (short)1, (short)1);
        Assert.True(alice.m_IsFirstKill);
        Assert.True(sounds.m_FirstKillSound!.IsPlaying);
        room.Step(12);
        // The playing position is saved because a restarted sound would begin again near zero. A
        // later position that isn't smaller shows that the second kill left the sound alone.
        double played = sounds.m_FirstKillSound.TimeSeconds;
        Assert.True(played > 0.1);
        BobDiesBy(room, alice, bob, weapon: Knife, head: 0);
        Assert.True(sounds.m_FirstKillSound.TimeSeconds >= played);
        sounds.GameObject.Host.Destroy(sounds.GameObject);
    }

    /// <summary>Pickup, value before → after (bonuses 25 for health, 30 for armor); health stops at 125, armor at 100.</summary>
    public static TheoryData<string, float, float> Pickups => new()
    {
        { "OnHeal", 90f, 115f },
        { "OnHeal", 110f, 125f },
        { "OnArmor", 30f, 60f },
        { "OnArmor", 80f, 100f },
    };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void Pickups_never_raise_health_past_125_nor_armor_past_100(string call, float before, float after)
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        // Pickup calls identify an item by its object name, sent as ASCII bytes, so an object with
        // that name has to exist before the call arrives.
        BonusItem item = BonusItem.Lay("1001_0");
        bool heal = call == "OnHeal";
        if (heal)
            alice.m_Health = before;
        else
            alice.SetArmorBoost(before);
        room.Arrive(alice, call, room.LocalActor, Bytes(item.Name));
        // The second and fourth rows reach the limits: 110 + 25 would be 135 and stops at 125, and
        // 80 + 30 would be 110 and stops at 100.
        Assert.Equal(after, heal ? alice.Health : alice.Armor);
        Assert.Equal(1, item.Picks);
        Assert.Equal(heal ? ["CheckForAchievments(medkit, 1)", "UpdateMission(2, 0)"] : ["CheckForAchievments(armor, 1)", "UpdateMission(2, 1)"],
            room.Calls.Lines);
    }

    [Fact]
    public void Ammo_goes_to_the_weapon_in_hand_and_a_gone_item_gives_nothing()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        BonusItem item = BonusItem.Lay("1001_3");
        room.Arrive(alice, "OnAmmo", room.LocalActor, Bytes(item.Name));
        Assert.Contains("AddAmmo", alice.GetComponent<TestRig>()!.Calls);
        Assert.Equal(["CheckForAchievments(ammo, 1)", "UpdateMission(2, 2)"], room.Calls.Lines);
        // Seen on Bob's avatar, the pick-up plays here too but only Bob's client counts it.
        room.Arrive(bob, "OnHeal", room.OtherActor, Bytes(item.Name));
        Assert.Equal(2, item.Picks);
        // No object is named 9999_1, so the call finds nothing to pick up. The two lines left from
        // the ammo pickup are then still the only ones, which also shows that Bob's pickup added
        // no progress here.
        room.Arrive(alice, "OnHeal", room.LocalActor, Bytes("9999_1"));
        Assert.Equal(2, room.Calls.Lines.Count);
        Assert.Equal(0, InventoryController.m_PlayerData!.m_PlayerStatistics!.m_LifeTimeMedKitTaken);
    }

    [Fact]
    public void Respawn_shows_the_avatar_with_full_health_and_blinks_protected_for_2_9_seconds()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        // Bob has to be dead first for the respawn to have something to undo. His own view as the
        // killer keeps Alice's score out of it.
        room.Arrive(bob, "OnHealthChanged", room.OtherActor, bob.View!.ViewId, Knife, (byte)0);
        room.Arrive(bob, "OnRespawn", room.OtherActor);
        var rig = bob.GetComponent<TestRig>()!;
        Assert.True(bob.IsVisible);
        Assert.Equal(NetPlayer.MaxHealth, bob.Health);
        Assert.True(rig.IsProtected);
        // 28 steps of 0.1 reach 2.8 seconds, just short of the end, and the next step reaches 2.9
        // and must lift the protection.
        room.Step(28, 0.1);
        Assert.True(rig.IsProtected);
        room.Step(1, 0.1);
        Assert.False(rig.IsProtected);
        string[] toggles = [.. rig.Calls.Where(c => c.StartsWith("WeaponVisible", StringComparison.Ordinal))];
        Assert.Equal(30, toggles.Length);
        // The blinking has to finish on visible, or the avatar would stay hidden after its
        // protection ends.
        Assert.Equal("WeaponVisible(True)", toggles[^1]);
        Assert.True(rig.ThirdPersonBody!.GetComponent<MeshRenderer>()!.Enabled);
        // A hit after the blink counts again (on the owner's side this is Alice's own avatar).
        Assert.False(alice.GetComponent<TestRig>()!.IsProtected);
    }

    [Fact]
    public void The_stream_carries_the_seven_values_and_the_owners_yaw()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        var rig = alice.GetComponent<TestRig>()!;
        rig.FirstPersonAnimation!.SetFloat("Speed", 7.5f);
        rig.FirstPersonAnimation.SetInteger("WeaponType", 3);
        rig.FirstPersonAnimation.SetBool("IsFiring", true);
        rig.FirstPersonAnimation.SetFloat("PlaySpeed", 1.25f);
        rig.CameraTransform!.LocalRotation = MathUtil.FromEulerDegrees(-20f, 0, 0);
        alice.Transform.Rotation = MathUtil.FromEulerDegrees(0, 30f, 0);
        var values = new List<NetValue>();
        alice.WriteState(values);
        // Speeds and angles travel as hundredths: 7.5 becomes 750 and a yaw of 30 becomes 3000.
        // The camera pitch of -20 is sent with its sign turned, as 2000, so looking up is
        // positive.
        Assert.Equal([750, 2000, (byte)3, false, true, 125, 3000], values.Select(v => v.ToObject()));

        var reader = new StateStreamReader([.. values]);
        // Feeding the written values straight into another avatar's reader proves that both sides
        // agree on order and types.
        bob.ReadState(ref reader, room.OtherActor);
        Assert.Equal((7.5f, 20f, 3, false, true, 1.25f, 30f),
            (bob.movementSpeed, bob.aimAngle, bob.currentWeaponID, bob.isReloading, bob.isFiring, bob.playSpeed, bob.playerRotationY));

        // A value of the wrong type ends the update there; what came before stays.
        var broken = new StateStreamReader([125, 900, "three", true]);
        // Speed 125 and aim 900 are applied before the text in third place stops the reading, so
        // the weapon keeps the 3 from the previous update.
        bob.ReadState(ref broken, room.OtherActor);
        Assert.Equal((1.25f, 9f, 3), (bob.movementSpeed, bob.aimAngle, bob.currentWeaponID));
        Assert.True(broken.Failed);
    }

    /// <summary>Calls only an avatar's owner sends, arriving from Bob on Alice's avatar.</summary>
    public static TheoryData<string, NetValue[]> OwnerOnlyCalls => new()
    {
        { "ShowTPSMesh", [(byte)1, (short)2, (short)-1, (short)-1, (short)-1] },
        { "HitEffect", [] },
        { "OnHealthChanged", [1001, Knife, (byte)0] },
        { "OnRespawn", [] },
        { "PUBGSPawn", [] },
        { "OnHeal", [Encoding.ASCII.GetBytes("1001_0")] },
        { "OnArmor", [Encoding.ASCII.GetBytes("1001_0")] },
        { "PlayInAirSound", [] },
        { "PlayJumpUp", [] },
        { "FlagCapture", [(byte)50] },
    };

    [Theory]
    [MemberData(nameof(OwnerOnlyCalls))]
    public void Owner_only_calls_from_someone_else_change_nothing(string call, NetValue[] args)
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        BonusItem item = BonusItem.Lay("1001_0");
        AvatarLooks? looks = alice.Looks;
        // Health is set below full so that a heal or respawn that got through would show as a
        // change.
        alice.m_Health = 100f;
        Assert.Equal(1, room.Arrive(alice, call, room.OtherActor, args));
        Assert.True(room.Warned($"{call} on view {alice.View!.ViewId} from player {room.OtherActor}"));
        Assert.Equal(100f, alice.Health);
        Assert.True(alice.IsVisible);
        // Comparing the reference catches looks that were replaced even by an equal set.
        Assert.Same(looks, alice.Looks);
        Assert.Equal(0, item.Picks);
        Assert.False(alice.GetComponent<TestRig>()!.AirDropSource!.IsPlaying);
        Assert.Empty(room.Calls.Lines);
        Assert.Same(alice, room.Own);
    }

    /// <summary>Kill messages that no death here backs, or with parts out of range.</summary>
    [Fact]
    public void Kill_messages_count_only_after_the_senders_death_and_show_safe_names()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        int aliceView = alice.View!.ViewId;
        // No death of Bob's behind it: no credit.
        room.Arrive(alice, "SetKillerToUI", room.OtherActor, Bytes("Alice"), Bytes("Bob"), Knife, aliceView, (byte)0, (short)1, (short)1);
        Assert.Equal(0, alice.m_KillCountPerLife);
        Assert.True(room.Warned("no such death here"));

        // Bob died naming Alice; the message names another killer: no credit either.
        room.Arrive(bob, "OnHealthChanged", room.OtherActor, aliceView, Knife, (byte)0);
        // The death just recorded names Alice's view, but this message claims killer 4242, and the
        // mismatch alone has to deny the credit.
        room.Arrive(alice, "SetKillerToUI", room.OtherActor, Bytes("X"), Bytes("Bob"), Knife, 4242, (byte)0, (short)1, (short)1);
        Assert.Equal(0, alice.m_KillCountPerLife);

        // The backed message with a huge, non-ASCII name: credited once, the name cut and made printable.
        byte[] huge = [.. Enumerable.Repeat((byte)'B', 40), 200, 7];
        room.Arrive(alice, "SetKillerToUI", room.OtherActor, Bytes("Alice"), huge, Knife, aliceView, (byte)0, (short)1, (short)1);
        // The same message is delivered twice, and a count of 1 shows that one death can back only
        // one credit.
        room.Arrive(alice, "SetKillerToUI", room.OtherActor, Bytes("Alice"), huge, Knife, aliceView, (byte)0, (short)1, (short)1);
        Assert.Equal(1, alice.m_KillCountPerLife);
        Assert.Contains($"SetKiller(Alice, {new string('B', 32)}, -, 1, 1)", room.Calls.Lines);

        // Flags out of range: the kill counts, the feed line is skipped.
        room.Arrive(bob, "OnHealthChanged", room.OtherActor, aliceView, Knife, (byte)0);
        // The earlier death has already been used, so a fresh one is reported first. Bad feed
        // flags then cost only the feed line and not the kill.
        room.Arrive(alice, "SetKillerToUI", room.OtherActor, Bytes("Alice"), Bytes("Bob"), Knife, aliceView, (byte)0, (short)900, (short)-7);
        Assert.Equal(2, alice.m_KillCountPerLife);
        Assert.True(room.Warned("are not flags"));
        Assert.Single(room.Calls.Lines, l => l.StartsWith("SetKiller(", StringComparison.Ordinal));
    }

    /// <summary>
    /// The parts are applied in the order flag, skin, head, body, and each row breaks one step
    /// later than the last. What was applied earlier stays, so head 70 still leaves Flag9 and
    /// Skin3. An index of -1 means no gear, but -5 is out of range.
    /// </summary>
    public static TheoryData<NetValue[], string> BadLooks => new()
    {
        { [(byte)1, (short)500, (short)-1, (short)-1, (short)-1], "Flag0" },
        { [(byte)99, (short)9, (short)2, (short)-1, (short)-1], "Flag9" },
        { [(byte)3, (short)9, (short)70, (short)2, (short)-1], "Flag9 Skin3" },
        { [(byte)3, (short)9, (short)2, (short)-5, (short)-1], "Flag9 Skin3 Head2" },
    };

    [Theory]
    [MemberData(nameof(BadLooks))]
    public void Looks_out_of_range_stop_where_they_go_wrong(NetValue[] args, string shown)
    {
        using var room = new MatchRoom();
        NetPlayer bob = room.SpawnOther();
        var rig = bob.GetComponent<TestRig>()!;
        // The starting texture gets a known name so that a refused flag can be told apart from an
        // applied one.
        rig.Flag!.Material!.MainTexture = new Texture(1, 1, name: "Flag0");
        room.Arrive(bob, "ShowTPSMesh", room.OtherActor, args);
        var seen = new List<string> { rig.Flag.Material.MainTexture!.Name };
        if (rig.ThirdPersonSkin is { } skin)
            seen.Add(skin.Name);
        for (int i = 0; i < rig.HeadGearParent!.ChildCount; i++)
        {
            if (rig.HeadGearParent.GetChild(i).GameObject.ActiveSelf)
                seen.Add($"Head{i}");
        }
        Assert.Equal(shown, string.Join(' ', seen));
        Assert.True(room.Warned("ShowTPSMesh from player"));
        // In the third row body index 2 would be valid, so its absence shows that nothing after
        // the failing part is applied.
        Assert.DoesNotContain(rig.BodyGearParent!.Children, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_ban_call_is_dropped()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        room.Arrive(alice, "GoldenRain", room.OtherActor);
        Assert.True(room.Warned("GoldenRain"));
        // Both the ban field and the room membership are checked, since the call must neither mark
        // the profile nor end the session.
        Assert.Equal(0, InventoryController.m_PlayerData!.m_PermanentBan);
        Assert.True(room.Client.InRoom);
    }

    [Fact]
    public void Scores_of_the_wrong_type_read_as_zero_with_a_warning()
    {
        using var room = new MatchRoom();
        NetPlayer bob = room.SpawnOther();
        // The scores are read straight afterwards without pumping, so the wrong types have to be
        // handled in the client's own copy of the properties.
        room.Client.SetPlayerProperties(room.OtherActor, new Dictionary<string, NetValue> { ["PointCount"] = float.NaN, ["KillCount"] = "many" });
        Assert.Equal((0, 0), (bob.PointCount, bob.KillCount));
        Assert.True(room.Warned("Player property \"PointCount\""));
        Assert.True(room.Warned("Player property \"KillCount\""));
    }

    [Fact]
    public void Quick_kills_add_up_though_the_room_echoes_each_older_score_back()
    {
        using var room = new MatchRoom();
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        room.Step(1);
        // Real time is slept because the room's replies don't arrive by stepping frames alone. The
        // traffic from spawning is cleared before the first kill.
        Thread.Sleep(30);
        room.Step(1);
        BobDiesBy(room, alice, bob, weapon: Knife, head: 0);
        room.Step(1);
        // The room's echo of the first kill's 100 points is on its way while the second kill makes it 201.
        Thread.Sleep(30);
        BobDiesBy(room, alice, bob, weapon: Knife, head: 0);
        room.Step(1);
        BobDiesBy(room, alice, bob, weapon: Knife, head: 0);
        // If a late echo of 100 replaced the local 201, the third kill would end at 202 and not
        // 303.
        Assert.Equal(100 + 101 + 102, alice.PointCount);
        room.PumpUntil(() => room.Other!.CurrentRoom!.GetPlayer(room.LocalActor)!.CustomProperties.TryGetValue("PointCount", out NetValue p)
            && p.AsInt() == 303, "the score at Bob's");
    }

    /// <summary>Bob's client reports Bob's death by Alice, as its calls arrive here.</summary>
    private static void BobDiesBy(MatchRoom room, NetPlayer alice, NetPlayer bob, byte weapon, byte head)
    {
        int aliceView = alice.View!.ViewId;
        // The death has to arrive on Bob's avatar before the kill message reaches Alice's, because
        // a message with no recorded death behind it earns nothing. Killer view, weapon and head
        // flag are the same in both calls.
        room.Arrive(bob, "OnHealthChanged", room.OtherActor, aliceView, weapon, head);
        room.Arrive(alice, "SetKillerToUI", room.OtherActor, Bytes("Alice"), Bytes("Bob"), weapon, aliceView, head, (short)218, (short)3);
    }

    private static byte[] Bytes(string text) => Encoding.ASCII.GetBytes(text);

    private static string Name(NetValue value) => Encoding.ASCII.GetString(value.AsByteArray());

    /// <summary>A kill-bonus item lying on the map under its object name.</summary>
    private sealed class BonusItem : Component, IKillBonusItem
    {
        public int Picks { get; private set; }

        /// <summary>
        /// The object's name is the key that pickup calls look up, so it must match the bytes sent.
        /// </summary>
        public static BonusItem Lay(string name) => new GameObject(name).AddComponent<BonusItem>();

        /// <summary>
        /// Counting without removing the object lets one item be picked up repeatedly, as the ammo
        /// test does.
        /// </summary>
        public void Picked() => Picks++;
    }
}

/*
 * Checks that events of a match reach the daily missions. The test puts three missions into the
 * profile, lets kill and armour messages arrive at the players of a MatchRoom, and then reads the
 * progress of each slot and the calls the room recorded. Profile and controller are reached
 * through room.Host.Call, the messages through room.Arrive.
 */
using System.Text;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Progression;
using Shardfall.Game.Startup;
using Shardfall.Game.Tests.Match;

namespace Shardfall.Game.Tests.Progression;

[Collection(ProcessState.Name)]
public sealed class MatchReportsTests
{
    [Fact]
    public void Kills_headshots_and_pickups_in_a_match_count_towards_the_missions_and_achievements_still_reach_their_seam()
    {
        using var room = new MatchRoom();
        MissionsController missions = room.Host.Call(() =>
        {
            InventoryController.m_Weapons = [.. Enumerable.Range(0, PlayerData.WeaponCount).Select(static _ => new WeaponData())];
            InventoryController.m_Missions = [.. ProgressionRig.Sheet];
            InventoryController.m_PlayerData!.m_DailyMission =
            [
                new DailyMission { CurrentMissionID = 3 }, // AK47 (weapon 0) kills
                new DailyMission { CurrentMissionID = 5 }, // headshot kills
                new DailyMission { CurrentMissionID = 4 }, // armour pickups
            ];
            return MissionsController.Instance;
        });
        NetPlayer alice = room.SpawnLocal();
        NetPlayer bob = room.SpawnOther();
        int aliceView = alice.View!.ViewId;
        // Weapon 0 occurs twice and the headshot flag twice in these three kills, so the weapon
        // mission and the headshot mission both end at 2. Each kill arrives as two messages, one
        // to the victim and one to the killer.
        foreach ((byte weapon, byte head) in new (byte, byte)[] { (0, 0), (0, 1), (7, 1) })
        {
            room.Arrive(bob, "OnHealthChanged", room.OtherActor, aliceView, weapon, head);
            room.Arrive(alice, "SetKillerToUI", room.OtherActor, Ascii("Alice"), Ascii("Bob"), weapon, aliceView, head,
                (short)218, (short)3);
        }
        // The message carries only the object's name, so the item must first lie in the scene
        // under that name.
        foreach (string item in new[] { "1001_0", "1002_0" })
        {
            room.Arrive(alice, "OnArmor", room.LocalActor, Ascii(room.Host.Call(() => Armour.Lay(item))));
        }

        float[] progress = room.Host.Call(() => InventoryController.m_PlayerData!.m_DailyMission!.Select(static s => s!.m_CompleteAmount).ToArray());
        Assert.Equal([2f, 2f, 2f], progress);
        // The achievement count takes in all three kills, whatever the weapon. Mission progress
        // must not show up among the recorded calls, because it goes to the controller directly.
        Assert.Contains("CheckForAchievments(killCount, 3)", room.Calls.Lines);
        Assert.Contains("CheckForAchievments(armor, 2)", room.Calls.Lines);
        Assert.DoesNotContain(room.Calls.Lines, static l => l.StartsWith("UpdateMission", StringComparison.Ordinal));
        Assert.NotNull(missions);
    }

    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>An armour vest dropped on the map, under its object name.</summary>
    private sealed class Armour : Engine.Component, IKillBonusItem
    {
        public static string Lay(string name) => new Engine.GameObject(name).AddComponent<Armour>().Name;

        public void Picked()
        {
        }
    }
}

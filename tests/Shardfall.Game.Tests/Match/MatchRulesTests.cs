/*
 * Runs the match rules on one client against a loopback room service and checks what they do over
 * time and in answer to remote calls and room properties. Each test builds its own MatchRoom and
 * drives it by hand. PassTime shifts the shared clock that the lobby countdown reads, while Step
 * and StepTo advance game time, which the fight's stages follow. StartFight must therefore come
 * before StepTo, because its return value is the base for stage times. The rules keep results in
 * static fields such as Helper.m_EnoughPlayer, so the shared xUnit collection keeps these tests
 * from running in parallel with others in it.
 */
using System.Globalization;
using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Tests.Match;

/// <summary>The battle-royale rules on one client in a real room: lobby, closing, fight start, stages, hostile calls.</summary>
[Collection(ProcessState.Name)]
public sealed class MatchRulesTests
{
    [Fact]
    public void Setup_starts_the_countdown_once_and_the_master_places_the_sphere_and_seeds_the_loot()
    {
        using var room = new MatchRoom(waitTime: 45f);
        var loot = new LootProbe();
        room.Rules.m_Loot = loot;
        NetPlayer own = room.SpawnLocal();

        // MatchRoom set this static to 300, so 45 can only have come from the room's wait time
        // during setup.
        Assert.Equal(45f, GM_DOZO.TotalRoundTime);
        double start = room.Client.CurrentRoom!.CustomProperties[RoomProperty.StartTime].AsDouble();
        Assert.True(start > 0);
        Assert.True(room.Rules.Enabled);
        Vector3 sphere = room.Rules.m_Sphere!.Transform.LocalPosition;
        Assert.InRange(sphere.X, -20f, 20f);
        Assert.InRange(sphere.Z, -10f, 10f);
        // Only X and Z are drawn from the configured ranges; the height stays at the 7 that
        // MatchRoom gave the sphere.
        Assert.Equal(7f, sphere.Y);
        Assert.InRange(room.Rules.LootSeed!.Value, 0, GM_DOZO.MaxLootSeed);
        Assert.Equal([room.Rules.LootSeed.Value], loot.Seeds);
        Assert.Equal(new Vector3(3, 1, 3), own.Transform.Position);

        // A second setup (the next avatar) neither restarts the countdown nor draws a second sphere.
        room.Host.MakeCurrent();
        GameModeManager.Instance!.InitiateSelectedGamemode();
        room.Step(2);
        Assert.Equal(start, room.Client.CurrentRoom!.CustomProperties[RoomProperty.StartTime].AsDouble());
        Assert.Single(loot.Seeds);
    }

    [Theory]
    [InlineData(29.5, false)]
    [InlineData(30.5, true)]
    public void A_45_second_lobby_closes_the_room_30_seconds_after_it_started(double elapsed, bool closed)
    {
        using var room = new MatchRoom(waitTime: 45f);
        room.SpawnLocal();
        // The cases sit half a second either side of the 30 second mark, so the few frames run
        // around them cannot tip the result.
        room.PassTime(elapsed);
        room.Step(2);
        Assert.Equal(closed, room.Rules.IsRoomClosed);
        // The closed case has to wait for the flag to cross the network. In the open case the
        // condition already holds, so this returns without stepping.
        room.PumpUntil(() => room.Other!.CurrentRoom!.IsOpen == !closed, "the room's open flag on the other client");
        Assert.False(room.Rules.HasMatchStarted);
    }

    /// <summary>Seconds after the fight start, and what holds then: stage counter, zone ticking, zone damage.</summary>
    public static TheoryData<float[], double, int, bool, float, string?> Stages => new()
    {
        { [60f, 60f, 60f], 59.9, 1, false, 1.5f, null },
        { [60f, 60f, 60f], 60.1, 2, true, 3f, "0" },
        { [60f, 60f, 60f], 119.9, 2, true, 3f, "0" },
        { [60f, 60f, 60f], 120.1, 3, true, 4.5f, "1" },
        { [60f, 60f, 60f], 180.1, 3, true, 4.5f, "2" },
        { [60f, 60f, 60f], 300, 3, true, 4.5f, "2" },
        { [60f], 60.1, 1, true, 1.5f, "0" },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Stages_start_on_schedule_and_scale_the_zone_damage(float[] delays, double at, int counter, bool zone,
        float damage, string? state)
    {
        using var room = new MatchRoom(stageDelays: delays);
        // Bob's avatar has to be here before the fight, or the player list checked below would
        // hold one entry instead of two.
        room.SpawnOther();
        double fightStart = StartFight(room);

        // The drop: every own avatar was replaced by one at the air spawn point.
        NetPlayer dropped = room.Own!;
        Assert.Equal(new Vector3(10, 100, -10), dropped.Transform.Position);
        StepTo(room, fightStart + at);

        // The counter starts at 1 and goes up as a stage begins, but stops at the number of
        // delays; damage is 1.5 times the counter. With three 60 second delays, 60.1 gives 2 and
        // 3.0, while the third stage at 180.1 leaves 3 and 4.5. With a single delay the counter
        // stays at 1 even after its stage has begun.
        Assert.Equal(counter, room.Rules.KillerSphereStage);
        Assert.Equal(damage, room.Rules.ZoneDamage);
        var rig = dropped.GetComponent<TestRig>()!;
        // Each stage starts the zone ticks (the controller keeps one running); none before the first.
        int begun = state is null ? 0 : int.Parse(state, CultureInfo.InvariantCulture) + 1;
        // Guards the table itself: a row may expect a ticking zone only if it also names a begun
        // stage.
        Assert.Equal(zone, begun > 0);
        Assert.Equal(begun, rig.Calls.Count(c => c == "StartZoneDetection"));
        // The animator's states are named by stage index, so the state's name tells which stage
        // began last.
        Assert.Equal(state ?? "Idle", room.Rules.m_Sphere!.GetComponent<Animator>()!.CurrentState()!.Name);
        if (state is not null)
            Assert.Contains($"PlayUISphereResize({state})", room.Calls.Lines);
        // The player list was built 5 s after the drop, with every avatar present then.
        Assert.Equal(2, room.Rules.m_Players!.Count);
        Assert.Equal(2, room.Rules.m_AlivePlayers);
        // Lobby time plus the delays up to the counter. At 60.1 the counter is 2, giving 45 + 60 +
        // 60 = 165.
        Assert.Equal(45f + delays.Take(counter).Sum(), room.Rules.GetSphereTimePassed());
        // The next resize stays scheduled until the last stage has begun: still pending at 120.1
        // of 180, gone at 180.1.
        Assert.Equal(at < delays.Sum(), room.Rules.IsScheduled(nameof(GM_DOZO.CallResizing)));
    }

    [Fact]
    public void A_lone_player_leaves_when_the_lobby_runs_out()
    {
        using var room = new MatchRoom(withOther: false);
        room.SpawnLocal();
        room.PassTime(45.5);
        room.Step(1);
        // MatchRoom resets this to -1, so 0 is a verdict reached when the lobby ran out;
        // StartFight expects 1 for two players.
        Assert.Equal(0, Helper.m_EnoughPlayer);
        Assert.False(room.Rules.HasMatchStarted);
        Assert.Equal(1, room.Rules.PlayerCountOnMatchStart);
        Assert.True(room.Rules.IsRoundFinished());
        room.PumpUntil(() => !room.Client.InRoom, "the room left");
        // The room went with its last player, and the player's objects with it.
        room.PumpUntil(() => room.Server.RoomCount == 0, "the room gone");
    }

    [Fact]
    public void The_last_visible_player_finishes_the_match_and_stops_the_stages()
    {
        using var room = new MatchRoom();
        NetPlayer bob = room.SpawnOther();
        double fightStart = StartFight(room);
        // The player list is built 5 seconds after the drop, so stopping at 5.5 makes sure Bob is
        // counted as alive before his call arrives.
        StepTo(room, fightStart + 5.5);
        Assert.False(room.Rules.HasMatchFinished);

        room.Arrive(bob, nameof(NetPlayer.OnHealthChanged), room.OtherActor, bob.View!.ViewId, (byte)7, (byte)0);
        room.Step(1);
        Assert.True(room.Rules.HasMatchFinished);
        Assert.Equal(1, room.Rules.m_AlivePlayers);
        Assert.False(room.Rules.IsScheduled(nameof(GM_DOZO.CallResizing)));
        // The survivor's own avatar opens the winner's results once.
        room.Step(3);
        // Comparing the whole filtered list, after three more frames, also fails if the results
        // open a second time.
        Assert.Equal(["ShowResults(False, , 0, , 0, 0, 0, False)"], [.. room.Calls.Lines.Where(l => l.StartsWith("ShowResults", StringComparison.Ordinal))]);
        Assert.Equal(1, InventoryController.m_PlayerData!.m_PlayerStatistics!.m_LifeTimeWins);
        Assert.Contains("CheckForAchievments(winBR, 1)", room.Calls.Lines);
    }

    /// <summary>Calls only the master sends, from someone else or out of range: each ignored with a warning.</summary>
    public static TheoryData<string, bool, NetValue[]> HostileRulesCalls => new()
    {
        { "StartResizing", false, [(byte)0] },
        { "StartResizing", true, [(byte)3] },
        { "TranslateSphere", false, [1f, 1f, 5] },
        { "TranslateSphere", true, [float.NaN, 1f, 5] },
        { "TranslateSphere", true, [1f, float.PositiveInfinity, 5] },
        { "TranslateSphere", true, [1f, 1f, 1000] },
        { "TranslateSphere", true, [1f, 1f, -1] },
    };

    [Theory]
    [MemberData(nameof(HostileRulesCalls))]
    public void Master_calls_from_others_or_out_of_range_change_nothing(string call, bool fromMaster, NetValue[] values)
    {
        using var room = new MatchRoom(stageDelays: [60f, 60f, 60f], withOther: true);
        var loot = new LootProbe();
        room.Rules.m_Loot = loot;
        // SpawnLocal is left out on purpose: setup would place the sphere and draw a seed itself,
        // and the unchanged position and empty seed list below would prove nothing.
        room.Host.MakeCurrent();
        // The local client created the room and so is its master; Bob's actor number stands for a
        // sender without that right.
        int sender = fromMaster ? room.LocalActor : room.OtherActor;
        // Dispatch returns 1 for a refused call too, so the refusal shows only in the warning and
        // in the untouched state checked next.
        Assert.Equal(1, room.Arrive(room.Rules, call, sender, values));
        Assert.True(room.Warned(call));
        Assert.Equal(1, room.Rules.KillerSphereStage);
        Assert.Equal("Idle", room.Rules.m_Sphere!.GetComponent<Animator>()!.CurrentState()!.Name);
        Assert.Equal(new Vector3(0, 7, 0), room.Rules.m_Sphere.Transform.LocalPosition);
        Assert.Empty(loot.Seeds);
        Assert.Null(room.Rules.LootSeed);
    }

    [Fact]
    public void The_sphere_is_placed_once_and_a_stage_runs_once()
    {
        using var room = new MatchRoom(stageDelays: [60f, 60f, 60f]);
        var loot = new LootProbe();
        room.Rules.m_Loot = loot;
        // The arguments land as X, Z and loot seed. The second call carries different values, so
        // if it were applied, both the position and the seed list would show it.
        room.Arrive(room.Rules, "TranslateSphere", room.LocalActor, 4f, -3f, 17);
        room.Arrive(room.Rules, "TranslateSphere", room.LocalActor, 8f, 8f, 18);
        Assert.Equal(new Vector3(4, 7, -3), room.Rules.m_Sphere!.Transform.LocalPosition);
        Assert.Equal([17], loot.Seeds);

        room.Arrive(room.Rules, "StartResizing", room.LocalActor, (byte)0);
        room.Arrive(room.Rules, "StartResizing", room.LocalActor, (byte)0);
        Assert.Equal(2, room.Rules.KillerSphereStage);
        Assert.True(room.Warned("stage 0 has begun already"));
        // A stage before the player list exists builds the list first.
        Assert.NotNull(room.Rules.m_Players);
    }

    public static TheoryData<string, NetValue, bool> BadRoomProperties => new()
    {
        { RoomProperty.StartTime, "soon", true },
        { RoomProperty.StartTime, double.NaN, true },
        { RoomProperty.StartTime, 12, true },
        { RoomProperty.WaitTime, float.NaN, false },
        { RoomProperty.WaitTime, "45", false },
        { RoomProperty.WaitTime, -5f, false },
    };

    [Theory]
    [MemberData(nameof(BadRoomProperties))]
    public void Room_properties_of_the_wrong_type_or_not_a_number_are_ignored_with_a_warning(string key, NetValue value,
        bool afterSetup)
    {
        using var room = new MatchRoom(waitTime: 45f);
        // The room sends each change back to everyone, its sender too, in order. Once the bad value's own comes back,
        // a valid "ST" written before it (the lobby's start, at setup) can no longer arrive after it and stand.
        bool echoed = false;
        // Comparing kind and text lets NaN match itself, which a numeric comparison would not, and
        // tells the string "45" from the number. The |= keeps the flag set when later updates
        // arrive.
        room.Client.RoomPropertiesChanged += update =>
            echoed |= update.TryGetValue(key, out NetValue back) && back.Kind == value.Kind && back.ToString() == value.ToString();
        // Order matters here. Setup writes a valid start time, so a bad one must come after it to
        // be the value that stands; the wait time is read during setup, so a bad one must be in
        // place before.
        if (afterSetup)
            room.SpawnLocal();
        room.Client.SetRoomProperties(new Dictionary<string, NetValue> { [key] = value });
        if (!afterSetup)
            room.SpawnLocal();
        room.PumpUntil(() => echoed, "the bad value back from the room");
        room.Step(3);
        Assert.True(room.Warned($"Room property \"{key}\" ignored"));
        if (key == RoomProperty.StartTime)
        {
            // A refused start time counts as no start at all, so the countdown reports zero
            // elapsed seconds, not a value worked out from the bad property.
            Assert.False(room.Rules.HasRoundStarted());
            Assert.False(room.Rules.HasLobbyTimePassed(out double elapsed));
            Assert.Equal(0, elapsed);
        }
        else
        {
            // Still MatchRoom's initial 300: the bad wait time was not taken over.
            Assert.Equal(300f, GM_DOZO.TotalRoundTime);
        }
        Assert.False(room.Rules.HasMatchStarted);
        Assert.False(room.Rules.IsRoomClosed);
    }

    /// <summary>The local player joins and the lobby runs out: the fight starts; returns its game time.</summary>
    private static double StartFight(MatchRoom room)
    {
        // Spawning comes first because it starts the countdown; the clock then jumps half a second
        // past the 45 second lobby, and one frame is enough for the rules to notice.
        room.SpawnLocal();
        room.PassTime(45.5);
        room.Step(1);
        Assert.True(room.Rules.HasMatchStarted);
        Assert.Equal(1, Helper.m_EnoughPlayer);
        Assert.Equal(2, room.Rules.PlayerCountOnMatchStart);
        // Read before the two extra frames, so the returned time marks the fight's start and those
        // frames already count towards the first stage.
        double at = room.Host.Clock.GameTime;
        room.Step(2);
        return at;
    }

    /// <summary>
    /// Advances to an absolute game time in frames of 0.1 s, then one shorter frame for what is
    /// left. For 59.9 s after StartFight, about 0.033 s has already passed, so 598 full frames run
    /// and a last one of about 0.067 s lands on the target.
    /// </summary>
    private static void StepTo(MatchRoom room, double gameTime)
    {
        while (room.Host.Clock.GameTime + 0.1 <= gameTime)
            room.Step(1, 0.1);
        double rest = gameTime - room.Host.Clock.GameTime;
        // Skips a remainder that is only rounding error, and also a target that has already
        // passed, where the rest is negative.
        if (rest > 1e-4)
            room.Step(1, rest);
    }

    /// <summary>
    /// Records seeds in order instead of spawning anything, so a test can check both which seed was
    /// used and how often. Assign it to m_Loot before setup or the first TranslateSphere, or that
    /// seed is missed.
    /// </summary>
    private sealed class LootProbe : ISeededLoot
    {
        public List<int> Seeds { get; } = [];

        public void SpawnLoot(int seed) => Seeds.Add(seed);
    }
}

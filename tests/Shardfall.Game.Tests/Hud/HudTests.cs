/*
 * Runs the built HUD against a real room and checks what it shows: timer, toasts, kill feed, death
 * card and match results. The constructor brings up the sounds, the local player and then the HUD,
 * and registers the HUD in MatchSeams so that calls made by the match code land on it. Tests then
 * call the HUD directly or deliver network messages with _room.Arrive, step some frames and read
 * the UI objects back. MatchSeams.Hud and the InventoryController fields are static and outlive a
 * test, which is why Dispose and the results test put values back.
 */
using System.Numerics;
using System.Text;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Hud;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;
using Shardfall.Game.Tests.Match;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Tests.Hud;

/// <summary>
/// The built HUD on a client in a real room with the match rules: the local networked player's calls reach it, and
/// the rules' clock is pinned so the timer reads exact seconds.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// The 45 seconds of lobby wait are the base of the countdown expected before the fight: 10.4
    /// seconds in, 34.6 are left and the readout says 0:34.
    /// </summary>
    private readonly MatchRoom _room = new(waitTime: 45f);
    private readonly NetPlayer _me;
    private readonly PlayerCanvasController _hud;
    private readonly SoundManager _sounds;
    /// <summary>
    /// Room time at which the lobby started. At() adds its offset to this, so it must be read only
    /// after the room has published a start time.
    /// </summary>
    private readonly double _start;

    public HudTests()
    {
        _sounds = SoundManager.CreateTemplate().Instantiate().GetComponent<SoundManager>()!;
        _me = _room.SpawnLocal();
        // The start time arrives as a room property, so frames are pumped until it is there;
        // StartTime() gives 0 until then.
        _room.PumpUntil(() => StartTime() > 0, "the lobby start");
        _start = StartTime();
        _hud = PlayerCanvasBuilder.Build().GetComponent<PlayerCanvasController>()!;
        // The player is assigned and the HUD registered before Init, and one frame runs
        // afterwards, so each test begins with a HUD that is already bound and updated.
        _hud.Player = _me;
        MatchSeams.Hud = _hud;
        _hud.Init();
        _room.Step(1);
    }

    private UIContainer Ui => _hud.m_UIContainer;

    /// <summary>
    /// Root of the match readouts, whose children are addressed by index: 2 ends in the number
    /// alive, 3 is the timer, and 4 is the lobby's player count. Reordering the children in the
    /// builder breaks these tests.
    /// </summary>
    private Transform Status => Ui.m_DOZOInGameMenu!.Transform;

    [Fact]
    public void The_sphere_timer_turns_yellow_at_ten_white_at_six_and_red_below_with_one_siren_and_stops_at_zero()
    {
        // Both are set directly on the rules, so no lobby has to run out before the sphere timer
        // shows.
        _room.Rules.HasMatchStarted = true;
        _room.Rules.KillerSphereStage = 2;
        (double Left, string Text, Color Colour, bool Siren)[] steps =
        [
            (12.0, "0:12", Color.White, false),
            (10.0, "0:10", PlayerCanvasController.TimerYellow, false),
            (6.0, "0:06", Color.White, false),
            (5.9, "0:05", PlayerCanvasController.TimerRed, true),
            (3.0, "0:03", PlayerCanvasController.TimerRed, false),
            (0.0, "0:03", PlayerCanvasController.TimerRed, false),
            (-2.0, "0:03", PlayerCanvasController.TimerRed, false),
        ];
        foreach ((double left, string text, Color colour, bool siren) in steps)
        {
            // Subtracting the wanted remainder from the sphere time leaves exactly that many
            // seconds on the timer. Seconds are cut, not rounded: 5.9 left reads 0:05. From 0
            // downwards the text is no longer rewritten, so the last two steps still expect the
            // 0:03 of the step before them.
            At(_room.Rules.GetSphereTimePassed() - left);
            Text timer = StatusText(3);
            Assert.Equal((text, colour), (timer.Value, timer.Color));
            // The siren is expected only in the 5.9 step, the first one below six seconds. The 3.0
            // step is red as well but must not start it again.
            Assert.Equal(siren, _sounds.m_Siren!.IsPlaying);
            // Stopped at once: a second start would show on the next step.
            _sounds.m_Siren.Stop();
        }
        // Child 4 holds the lobby's player count, which has no place once the match has started.
        Assert.False(Status.GetChild(4).GameObject.ActiveSelf);
    }

    [Fact]
    public void From_the_ninth_stage_the_timer_and_its_caption_are_hidden()
    {
        _room.Rules.HasMatchStarted = true;
        // The last stage that still has a timer. It is checked first so that the hidden state
        // below is known to come from the stage change and not from the setup.
        _room.Rules.KillerSphereStage = PlayerCanvasController.SphereStages - 1;
        At(_room.Rules.GetSphereTimePassed() - 20);
        Assert.True(Status.GetChild(3).GameObject.ActiveSelf);
        _room.Rules.KillerSphereStage = PlayerCanvasController.SphereStages;
        // The sphere time is asked for again after the stage change, so 20 seconds remain by
        // whatever the rules now report, and the stage is what hides the two children.
        At(_room.Rules.GetSphereTimePassed() - 20);
        Assert.False(Status.GetChild(1).GameObject.ActiveSelf);
        Assert.False(Status.GetChild(3).GameObject.ActiveSelf);
    }

    [Fact]
    public void Before_the_fight_the_readout_counts_the_room_and_the_lobby_down_and_the_bars_follow_health()
    {
        _room.Rules.m_AlivePlayers = 11;
        // 62.5 health is expected to fill half its bar and 25 armour a quarter of its own, so the
        // bars use different scales: 125 for health and 100 for armour if both are linear.
        _me.m_Health = 62.5f;
        _me.m_Armor = 25f;
        At(10.4);
        Assert.Equal("Players 2/16", StatusText(4).Value);
        Assert.Equal("0:34", StatusText(3).Value);
        Assert.Equal("0/11", StatusText(2).Value);
        Assert.Equal((0.5f, 0.25f), (Ui.m_Health!.FillAmount, Ui.m_Armor!.FillAmount));
    }

    /// <summary>
    /// Columns are point, bonus, head, flag, expected badge and expected text. A bonus of zero or
    /// below is left out of the text, so -3 still reads "100 Points". The last row sets both head
    /// and flag and expects badge 2, so the flag wins over the head shot.
    /// </summary>
    public static TheoryData<int, int, byte, bool, int, string> Toasts => new()
    {
        { 100, 0, 0, false, 0, "100 Points" },
        { 100, -3, 0, false, 0, "100 Points" },
        { 150, 2, 1, false, 1, "150 +2 Points" },
        { 100, 50, 1, true, 2, "100 +50 Points" },
    };

    [Theory]
    [MemberData(nameof(Toasts))]
    public void The_points_toast_shows_one_badge_and_its_text_for_a_second_and_a_half(int point, int bonus, byte head,
        bool flag, int badge, string text)
    {
        _hud.SetPointToUI(point, bonus, head, flag);
        Transform toast = Ui.m_KillPoint!.Transform;
        // Children 0 to 2 are the badges and child 3 is the text. Comparing the whole list of
        // active indices fails both when the right badge is missing and when a second one is lit.
        Assert.Equal([badge], Enumerable.Range(0, 3).Where(i => toast.GetChild(i).GameObject.ActiveSelf));
        Assert.Equal(text, toast.GetChild(3).GameObject.GetComponent<Text>()!.Value);
        // Enough frames to outlast the second and a half; after that the badges are hidden and the
        // text is emptied, so a later toast starts from a blank one.
        _room.Step(100);
        Assert.DoesNotContain(Enumerable.Range(0, 3), i => toast.GetChild(i).GameObject.ActiveSelf);
        Assert.Equal("", toast.GetChild(3).GameObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_streak_shows_its_badge_and_a_streak_past_the_last_badge_shows_the_last()
    {
        Transform badges = Ui.m_KillCountInfo!.Transform;
        // Progress calls go to the log here, so the mission update can be checked by its text.
        MatchSeams.Progress = MatchSeams.Log;
        // The badge index is the streak minus one, held at the last badge: 1 kill gives 0, 3 give
        // 2, and 99 give ChildCount - 1. The mission update carries that held index, not the
        // number of kills.
        foreach ((int kills, int badge) in new[] { (1, 0), (3, 2), (99, badges.ChildCount - 1) })
        {
            _hud.SetKillInfo(kills);
            Assert.Equal([badge], Enumerable.Range(0, badges.ChildCount).Where(i => badges.GetChild(i).GameObject.ActiveSelf));
            Assert.Contains($"UpdateMission(5, {badge})", MatchSeams.Log.Lines);
        }
        _room.Step(100);
        Assert.DoesNotContain(Enumerable.Range(0, badges.ChildCount), i => badges.GetChild(i).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_hit_direction_turns_shows_for_a_tenth_of_a_second_and_does_nothing_while_the_hud_is_inactive()
    {
        Image dir = Ui.m_HitDir!;
        _hud.ShowHitDir(90f);
        Assert.True(dir.GameObject.ActiveSelf);
        Assert.Equal(90f, dir.Transform.LocalEulerAngles.Z, 0.01f);
        // Eight frames are enough to pass the tenth of a second for which the arrow shows.
        _room.Step(8);
        Assert.False(dir.GameObject.ActiveSelf);

        _hud.GameObject.SetActive(false);
        _hud.ShowHitDir(-45f);
        Assert.False(dir.GameObject.ActiveSelf);
        // The angle is still the 90 of the first call, so with the HUD inactive ShowHitDir leaves
        // before it turns the arrow, not merely before it shows it.
        Assert.Equal(90f, dir.Transform.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void Pause_false_pauses_and_true_unpauses()
    {
        // The argument reads the opposite way to the method's name: false opens the pause menu and
        // true closes it. Callers depend on this sense.
        _hud.Pause(false);
        Assert.True(_hud.IsPauseOpen);
        _hud.Pause(true);
        Assert.False(_hud.IsPauseOpen);
    }

    [Fact]
    public void A_kill_message_from_the_network_adds_a_feed_line_with_both_flags()
    {
        NetPlayer bob = _room.SpawnOther();
        // Bob's death by the local player's view arrives first, then the kill announcement on the
        // local player, both sent by the other actor.
        _room.Arrive(bob, "OnHealthChanged", _room.OtherActor, _me.View!.ViewId, (byte)7, (byte)0);
        _room.Arrive(_me, "SetKillerToUI", _room.OtherActor, Encoding.ASCII.GetBytes("Alice"), Encoding.ASCII.GetBytes("Bob"),
            (byte)7, _me.View.ViewId, (byte)0, (short)3, (short)200);
        // IsActive() is expected to be false while the line already holds both names, so it cannot
        // be used to ask whether a line is filled. The two shorts at the end of the message, 3 and
        // 200, choose the killer's and the victim's flag textures in that order.
        PlayerMessage line = Ui.m_PlayerMessenger!.m_Messages[0];
        Assert.Equal(("Alice", "Bob", false), (line.m_Killer!.Value, line.m_Killed!.Value, line.IsActive()));
        Assert.Equal(("Flag3", "Flag200"), (line.m_KillerFlag!.Texture!.Name, line.m_KilledFlag!.Texture!.Name));
        Assert.Equal("100 Points", Ui.m_KillPoint!.Transform.GetChild(3).GameObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Killed_by_a_player_the_card_shows_the_killers_look_and_the_kill_camera_faces_the_killer_past_the_body()
    {
        NetPlayer bob = _room.SpawnOther();
        // Gives Bob a look that can be recognised on the card: the values 2, 1 and 0 come back
        // below as the shown head, body and foot items.
        _room.Arrive(bob, "ShowTPSMesh", _room.OtherActor, (byte)0, (short)-1, (short)2, (short)1, (short)0);
        bob.Transform.Position = new Vector3(20, 0, 0);
        var preview = new GameObject("KillerFigure");
        // The preview figure is built by hand with just enough children for the indices used:
        // three per gear holder, and eight weapons so that weapon 5 exists.
        KillerPlayer killer = preview.AddComponent<KillerPlayer>();
        killer.m_HeadGearParent = Holder(preview, 3);
        killer.m_BodyGearParent = Holder(preview, 3);
        killer.m_FootLGearParent = Holder(preview, 3);
        killer.m_FootRGearParent = Holder(preview, 3);
        killer.m_WeaponObject = Holder(preview, 8);
        _hud.m_KillerPreview = killer;
        var view = new GameObject(DeathViewTemplate.KillCameraName);
        // The camera object stays inactive until the death message has been handled, so by the
        // time it runs the player already has a LastKiller to look at.
        view.SetActive(false);
        view.Transform.SetParent(_me.Transform, false);
        KillCamera camera = view.AddComponent<KillCamera>();
        NameTags tags = NameTags.For(_room.Host);

        _room.Arrive(_me, "OnHealthChanged", _room.LocalActor, bob.View!.ViewId, (byte)5, (byte)0);
        view.SetActive(true);
        _room.Step(1);

        Assert.True(Ui.m_ResultPanel!.ActiveSelf);
        // Names drawn over the cards would hide them; the match's readouts go too.
        Assert.Equal((false, false, false), (tags.Enabled, Ui.m_DOZOInGameMenu!.ActiveSelf, Ui.m_PlayerUI!.ActiveSelf));
        Assert.Equal((true, true, true), (bob.Looks is not null, _me.LastKiller is not null, preview.ActiveSelf));
        // Each holder must show one child only. The gear comes from Bob's look, while the 5 is the
        // weapon byte of the death message.
        Assert.Equal(("2", "1", "0", "0", "5"), (Shown(killer.m_HeadGearParent), Shown(killer.m_BodyGearParent),
            Shown(killer.m_FootLGearParent), Shown(killer.m_FootRGearParent), Shown(killer.m_WeaponObject)));
        Assert.Same(bob, camera.Killer);
        Vector3 body = _me.Transform.Position;
        Vector3 facing = Vector3.Transform(Vector3.UnitZ, view.Transform.Rotation);
        // Height is dropped from both directions so that only the heading is compared; a dot
        // product above 0.99 allows about 8 degrees of error. The tilt has its own check below.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(facing.X, 0, facing.Z)), Vector3.Normalize(Flat(bob.Transform.Position - body))) > 0.99f,
            $"looks along {facing}");
        // A negative dot product puts the eye on the opposite side of the body from Bob, so the
        // line of sight passes over the body towards him.
        Assert.True(view.Transform.Position.Y > body.Y + 1f && Vector3.Dot(Flat(view.Transform.Position - body), Flat(bob.Transform.Position - body)) < 0,
            $"the eye at {view.Transform.Position} is not behind and above the body at {body}");
        Assert.True(facing.Y < -0.1f, "the view tilts down to the body");
        Assert.Contains("PlaceDeadBody", ((TestRig)_me.PC!).Calls);
    }

    [Fact]
    public void Killed_by_the_zone_or_winning_the_card_shows_the_own_look_and_weapon()
    {
        InventoryController.m_PlayerData!.m_CurrentSkinID = 0;
        var preview = new GameObject("KillerFigure");
        KillerPlayer own = preview.AddComponent<KillerPlayer>();
        own.m_WeaponObject = Holder(preview, 8);
        _hud.m_KillerPreview = own;
        // The killer's view id is the player's own, which is how a death by the zone is told from
        // a death by another player.
        _room.Arrive(_me, "OnHealthChanged", _room.LocalActor, _me.View!.ViewId, (byte)7, (byte)0);
        Assert.True(Ui.m_KilledByZone!.ActiveSelf);
        Assert.True(preview.ActiveSelf);
        // Splitting an empty string still yields one empty entry, so the filter is needed for the
        // check to fail when no weapon is shown.
        Assert.Single(Shown(own.m_WeaponObject).Split(','), id => id.Length > 0);
    }

    [Fact]
    public void A_matchs_results_are_saved_once_whole_and_read_back_after_a_restart()
    {
        (List<int> xp, List<int> coins, List<int> gems) = (InventoryController.m_LevelUpXPCount,
            InventoryController.m_CoinPerLevelUp, InventoryController.m_GemPerLevelUp);
        (float coinDelta, float gemDelta) = (InventoryController.m_CoinDelta, InventoryController.m_GemDelta);
        PlayerData own = InventoryController.m_PlayerData!;
        try
        {
            // Small tables make the sums easy to follow. 50 XP pass the first threshold of 40,
            // leaving level 1 with 10 XP. The 5 coins gain 7 for the level and become 12; the 2
            // gems gain 1 and become 3.
            InventoryController.m_LevelUpXPCount = [40, 100];
            InventoryController.m_CoinPerLevelUp = [7, 9];
            InventoryController.m_GemPerLevelUp = [1, 1];
            InventoryController.m_CoinDelta = 10f;
            InventoryController.m_GemDelta = 25f;
            NetPlayer bob = _room.SpawnOther();
            var store = (MemoryStore)_room.Host.Services.SecureStore;
            // The store may already have been written to during setup, so saves are counted from
            // here.
            int savesBefore = store.SaveCount;

            // Killed by Bob with him still standing: second place, 50 xp, 5 coins and 2 gems, and one level (7 + 1).
            _room.Arrive(_me, "OnHealthChanged", _room.LocalActor, bob.View!.ViewId, (byte)5, (byte)0);
            string saved = store.GetString(InventoryController.SaveKey);
            int saves = store.SaveCount - savesBefore;
            // The win that a late message could still bring pays nothing more and saves nothing more.
            _hud.ShowResults(false, "Alice", 7, "0", 0, 0, 0, false);
            Assert.Equal(1, saves);
            Assert.Equal(saves, store.SaveCount - savesBefore);
            Assert.Equal(saved, store.GetString(InventoryController.SaveKey));
            Assert.True(_room.Warned("already shown"));

            // The new store holds nothing but the saved string, so whatever Load brings back must
            // have been in that one save.
            var restarted = new MemoryStore();
            restarted.SetString(InventoryController.SaveKey, saved);
            using var host = new EngineHost(new EngineHostOptions { Services = new PlatformServices { SecureStore = restarted } });
            // Load reads from the current host, so the new one must be made current first.
            host.MakeCurrent();
            InventoryController.Load();
            PlayerData profile = InventoryController.m_PlayerData!;
            Assert.Equal((12, 3), ((int)profile.m_Coins, (int)profile.m_Gems));
            Assert.Equal((1, 10, 1), ((int)profile.m_PlayerStatistics!.m_CurrentLevel, (int)profile.m_PlayerStatistics.m_CurrentXP,
                profile.m_PlayerStatistics.m_LifeTimeDeath));
        }
        finally
        {
            // The second host is disposed on leaving the try block, before this runs. The room's
            // host has to be current again for the rest of the teardown.
            _room.Host.MakeCurrent();
            InventoryController.m_PlayerData = own;
            (InventoryController.m_LevelUpXPCount, InventoryController.m_CoinPerLevelUp, InventoryController.m_GemPerLevelUp) = (xp, coins, gems);
            (InventoryController.m_CoinDelta, InventoryController.m_GemDelta) = (coinDelta, gemDelta);
        }
    }

    public void Dispose()
    {
        // Points the static seam back at the log so that later tests do not call into this HUD.
        MatchSeams.Hud = MatchSeams.Log;
        _room.Dispose();
    }

    /// <summary>
    /// Builds a parent under the figure with numbered children, standing for a rack of items of
    /// which the HUD code shows one by index.
    /// </summary>
    private static GameObject Holder(GameObject figure, int children)
    {
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(figure.Transform, false);
        for (int i = 0; i < children; i++)
        {
            new GameObject("Item" + i).Transform.SetParent(holder.Transform, false);
        }
        return holder;
    }

    /// <summary>The indices of the shown children, comma-separated.</summary>
    private static string Shown(GameObject? holder) => holder is null ? "" :
        string.Join(",", Enumerable.Range(0, holder.Transform.ChildCount).Where(i => holder.Transform.GetChild(i).GameObject.ActiveSelf));

    /// <summary>
    /// Drops the height so that directions can be compared on the ground plane.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private Text StatusText(int child) => Status.GetChild(child).GameObject.GetComponent<Text>()!;

    /// <summary>Pins the rules' clock <paramref name="elapsed"/> seconds after the lobby start and runs a frame.</summary>
    private void At(double elapsed)
    {
        // The clock is a constant until the next call, so running a frame does not move the rules'
        // time and the expected seconds stay exact.
        _room.Rules.Clock = () => _start + elapsed;
        _room.Step(1);
    }

    /// <summary>
    /// Returns 0 while the room has no start time, the value the constructor waits to see replaced.
    /// The client must already be in a room.
    /// </summary>
    private double StartTime() =>
        _room.Client.CurrentRoom!.CustomProperties.TryGetValue(RoomProperty.StartTime, out NetValue st) ? st.AsDouble() : 0;
}

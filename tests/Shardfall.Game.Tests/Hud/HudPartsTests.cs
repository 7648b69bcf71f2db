/*
 * Exercises the pieces of the match HUD on a headless host: the kill feed's slots, weapon icons,
 * minimap placement, experience and reward arithmetic, the level-up count-up, and the child
 * positions the controller relies on. Feed and Minimap assemble just the component needed, while
 * Hud builds the full tree; each steps one frame before handing it over. The profile and the three
 * level tables are static, so they are saved when the class is created and restored in Dispose.
 * Times are simulated, as a number of frames at 60 a second.
 */
using System.Numerics;
using System.Text;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Hud;
using Shardfall.Game.Match;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Hud;

/// <summary>The kill feed, the minimap, the reward figures and the layout on an offline headless host.</summary>
[Collection(ProcessState.Name)]
public sealed class HudPartsTests : IDisposable
{
    private const double Frame = 1.0 / 60;

    private readonly EngineHost _host = new(new EngineHostOptions());
    /// <summary>
    /// These initialisers run before the constructor replaces the profile, so they hold the values
    /// that Dispose gives back.
    /// </summary>
    private readonly PlayerData? _savedProfile = InventoryController.m_PlayerData;
    private readonly List<int> _savedXp = InventoryController.m_LevelUpXPCount;
    private readonly List<int> _savedCoins = InventoryController.m_CoinPerLevelUp;
    private readonly List<int> _savedGems = InventoryController.m_GemPerLevelUp;

    public HudPartsTests()
    {
        _host.MakeCurrent();
        InventoryController.m_PlayerData = new PlayerData();
    }

    [Fact]
    public void Four_slots_take_six_kills_in_rotation_and_a_slot_freed_by_its_timer_is_reused_first()
    {
        PlayerMessenger feed = Feed(4);
        // K1 to K4 fill the slots. K5 and K6 find none free and take over slots 0 and 1 in turn.
        for (int kill = 1; kill <= 6; kill++)
        {
            feed.SendMessageToPlayer(Name($"K{kill}"), Name("V"), null, -1, -1);
        }
        Assert.Equal(["K5", "K6", "K3", "K4"], feed.m_Messages.Select(m => m.m_Killer!.Value));

        // Slot 0 was taken over: its first clear never runs, its new line clears 5 s after it came.
        _host.StepFrames(200, Frame);
        // IsActive answers whether a slot is free to take, so false means a line is showing. 200
        // frames are 3.3 seconds, so all four lines still stand.
        Assert.All(feed.m_Messages, m => Assert.False(m.IsActive()));
        // Freeing slot 2 by hand stands in for its timer running out; the next kill must go there
        // and not push out a line.
        feed.m_Messages[2].Deactivate();
        feed.SendMessageToPlayer(Name("K7"), Name("V"), null, -1, -1);
        Assert.Equal("K7", feed.m_Messages[2].m_Killer!.Value);
        // The two forced takeovers moved this counter from 0 to 2. K7 took a free slot and must
        // leave it alone.
        Assert.Equal(2, feed.m_LastForcedDeactivated);
        // 350 frames in all are 5.8 seconds: the lines in slots 0, 1 and 3 are past their 5
        // seconds, while K7 in slot 2 is only 2.5 seconds old.
        _host.StepFrames(150, Frame);
        Assert.Equal([true, true, false, true], feed.m_Messages.Select(m => m.IsActive()));
        Assert.Equal("", feed.m_Messages[0].m_Killer!.Value);
    }

    [Fact]
    public void An_empty_weapon_slot_draws_no_picture_and_a_filled_one_shows_its_icon()
    {
        PlayerCanvasController hud = Hud();
        Image icon = hud.m_UIContainer.m_WeaponIcons[1]!;
        Assert.False(icon.Enabled);
        var sprite = new Sprite(new Engine.Rendering.Texture(4, 4));
        hud.SetWeaponUI(sprite, WeaponType.Backup, 3);
        // The third argument ends up as the button's object name, so the button itself tells which
        // weapon it stands for.
        Assert.Equal((true, "3"), (icon.Enabled, hud.m_WeaponButtons[1].Name));
        // Without a sprite the image is disabled again, so no earlier weapon's icon stays behind.
        hud.SetWeaponUI(null, WeaponType.Backup, -1);
        Assert.False(icon.Enabled);

        // The count shows on the button and on the marker that replaces it while the weapon is in hand.
        hud.ChangeWeaponAmmoStatus("12/30", WeaponType.Backup);
        // The marker is the first child of the button's group, and its second child holds the copy
        // of the count.
        Transform marker = hud.m_WeaponButtons[1].Transform.Parent!.GetChild(0);
        Assert.Equal(("12/30", "12/30"), (hud.m_UIContainer.m_WeaponInfos[1]!.Value, marker.GetChild(1).GameObject.GetComponent<Text>()!.Value));
    }

    /// <summary>
    /// Each byte outside printable ASCII becomes one question mark. The last letter of Zoë is two
    /// bytes in UTF-8, hence two marks; the zero and line feed bytes give one each. Longer names
    /// are cut to MaxNameLength.
    /// </summary>
    public static TheoryData<byte[], string> Names => new()
    {
        { Encoding.UTF8.GetBytes("Zoë"), "Zo??" },
        { [65, 0, 10, 66], "A??B" },
        { Encoding.ASCII.GetBytes(new string('x', 5000)), new string('x', PlayerMessage.MaxNameLength) },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_from_the_wire_show_ascii_with_question_marks_and_a_sane_length(byte[] name, string shown)
    {
        PlayerMessenger feed = Feed(1);
        // The last two numbers are far out of range on purpose: the line must still appear, with
        // its flag hidden.
        feed.SendMessageToPlayer(name, name, null, 9999, short.MinValue);
        PlayerMessage line = feed.m_Messages[0];
        Assert.Equal((shown, shown), (line.m_Killer!.Value, line.m_Killed!.Value));
        Assert.False(line.m_KillerFlag!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The 500 unit picture covers 1000 world units, so one world unit is half a picture unit,
    /// counted from the centre at 250. World x 250 gives 250 + 125 = 375 and z -250 gives 250 - 125
    /// = 125. Far positions stop 10 units short of the edge, at 10 or 490.
    /// </summary>
    public static TheoryData<Vector3, float, Vector2> MapPoints => new()
    {
        { new Vector3(250, 0, -250), 0f, new Vector2(375, 125) },
        { new Vector3(0, 0, 0), 0f, new Vector2(250, 250) },
        { new Vector3(90000, 0, 90000), 0f, new Vector2(490, 490) },
        { new Vector3(-90000, 0, -90000), 0f, new Vector2(10, 10) },
        { new Vector3(0, 0, 0), 90f, new Vector2(250, 250) },
    };

    [Theory]
    [MemberData(nameof(MapPoints))]
    public void The_minimap_places_icons_from_the_centre_clamps_at_the_edge_and_turns_them_against_the_yaw(
        Vector3 at, float yaw, Vector2 icon)
    {
        (DrawMap map, Transform player) = Minimap();
        player.Position = at;
        player.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        // The map starts hidden and a hidden map moves no icon, so it has to be opened before the
        // step that places them.
        map.ShowMap();
        _host.Step(Frame);
        MapElement element = map.mapElements[0];
        Assert.Equal(icon.X, element.MapPosition.X, 0.01f);
        Assert.Equal(icon.Y, element.MapPosition.Y, 0.01f);
        // Up on the picture is +z: the interface's own y runs down from the picture's lower-left anchor.
        Assert.Equal(-icon.Y, element.iconTransform!.AnchoredPosition.Y, 0.01f);
        float turn = element.iconTransform.Transform.LocalEulerAngles.Z;
        // The icon's turn must cancel the yaw up to whole circles. With a yaw of 90, a turn of -90
        // or of 270 both leave a remainder of 0.
        Assert.Equal(0f, MathF.IEEERemainder(turn + yaw, 360f), 0.05f);
    }

    [Fact]
    public void The_sphere_ring_takes_one_size_per_stage_from_the_placement()
    {
        (DrawMap map, _) = Minimap(radii: [400f, 250f, 100f, 50f, 25f, 12f, 6f, 3f, 0f]);
        Assert.Equal(PlayerCanvasController.SphereStages, map.m_KillerSphereSizes.Length);
        // 500 picture units over 1000 world units: a radius of 250 is a ring 250 wide.
        Assert.Equal(new Vector2(250, 250), map.m_KillerSphereSizes[1]);
        // Before any stage begins, the ring uses the placement's initial radius: 500 world units
        // is a diameter of 1000, or 500 on the picture.
        Assert.Equal(new Vector2(500, 500), map.m_MapObjects[1].GetComponent<RectTransform>()!.SizeDelta);
    }

    [Fact]
    public void A_hidden_minimap_moves_no_icon_and_opening_it_places_every_icon_again()
    {
        (DrawMap map, Transform player) = Minimap();
        Vector2 before = map.mapElements[0].MapPosition;
        player.Position = new Vector3(250, 0, -250);
        _host.StepFrames(3, Frame);
        // The player has moved, but the closed map keeps the old position; opening it and running
        // one frame catches up.
        Assert.Equal(before, map.mapElements[0].MapPosition);
        map.ShowMap();
        _host.Step(Frame);
        Assert.Equal(new Vector2(375, 125), map.mapElements[0].MapPosition);
    }

    /// <summary>
    /// The sum is 100 divided by position, plus points, plus a fifth of the seconds. 20 + 30 + 2.5
    /// = 52.5 rounds to 52, and 20 + 30 + 3.5 = 53.5 rounds to 54. A position of 0 pays like first
    /// place, and NaN or negative time adds nothing.
    /// </summary>
    public static TheoryData<int, int, double, int> Experience => new()
    {
        { 1, 0, 0, 100 },
        { 5, 0, 0, 20 },
        { 5, 30, 12.5, 52 },
        { 5, 30, 17.5, 54 },
        { 2, 7, double.NaN, 57 },
        { 0, 0, -40, 100 },
    };

    [Theory]
    [MemberData(nameof(Experience))]
    public void Match_experience_is_placement_points_and_time_over_five_rounded_half_to_even(int position, int points,
        double seconds, int xp) => Assert.Equal(xp, PlayerCanvasController.MatchXp(position, points, seconds));

    /// <summary>
    /// The experience is divided by the experience needed per coin: 95 / 10 = 9.5 pays 9. A divisor
    /// of zero or NaN, or negative experience, pays 0.
    /// </summary>
    [Theory]
    [InlineData(95, 10f, 9)]
    [InlineData(100, 10f, 10)]
    [InlineData(95, 0f, 0)]
    [InlineData(95, float.NaN, 0)]
    [InlineData(-5, 10f, 0)]
    public void Rewards_are_whole_coins_rounded_down(int xp, float per, int coins) =>
        Assert.Equal(coins, PlayerCanvasController.Reward(xp, per));

    [Fact]
    public void Enough_experience_for_two_levels_pays_both_at_once_and_stops_twice_on_the_pop_up()
    {
        PlayerCanvasController hud = Hud();
        Tables([100, 50, 300], [10, 20, 30], [1, 2, 3]);
        PlayerStatistics stats = InventoryController.m_PlayerData!.m_PlayerStatistics!;
        // This total already contains the 160 earned in the match. 180 - 100 = 80 reaches level 1
        // and 80 - 50 = 30 reaches level 2, so 30 is left. The rewards are 10 + 20 coins and 1 + 2
        // gems.
        stats.m_CurrentXP = 180;
        hud.ShowResultsPanel("Ann", 7, "3", 1, 0, 0, 1, 1, 4, 0, 0, 160, 60);
        // The stored profile and wallet are final as soon as the panel opens; the frames stepped
        // below only animate the display.
        Assert.Equal((2, 30), ((int)stats.m_CurrentLevel, (int)stats.m_CurrentXP));
        Assert.Equal((30, 3), (Wallet.Balance(MoneyType.Coin), Wallet.Balance(MoneyType.Gem)));
        UIContainer ui = hud.m_UIContainer;
        Assert.Equal("Level 0 Rewards !", ui.m_LevelXRewards!.Value);
        Assert.Equal("Time Survived - 1:00", ui.m_TimeSurvived!.Value);

        LevelUpRewardPanel popup = ui.m_LevelUpRewardPanel!;
        int shown = 0;
        // The loop would go on to a third pop-up if one came, so the count of 2 is a real check,
        // and 200 frames bound the wait.
        for (int frame = 0; frame < 200 && shown < 3; frame++)
        {
            _host.Step(Frame);
            if (popup.IsShown)
            {
                shown++;
                Assert.Equal((shown == 1 ? "10" : "20", $"Level {shown} Rewards !"), (popup.m_Coins!.Value, ui.m_LevelXRewards.Value));
                // The count-up waits while the pop-up is open, so it must be closed for the second
                // level to be reached.
                popup.CloseRewardPanel();
            }
        }
        Assert.Equal(2, shown);
        // Each level-up restarts the display at 0 with what was left to add; the overflow of that frame is dropped.
        Assert.Equal("10/300", ui.m_CurrentXPText!.Value);
    }

    [Fact]
    public void No_experience_shows_the_texts_without_a_count_up_and_a_level_past_the_table_reads_its_last_entry()
    {
        PlayerCanvasController hud = Hud();
        Tables([100, 200], [10, 20], [1, 2]);
        PlayerStatistics stats = InventoryController.m_PlayerData!.m_PlayerStatistics!;
        // Level 40 lies far past the two table entries, so the last one applies: 200 to reach, 20
        // coins and 2 gems.
        stats.m_CurrentLevel = 40;
        stats.m_CurrentXP = 20;
        hud.ShowResultsPanel("Ann", 7, "3", 1, 0, 0, 1, 1, 4, 0, 0, 0, 0);
        _host.StepFrames(5, Frame);
        UIContainer ui = hud.m_UIContainer;
        Assert.Equal(("20", "2", "20/200"), (ui.m_NextRewardCoins!.Value, ui.m_NextRewardGems!.Value, ui.m_CurrentXPText!.Value));
        Assert.Equal(("40", "41"), (ui.m_CurrentLevel!.Value, ui.m_NextLevel!.Value));
        // With nothing earned and 20 below the needed 200, no level is gained and no pop-up may
        // open.
        Assert.False(ui.m_LevelUpRewardPanel!.IsShown);
    }

    [Fact]
    public void A_table_entry_of_zero_ends_the_level_loop_with_a_warning()
    {
        PlayerCanvasController hud = Hud();
        // A level that costs 0 would never use up the 50 experience, so the loop has to stop by
        // itself: the level stays 0 and the log names the entry.
        Tables([0], [10], [1]);
        InventoryController.m_PlayerData!.m_PlayerStatistics!.m_CurrentXP = 50;
        hud.ShowResultsPanel("Ann", 7, "3", 1, 0, 0, 1, 1, 4, 0, 0, 50, 0);
        Assert.Equal(0, (int)InventoryController.m_PlayerData.m_PlayerStatistics.m_CurrentLevel);
        Assert.Contains(_host.Log.Lines, l => l.Text.Contains("Level table entry 0", StringComparison.Ordinal));
    }

    /// <summary>Every position the HUD reads, looked up in the built tree by position.</summary>
    [Fact]
    public void The_built_hud_has_each_element_where_the_controller_reads_it()
    {
        PlayerCanvasController hud = Hud();
        UIContainer ui = hud.m_UIContainer;
        // Follows child indexes downwards from an object, so 0, 1 means the second child of the
        // first child.
        GameObject child(GameObject? o, params int[] path)
        {
            Transform t = o!.Transform;
            foreach (int i in path)
            {
                t = t.GetChild(i);
            }
            return t.GameObject;
        }
        // The button's parent is its group and the group's parent is the bar, from which the rows
        // below count.
        GameObject bar = hud.m_WeaponButtons[0].Transform.Parent!.Parent!.GameObject;
        (string What, object? Found, object? Expected)[] table =
        [
            ("swap take picture", child(ui.m_DozoWeaponSwapPanel, 0, 1).Name, "Take"),
            ("swap give picture", child(ui.m_DozoWeaponSwapPanel, 0, 3).Name, "Give"),
            ("status caption", child(ui.m_DOZOInGameMenu, 1).Name, "TimerCaption"),
            ("status kills", child(ui.m_DOZOInGameMenu, 2).Name, "KillsAlive"),
            ("status timer", child(ui.m_DOZOInGameMenu, 3).Name, "Timer"),
            ("status players", child(ui.m_DOZOInGameMenu, 4).Name, "Players"),
            ("kill badge", child(ui.m_KillPoint, 0).Name, "KillBadge"),
            ("headshot badge", child(ui.m_KillPoint, 1).Name, "HeadshotBadge"),
            ("flag badge", child(ui.m_KillPoint, 2).Name, "FlagBadge"),
            ("points text", child(ui.m_KillPoint, 3).GetComponent<Text>() is not null, true),
            ("one badge per streak", ui.m_KillCountInfo!.Transform.ChildCount, Shardfall.Game.Art.Audio.SoundBank.KillStreakCount),
            ("crosshair", child(ui.m_Sight, 0).Name, "Crosshair"),
            ("mission toast slot 0", child(ui.m_MissionComplete, 2).Name, "Mission0"),
            ("group marker", child(bar, 0, 0).Name, "Selected"),
            ("group button", child(bar, 0, 1), hud.m_WeaponButtons[0]),
            ("ammo text under the button", ui.m_WeaponInfos[1]!.Transform.Parent, hud.m_WeaponButtons[1].Transform),
            ("icon under the button", ui.m_WeaponIcons[1]!.Transform.Parent, hud.m_WeaponButtons[1].Transform),
            ("icon copy in the marker", child(bar, 1, 0, 0).GetComponent<Image>() is not null, true),
            ("first button: second of the third group", child(bar, 2, 1), hud.m_FirstWeaponButton),
            ("zoom parent's fifth", ui.m_ZoomButton!.Transform.Parent!.GetChild(4).GameObject.Name, "FireButtonLeft"),
            ("map image's third", child(hud.m_MapDawer!.mapImage!.GameObject, 2).Name, "Grid"),
            ("reward pop-up first", child(ui.m_LevelUpRewardPanel!.GameObject, 0).Name, "Popup"),
        ];
        // Equals compares the names, numbers and flags by value even though they are boxed as
        // objects, and each failing row is reported under its own label.
        Assert.All(table, row => Assert.True(Equals(row.Found, row.Expected), $"{row.What}: {row.Found} != {row.Expected}"));
    }

    public void Dispose()
    {
        // Tests assign new lists instead of editing the old ones, so putting the saved references
        // back restores the contents too.
        InventoryController.m_PlayerData = _savedProfile;
        InventoryController.m_LevelUpXPCount = _savedXp;
        InventoryController.m_CoinPerLevelUp = _savedCoins;
        InventoryController.m_GemPerLevelUp = _savedGems;
        _host.Dispose();
    }

    /// <summary>
    /// The three lists share one index, the current level: entry 0 holds the cost of leaving level
    /// 0 and the coins and gems paid for it.
    /// </summary>
    private static void Tables(List<int> xp, List<int> coins, List<int> gems)
    {
        InventoryController.m_LevelUpXPCount = xp;
        InventoryController.m_CoinPerLevelUp = coins;
        InventoryController.m_GemPerLevelUp = gems;
    }

    /// <summary>
    /// The profile must exist before this runs, which the constructor sees to. The one frame lets
    /// the controller's start-up run before a test reads or calls it.
    /// </summary>
    private PlayerCanvasController Hud()
    {
        PlayerCanvasController hud = PlayerCanvasBuilder.Build().GetComponent<PlayerCanvasController>()!;
        _host.Step(Frame);
        return hud;
    }

    private PlayerMessenger Feed(int slots)
    {
        var feed = new GameObject("Feed");
        feed.AddComponent<RectTransform>();
        for (int i = 0; i < slots; i++)
        {
            RectTransform line = Widgets.Element(feed.Transform, "Line" + i);
            PlayerMessage message = line.GameObject.AddComponent<PlayerMessage>();
            message.m_Killer = Widgets.Label(line.Transform, "Killer", "");
            message.m_Killed = Widgets.Label(line.Transform, "Killed", "");
            message.m_KillerFlag = Widgets.Element(line.Transform, "KillerFlag").GameObject.AddComponent<RawImage>();
        }
        // The messenger comes last, when all its lines are in place. Nothing hands it the lines,
        // so it gathers m_Messages by itself by the end of the step below.
        PlayerMessenger messenger = feed.AddComponent<PlayerMessenger>();
        _host.Step(Frame);
        return messenger;
    }

    /// <summary>A 500 × 500 picture over a map at the origin scaled (1000, 1, 1000), tracking a player.</summary>
    private (DrawMap Map, Transform Player) Minimap(float[]? radii = null)
    {
        // The placement's scale is the world size the map covers; its y scale plays no part in the
        // picture.
        var placement = new GameObject("Placement");
        placement.Transform.LocalScale = new Vector3(1000, 1, 1000);
        ManageMap manager = placement.AddComponent<ManageMap>();
        manager.SphereInitialRadius = 500f;
        manager.SphereStageRadii = radii ?? [];
        Canvas canvas = Widgets.Canvas("Map");
        Image panel = Widgets.Panel(canvas.Transform, "Panel", Shardfall.Engine.Rendering.Color.White);
        Image picture = Widgets.Panel(panel.Transform, "Picture", Shardfall.Engine.Rendering.Color.White);
        // Anchoring at zero with a size of 500 by 500 fixes the scale at half a picture unit per
        // world unit, on which the expected numbers rest.
        picture.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(500, 500));
        DrawMap map = canvas.GameObject.AddComponent<DrawMap>();
        map.mapUI = panel.GameObject;
        map.mapImage = picture;
        map.mapManager = manager;
        // The order matters: index 0 is the player's icon and index 1 the sphere's, matching the
        // two transforms given to Init.
        map.m_MapObjects = [Widgets.Element(picture.Transform, "Player").GameObject, Widgets.Element(picture.Transform, "Sphere").GameObject];
        // Hidden before Init, so each test starts with a closed map and opens it with ShowMap when
        // it needs to.
        panel.GameObject.SetActive(false);
        var player = new GameObject("Player");
        map.Init(player.Transform, new GameObject("Sphere").Transform);
        _host.Step(Frame);
        return (map, player.Transform);
    }

    /// <summary>
    /// The feed takes names as raw bytes, as they come from the network, so plain text is encoded
    /// first.
    /// </summary>
    private static byte[] Name(string s) => Encoding.ASCII.GetBytes(s);
}

/*
 * Checks the menu's small widgets and the whole main menu scene in an engine host kept in memory.
 * The constructor clears process-wide state, makes a new host current and installs a new
 * PlayerData, and since xUnit builds the class anew for each case, a test starts from a new
 * player. Widget tests then build one component by hand and call it directly. Scene tests set
 * their causes first, register and load the scene, and step frames before looking anything up,
 * because the menu reads players, notices and registered scenes while it starts.
 */
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Menus;

/// <summary>
/// The tests write static fields such as InventoryController.m_PlayerData and
/// Helper.m_EnoughPlayer. xUnit runs the classes of one collection one after another, which keeps
/// them from overwriting each other's state.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class MenuTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly MemoryStore _store = new();

    public MenuTests()
    {
        // Reset comes first, so that it cannot wipe the host or the player data set up after it.
        ProcessState.Reset();
        _host = new EngineHost(new EngineHostOptions { Services = new PlatformServices { SecureStore = _store } });
        _host.MakeCurrent();
        InventoryController.m_PlayerData = new PlayerData();
    }

    [Theory]
    [InlineData(true, false, true)] // a setting that is on shows the button that turns it off
    [InlineData(false, true, false)]
    public void A_switcher_shows_the_button_that_would_change_its_setting(bool settingOn, bool onButtonShown, bool offButtonShown)
    {
        var switcher = new GameObject("s").AddComponent<Switcher>();
        switcher.m_OnButton = new GameObject("on");
        switcher.m_OffButton = new GameObject("off");
        switcher.Show(settingOn);
        Assert.Equal((onButtonShown, offButtonShown), (switcher.m_OnButton.ActiveSelf, switcher.m_OffButton.ActiveSelf));
    }

    [Theory]
    [InlineData(7.5f, 2.0f)] // above the slider's range: back to the default
    [InlineData(3.25f, 3.25f)]
    public void Settings_init_resets_a_sensitivity_beyond_the_slider(float stored, float expected)
    {
        // 7.5 lies beyond the slider's 5 and must come back as 2, neither clamped to 5 nor taken
        // from the slider's starting 1; 3.25 is within range and stays. Setting and slider must
        // agree afterwards.
        InventoryController.m_PlayerData!.m_Sensitivity = stored;
        var canvas = Widgets.Canvas();
        var panel = new GameObject("panel").AddComponent<SettingsPanel>();
        panel.m_SensSlider = Widgets.Slider(canvas.Transform, "sens", 0.2f, 5f, 1f);
        panel.Init();
        Assert.Equal(expected, InventoryController.m_PlayerData.m_Sensitivity);
        Assert.Equal(expected, panel.m_SensSlider.Value);
    }

    [Fact]
    public void Turning_music_off_stops_it_while_the_setting_still_reads_on_and_saves()
    {
        var panel = new GameObject("panel").AddComponent<SettingsPanel>();
        var seen = new List<(bool Playing, bool SettingWhenCalled)>();
        // Records the setting at the moment of the call, which makes the order of the two steps
        // visible. Switching off calls back while m_IsMusic is still true, giving (false, true);
        // switching on calls back when it already reads true, giving (true, true).
        panel.SetMusicPlaying = on => seen.Add((on, InventoryController.m_PlayerData!.m_IsMusic));
        panel.MusicButtonClicked(false);
        panel.MusicButtonClicked(true);
        Assert.Equal([(false, true), (true, true)], seen);
        Assert.True(_store.HasKey(InventoryController.SaveKey));
    }

    [Fact]
    public void The_loading_label_shows_one_two_three_dots_in_turn()
    {
        var canvas = Widgets.Canvas();
        Text label = Widgets.Label(canvas.Transform, "l", "Loading");
        var dots = new GameObject("dots");
        // Inactive while the component is added, so that m_Text is assigned before the object
        // becomes active.
        dots.SetActive(false);
        dots.AddComponent<Loading>().m_Text = label;
        dots.SetActive(true);
        var seen = new List<string>();
        // 170 steps of 0.01 make 1.7 seconds. Only a changed text is noted, so the list holds the
        // sequence and not the frames each text lasted.
        for (int i = 0; i < 170; i++)
        {
            _host.Step(0.01);
            if (seen.Count == 0 || seen[^1] != label.Value)
            {
                seen.Add(label.Value);
            }
        }

        // After the third dot the word is dropped, and the next round counts on bare dots.
        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading...", ".", ".."], seen);
    }

    [Fact]
    public void The_menu_shows_a_named_player_and_no_tutorial_prompt_to_one_who_played_it()
    {
        InventoryController.m_PlayerData!.m_PlayerName = "Viper";
        InventoryController.m_PlayerData.m_HasPlayedTutorial = true;
        _host.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        _host.Scenes.Load(MainMenuScene.Name);
        _host.StepFrames(2);
        var menu = GameObject.FindFirstOfType<MainMenuController>()!;
        var shown = menu.m_PlayerName!.Transform.GetChild(MainMenuController.PlayerNameTextChild).GameObject.GetComponent<Text>()!;
        Assert.Equal("Viper", shown.Value);
        Assert.False(menu.m_TutorialPanel!.ActiveSelf);
        Assert.Equal(MainMenuController.SceneName, Helper.m_LastMapName);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)] // a build without the tutorial does not offer it
    public void A_new_player_is_offered_the_tutorial_when_it_exists(bool tutorialExists, bool prompted)
    {
        // An empty scene is enough: the prompt depends on whether the name is registered, and the
        // scene itself is not loaded here.
        if (tutorialExists)
        {
            _host.Scenes.Register(MainMenuController.TutorialScene, static () => { });
        }

        _host.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        _host.Scenes.Load(MainMenuScene.Name);
        _host.StepFrames(2);
        Assert.Equal(prompted, GameObject.FindFirstOfType<MainMenuController>()!.m_TutorialPanel!.ActiveSelf);
    }

    [Fact]
    public void Pop_ups_that_open_together_show_one_at_a_time_in_turn_as_each_closes()
    {
        // The causes have to be in place before the scene loads: a registered tutorial for a new
        // player, too few players, and a posted notice.
        _host.Scenes.Register(MainMenuController.TutorialScene, static () => { });
        _host.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        Helper.m_EnoughPlayer = 0;
        MenuNotice.Post("Refused");
        _host.Scenes.Load(MainMenuScene.Name);
        _host.StepFrames(2);
        var menu = GameObject.FindFirstOfType<MainMenuController>()!;
        var gift = GameObject.FindFirstOfType<Shardfall.Game.Progression.DailyQuests>()!;
        GameObject notice = GameObject.Find("NoticePanel")!;
        // Offer-wall credits and the daily reward come up later, from the servers, while the others still wait.
        VideoRewardController.m_Instance!.AddCreditsFromOffer(5);
        gift.ShowRewardPanel();
        GameObject offer = VideoRewardController.m_Instance.m_OfferWallPanel!;
        GameObject[] popups = [notice, menu.m_InfoPanelForDOZO!, offer, menu.m_TutorialPanel!, gift.m_ClaimMenu!];
        var order = new List<string>();
        // Each turn steps one frame, in which the next pop-up must appear. Assert.Single fails on
        // two open at once as well as on none.
        for (int turn = 0; turn < popups.Length; turn++)
        {
            _host.StepFrames(1);
            GameObject shown = Assert.Single(popups, p => p.ActiveSelf);
            order.Add(shown.Name);
            // Each is closed by its own answer: OK, CLAIM, SKIP, CLAIM.
            Button answer = shown == gift.m_ClaimMenu || shown == offer
                ? shown.Transform.GetChild(4).GameObject.GetComponent<Button>()!
                : shown.Transform.Find("Panel")!.Find(shown == menu.m_TutorialPanel ? "NoButton" : "YesButton")!.GameObject.GetComponent<Button>()!;
            answer.Press();
            // The press itself must close the panel, before another frame runs.
            Assert.False(shown.ActiveSelf);
        }
        _host.StepFrames(2);
        // The turn does not follow the order of the causes: the offer wall is raised after loading
        // and still comes before the tutorial.
        Assert.Equal(["NoticePanel", "NotEnoughPlayersPanel", "OfferWallPanel", "TutorialPanel", "ClaimMenu"], order);
        Assert.DoesNotContain(popups, p => p.ActiveSelf);
        // Declining the tutorial counts as having played it.
        Assert.True(InventoryController.m_PlayerData!.m_HasPlayedTutorial);
    }

    [Fact]
    public void Escape_over_the_daily_reward_brings_the_exit_question_on_top_to_be_answered()
    {
        // A player who has done the tutorial gets no prompt, which leaves the reward as the pop-up
        // under test.
        InventoryController.m_PlayerData = new PlayerData { m_HasPlayedTutorial = true };
        _host.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        _host.Scenes.Load(MainMenuScene.Name);
        _host.StepFrames(2);
        var menu = GameObject.FindFirstOfType<MainMenuController>()!;
        var gift = GameObject.FindFirstOfType<Shardfall.Game.Progression.DailyQuests>()!;
        gift.ShowRewardPanel();
        _host.StepFrames(1);
        Assert.True(gift.m_ClaimMenu!.ActiveInHierarchy);

        ((Shardfall.Engine.Input.ScriptedInput)_host.Input.Source).Tap(Shardfall.Engine.Input.Key.Escape);
        _host.StepFrames(2);
        Assert.True(menu.m_ExitPanel!.ActiveSelf);
        // Whatever the pointer meets over either answer belongs to the exit question, not to the reward behind it.
        foreach (string name in (string[])["YesButton", "NoButton"])
        {
            Transform button = menu.m_ExitPanel.Transform.Find("Panel")!.Find(name)!;
            // The raycast at the button's centre gives what a pointer would meet there. The button
            // or its direct child, such as a label, is accepted; a hit on the reward would mean
            // that it lies on top.
            GameObject? hit = UISystem.Current.Raycast(button.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
            Assert.True(hit is not null && (hit.Transform == button || hit.Transform.Parent == button), $"{name}: hit {hit?.Name}");
        }

        // STAY leaves the reward waiting where it was.
        menu.m_ExitPanel.Transform.Find("Panel")!.Find("NoButton")!.GameObject.GetComponent<Button>()!.Press();
        _host.StepFrames(1);
        Assert.False(menu.m_ExitPanel.ActiveSelf);
        Assert.True(gift.m_ClaimMenu.ActiveInHierarchy);
    }

    public void Dispose() => _host.Dispose();
}

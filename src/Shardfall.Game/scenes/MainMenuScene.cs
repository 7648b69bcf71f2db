/*
 * Assembles the main menu entirely in code, with the controller as the hub that the widgets are
 * wired to. Build makes the stage and canvas, adds the controller to an inactive object, then lets
 * the helper methods create widgets, bind their clicks to controller methods and store references
 * in its fields. Order matters: the stage comes first because the controller and the coin box use
 * its parts, the pop-up queue comes after the panels it looks up by name, and activating the
 * controller comes last. The helpers keep no state between calls except the cached disc texture.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Scenes;

/// <summary>
/// The hub: the player's name (editable), coins and gems, Play, the shop, the settings panel, the offer wall, the
/// social page, the free-coin chest with its video dialogs, and the tutorial, loyalty, exit and reset panels.
/// </summary>
public static partial class MainMenuScene
{
    /// <summary>
    /// Taken from the controller, so the scene's name and the one the controller uses cannot drift
    /// apart.
    /// </summary>
    public const string Name = MainMenuController.SceneName;

    /// <summary>
    /// Needs EngineHost.Current to be set, since the scene list decides which optional buttons
    /// exist. Each call creates a fresh set of objects.
    /// </summary>
    public static void Build()
    {
        MenuStage stage = MainMenuStage.Build();
        Canvas canvas = Widgets.Canvas("MainMenuCanvas");
        MenuStyle.Title(canvas.Transform, top: 36, size: 64);

        // The controller's object holds the footer, whose first child is the version text.
        RectTransform controllerRect = Widgets.Element(canvas.Transform, "MainMenuController");
        controllerRect.Stretch();
        GameObject controllerObject = controllerRect.GameObject;
        // Kept inactive while the component is added and its fields are filled, so nothing that
        // waits for activation meets a half-wired controller.
        controllerObject.SetActive(false);
        var menu = controllerObject.AddComponent<MainMenuController>();
        RectTransform footer = Widgets.Element(controllerRect.Transform, "Footer");
        footer.Place(new Vector2(1f, 1f), new Vector2(-16, -6), new Vector2(200, 30));
        Text version = Widgets.Label(footer.Transform, "Version", string.Empty, 18, TextAnchor.LowerRight);
        version.Color = MenuStyle.Muted;
        version.RectTransform.Stretch();
        version.RaycastTarget = false;

        menu.m_SoundManager = SoundManager.CreateTemplate();
        menu.m_3DFlagRenderer = stage.Flag;
        menu.m_CurrentWeapons = stage.WeaponSlots;
        Transform root = canvas.Transform;

        BuildProfileBar(root, menu);
        BuildBalances(root);
        BuildLinks(root, menu);
        BuildSocial(root, menu);

        Button play = MenuStyle.Button(root, "PlayButton", "PLAY", menu.PlayDOZO, MenuStyle.Accent, 44);
        play.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(360, 90));
        // Reaches the caption as the button's first child. If MenuStyle.Button placed something
        // other than the Text there, the null-forgiving operator would hide it from the compiler
        // and this line would throw.
        play.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Color = new Color(0.12f, 0.07f, 0.02f);
        // Without a registered shop scene the button is never created, so code that looks for
        // ShopButton must expect it to be missing.
        if (EngineHost.Current.Scenes.Contains(MainMenuController.ShopScene))
        {
            Button shop = MenuStyle.Button(root, "ShopButton", "SHOP", menu.OpenShop, MenuStyle.Secondary, 28);
            shop.Rect().Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(200, 70));
        }

        SettingsPanel settings = BuildSettings(root, menu, out Button settingsButton);
        settingsButton.Rect().Place(new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(200, 70));
        menu.m_SettingsPanel = settings;

        // Both answers call the controller, because skipping is also a decision it has to hear
        // about. The exit and reset panels pass null for their second answer, which then only
        // closes the panel.
        menu.m_TutorialPanel = Confirm(root, "TutorialPanel", "FIRST TIME HERE?", "Learn to move, shoot and loot in a short tutorial.",
            "PLAY TUTORIAL", () => menu.ShouldPlayTutorial(true), "SKIP", () => menu.ShouldPlayTutorial(false));
        menu.m_ExitPanel = Confirm(root, "ExitPanel", "LEAVE SHARDFALL?", "Your progress is saved.",
            "QUIT", menu.ExitGame, "STAY", null);
        menu.m_InfoPanelForDOZO = Confirm(root, "NotEnoughPlayersPanel", "NOT ENOUGH PLAYERS",
            "The last search found too few players. Try again in a moment.", "OK", null, null, null);
        // CleanProgress hangs on this panel's RESET answer. The settings panel's reset button
        // calls AskCleanProgress instead, so erasing progress takes a second, explicit click.
        menu.ResetConfirmPanel = Confirm(root, "ResetPanel", "RESET ALL PROGRESS?",
            "Your coins, gems, weapons, skins and statistics will be gone for good.",
            "RESET", menu.CleanProgress, "KEEP", null);
        menu.m_LoyaltyRewardPanel = BuildLoyaltyPanel(root, menu);
        // The body is empty here because the notice has no fixed message. MenuNotice sits on the
        // canvas object, not on the panel, which starts inactive.
        canvas.GameObject.AddComponent<MenuNotice>().Panel = Confirm(root, "NoticePanel", "NOTICE", string.Empty, "OK", null, null, null);

        BuildFreeCoinBox(root, stage.Box);
        BuildVideoDialogs(root);

        BuildProgression(root, menu);
        Image loading = Widgets.Panel(root, "LoadingPanel", new Color(0, 0, 0, 0.75f));
        loading.RectTransform.Stretch();
        Text loadingText = Widgets.Label(loading.Transform, "Text", "Loading", 36, TextAnchor.MiddleCenter);
        loadingText.RectTransform.Stretch();
        // The dots are a label of their own, left-aligned beside the word, so a change in their
        // number does not shift the centred "Loading".
        Text loadingDots = Widgets.Label(loading.Transform, "Dots", string.Empty, 36, TextAnchor.MiddleLeft);
        loadingDots.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(90, 0), new Vector2(60, 50));
        loadingDots.GameObject.AddComponent<Loading>().m_Text = loadingDots;
        loading.GameObject.SetActive(false);
        menu.m_LoadingPanel = loading.GameObject;

        // Pop-ups that open on their own take turns: what answers the player's last step first, then the prizes, the
        // tutorial's question and the daily reward.
        PopupQueue popups = canvas.GameObject.AddComponent<PopupQueue>();
        // Panels without a controller field are found by object name, so this must follow the
        // builders that create them. Renaming one still compiles, but the lookup then hands null
        // to Add.
        popups.Add(canvas.Transform.Find("NoticePanel")?.GameObject);
        popups.Add(menu.m_InfoPanelForDOZO);
        popups.Add(menu.m_LoyaltyRewardPanel);
        popups.Add(root.Find("OfferWallPanel")?.GameObject);
        popups.Add(menu.m_TutorialPanel);
        popups.Add(root.Find("DailyQuests")?.Find("ClaimMenu")?.GameObject);

        // New wiring of the controller belongs above this line, as activation ends the set-up
        // phase begun when the object was switched off.
        controllerObject.SetActive(true);
    }

    private static void BuildProfileBar(Transform root, MainMenuController menu)
    {
        // The name display: a caption (child 0) and the name (child 1), edited through the field below it.
        RectTransform name = Widgets.Element(root, "PlayerName");
        name.Place(new Vector2(0f, 0f), new Vector2(32, 28), new Vector2(360, 80));
        Text caption = Widgets.Label(name.Transform, "Caption", "PLAYER", 18);
        caption.Color = MenuStyle.Muted;
        caption.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(360, 24));
        // The default name stands in when there is no player data or its name is null. An empty
        // name is not replaced, because ?? tests only for null.
        Text shown = Widgets.Label(name.Transform, "Name", InventoryController.m_PlayerData?.m_PlayerName ?? PlayerData.DefaultName, 30);
        shown.Bold = true;
        shown.RectTransform.Place(Vector2.Zero, new Vector2(0, 24), new Vector2(360, 40));
        Animator idle = shown.GameObject.AddComponent<Animator>();
        idle.AddState("Still", 1f);
        idle.AddState(MainMenuController.IdleState, 2.4f);
        shown.GameObject.AddComponent<NameIdle>();
        // The controller receives the container, not the text, so it depends on the child order:
        // inserting a child before the name would shift its index.
        menu.m_PlayerName = name.GameObject;

        InputField field = Widgets.InputField(root, "NameField", "Change name...");
        field.Rect().Place(Vector2.Zero, new Vector2(32, 112), new Vector2(300, 44));
        field.CharacterLimit = PlayerNames.MaxLength;
        // The listener ignores the event's text and passes the field itself, so the field may be
        // cleared only after SetPlayerName has returned. It is cleared whatever the controller
        // made of the name, ready for the next edit.
        field.OnEndEdit.AddListener(_ =>
        {
            menu.SetPlayerName(field);
            field.Text = string.Empty;
        });
    }

    private static void BuildBalances(Transform root)
    {
        RectTransform bar = Widgets.Element(root, "CoinGemInfo");
        // The width fits two counters of 160 with a gap of 10: the gems start at 170 and end at
        // 330.
        bar.Place(new Vector2(1f, 0f), new Vector2(-32, 34), new Vector2(330, 52));
        var info = bar.GameObject.AddComponent<CoinGemInfo>();
        info.m_Coins = Counter(bar.Transform, "Coins", 0, Color.FromBytes(255, 200, 50));
        info.m_Gems = Counter(bar.Transform, "Gems", 170, Color.FromBytes(90, 220, 255));
    }

    /// <summary>
    /// Returns just the number's label, since that is the part CoinGemInfo holds on to; the back
    /// panel and icon stay fixed.
    /// </summary>
    private static Text Counter(Transform parent, string name, float x, Color iconColor)
    {
        Image back = Widgets.Panel(parent, name, new Color(0, 0, 0, 0.45f));
        back.RectTransform.Place(Vector2.Zero, new Vector2(x, 0), new Vector2(160, 52));
        Image icon = Widgets.Panel(back.Transform, "Icon", iconColor);
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(30, 30));
        icon.Sprite = new Sprite(Disc);
        Text value = Widgets.Label(back.Transform, "Value", "0", 26, TextAnchor.MiddleRight);
        value.Bold = true;
        // The inset of 48 keeps the right-aligned number clear of the icon, which spans 10 to 40.
        // With 12 on the other side, 100 of the 160 units remain for digits.
        value.RectTransform.Stretch(48, 0, 12, 0);
        return value;
    }

    private static Texture? _disc;

    /// <summary>
    /// Drawn on first use and then kept in the static field, so both counters, and later builds of
    /// the menu, share one texture. It is grey so that each icon's own colour can tint it.
    /// </summary>
    private static Texture Disc => _disc ??= MakeDisc(64);

    private static Texture MakeDisc(int size)
    {
        var pixels = new Color32[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's centre, hence the halves; without them the disc would
                // sit half a pixel off.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                // Alpha falls from full to zero over the last pixel of the radius, which smooths
                // the edge. At size 64, pixel (63, 32) lies about 31.5 from the centre, leaving
                // 0.496 and an alpha of 126; corner (0, 0) lies about 44.5 away and clamps to 0.
                byte a = (byte)(Math.Clamp(r - d, 0f, 1f) * 255);
                // An inner disc of 60% of the radius, 19.2 at size 64, is full white, and the ring
                // around it slightly darker, like a coin's rim.
                byte shade = (byte)(d < r * 0.6f ? 255 : 215);
                pixels[(y * size) + x] = new Color32(shade, shade, shade, a);
            }
        }

        return new Texture(size, size, pixels, "Disc");
    }

    /// <summary>
    /// Returns the component while the opening button goes out separately, because the caller
    /// places that button on the main screen. The component is added before the rows, whose
    /// callbacks are bound to it.
    /// </summary>
    private static SettingsPanel BuildSettings(Transform root, MainMenuController menu, out Button openButton)
    {
        Image panel = MenuStyle.CentredPanel(root, "SettingsPanel", new Vector2(560, 480));
        var settings = panel.GameObject.AddComponent<SettingsPanel>();
        Text title = Widgets.Label(panel.Transform, "Title", "SETTINGS", 32, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(500, 44));

        // Rows are 56 high and start 70 apart, leaving 14 between them; a further row means moving
        // the slider and tutorial button down.
        settings.m_Music = SwitchRow(panel.Transform, "Music", "Music", 80, settings.MusicButtonClicked);
        settings.m_Sound = SwitchRow(panel.Transform, "Sound", "Sound effects", 150, settings.SFXButtonClicked);
        settings.m_Input = SwitchRow(panel.Transform, "Input", "Touch controls", 220, settings.InputButtonClicked);

        Text sensLabel = Widgets.Label(panel.Transform, "SensitivityLabel", "Look sensitivity", 24);
        sensLabel.RectTransform.Place(Vector2.Zero, new Vector2(40, 290), new Vector2(240, 40));
        Slider sens = Widgets.Slider(panel.Transform, "Sensitivity", 0.2f, 5f, 2f);
        sens.Rect().Place(Vector2.Zero, new Vector2(270, 295), new Vector2(250, 30));
        // SetSensitivity gets the slider, not the new value, so it has to read the value from
        // there.
        sens.OnValueChanged.AddListener(_ => settings.SetSensitivity(sens));
        settings.m_SensSlider = sens;

        if (EngineHost.Current.Scenes.Contains(MainMenuController.TutorialScene))
        {
            Button tutorial = MenuStyle.Button(panel.Transform, "TutorialButton", "PLAY TUTORIAL", settings.PlayTutorial,
                MenuStyle.Secondary, 20);
            // Ends at 393, just above the bottom buttons, whose top edge is at 480 - 20 - 52 =
            // 408.
            tutorial.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 345), new Vector2(280, 48));
        }

        Button close = MenuStyle.Button(panel.Transform, "CloseButton", "CLOSE", () => panel.GameObject.SetActive(false), MenuStyle.Secondary, 22);
        // Anchored at 30% and 70% of the width but centred on those points. In a panel of 560,
        // close spans 68 to 268 and reset 282 to 502, so widening either by much makes them
        // overlap.
        close.Rect().Set(new Vector2(0.3f, 1f), new Vector2(0.3f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(200, 52));
        Button reset = MenuStyle.Button(panel.Transform, "ResetButton", "RESET PROGRESS", () =>
        {
            // Closes the settings first, so they do not stay open around the confirmation.
            panel.GameObject.SetActive(false);
            menu.AskCleanProgress();
        }, Color.FromBytes(170, 50, 50), 20);
        reset.Rect().Set(new Vector2(0.7f, 1f), new Vector2(0.7f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(220, 52));
        panel.GameObject.SetActive(false);

        openButton = MenuStyle.Button(root, "SettingsButton", "SETTINGS", () =>
        {
            menu.OpenSettings();
            // Init runs before the panel is shown, so whatever it sets on the controls is in place
            // when they appear.
            settings.Init();
            panel.GameObject.SetActive(true);
        }, MenuStyle.Secondary, 28);
        return settings;
    }

    private static Switcher SwitchRow(Transform parent, string name, string caption, float top, Action<bool> clicked)
    {
        RectTransform row = Widgets.Element(parent, name);
        row.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(480, 56));
        Text label = Widgets.Label(row.Transform, "Label", caption, 24);
        label.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(280, 40));
        var switcher = row.GameObject.AddComponent<Switcher>();
        // Each state shows the button that would change it.
        Button turnOn = MenuStyle.Button(row.Transform, "OnButton", "OFF", () => clicked(true), new Color(0.35f, 0.35f, 0.4f), 22);
        // Both buttons occupy the same spot and neither is hidden here; the Switcher holds both to
        // choose between them. The caption gives the present state and the click asks for the
        // opposite, so the button reading OFF calls clicked(true).
        turnOn.Rect().Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(120, 48));
        Button turnOff = MenuStyle.Button(row.Transform, "OffButton", "ON", () => clicked(false), Color.FromBytes(60, 170, 90), 22);
        turnOff.Rect().Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(120, 48));
        switcher.m_OnButton = turnOn.GameObject;
        switcher.m_OffButton = turnOff.GameObject;
        return switcher;
    }

    /// <summary>A centred question with one or two answers; an answer with no action just closes it.</summary>
    private static GameObject Confirm(Transform root, string name, string heading, string body,
        string yes, Action? onYes, string? no, Action? onNo)
    {
        // The full-screen shade is the dialog's root and the object returned, so one SetActive
        // shows or hides backdrop and box together.
        Image shade = Widgets.Panel(root, name, new Color(0, 0, 0, 0.6f));
        shade.RectTransform.Stretch();
        Image panel = MenuStyle.CentredPanel(shade.Transform, "Panel", new Vector2(600, 280));
        Text title = Widgets.Label(panel.Transform, "Title", heading, 30, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(560, 44));
        Text text = Widgets.Label(panel.Transform, "Message", body, 24, TextAnchor.MiddleCenter);
        text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(540, 100));
        GameObject shadeObject = shade.GameObject;
        Button first = MenuStyle.Button(panel.Transform, "YesButton", yes, () =>
        {
            // Hides the dialog before running the action, so an action that opens a panel, even
            // this same one, is not undone afterwards.
            shadeObject.SetActive(false);
            onYes?.Invoke();
        }, MenuStyle.AccentDark, 22);
        // A lone answer is centred. With two, the centres fall at 180 and 420 of 600, so buttons
        // 220 wide leave a gap of 20.
        var firstAnchor = new Vector2(no is null ? 0.5f : 0.3f, 1f);
        first.Rect().Set(firstAnchor, firstAnchor, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(220, 56));
        // When the second caption is null no button is made, and onNo is ignored even if given.
        if (no is not null)
        {
            Button second = MenuStyle.Button(panel.Transform, "NoButton", no, () =>
            {
                shadeObject.SetActive(false);
                onNo?.Invoke();
            }, MenuStyle.Secondary, 22);
            var secondAnchor = new Vector2(0.7f, 1f);
            second.Rect().Set(secondAnchor, secondAnchor, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(220, 56));
        }

        shadeObject.SetActive(false);
        return shadeObject;
    }
}

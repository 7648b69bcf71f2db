/*
 * Builds the pause menu and the results screen, both handed over hidden. PausePanel puts the
 * settings beside the mission board and wires the switches, slider and buttons to SettingsPanel
 * and the HUD controller. Results creates the end-of-match cards, then calls ExperienceBar and
 * RewardPopup, and stores the widgets to be filled later in the UIContainer's fields. Header,
 * Prize, LevelBadge and ResultText are the small builders they share. Nothing here reads match
 * data: figures start blank or at zero.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Hud;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Scenes;

public static partial class PlayerCanvasBuilder
{
    /// <summary>
    /// Shared by the gem figures on the results card, the experience bar and the level-up pop-up,
    /// so they keep one colour.
    /// </summary>
    private static readonly Color _gem = Color.FromBytes(90, 220, 255);

    /// <summary>The pause menu over a dimmed match: the settings with resume and the way out, and the missions.</summary>
    private static GameObject PausePanel(Transform parent, PlayerCanvasController hud)
    {
        Image shade = Widgets.Panel(parent, "PausePanel", new Color(0, 0, 0, 0.45f));
        shade.RectTransform.Stretch();
        Image panel = MenuStyle.CentredPanel(shade.Transform, "Settings", new Vector2(540, 470));
        // Both panels are 540 wide and moved 280 from the middle, so settings cover -550 to -10
        // and missions 10 to 550, with a gap of 20 between them.
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-280, 0), new Vector2(540, 470));
        hud.m_Missions = MissionList(shade.Transform);
        hud.m_Missions.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(280, 0), new Vector2(540, 470));
        Text title = Label(panel.Transform, "Title", "PAUSED", 38, TextAnchor.MiddleCenter, MenuStyle.Accent);
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(500, 50));
        SettingsPanel settings = panel.GameObject.AddComponent<SettingsPanel>();
        // Looks up SoundManager.Instance at each click and does not keep it, so the panel can be
        // built before a sound manager exists. With none present the click returns 0.
        settings.Click = static () => SoundManager.Instance?.PlayButtonClick() ?? 0f;
        settings.SetMusicPlaying = static on =>
        {
            if (on)
            {
                SoundManager.Instance?.PlayInGameMusic();
            }
            else
            {
                SoundManager.Instance?.StopSoundPlayBack();
            }
        };
        settings.m_Music = SwitchRow(panel.Transform, "Music", "Music", 74, settings.MusicButtonClicked);
        settings.m_Sound = SwitchRow(panel.Transform, "Sound", "Sound effects", 134, settings.SFXButtonClicked);
        // SetTouchInput is passed no state, so it is called after InputButtonClicked has handled
        // the new choice.
        settings.m_Input = SwitchRow(panel.Transform, "Input", "Touch controls", 194, on =>
        {
            settings.InputButtonClicked(on);
            hud.SetTouchInput();
        });
        Text sensLabel = Label(panel.Transform, "SensitivityLabel", "Look sensitivity", 22, TextAnchor.MiddleLeft, Color.White);
        sensLabel.RectTransform.Place(Vector2.Zero, new Vector2(40, 256), new Vector2(240, 40));
        Slider sens = Widgets.Slider(panel.Transform, "Sensitivity", 0.2f, 5f, SettingsPanel.DefaultSensitivity);
        Rt(sens).Place(Vector2.Zero, new Vector2(270, 262), new Vector2(250, 30));
        // Added after the slider was created with its default, so building the panel does not
        // report a change. The listener ignores the value it is given and passes the slider
        // itself, which is what SetSensitivity takes.
        sens.OnValueChanged.AddListener(_ => settings.SetSensitivity(sens));
        settings.m_SensSlider = sens;
        hud.m_SettingsPanel = settings;

        Button resume = MenuStyle.Button(panel.Transform, "ResumeButton", "RESUME", () => hud.Pause(true), MenuStyle.Secondary, 24);
        Rt(resume).Place(new Vector2(0.5f, 1f), new Vector2(-130, -24), new Vector2(230, 56));
        Button leave = MenuStyle.Button(panel.Transform, "LeaveButton", "LEAVE MATCH", hud.LeaveRoom, Color.FromBytes(170, 50, 50), 24);
        Rt(leave).Place(new Vector2(0.5f, 1f), new Vector2(130, -24), new Vector2(230, 56));
        // Hidden only after everything is wired. The returned shade is the root, so switching it
        // shows or hides settings and missions together.
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    private static Switcher SwitchRow(Transform parent, string name, string caption, float top, Action<bool> clicked)
    {
        // Callers pass tops of 74, 134 and 194. With a height of 52 that leaves 8 between rows.
        RectTransform row = Widgets.Element(parent, name).Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(480, 52));
        Text label = Label(row.Transform, "Label", caption, 22, TextAnchor.MiddleLeft, Color.White);
        label.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(280, 40));
        Switcher switcher = row.GameObject.AddComponent<Switcher>();
        // Each state shows the button that would change it.
        Button turnOn = MenuStyle.Button(row.Transform, "OnButton", "OFF", () => clicked(true), new Color(0.35f, 0.35f, 0.4f), 20);
        Rt(turnOn).Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(110, 44));
        Button turnOff = MenuStyle.Button(row.Transform, "OffButton", "ON", () => clicked(false), Color.FromBytes(60, 170, 90), 20);
        Rt(turnOff).Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(110, 44));
        // The two buttons lie on the same spot, and both are still active here. The Switcher gets
        // them as a pair so that one can be shown in place of the other.
        switcher.m_OnButton = turnOn.GameObject;
        switcher.m_OffButton = turnOff.GameObject;
        return switcher;
    }

    /// <summary>
    /// The results screen: the three headers, the card of the killer (or the player), the match's figures, the
    /// experience bar with its levels and next rewards, the level-up pop-up and the leave button.
    /// </summary>
    private static void Results(Transform parent, PlayerCanvasController hud, UIContainer ui)
    {
        // Light enough that the kill camera's view shows round the cards.
        Image results = Widgets.Panel(parent, "ResultPanel", new Color(0.03f, 0.04f, 0.07f, 0.55f));
        results.RectTransform.Stretch();
        ui.m_ResultPanel = results.GameObject;
        Transform r = results.Transform;
        // Header puts the three captions on the same spot, so they are alternatives. They are all
        // switched off at the end of this method, and the outcome decides which is turned on.
        ui.m_Lose = Header(r, "Lose", "ELIMINATED", Color.FromBytes(235, 70, 60));
        ui.m_KilledByZone = Header(r, "KilledByZone", "LOST TO THE ZONE", Color.FromBytes(190, 90, 230));
        ui.m_Win = Header(r, "Win", "VICTORY!", MenuStyle.Accent);

        Image card = MenuStyle.CentredPanel(r, "KillerCard", new Vector2(420, 330));
        // The card covers -510 to -90 and the figures panel -60 to 460 around the middle, which
        // leaves 30 between them.
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-300, 10), new Vector2(420, 330));
        Transform c = card.Transform;
        RectTransform flagRect = Widgets.Element(c, "KillerFlag").Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(72, 48));
        // A RawImage, where the weapon picture below is an Image: the flag is given as a texture
        // and not as a sprite.
        ui.m_KillerFlag = flagRect.GameObject.AddComponent<RawImage>();
        ui.m_KillerFlag.RaycastTarget = false;
        ui.m_KillerName = ResultText(c, "KillerName", 30, new Vector2(106, 18), new Vector2(300, 50), TextAnchor.MiddleLeft, Color.White);
        ui.m_KillerName.Bold = true;
        ui.m_KillerWeapon = Widgets.Panel(c, "KillerWeapon", Color.White);
        ui.m_KillerWeapon.PreserveAspect = true;
        ui.m_KillerWeapon.RaycastTarget = false;
        ui.m_KillerWeapon.RectTransform.Place(Vector2.Zero, new Vector2(20, 84), new Vector2(230, 110));
        ui.m_KillerWeaponName = ResultText(c, "KillerWeaponName", 22, new Vector2(20, 200), new Vector2(230, 30), TextAnchor.MiddleCenter, MenuStyle.Muted);
        KillerPreview(c, hud);
        // The captions are fixed, so their texts are set here and not kept. Each ends at 268,
        // where its figure starts, and has the same left edge and width so the centred texts line
        // up.
        ResultText(c, "KDCaption", 18, new Vector2(40, 244), new Vector2(160, 24), TextAnchor.MiddleCenter, MenuStyle.Muted).Value = "K / D";
        ResultText(c, "RankCaption", 18, new Vector2(220, 244), new Vector2(160, 24), TextAnchor.MiddleCenter, MenuStyle.Muted).Value = "LEVEL";
        ui.m_KD = ResultText(c, "KD", 30, new Vector2(40, 268), new Vector2(160, 40), TextAnchor.MiddleCenter, Color.White);
        ui.m_KillerRank = ResultText(c, "KillerRank", 30, new Vector2(220, 268), new Vector2(160, 40), TextAnchor.MiddleCenter, Color.White);

        Image figures = MenuStyle.CentredPanel(r, "Figures", new Vector2(520, 330));
        figures.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 10), new Vector2(520, 330));
        Transform f = figures.Transform;
        ui.m_PlayerRank = ResultText(f, "PlayerRank", 40, new Vector2(20, 14), new Vector2(480, 54), TextAnchor.MiddleCenter, MenuStyle.Accent);
        ui.m_PlayerRank.Bold = true;
        // Boxes are 140 wide at a step of 160, so 20 separates them. They end at 160 from the top,
        // and the lines of text begin at 170.
        ui.m_CoinsWon = Prize(f, "Coins", "COINS", MenuStyle.Accent, 40);
        ui.m_GemsWon = Prize(f, "Gems", "GEMS", _gem, 200);
        ui.m_XPWon = Prize(f, "XP", "XP", Color.FromBytes(140, 230, 120), 360);
        ui.m_KillCount = ResultText(f, "KillCount", 22, new Vector2(30, 170), new Vector2(460, 30), TextAnchor.MiddleLeft, Color.White);
        ui.m_TimeSurvived = ResultText(f, "TimeSurvived", 22, new Vector2(30, 204), new Vector2(460, 30), TextAnchor.MiddleLeft, Color.White);
        ui.m_ZonesSurvived = ResultText(f, "ZonesSurvived", 22, new Vector2(30, 238), new Vector2(460, 30), TextAnchor.MiddleLeft, Color.White);

        ExperienceBar(r, ui);
        Button leave = MenuStyle.Button(r, "LeaveButton", "LEAVE", hud.LeaveRoom, MenuStyle.Secondary, 26);
        // The button takes 24 to 82 up from the bottom edge. The experience bar starts at 110, so
        // a taller button soon needs the bar moved too.
        Rt(leave).Place(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(260, 58));
        // Built after the cards and the leave button, so that its shade is the last child and lies
        // over them.
        RewardPopup(r, ui);
        ui.m_Lose.SetActive(false);
        ui.m_KilledByZone.SetActive(false);
        ui.m_Win.SetActive(false);
        results.GameObject.SetActive(false);
    }

    private static void ExperienceBar(Transform parent, UIContainer ui)
    {
        RectTransform bar = Widgets.Element(parent, "Experience").Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(940, 90));
        Transform b = bar.Transform;
        // The badges are 64 wide at the two ends of a 940 strip. The 780 bar is centred, which
        // leaves 80 each side and so 16 between badge and bar.
        ui.m_CurrentLevel = LevelBadge(b, "CurrentLevel", new Vector2(0, 0.5f));
        ui.m_NextLevel = LevelBadge(b, "NextLevel", new Vector2(1, 0.5f));
        Image back = Widgets.Panel(b, "XPBack", new Color(0, 0, 0, 0.6f));
        back.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(780, 28));
        back.RaycastTarget = false;
        ui.m_XPFiller = Widgets.Panel(back.Transform, "XPFiller", Color.FromBytes(140, 230, 120));
        // Inset by 3 so the dark backing shows as a border. The level's progress is the fill
        // amount, so the rectangle itself is never resized for it.
        ui.m_XPFiller.RectTransform.Stretch(3, 3, 3, 3);
        ui.m_XPFiller.Type = ImageType.Filled;
        ui.m_XPFiller.FillMethod = FillMethod.Horizontal;
        ui.m_XPFiller.RaycastTarget = false;
        // Created after the filler and under the same backing, so the text reads over the coloured
        // part.
        ui.m_CurrentXPText = Label(back.Transform, "CurrentXP", string.Empty, 18, TextAnchor.MiddleCenter, Color.White);
        ui.m_CurrentXPText.RectTransform.Stretch();
        ui.m_LevelXRewards = ResultText(b, "LevelXRewards", 20, new Vector2(80, 56), new Vector2(300, 30), TextAnchor.MiddleLeft, MenuStyle.Muted);
        // The icon is 24 high at 59 and the text beside it 30 high at 56, so both are centred on
        // 71.
        RowIcon(b, "NextCoinIcon", ArtLibrary.CoinSprite, Vector2.Zero, new Vector2(400, 59), new Vector2(24, 24));
        ui.m_NextRewardCoins = ResultText(b, "NextRewardCoins", 20, new Vector2(430, 56), new Vector2(150, 30), TextAnchor.MiddleLeft, MenuStyle.Accent);
        RowIcon(b, "NextGemIcon", ArtLibrary.GemSprite, Vector2.Zero, new Vector2(600, 59), new Vector2(24, 24));
        ui.m_NextRewardGems = ResultText(b, "NextRewardGems", 20, new Vector2(630, 56), new Vector2(150, 30), TextAnchor.MiddleLeft, _gem);
    }

    private static void RewardPopup(Transform parent, UIContainer ui)
    {
        // The holder carries the component and stays active, while only its child, the shade with
        // the box, is hidden. The component's object is therefore on whenever the results screen
        // is, even with no pop-up showing.
        RectTransform holder = Widgets.Element(parent, "LevelUpRewardPanel").Stretch();
        LevelUpRewardPanel panel = holder.GameObject.AddComponent<LevelUpRewardPanel>();
        Image shade = Widgets.Panel(holder.Transform, "Popup", new Color(0, 0, 0, 0.6f));
        // RaycastTarget is not cleared here as it is on the decorative images, so the shade can
        // catch clicks meant for the leave button beneath it.
        shade.RectTransform.Stretch();
        Image box = MenuStyle.CentredPanel(shade.Transform, "Box", new Vector2(460, 300));
        Text title = Label(box.Transform, "Title", "LEVEL UP!", 40, TextAnchor.MiddleCenter, MenuStyle.Accent);
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(420, 56));
        panel.m_Coins = Prize(box.Transform, "Coins", "COINS", MenuStyle.Accent, 60);
        panel.m_Gems = Prize(box.Transform, "Gems", "GEMS", _gem, 250);
        // Closing belongs to the component, so the button calls it directly and the results screen
        // takes no part.
        Button claim = MenuStyle.Button(box.Transform, "ClaimButton", "CLAIM", panel.CloseRewardPanel, Color.FromBytes(60, 170, 90), 26);
        Rt(claim).Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(220, 56));
        shade.GameObject.SetActive(false);
        ui.m_LevelUpRewardPanel = panel;
    }

    private static GameObject Header(Transform parent, string name, string caption, Color colour)
    {
        Text text = Label(parent, name, caption, 64, TextAnchor.MiddleCenter, colour);
        text.Bold = true;
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(1000, 90));
        // Returns the object and not the text, since the caption is fixed and callers only switch
        // it on and off.
        return text.GameObject;
    }

    private static Text LevelBadge(Transform parent, string name, Vector2 anchor)
    {
        Image disc = Widgets.Panel(parent, name + "Badge", MenuStyle.Secondary);
        // The -8 matches the offset of the experience bar's backing, so disc and bar share a
        // centre line.
        disc.RectTransform.Place(anchor, new Vector2(0, -8), new Vector2(64, 64));
        disc.RaycastTarget = false;
        Text text = Label(disc.Transform, name, "0", 30, TextAnchor.MiddleCenter, Color.White);
        text.Bold = true;
        text.RectTransform.Stretch();
        // The animation is put on the text and not on the disc, so it is reached through the Text
        // that this method returns.
        HudAnimation.AddTo(text.GameObject, 0.5f, "Play");
        return text;
    }

    /// <summary>A prize box: caption above, amount below; returns the amount's text.</summary>
    private static Text Prize(Transform parent, string name, string caption, Color colour, float x)
    {
        Image box = Widgets.Panel(parent, name, new Color(1, 1, 1, 0.06f));
        // Only x differs between callers, so all prize boxes sit 80 below the top of their parent,
        // in the results card and the pop-up alike.
        box.RectTransform.Place(Vector2.Zero, new Vector2(x, 80), new Vector2(140, 80));
        box.RaycastTarget = false;
        // Caption and amount both fill the box and are kept apart by their alignment: one hangs 6
        // below the top, the other stands 8 above the bottom.
        Label(box.Transform, "Caption", caption, 16, TextAnchor.UpperCenter, MenuStyle.Muted).RectTransform.Stretch(0, 6, 0, 0);
        Text amount = Label(box.Transform, "Amount", "0", 32, TextAnchor.LowerCenter, colour);
        amount.Bold = true;
        amount.RectTransform.Stretch(0, 0, 0, 8);
        return amount;
    }

    private static Text ResultText(Transform parent, string name, float size, Vector2 at, Vector2 extent, TextAnchor anchor, Color colour)
    {
        Text text = Label(parent, name, string.Empty, size, anchor, colour);
        // The position is measured from the parent's upper left corner, with y growing downwards.
        // The text is empty until someone sets its value.
        text.RectTransform.Place(Vector2.Zero, at, extent);
        return text;
    }
}

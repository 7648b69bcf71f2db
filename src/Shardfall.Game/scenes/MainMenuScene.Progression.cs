/*
 * Builds the menu's player card, daily gift button and panels, statistics window, skip prompt and
 * waiting shade, and hands their widgets to the components that drive them. BuildProgression is
 * the entry point, and its call order is also the drawing order under the root. The gift button is
 * made before the panels but belongs to DailyQuests, which does not exist yet, so its parts are
 * passed on to BuildGiftPanel and wired there. Several trees have fixed child indexes, so new
 * widgets belong at the end of their parent. The card and the quests holder are kept inactive
 * until their components have their references.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Menus;
using Shardfall.Game.Menus.Presentation;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Scenes;

/// <summary>The menu's progression pieces: player card, mission board, daily gift, statistics and the skip prompt.</summary>
public static partial class MainMenuScene
{

    /// <summary>
    /// Serves twice: the card is created with it, and CardBlink restores it after a blink. Alpha 1
    /// keeps the card opaque.
    /// </summary>
    private static readonly Color _cardColor = new(0.03f, 0.04f, 0.07f, 1f);

    public static void BuildProgression(Transform root, MainMenuController menu)
    {
        // The mission board's labels get a canvas of their own, with a sort order of -1 to keep
        // them beneath canvases of order 0 and above.
        Canvas labels = Widgets.Canvas("MissionBoardLabels", sortOrder: -1);
        MainMenuStage.BuildBoard(labels);
        // Later children draw over earlier ones: the card and the gift button first, the panels over them.
        BuildPlayerCard(root, menu);
        (Button giftButton, Text countdown) = BuildGiftButton(root);
        // The menu stores the window's object, not the component, and the window comes back
        // hidden.
        menu.m_PlayerStatPanel = BuildStatsWindow(root).GameObject;
        BuildGiftPanel(root, giftButton, countdown);
        menu.m_SkipMissionPanel = Confirm(root, "SkipMissionPanel", "SKIP MISSION?",
            "Watch a short video to replace this mission with a new one.", "WATCH", menu.SkipMission, "CANCEL", null);
        // Created last so that its full-screen shade lies over everything built above, the skip
        // prompt included.
        Image waiting = Widgets.Panel(root, "Waiting", new Color(0, 0, 0, 0.7f));
        waiting.RectTransform.Stretch();
        Widgets.Label(waiting.Transform, "Text", "Please wait...", 32, TextAnchor.MiddleCenter).RectTransform.Stretch();
        waiting.GameObject.SetActive(false);
        menu.m_Waiting = waiting.GameObject;
    }

    /// <summary>
    /// Assembles the card as one large button showing flag, level and experience. The object is
    /// inactive from the start until its animator, blink and level components are attached and have
    /// their references.
    /// </summary>
    private static void BuildPlayerCard(Transform root, MainMenuController menu)
    {
        // Under the player's name, as part of the profile: opaque, so the stage does not show through the text.
        Image card = Widgets.Panel(root, "PlayerCard", _cardColor);
        card.GameObject.SetActive(false);
        card.RectTransform.Place(Vector2.Zero, new Vector2(32, 168), new Vector2(300, 84));
        // The button sits on the card's own object with the card as its graphic. The flag and
        // texts switch off RaycastTarget, so a click on them reaches the card and opens the
        // statistics.
        Button open = card.GameObject.AddComponent<Button>();
        open.TargetGraphic = card;
        open.OnClick.AddListener(menu.OpenStatsPanel);
        // Built by hand as a bare object, so it must be parented before it is placed against the
        // card's left edge. It covers 12 to 108, and the texts start at 122. No texture is set
        // here.
        RawImage flag = new GameObject("Flag").AddComponent<RawImage>();
        flag.Transform.SetParent(card.Transform, false);
        flag.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(96, 62));
        flag.RaycastTarget = false;
        Text level = Widgets.Label(card.Transform, "Level", "0 lvl", 30);
        level.Bold = true;
        level.Color = MenuStyle.Accent;
        level.RaycastTarget = false;
        level.RectTransform.Place(Vector2.Zero, new Vector2(122, 8), new Vector2(170, 40));
        Text caption = Widgets.Label(card.Transform, "Caption", "XP", 16);
        caption.Color = MenuStyle.Muted;
        caption.RaycastTarget = false;
        caption.RectTransform.Place(Vector2.Zero, new Vector2(122, 52), new Vector2(30, 28));
        Text xp = Widgets.Label(card.Transform, "Experience", "0/0", 20);
        xp.RaycastTarget = false;
        xp.RectTransform.Place(Vector2.Zero, new Vector2(150, 52), new Vector2(130, 28));
        Text more = Widgets.Label(card.Transform, "Stats", "STATS \u2192", 14, TextAnchor.MiddleRight);
        more.Color = MenuStyle.Muted;
        more.RaycastTarget = false;
        more.RectTransform.Place(new Vector2(1, 1), new Vector2(-10, -6), new Vector2(100, 22));

        // CardBlink looks up the animator on its own object and reads the blink flag from it;
        // without this component the card would never change colour.
        card.GameObject.AddComponent<Animator>();
        card.GameObject.AddComponent<CardBlink>().Card = card;
        var badge = card.GameObject.AddComponent<PlayerLevelController>();
        // Only the level and experience texts are handed over; the caption and the "STATS" hint
        // keep the wording given here.
        badge.m_PlayerLevelText = level;
        badge.m_PlayerXPText = xp;
        card.GameObject.SetActive(true);
    }

    /// <summary>
    /// Returns the button and its countdown text because BuildGiftPanel must give both to
    /// DailyQuests. Until then the button has no click handler.
    /// </summary>
    private static (Button Button, Text Countdown) BuildGiftButton(Transform root)
    {
        // The gift button: an icon, a caption and the countdown holder (ready marker first, then the time).
        Image button = Widgets.Panel(root, "GiftButton", Color.FromBytes(190, 60, 90));
        // Clear of the free-gems button above and the games buttons below while its attention pulse grows it.
        button.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-50, 164), new Vector2(132, 104));
        // The material is created for this image alone, so changing its settings affects no other
        // widget.
        button.Material = new Material(ShaderKind.Shine, name: "Gift shine");
        Button press = button.GameObject.AddComponent<Button>();
        press.TargetGraphic = button;
        // A click does nothing until the button is made interactable by something that holds it,
        // such as DailyQuests through m_GiftButton.
        press.Interactable = false;
        // The button's 104 units of height are shared out from the top: the upright ribbon 0 to
        // 62, the caption from 62 to 84, and the timer row in the last 22. The bow crosses the
        // ribbon at 22 to 36.
        Image ribbon = Widgets.Panel(button.Transform, "Ribbon", _coinColor);
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(16, 62));
        Image bow = Widgets.Panel(button.Transform, "Bow", _coinColor);
        bow.RaycastTarget = false;
        bow.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(132, 14));
        Text caption = Widgets.Label(button.Transform, "Caption", "DAILY GIFT", 17, TextAnchor.MiddleCenter);
        caption.Bold = true;
        caption.RaycastTarget = false;
        caption.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(132, 22));
        RectTransform timer = Widgets.Element(button.Transform, "Timer");
        timer.Place(new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(132, 22));
        Image ready = Widgets.Panel(timer.Transform, "Ready", Color.FromBytes(230, 40, 40));
        ready.RaycastTarget = false;
        // The marker is a child of the timer row but appears in the button's top right corner. The
        // row's middle is at 93 from the top, and 93 - 82 = 11 is the marker's middle, so it
        // covers 0 to 22. Changing the row's place or height moves the marker too.
        ready.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-4, -82), new Vector2(22, 22));
        Widgets.Label(ready.Transform, "Mark", "!", 18, TextAnchor.MiddleCenter).RectTransform.Stretch();
        ready.GameObject.SetActive(false);
        Text countdown = Widgets.Label(timer.Transform, "Time", string.Empty, 17, TextAnchor.MiddleCenter);
        countdown.RaycastTarget = false;
        countdown.RectTransform.Stretch();
        // The pulse and the shine both start disabled, so the button is at rest until they are
        // switched on.
        button.GameObject.AddComponent<GiftAttention>().Enabled = false;
        Shiner shine = button.GameObject.AddComponent<Shiner>();
        shine.m_Range = new Vector2(1.5f, 3.5f);
        shine.Enabled = false;
        return (press, countdown);
    }

    /// <summary>
    /// Creates the DailyQuests component with its day tiles and claim pop-up, then connects the
    /// button made earlier.
    /// </summary>
    private static void BuildGiftPanel(Transform root, Button press, Text countdown)
    {
        // The gift panel: the quests component with the visible panel as its first child.
        RectTransform holder = Widgets.Element(root, "DailyQuests");
        holder.Stretch();
        // Inactive until the end, so DailyQuests does not go live before its fields are set.
        holder.GameObject.SetActive(false);
        var quests = holder.GameObject.AddComponent<DailyQuests>();
        // This shade, child 0, is what opens and closes. The holder around it stays active, so the
        // quests component can go on running while the panel is closed.
        Image shade = Widgets.Panel(holder.Transform, "Panel", new Color(0, 0, 0, 0.6f));
        shade.RectTransform.Stretch();
        Image panel = MenuStyle.CentredPanel(shade.Transform, "Frame", new Vector2(860, 560));
        Text title = Widgets.Label(panel.Transform, "Title", "DAILY REWARDS", 32, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(700, 44));
        RectTransform tiles = Widgets.Element(panel.Transform, "Gifts");
        // Room for 7 columns and 3 rows, 784 x 384, which is 21 tiles. The area ends at 454 from
        // the frame's top; the time line takes 460 to 494 and the close button 500 to 546, so a
        // fourth row would run into them.
        tiles.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(7 * 112, 3 * 128));
        // Tiles are added in day order, so the child index under "Gifts" is the day number less
        // one.
        for (int i = 0; i < DailyQuests.LadderDays; i++)
        {
            Tile(tiles.Transform, i);
        }
        Text left = Widgets.Label(panel.Transform, "TimeLeft", string.Empty, 22, TextAnchor.MiddleCenter);
        left.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -66), new Vector2(600, 34));
        Button close = MenuStyle.Button(panel.Transform, "CloseButton", "CLOSE", quests.CloseQuestPanel, MenuStyle.Secondary, 22);
        close.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(200, 46));
        // Hidden on its own, apart from the holder: activating the holder below does not open the
        // panel.
        shade.GameObject.SetActive(false);

        // Parented to the holder and not to the shade, so it draws over the panel and can be shown
        // while the panel is closed.
        quests.m_ClaimMenu = ClaimPopup(holder.Transform, quests);
        quests.m_GiftsPanel = tiles.GameObject;
        quests.m_TimeLeftText = left;
        quests.m_GiftButton = press;
        quests.m_ButtonTimeText = countdown;
        // Wired only now because the handler belongs to the component created in this method.
        press.OnClick.AddListener(quests.OpenDailyQuest);
        // All references are set, so the component can go live; both of its panels are still
        // hidden.
        holder.GameObject.SetActive(true);
    }

    /// <summary>A day tile: amount (0), tick (1), day label (2), today's marker (3), locked cover (4).</summary>
    private static void Tile(Transform parent, int index)
    {
        // The index counts from 0 while the label shows index + 1. This one test sets the tile's
        // tint, amount colour and caption together.
        bool gems = DailyQuests.IsGemDay(index);
        Image tile = Widgets.Panel(parent, "Day" + (index + 1), gems ? Color.FromBytes(40, 70, 110) : Color.FromBytes(70, 60, 40));
        // Index 9 gives column 2 and row 1, so x = 2 * 112 + 4 = 228 and y = 1 * 128 + 4 = 132,
        // labelled "DAY 10". Cells of 112 x 128 around tiles of 104 x 120 leave gaps of 8.
        tile.RectTransform.Place(Vector2.Zero, new Vector2((index % 7) * 112 + 4, (index / 7) * 128 + 4), new Vector2(104, 120));
        Text amount = Widgets.Label(tile.Transform, "Amount", "0", 24, TextAnchor.MiddleCenter);
        amount.Bold = true;
        amount.Color = gems ? _gemColor : _coinColor;
        amount.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(100, 34));
        Image tick = Widgets.Panel(tile.Transform, "Tick", Color.FromBytes(60, 170, 90));
        tick.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-4, 4), new Vector2(30, 30));
        Widgets.Label(tick.Transform, "Mark", "\u2713", 22, TextAnchor.MiddleCenter).RectTransform.Stretch();
        tick.GameObject.SetActive(false);
        Text day = Widgets.Label(tile.Transform, "Day", "DAY " + (index + 1), 16, TextAnchor.MiddleCenter);
        day.Color = MenuStyle.Muted;
        day.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(100, 24));
        Image marker = Widgets.Panel(tile.Transform, "Today", MenuStyle.Accent);
        marker.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(90, 20));
        Widgets.Label(marker.Transform, "Text", "TODAY", 14, TextAnchor.MiddleCenter).RectTransform.Stretch();
        marker.GameObject.SetActive(false);
        // Unlike the tick and today's marker, the cover is left active, so a tile looks locked
        // until it is told otherwise.
        Image cover = Widgets.Panel(tile.Transform, "Locked", new Color(0.02f, 0.03f, 0.06f, 0.55f));
        cover.RectTransform.Stretch();
        // Comes after the cover for two reasons: the cover keeps index 4, and this word is drawn
        // on top of it, undimmed.
        Text gemsOrCoins = Widgets.Label(tile.Transform, "Kind", gems ? "GEMS" : "COINS", 14, TextAnchor.MiddleCenter);
        gemsOrCoins.Color = gems ? _gemColor : _coinColor;
        gemsOrCoins.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 74), new Vector2(100, 20));
    }

    /// <summary>
    /// The claim pop-up: frame (0), glow (1), ribbon (2), title (3), claim button (4), coin group (5), gem group (6),
    /// caption (7), double button (8); each group's amount text is its third child.
    /// </summary>
    private static GameObject ClaimPopup(Transform parent, DailyQuests quests)
    {
        // The dark backdrop is the pop-up's root, so hiding it hides everything; it fills the
        // holder and draws over the gift panel.
        Image popup = Widgets.Panel(parent, "ClaimMenu", new Color(0, 0, 0, 0.65f));
        popup.RectTransform.Stretch();
        // Counts as child 0 although no variable keeps it. The frame, glow and ribbon are
        // decoration and take no clicks.
        MenuStyle.CentredPanel(popup.Transform, "Frame", new Vector2(520, 420)).RaycastTarget = false;
        Image glow = Widgets.Panel(popup.Transform, "Glow", new Color(1f, 0.75f, 0.25f, 0.12f));
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -26), new Vector2(440, 160));
        glow.RaycastTarget = false;
        Image ribbon = Widgets.Panel(popup.Transform, "Ribbon", MenuStyle.AccentDark);
        ribbon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(520, 64));
        ribbon.RaycastTarget = false;
        // Empty here, so the heading must be written before the pop-up is shown.
        Text title = Widgets.Label(popup.Transform, "Title", string.Empty, 34, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(480, 48));
        Button claim = MenuStyle.Button(popup.Transform, "ClaimButton", "CLAIM", quests.ClaimReward, Color.FromBytes(60, 170, 90), 28);
        claim.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(240, 62));
        // Both groups occupy the same spot and start hidden, so just the one that matches the
        // reward should be activated.
        RewardGroup(popup.Transform, "Coins", _coinColor, Art.ArtLibrary.CoinSprite);
        RewardGroup(popup.Transform, "Gems", _gemColor, Art.ArtLibrary.GemSprite);
        Text hint = Widgets.Label(popup.Transform, "Caption", "Come back tomorrow for the next day!", 18, TextAnchor.MiddleCenter);
        hint.Color = MenuStyle.Muted;
        hint.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 72), new Vector2(480, 30));
        Button twice = MenuStyle.Button(popup.Transform, "DoubleButton", "DOUBLE IT: WATCH A VIDEO", quests.DoubleRewardClicked, MenuStyle.Secondary, 18);
        twice.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 104), new Vector2(320, 40));
        // The double offer starts hidden and is enabled separately. Its place is reserved between
        // the caption and the claim button: it ends at 124 below the centre, and the claim button
        // starts at 129.
        twice.GameObject.SetActive(false);
        popup.GameObject.SetActive(false);
        return popup.GameObject;
    }

    /// <summary>
    /// Makes a hidden group of icon and amount for one currency; the pop-up activates it when that
    /// currency is paid.
    /// </summary>
    private static void RewardGroup(Transform parent, string name, Color color, Sprite icon)
    {
        RectTransform group = Widgets.Element(parent, name);
        group.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(400, 150));
        // An empty element with nothing to draw, but it holds index 0 and so makes the amount the
        // third child, as the pop-up's layout requires.
        Widgets.Element(group.Transform, "Back").Stretch();
        Image picture = Widgets.Panel(group.Transform, "Icon", Color.White);
        picture.Sprite = icon;
        // Fits the sprite into the 90 x 90 box without distorting it when it is not square.
        picture.PreserveAspect = true;
        picture.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(90, 90));
        Text amount = Widgets.Label(group.Transform, "Amount", string.Empty, 30, TextAnchor.MiddleCenter);
        amount.Bold = true;
        amount.Color = color;
        amount.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(400, 42));
        group.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the statistics window and stores each changing text in a field of the
    /// PlayerStatsWindow component, which it returns with its object hidden.
    /// </summary>
    private static PlayerStatsWindow BuildStatsWindow(Transform root)
    {
        // Frame (0), title (1), name (2), then the rows.
        Image shade = Widgets.Panel(root, "PlayerStatPanel", new Color(0, 0, 0, 0.6f));
        shade.RectTransform.Stretch();
        // Added before the rows because their setters capture this component and write to its
        // fields.
        var window = shade.GameObject.AddComponent<PlayerStatsWindow>();
        MenuStyle.CentredPanel(shade.Transform, "Frame", new Vector2(760, 560)).RaycastTarget = false;
        Text title = Widgets.Label(shade.Transform, "Title", "STATISTICS", 32, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -240), new Vector2(600, 44));
        // Not given to the window through a field, so its position as child 2 is what identifies
        // it; keep it ahead of the rows.
        Text name = Widgets.Label(shade.Transform, "Name", string.Empty, 26, TextAnchor.MiddleCenter);
        name.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -196), new Vector2(600, 36));

        (string Caption, Action<Text> Wire)[] rows =
        [
            ("Games", t => window.m_LifeTimeGames = t), ("Wins", t => window.m_LifeTimeWins = t),
            ("Top 3", t => window.m_LifeTimeTop3 = t), ("Kills", t => window.m_LifeTimeKills = t),
            ("Deaths", t => window.m_LifeTimeDeath = t), ("K/D", t => window.m_LifeTimeKD = t),
            ("Total damage", t => window.m_LifeTimeDamage = t), ("Best damage", t => window.m_LifeTimeHighestDamage = t),
            ("Damage per game", t => window.m_LifTimeAVGDamage = t),
        ];
        // Each entry pairs a caption with a setter, so a value cannot end up under the wrong
        // caption if the entries are reordered.
        for (int i = 0; i < rows.Length; i++)
        {
            // Three columns centred on the window: -240, 0 and 240. Integer maths picks the cell:
            // entry 5 ("K/D") has column 2 and row 1, so x = 240 and y = 78 - 140 = -62. A tenth
            // entry would get y = 94 and collide with the experience bar around 110.
            float x = i % 3 * 240 - 240;
            float y = i / 3 * 78 - 140;
            Text caption = Widgets.Label(shade.Transform, rows[i].Caption, rows[i].Caption.ToUpperInvariant(), 16, TextAnchor.MiddleCenter);
            caption.Color = MenuStyle.Muted;
            caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(220, 24));
            Text value = Widgets.Label(shade.Transform, rows[i].Caption + "Value", "0", 30, TextAnchor.MiddleCenter);
            value.Bold = true;
            value.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y + 30), new Vector2(220, 36));
            // Stores the new text in the window field chosen by this entry.
            rows[i].Wire(value);
        }

        Text level = Widgets.Label(shade.Transform, "CurrentLevel", "0", 30, TextAnchor.MiddleCenter);
        level.Bold = true;
        level.Color = MenuStyle.Accent;
        level.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-300, 110), new Vector2(60, 40));
        Text next = Widgets.Label(shade.Transform, "NextLevel", "1", 30, TextAnchor.MiddleCenter);
        next.Bold = true;
        next.Color = MenuStyle.Accent;
        next.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 110), new Vector2(60, 40));
        // The background, fill and experience text share one rectangle, so they must be created in
        // this order for the text to stay readable on top.
        Image back = Widgets.Panel(shade.Transform, "ExperienceBack", new Color(1, 1, 1, 0.12f));
        back.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(500, 26));
        Image fill = Widgets.Panel(shade.Transform, "ExperienceFill", Color.FromBytes(60, 170, 90));
        // A horizontally filled image shows progress through its fill amount, so its rectangle
        // keeps the full 500 units at any level.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(500, 26));
        Text xp = Widgets.Label(shade.Transform, "Experience", "0/0", 18, TextAnchor.MiddleCenter);
        xp.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(500, 26));
        Text prizeCaption = Widgets.Label(shade.Transform, "PrizeCaption", "NEXT LEVEL PAYS", 16, TextAnchor.MiddleRight);
        prizeCaption.Color = MenuStyle.Muted;
        prizeCaption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-120, 156), new Vector2(220, 30));
        // The prize line starts just right of its caption; its words are placed after their numbers (PrizeLine).
        RectTransform prize = Widgets.Element(shade.Transform, "Prize").Place(new Vector2(0.5f, 0.5f), new Vector2(170, 156), new Vector2(340, 30));
        // The four parts all start at x = 0 and would overlap; PrizeLine spreads them out, so it
        // needs all four references. The words get a drop of 2 to sit lower beside the larger
        // numbers.
        Text coins = PrizePart(prize, "NextCoins", "0", 24, _coinColor, 0);
        Text coinsUnit = PrizePart(prize, "CoinsUnit", "coins,", 16, Color.White, 2);
        Text gems = PrizePart(prize, "NextGems", "0", 24, _gemColor, 0);
        Text gemsUnit = PrizePart(prize, "GemsUnit", "gems", 16, Color.White, 2);
        PrizeLine line = prize.GameObject.AddComponent<PrizeLine>();
        (line.Coins, line.CoinsUnit, line.Gems, line.GemsUnit) = (coins, coinsUnit, gems, gemsUnit);
        // Closes through the window's own Show method, not by switching the object off directly.
        Button close = MenuStyle.Button(shade.Transform, "CloseButton", "CLOSE", () => window.Show(false), MenuStyle.Secondary, 22);
        close.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 226), new Vector2(200, 50));

        // The remaining fields are handed over here; the nine statistics were stored by the loop.
        window.m_CurrentLevel = level;
        window.m_NextLevel = next;
        window.m_CurrentXPFiller = fill;
        window.m_PlayerXPStat = xp;
        window.m_NextLVLCoins = coins;
        window.m_NextLVLGems = gems;
        shade.GameObject.SetActive(false);
        return window;
    }

    /// <summary>
    /// Makes one left-aligned piece of the prize line, anchored at its left end so that only x has
    /// to change to move it along the line.
    /// </summary>
    private static Text PrizePart(RectTransform line, string name, string value, float size, Color colour, float drop)
    {
        Text text = Widgets.Label(line.Transform, name, value, size, TextAnchor.MiddleLeft);
        text.Color = colour;
        // Without wrapping, a number wider than the 80-unit box stays on one line.
        text.WordWrap = false;
        text.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0, drop), new Vector2(80, 30));
        return text;
    }

    /// <summary>Tints the player card while its animation flag "Blink" is set.</summary>
    private sealed class CardBlink : Component
    {
        /// <summary>
        /// Set just after the component is added; while it is null, updates do nothing.
        /// </summary>
        public Image? Card { get; set; }

        protected override void OnUpdate()
        {
            if (Card is not null && GetComponent<Animator>() is { } animator)
            {
                // The colour is written on every update, so a tint set on the card elsewhere would
                // not last. The blink colour has alpha 0.6, so the card is partly see-through
                // while the flag is set.
                Card.Color = animator.Parameters.GetBool(PlayerLevelController.BlinkParameter)
                    ? new Color(1f, 0.75f, 0.2f, 0.6f)
                    : _cardColor;
            }
        }
    }
}

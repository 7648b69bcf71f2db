/*
 * Builds the main menu's link buttons, prize panels, chest line and video dialogs as widget trees,
 * and binds their buttons to MainMenuController and VideoRewardController. Creation order is part
 * of the contract here: the panels promise certain children at certain indexes, so a widget
 * inserted or removed in the middle shifts those after it. PrizePanel, DialogFrame and Amount are
 * the shared building blocks, and they hand back hidden objects that something else must activate.
 * BoxLabel and NameIdle run once the menu is up, redrawing their text on each update from the
 * chest's state and the animator's.
 */
using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art.Audio;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Scenes;

public static partial class MainMenuScene
{
    /// <summary>
    /// Channels are bytes from 0 to 255 here, while the Color constructor used for the shades takes
    /// 0 to 1. The gift tiles, claim pop-up and statistics use this same colour for coins, so a
    /// change shows in all of them.
    /// </summary>
    private static readonly Color _coinColor = Color.FromBytes(255, 200, 50);
    /// <summary>
    /// The gem counterpart of the coin colour; amounts that can be either currency are told apart
    /// by this pair.
    /// </summary>
    private static readonly Color _gemColor = Color.FromBytes(90, 220, 255);

    /// <summary>
    /// The smaller buttons: the social page (like, contact) side by side at the foot of the right column, under the games
    /// and login buttons; the offer wall's entry at the top right.
    /// </summary>
    private static void BuildLinks(Transform root, MainMenuController menu)
    {
        // Anchor x = 1 is the right edge and y = 0 the top, so the offsets below run left
        // (negative) and down (positive).
        Button like = MenuStyle.Button(root, "LikeButton", "LIKE US", menu.OpenLikePage, MenuStyle.Secondary, 18);
        // Side by side, half as wide: the column stays clear of the chest in narrower windows too.
        var half = new Vector2((_socialButtonSize.X - 8) / 2, _socialButtonSize.Y);
        // The offset skips the margin of 32, the contact button and a gap of 8. With a full width
        // of 208, half is 100: contact covers 32 to 132 from the right edge and this button 140 to
        // 240, together as wide as one full button.
        like.Rect().Place(new Vector2(1f, 0f), new Vector2(-32 - half.X - 8, SocialColumnTop + (3 * SocialColumnStep)), half);
        Button contact = MenuStyle.Button(root, "ContactButton", "CONTACT", menu.ContactUs, MenuStyle.Secondary, 18);
        contact.Rect().Place(new Vector2(1f, 0f), new Vector2(-32, SocialColumnTop + (3 * SocialColumnStep)), half);

        Button wall = MenuStyle.Button(root, "OfferWallButton", "FREE GEMS", menu.OpenOfferWall, Color.FromBytes(40, 150, 190), 20);
        wall.Rect().Place(new Vector2(1f, 0f), new Vector2(-32, 100), new Vector2(170, 44));
        // Starts hidden. The menu is given the button's own object as its "panel", so activating
        // that field is what reveals the button.
        wall.GameObject.SetActive(false);
        menu.m_OfferWallPanel = wall.GameObject;
    }

    /// <summary>
    /// The loyalty prize panel: frame (0), title (1), message (2), coin (3), claim button (4) and the amount holder (5)
    /// whose third child is the amount.
    /// </summary>
    private static GameObject BuildLoyaltyPanel(Transform root, MainMenuController menu)
    {
        // The panel comes back hidden with "0" as its amount, so the real amount must be written
        // and the object activated before a player can see it.
        GameObject panel = PrizePanel(root, "LoyaltyRewardPanel", "WELCOME BACK!", "Thanks for playing again. Your loyalty gift:",
            "CLAIM", menu.GetPrizeFromPush, _coinColor);
        return panel;
    }

    /// <summary>A centred prize panel laid out as the loyalty and offer-wall panels need: the amount at child 5, grandchild 2.</summary>
    private static GameObject PrizePanel(Transform root, string name, string heading, string message, string caption,
        Action onClaim, Color iconColor)
    {
        Image frame = Widgets.Panel(root, name, MenuStyle.Frame);
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 340));
        Image inside = Widgets.Panel(frame.Transform, "Inside", MenuStyle.Panel);
        // An inset of 3 on each side lets the outer panel show as a border: 560 x 340 outside
        // leaves 554 x 334 inside. This fill is also child 0, which starts the index count.
        inside.RectTransform.Stretch(3, 3, 3, 3);
        Text title = Widgets.Label(frame.Transform, "Title", heading, 34, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(520, 46));
        Text text = Widgets.Label(frame.Transform, "Message", message, 22, TextAnchor.MiddleCenter);
        text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(500, 60));
        Image icon = Widgets.Panel(frame.Transform, "Icon", iconColor);
        icon.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-85, 150), new Vector2(56, 56));
        icon.Sprite = new Sprite(Disc);
        Button claim = MenuStyle.Button(frame.Transform, "ClaimButton", caption, onClaim, MenuStyle.AccentDark, 24);
        claim.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(240, 58));
        // Made after the claim button so that it becomes child 5.
        RectTransform amount = Widgets.Element(frame.Transform, "Amount");
        amount.Place(new Vector2(0.5f, 0), new Vector2(45, 146), new Vector2(200, 64));
        Text plus = Widgets.Label(amount.Transform, "Plus", "+", 44, TextAnchor.MiddleLeft);
        plus.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(30, 60));
        // The text is empty, but the element takes index 1 and so puts the value at index 2.
        // Dropping it would break the grandchild index that the panel promises.
        Text unit = Widgets.Label(amount.Transform, "Unit", string.Empty, 20, TextAnchor.MiddleLeft);
        unit.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(10, 60));
        Text value = Widgets.Label(amount.Transform, "Value", "0", 48, TextAnchor.MiddleLeft);
        value.Bold = true;
        value.Color = iconColor;
        // The plus sign covers 0 to 30 and the value 30 to 200, which fills the holder's width;
        // left alignment keeps the digits next to the sign.
        value.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(170, 60));
        frame.GameObject.SetActive(false);
        return frame.GameObject;
    }

    /// <summary>The chest's controller and the line under the chest that says whether it is open or when it reopens.</summary>
    private static void BuildFreeCoinBox(Transform root, GameObject box)
    {
        // The controller goes on the chest object passed in, while its label is a separate widget
        // under the root, so the two are linked by reference below.
        MainMenuFreeCoin chest = box.AddComponent<MainMenuFreeCoin>();
        chest.m_Zone = EVideoAdZones.mainMenu;
        chest.m_BoxOpenSound = SoundBank.Get(SoundBank.Buy);
        chest.m_BoxCloseSound = SoundBank.Get(SoundBank.Land);
        Text label = Widgets.Label(root, "FreeCoinLabel", string.Empty, 20, TextAnchor.MiddleCenter);
        label.Bold = true;
        // The label lies near the chest and must not catch clicks meant for what is behind it.
        label.RaycastTarget = false;
        label.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-260, -130), new Vector2(300, 30));
        // Added to the label's own object, so hiding the label also stops its updates.
        BoxLabel line = label.GameObject.AddComponent<BoxLabel>();
        line.Box = chest;
        line.Label = label;
    }

    /// <summary>
    /// The video dialogs under their controller: the offer (0; its child 3 holds the coin and gem amounts), the reward
    /// (1; coin and gem amounts at 2 and 3, double button at 6), the waiting panel (2) and the failure panel (3); and
    /// the offer wall's credit panel beside them.
    /// </summary>
    private static void BuildVideoDialogs(Transform root)
    {
        RectTransform holder = Widgets.Element(root, "VideoRewardController");
        holder.Stretch();
        // Kept inactive while the dialogs are attached, so the controller does not go live on a
        // half-built tree. It is created before the dialogs because their buttons bind to its
        // methods.
        holder.GameObject.SetActive(false);
        VideoRewardController videos = holder.GameObject.AddComponent<VideoRewardController>();

        Image offer = DialogFrame(holder.Transform, "OfferDialog", "FREE REWARD", "Watch a short video and get");
        RectTransform amounts = Widgets.Element(offer.Transform, "Amounts");
        amounts.Place(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(300, 70));
        // Both amounts fill the same holder and start hidden. They are alternatives: showing both
        // would draw one over the other.
        Amount(amounts.Transform, "CoinAmount", _coinColor, "coins");
        Amount(amounts.Transform, "GemAmount", _gemColor, "gems");
        Button watch = MenuStyle.Button(offer.Transform, "WatchButton", "WATCH", videos.WatchVideo, MenuStyle.AccentDark, 24);
        // Anchors at 30% and 70% of the 560-wide frame put the button centres at 168 and 392. At
        // 200 wide they cover 68 to 268 and 292 to 492, a gap of 24.
        watch.Rect().Set(new Vector2(0.3f, 1f), new Vector2(0.3f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(200, 58));
        GameObject offerObject = offer.GameObject;
        // Only hides the offer and does not go through the controller, unlike the other dialog
        // buttons.
        Button later = MenuStyle.Button(offer.Transform, "LaterButton", "LATER", () => offerObject.SetActive(false), MenuStyle.Secondary, 24);
        later.Rect().Set(new Vector2(0.7f, 1f), new Vector2(0.7f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(200, 58));

        // The empty message is deliberate for the indexes: DialogFrame then adds no message child,
        // and the amounts land at 2 and 3. Any text here would push them to 3 and 4, and the
        // double button to 7.
        Image reward = DialogFrame(holder.Transform, "RewardDialog", "YOUR REWARD", string.Empty);
        Amount(reward.Transform, "CoinAmount", _coinColor, "coins").RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(300, 70));
        Amount(reward.Transform, "GemAmount", _gemColor, "gems").RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(300, 70));
        // This line is added after the amounts, as child 4, so it does not disturb their indexes.
        Text paid = Widgets.Label(reward.Transform, "Message", "Added to your balance.", 20, TextAnchor.MiddleCenter);
        paid.Color = MenuStyle.Muted;
        paid.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(480, 30));
        Button collect = MenuStyle.Button(reward.Transform, "CollectButton", "COLLECT", videos.GetCoins, MenuStyle.AccentDark, 24);
        collect.Rect().Set(new Vector2(0.3f, 1f), new Vector2(0.3f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(200, 58));
        Button twice = MenuStyle.Button(reward.Transform, "DoubleButton", "DOUBLE IT", videos.DoubleReward, Color.FromBytes(60, 170, 90), 24);
        twice.Rect().Set(new Vector2(0.7f, 1f), new Vector2(0.7f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(200, 58));

        Image waiting = Widgets.Panel(holder.Transform, "WaitingPanel", new Color(0, 0, 0, 0.7f));
        waiting.RectTransform.Stretch();
        Text wait = Widgets.Label(waiting.Transform, "Text", "Getting your video", 34, TextAnchor.MiddleCenter);
        wait.RectTransform.Stretch();
        Text dots = Widgets.Label(waiting.Transform, "Dots", string.Empty, 34, TextAnchor.MiddleLeft);
        dots.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(175, 0), new Vector2(60, 50));
        // The dots have their own left-aligned text, so the centred sentence beside them stays
        // still as they change.
        dots.GameObject.AddComponent<Loading>().m_Text = dots;
        waiting.GameObject.SetActive(false);

        Image failure = DialogFrame(holder.Transform, "FailurePanel", "NO VIDEO RIGHT NOW",
            "No video could be shown, so nothing was counted. Try again later.");
        Button ok = MenuStyle.Button(failure.Transform, "OkButton", "OK", videos.CloseVideoReward, MenuStyle.Secondary, 24);
        ok.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(200, 58));

        // Each dialog above must sit at its index; the panel below is a sibling only in the tree.
        videos.m_OfferWallPanel = PrizePanel(root, "OfferWallPanel", "OFFER COMPLETE", "Your offer-wall gems are ready:",
            "CLAIM", videos.ClaimOfferWallReward, _gemColor);
        // Activated last, when all four dialogs and the credit panel are in place. The dialogs
        // themselves remain hidden.
        holder.GameObject.SetActive(true);
    }

    /// <summary>
    /// Adds the fill (0), the title (1) and, if there is one, the message (2). A caller's own
    /// children therefore start at 3 with a message and at 2 without.
    /// </summary>
    private static Image DialogFrame(Transform parent, string name, string heading, string message)
    {
        Image frame = Widgets.Panel(parent, name, MenuStyle.Frame);
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 320));
        Image inside = Widgets.Panel(frame.Transform, "Inside", MenuStyle.Panel);
        inside.RectTransform.Stretch(3, 3, 3, 3);
        Text title = Widgets.Label(frame.Transform, "Title", heading, 32, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(520, 44));
        if (message.Length > 0)
        {
            Text text = Widgets.Label(frame.Transform, "Message", message, 22, TextAnchor.MiddleCenter);
            text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(500, 60));
        }
        frame.GameObject.SetActive(false);
        return frame;
    }

    /// <summary>An amount: its text first, then the currency's disc and word.</summary>
    private static Image Amount(Transform parent, string name, Color color, string unit)
    {
        // Returns hidden and filling its parent; a caller that wants another place sets it
        // afterwards, as the reward dialog does.
        Image back = Widgets.Panel(parent, name, new Color(0, 0, 0, 0.35f));
        back.RectTransform.Stretch();
        Text value = Widgets.Label(back.Transform, "Value", "0", 44, TextAnchor.MiddleRight);
        value.Bold = true;
        value.Color = color;
        // Laid out for a parent 300 wide: value 10 to 150, disc 160 to 200, word 210 to 300. Right
        // alignment keeps the number against the disc whatever its length.
        value.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(140, 60));
        Image icon = Widgets.Panel(back.Transform, "Icon", color);
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(40, 40));
        icon.Sprite = new Sprite(Disc);
        Text word = Widgets.Label(back.Transform, "Unit", unit, 24, TextAnchor.MiddleLeft);
        word.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(210, 0), new Vector2(90, 40));
        back.GameObject.SetActive(false);
        return back;
    }

    /// <summary>The line under the chest: open, counting down, or waiting for the clock.</summary>
    private sealed class BoxLabel : Component
    {
        public MainMenuFreeCoin? Box { get; set; }

        public Text? Label { get; set; }

        protected override void OnUpdate()
        {
            // Both references are set after the component is added, so an update without them does
            // nothing.
            if (Box is null || Label is null)
            {
                return;
            }
            // Availability is tested before the time left, so an open chest shows the offer
            // whatever the timer says.
            if (Box.m_IsFreeCoinAvailable)
            {
                Label.Value = "FREE COINS! Click the chest";
                Label.Color = MenuStyle.Accent;
            }
            else if (Box.TimeLeft > TimeSpan.Zero)
            {
                TimeSpan left = Box.TimeLeft;
                // Whole hours come from the total, so days are not lost: 1 day, 2 h, 5 min, 9 s
                // reads "26:05:09". Fractions are cut, so the last second reads "0:00:00".
                Label.Value = string.Create(CultureInfo.InvariantCulture,
                    $"Next chest in {(int)left.TotalHours}:{left.Minutes:00}:{left.Seconds:00}");
                Label.Color = MenuStyle.Muted;
            }
            else
            {
                // Neither open nor counting down: the line is blanked so that no old countdown
                // stays on screen.
                Label.Value = string.Empty;
            }
        }
    }

    /// <summary>The name display's "Idle" state: the name glows softly while it plays.</summary>
    private sealed class NameIdle : Component
    {
        protected override void OnUpdate()
        {
            if (GetComponent<Animator>() is not { } animator || GetComponent<Text>() is not { } text)
            {
                return;
            }
            // One unit of normalized time is one full wave: 0 gives 0.5, 0.25 gives 1 and 0.75
            // gives 0. Whole numbers meet without a jump when the state loops, and any other state
            // gives 0, which is plain white.
            float glow = animator.IsInState(MainMenuController.IdleState)
                ? 0.5f + (0.5f * MathF.Sin(animator.NormalizedTime() * MathF.Tau))
                : 0f;
            // The factor caps the tint at 45% of the way to the accent colour, so the name stays
            // mostly white.
            text.Color = Color.Lerp(Color.White, MenuStyle.Accent, glow * 0.45f);
        }
    }
}

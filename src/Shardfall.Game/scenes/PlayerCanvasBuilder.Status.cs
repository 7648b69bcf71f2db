/*
 * Builds the HUD pieces seen during play: status readout, health and armor bars, hit arc, points
 * and streak badges, mission toasts and the kill feed. Each builder makes its widgets under the
 * given parent and stores the root or the live widget in a UIContainer field, through which the
 * rest of the HUD reaches it. Several groups are read by child position, so the order of creation
 * is part of their contract. Badges and toasts that share one spot start hidden. Label is the text
 * helper that the mission and results builders use as well.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Hud;
using Shardfall.Game.Match;

namespace Shardfall.Game.Scenes;

public static partial class PlayerCanvasBuilder
{
    private static readonly Color _badge = new(0.08f, 0.1f, 0.14f, 0.8f);

    /// <summary>Streak badge captions, one per streak length.</summary>
    private static readonly string[] _streaks = ["KILL", "DOUBLE KILL", "TRIPLE KILL", "MULTI KILL", "RAMPAGE", "UNSTOPPABLE"];

    /// <summary>Top middle: 0 frame, 1 timer caption, 2 kills/alive, 3 timer, 4 players in the room.</summary>
    private static void StatusReadout(Transform parent, UIContainer ui)
    {
        Image status = Widgets.Panel(parent, "DOZOInGameMenu", new Color(0, 0, 0, 0.45f));
        status.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(360, 64));
        status.RaycastTarget = false;
        Image frame = Widgets.Panel(status.Transform, "Frame", MenuStyle.Accent);
        // The anchors span the lower edge and the pivot is on it, so this is a strip 3 high inside
        // the panel. The zero width adds nothing to the anchored span.
        frame.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 3));
        frame.RaycastTarget = false;
        Text caption = Label(status.Transform, "TimerCaption", "ZONE", 15, TextAnchor.UpperCenter, MenuStyle.Muted);
        caption.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(60, 4), new Vector2(140, 20));
        Text kills = Label(status.Transform, "KillsAlive", "0/0", 30, TextAnchor.MiddleCenter, Color.White);
        kills.Bold = true;
        kills.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(130, 50));
        Text timer = Label(status.Transform, "Timer", "0:00", 30, TextAnchor.MiddleCenter, Color.White);
        timer.Bold = true;
        timer.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(60, 20), new Vector2(140, 40));
        Text players = Label(status.Transform, "Players", string.Empty, 20, TextAnchor.MiddleCenter, MenuStyle.Muted);
        // Hung from the lower edge and pushed down by its own height, so it takes 64 to 92,
        // directly under the 64 high panel.
        players.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 28), new Vector2(360, 28));
        // Added last on purpose of order: placed beside the kills text it would shift the timer
        // and players to other child positions.
        Text killsCaption = Label(status.Transform, "KillsCaption", "KILLS / ALIVE", 13, TextAnchor.UpperCenter, MenuStyle.Muted);
        killsCaption.RectTransform.Place(new Vector2(0f, 0f), new Vector2(20, 4), new Vector2(130, 18));
        ui.m_DOZOInGameMenu = status.GameObject;
    }

    /// <summary>Health and armor bars at the lower left, beside the weapon bar or, in narrower windows, above it.</summary>
    private static void Bars(Transform parent, UIContainer ui)
    {
        const float Width = 250f;
        var home = new Vector2(20, -20);
        // Two bars of 24 at 0 and 32 take 56 of the 58 height, with 8 between them.
        RectTransform bars = Widgets.Element(parent, "Bars").Place(new Vector2(0f, 1f), home, new Vector2(Width, 58));
        ui.m_Armor = Bar(bars.Transform, "Armor", "ARMOR", new Color(0.3f, 0.65f, 1f), 0, Width);
        ui.m_Health = Bar(bars.Transform, "Health", "HEALTH", new Color(0.35f, 0.9f, 0.4f), 32, Width);
        BarsClearance clearance = bars.GameObject.AddComponent<BarsClearance>();
        clearance.Bars = bars;
        // Found by name under the same parent, so the weapon bar has to be built before this runs.
        // If it is not there, WeaponBar is left null.
        clearance.WeaponBar = parent.Find("WeaponBar")?.GameObject.GetComponent<RectTransform>();
        // The same offset the bars were placed with, so the component knows their normal position
        // after it has moved them.
        clearance.Home = home;
    }

    private static Image Bar(Transform parent, string name, string caption, Color colour, float top, float width)
    {
        Image back = Widgets.Panel(parent, name + "Back", new Color(0, 0, 0, 0.55f));
        back.RectTransform.Place(Vector2.Zero, new Vector2(0, top), new Vector2(width, 24));
        back.RaycastTarget = false;
        // The fill takes the plain name and its backing the name with Back. It is inset by 3, so a
        // 250 by 24 bar has a fill of 244 by 18, and its level is the fill amount.
        Image fill = Widgets.Panel(back.Transform, name, colour);
        fill.RectTransform.Stretch(3, 3, 3, 3);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        // Created after the fill so the caption stays readable over it, and not returned because
        // it does not change.
        Text label = Label(back.Transform, "Caption", caption, 15, TextAnchor.MiddleLeft, Color.White);
        label.RectTransform.Stretch(8, 0, 0, 0);
        return fill;
    }

    private static void HitDirection(Transform parent, UIContainer ui)
    {
        Image dir = Widgets.Panel(parent, "HitDir", new Color(1f, 0.15f, 0.1f, 0.95f));
        dir.Sprite = HudArt.HitArc;
        // Centred on the middle of the screen, so the picture surrounds the crosshair and turning
        // it about its centre keeps it there.
        dir.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        dir.RaycastTarget = false;
        dir.GameObject.SetActive(false);
        ui.m_HitDir = dir;
    }

    /// <summary>Under the crosshair: 0 kill, 1 headshot and 2 flag badges, 3 the points text.</summary>
    private static void PointsToast(Transform parent, UIContainer ui)
    {
        RectTransform toast = Widgets.Element(parent, "KillPoint").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(360, 80));
        // The order of this list gives the child positions 0 to 2, and the points text follows as
        // 3. A new badge put in here would move the points text.
        foreach ((string name, string caption, Color colour) in new[]
        {
            ("KillBadge", "KILL", new Color(0.85f, 0.2f, 0.15f, 0.9f)),
            ("HeadshotBadge", "HEADSHOT", new Color(0.95f, 0.6f, 0.1f, 0.9f)),
            ("FlagBadge", "FLAG", new Color(0.2f, 0.6f, 0.95f, 0.9f)),
        })
        {
            Image badge = Widgets.Panel(toast.Transform, name, colour);
            // The badges share one spot, 34 high. The points text starts at 40 and ends at 76, so
            // both fit the 80 high toast.
            badge.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200, 34));
            badge.RaycastTarget = false;
            Text text = Label(badge.Transform, "Text", caption, 22, TextAnchor.MiddleCenter, Color.White);
            text.Bold = true;
            text.RectTransform.Stretch();
            badge.GameObject.SetActive(false);
        }
        Text points = Label(toast.Transform, "Points", string.Empty, 26, TextAnchor.MiddleCenter, MenuStyle.Accent);
        points.Bold = true;
        points.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(360, 36));
        ui.m_KillPoint = toast.GameObject;
    }

    /// <summary>Left of the middle: one badge per streak length, the first for one kill.</summary>
    private static void StreakBadges(Transform parent, UIContainer ui)
    {
        RectTransform badges = Widgets.Element(parent, "KillCountInfo").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(320, 50));
        // The smaller count wins, so the loop stays within the captions and makes no badge beyond
        // the streak count of the sound bank. A seventh caption alone adds nothing.
        int count = Math.Min(_streaks.Length, Art.Audio.SoundBank.KillStreakCount);
        for (int i = 0; i < count; i++)
        {
            // Runs from 0 at the first badge to 1 at the last. Of six badges the third has 2 / 5 =
            // 0.4, so red is 0.74 and green 0.33. Max keeps a single badge from dividing zero by
            // zero.
            float heat = i / (float)Math.Max(1, count - 1);
            Image badge = Widgets.Panel(badges.Transform, "Streak" + (i + 1), new Color(0.6f + (0.35f * heat), 0.45f - (0.3f * heat), 0.1f, 0.88f));
            badge.RectTransform.Stretch();
            badge.RaycastTarget = false;
            Text text = Label(badge.Transform, "Text", _streaks[i], 28, TextAnchor.MiddleCenter, Color.White);
            text.Bold = true;
            text.RectTransform.Stretch();
            badge.GameObject.SetActive(false);
        }
        ui.m_KillCountInfo = badges.GameObject;
    }

    /// <summary>Upper left: two leading pieces, then the toast of each daily mission slot at 2 + slot.</summary>
    private static void MissionToasts(Transform parent, UIContainer ui)
    {
        RectTransform toasts = Widgets.Element(parent, "MissionComplete").Place(new Vector2(0f, 0f), new Vector2(20, 110), new Vector2(340, 70));
        // These two empty elements only hold child positions 0 and 1. Without them the toast of
        // slot 0 would no longer be at 2.
        Widgets.Element(toasts.Transform, "Anchor").Stretch();
        Widgets.Element(toasts.Transform, "Spacer").Stretch();
        // Equal to MissionSlots, and the two have to change together.
        for (int slot = 0; slot < 3; slot++)
        {
            Image toast = Widgets.Panel(toasts.Transform, "Mission" + slot, new Color(0.1f, 0.35f, 0.15f, 0.9f));
            // Each toast fills the whole area, so they cover one another when more than one is
            // shown.
            toast.RectTransform.Stretch();
            toast.RaycastTarget = false;
            Text title = Label(toast.Transform, "Title", "MISSION COMPLETE", 24, TextAnchor.UpperCenter, MenuStyle.Accent);
            title.Bold = true;
            title.RectTransform.Stretch(0, 6, 0, 0);
            Text text = Label(toast.Transform, "Slot", $"Daily mission {slot + 1}", 18, TextAnchor.LowerCenter, Color.White);
            text.RectTransform.Stretch(0, 0, 0, 8);
            toast.GameObject.SetActive(false);
        }
        HudAnimation.AddTo(toasts.GameObject, 0.4f, "Show");
        ui.m_MissionComplete = toasts.GameObject;
    }

    /// <summary>Upper right: four feed lines, each flag, killer, weapon icon, victim, flag.</summary>
    private static void KillFeed(Transform parent, UIContainer ui)
    {
        // Name columns sit against the weapon, each flag right beside its column.
        RectTransform feed = Widgets.Element(parent, "PlayerMessenger").Place(new Vector2(1f, 0f), new Vector2(-16, 90), new Vector2(384, 4 * 34));
        for (int i = 0; i < 4; i++)
        {
            // Fully transparent: the image serves as the line's container and draws no backing.
            Image line = Widgets.Panel(feed.Transform, "Message" + i, new Color(0, 0, 0, 0f));
            line.RectTransform.Place(new Vector2(1f, 0f), new Vector2(0, i * 34), new Vector2(384, 30));
            line.RaycastTarget = false;
            PlayerMessage message = line.GameObject.AddComponent<PlayerMessage>();
            // The columns fill the 384 exactly: flag 0 to 32, killer 36 to 156, weapon 162 to 222,
            // victim 228 to 348, flag 352 to 384. Widening one means moving those to its right.
            message.m_KillerFlag = Flag(line.Transform, "KillerFlag", 0);
            message.m_Killer = Label(line.Transform, "Killer", string.Empty, 18, TextAnchor.MiddleRight, Color.White);
            message.m_Killer.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(120, 28));
            message.m_WeaponImg = Widgets.Panel(line.Transform, "Weapon", Color.White);
            message.m_WeaponImg.PreserveAspect = true;
            message.m_WeaponImg.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(162, 0), new Vector2(60, 26));
            message.m_WeaponImg.RaycastTarget = false;
            message.m_Killed = Label(line.Transform, "Killed", string.Empty, 18, TextAnchor.MiddleLeft, Color.White);
            message.m_Killed.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(228, 0), new Vector2(120, 28));
            message.m_KilledFlag = Flag(line.Transform, "KilledFlag", 352);
            // Called once all the message's widgets are assigned, so it has them to work on.
            message.Deactivate();
        }
        PlayerMessenger messenger = feed.GameObject.AddComponent<PlayerMessenger>();
        // Has to come after the loop, when the four lines exist under the feed and carry their
        // PlayerMessage components.
        messenger.Collect();
        ui.m_PlayerMessenger = messenger;
    }

    private static RawImage Flag(Transform parent, string name, float x)
    {
        // Anchored to the middle of the line's left edge, so x is the flag's left side and its
        // height needs no offset.
        RectTransform rt = Widgets.Element(parent, name).Place(new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(32, 21));
        RawImage flag = rt.GameObject.AddComponent<RawImage>();
        flag.RaycastTarget = false;
        return flag;
    }

    private static Text Label(Transform parent, string name, string text, float size, TextAnchor anchor, Color colour)
    {
        Text label = Widgets.Label(parent, name, text, size, anchor);
        label.Color = colour;
        // HUD texts must not take clicks from what lies under them, such as the buttons and slider
        // of the pause menu.
        label.RaycastTarget = false;
        // Texts keep to one line by default. A caller that needs wrapping turns it on afterwards,
        // as the mission description does.
        label.WordWrap = false;
        return label;
    }
}

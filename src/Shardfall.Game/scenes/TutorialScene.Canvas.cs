/*
 * Lays out the lesson screen and stores each part in the TutorialController, whose methods the
 * buttons call back. BuildCanvas runs once and creates everything up front; only the crosshair is
 * visible at the outset, as the rest is switched off either itself or through its children. Parts
 * are told apart by child position, so the order in which children are created is part of the
 * contract with the controller. Decorative images and labels give up their raycast target, which
 * leaves the pointer to the control beneath them.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Hud;
using Shardfall.Game.Player;

namespace Shardfall.Game.Scenes;

/// <summary>
/// The lesson canvas: a note per lesson (child 0 for keyboard and mouse, child 1 for touch), the touch controls
/// whose children 0 to 4 (stick, fire, jump, reload, grenade) carry hint animations, the grenade, weapon and shop
/// buttons, and Escape's panel.
/// </summary>
public static partial class TutorialScene
{
    private static readonly Color _control = new(1f, 1f, 1f, 0.22f);
    private static readonly Color _selected = new(0.95f, 0.7f, 0.2f, 0.9f);

    /// <summary>The notes' texts: keyboard and mouse first, touch second.</summary>
    public static readonly (string Name, string Keyboard, string Touch)[] Notes =
    [
        ("MoveNote", "Move with W A S D", "Move with the stick on the left"),
        ("AimNote", "Move the mouse to look around", "Drag on the right half of the screen to look around"),
        ("ShootJump", "Left click shoots, Space jumps, R reloads", "FIRE shoots, JUMP jumps, R reloads"),
        ("Grenade", "Press G to throw your grenade", "Tap G to throw your grenade"),
        ("Switch", "Press 1 and 2 or scroll to switch weapons", "Tap a weapon to switch to it"),
        ("Shop", "Well done! Now visit the shop", "Well done! Now visit the shop"),
    ];

    /// <summary>
    /// Children created later lie over earlier ones, which is why the crosshair comes first and the
    /// exit panel last.
    /// </summary>
    private static void BuildCanvas(TutorialController t)
    {
        Canvas canvas = Widgets.Canvas("TutorialCanvas", sortOrder: 10);
        Transform root = canvas.Transform;
        t.m_PlayerCanvas = canvas.GameObject;
        Crosshair(root);

        // Notes are matched to the fields by position, so a row inserted in the middle of Notes
        // moves each later one: a new row at index 2 would land in m_ShootJump.
        GameObject[] notes = [.. Notes.Select(n => Note(root, n.Name, n.Keyboard, n.Touch))];
        t.m_MoveNote = notes[0];
        t.m_AimNote = notes[1];
        t.m_ShootJump = notes[2];
        t.m_Grenade = notes[3];
        t.m_Switch = notes[4];
        t.m_Shop = notes[5];

        // The hint of a control is found by its index under this panel, so the five controls below
        // must be created in the order stick, fire, jump, reload, grenade, with no other child
        // between them.
        RectTransform touch = Widgets.Element(root, "TouchPanel").Stretch();
        t.m_TouchPanel = touch.GameObject;
        Image stickZone = Widgets.Panel(touch.Transform, "MoveStick", _control);
        // Anchored to the bottom left corner, so the negative y lifts it 110 above the window's
        // lower edge.
        stickZone.RectTransform.Place(new Vector2(0, 1), new Vector2(70, -110), new Vector2(220, 220));
        Image knob = Widgets.Panel(stickZone.Transform, "Knob", new Color(1f, 1f, 1f, 0.6f));
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        // The knob covers the middle of the zone; a drag that starts on it has to reach the
        // Joystick on the zone.
        knob.RaycastTarget = false;
        Joystick stick = stickZone.GameObject.AddComponent<Joystick>();
        stick.m_JoystickButton = knob.RectTransform;
        stick.joystickZone = 80;
        t.m_MoveJoystick = stick;
        AddHint(stickZone.GameObject);
        GameObject fire = TouchButton(touch.Transform, "FireButton", "FIRE", new Vector2(-60, -150), new Vector2(150, 150));
        // Fire listens to a change of the hold state, since a rifle keeps shooting while pressed;
        // jump and reload below act once per click.
        fire.AddComponent<HoldButton>().Changed.AddListener(t.Fire);
        GameObject jump = TouchButton(touch.Transform, "JumpButton", "JUMP", new Vector2(-230, -60), new Vector2(110, 110));
        jump.AddComponent<Clicked>().Action = t.Jump;
        GameObject reload = TouchButton(touch.Transform, "ReloadButton", "R", new Vector2(-230, -200), new Vector2(110, 110));
        reload.AddComponent<Clicked>().Action = t.Reload;
        // The grenade's hint rings the grenade button, which sits on the canvas for both input modes: above the
        // reload button, clear of the weapon in hand.
        GameObject ring = TouchButton(touch.Transform, "GrenadeHint", string.Empty, new Vector2(-225, -325), new Vector2(120, 120));
        // The ring lies over the grenade button and must not take its taps. It covers 225 to 345
        // from the right edge and the button 235 to 335, so 10 units show on each side; move the
        // two together.
        ring.GetComponent<Image>()!.RaycastTarget = false;
        touch.GameObject.SetActive(false);

        Button grenade = Widgets.Button(root, "GrenadeButton", "G", t.TakeGranade);
        grenade.GetComponent<Image>()!.Color = new Color(0.2f, 0.5f, 0.25f, 0.85f);
        grenade.Rect().Place(new Vector2(1, 1), new Vector2(-235, -335), new Vector2(100, 100));
        grenade.GameObject.SetActive(false);
        t.m_GrenadeButton = grenade.GameObject;

        // The index passed here is the position in WeaponIds, so the rifle must stay 0 and the
        // pistol 1.
        t.m_WeaponButtons = [WeaponButton(root, t, 0, "RIFLE"), WeaponButton(root, t, 1, "PISTOL")];
        Button shop = MenuStyle.Button(root, "ShopButton", "SHOP", t.OpenShop, MenuStyle.Accent, 34);
        shop.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(260, 80));
        shop.GameObject.SetActive(false);
        t.m_ShopButton = shop.GameObject;
        t.m_ExitPanel = ExitPanel(root, t);
    }

    /// <summary>
    /// Builds both versions of a note in the same rectangle. The note object itself stays active
    /// and both children are off, so nothing shows until the child for the current input mode is
    /// switched on.
    /// </summary>
    private static GameObject Note(Transform root, string name, string keyboard, string touch)
    {
        RectTransform note = Widgets.Element(root, name).Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(900, 70));
        // The order of this array makes the keyboard text child 0 and the touch text child 1.
        foreach ((string mode, string text) in new[] { ("Keyboard", keyboard), ("Touch", touch) })
        {
            Image back = Widgets.Panel(note.Transform, mode, new Color(0.05f, 0.07f, 0.1f, 0.8f));
            back.RectTransform.Stretch();
            back.RaycastTarget = false;
            Text label = Widgets.Label(back.Transform, "Text", text, 32, TextAnchor.MiddleCenter);
            label.RectTransform.Stretch();
            label.Bold = true;
            label.Color = MenuStyle.Accent;
            label.RaycastTarget = false;
            back.GameObject.SetActive(false);
        }
        return note.GameObject;
    }

    /// <summary>
    /// Makes the picture, the caption and the hint but no click handling, which the caller adds.
    /// Offsets count from the bottom right corner: the fire button at (-60, -150) with size 150
    /// covers 60 to 210 from the right and 150 to 300 from the bottom. An empty caption creates no
    /// label.
    /// </summary>
    private static GameObject TouchButton(Transform parent, string name, string caption, Vector2 at, Vector2 size)
    {
        Image image = Widgets.Panel(parent, name, _control);
        image.RectTransform.Place(new Vector2(1, 1), at, size);
        if (caption.Length > 0)
        {
            Text label = Widgets.Label(image.Transform, "Text", caption, 26, TextAnchor.MiddleCenter);
            label.RectTransform.Stretch();
            label.RaycastTarget = false;
        }
        AddHint(image.GameObject);
        return image.GameObject;
    }

    /// <summary>A hint animation: idle, or pulsing while "Hint" plays.</summary>
    private static void AddHint(GameObject control)
    {
        Animator animator = control.AddComponent<Animator>();
        animator.AddState(TutorialController.HintIdleState, 1f);
        // The state lasts one period of the pulse, so the animation and the pulse keep the same
        // length.
        animator.AddState(TutorialController.HintState, HintPulse.PeriodSeconds);
        control.AddComponent<HintPulse>();
    }

    /// <summary>A weapon button: child 0 marks it as the weapon in hand, child 1 as the other one.</summary>
    private static GameObject WeaponButton(Transform root, TutorialController t, int index, string caption)
    {
        Button button = Widgets.Button(root, "WeaponButton" + index, string.Empty, () => t.WeaponButtonClicked(index));
        // Fully transparent, as the marks below draw the visible face; it still receives the
        // clicks, because marks and labels let them through.
        button.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        // Index 0 gives -85 and index 1 gives 85, a pair centred on the window; with a width of
        // 160 there is a gap of 10 between them.
        button.Rect().Place(new Vector2(0.5f, 1), new Vector2((index * 170) - 85, -20), new Vector2(160, 70));
        // Both marks fill the button and carry the same caption, so showing one and hiding the
        // other changes the colour without moving the text.
        foreach ((string name, Color colour) in new[] { ("Selected", _selected), ("Other", new Color(0.1f, 0.12f, 0.16f, 0.75f)) })
        {
            Image mark = Widgets.Panel(button.Transform, name, colour);
            mark.RectTransform.Stretch();
            mark.RaycastTarget = false;
            Text label = Widgets.Label(mark.Transform, "Text", caption, 26, TextAnchor.MiddleCenter);
            label.RectTransform.Stretch();
            label.Bold = true;
            label.RaycastTarget = false;
        }
        // The button's own empty label goes last, so the marks are children 0 and 1.
        button.Transform.GetChild(0).SetSiblingIndex(2);
        button.GameObject.SetActive(false);
        return button.GameObject;
    }

    private static void Crosshair(Transform root)
    {
        // Each bar is 14 long and centred 16 from the middle, so it runs from 9 to 23 and leaves
        // the aim point itself open.
        RectTransform sight = Widgets.Element(root, "Sight").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var white = new Color(1f, 1f, 1f, 0.9f);
        foreach ((string name, Vector2 at, Vector2 size) in new[]
        {
            ("Left", new Vector2(-16, 0), new Vector2(14, 2)), ("Right", new Vector2(16, 0), new Vector2(14, 2)),
            ("Up", new Vector2(0, -16), new Vector2(2, 14)), ("Down", new Vector2(0, 16), new Vector2(2, 14)),
        })
        {
            Image bar = Widgets.Panel(sight.Transform, name, white);
            bar.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
            bar.RaycastTarget = false;
        }
    }

    /// <summary>
    /// The shade fills the window and, unlike the decorations, keeps its raycast target, so clicks
    /// beside the panel do not reach the controls behind it.
    /// </summary>
    private static GameObject ExitPanel(Transform root, TutorialController t)
    {
        Image shade = Widgets.Panel(root, "ExitPanel", new Color(0, 0, 0, 0.6f));
        shade.RectTransform.Stretch();
        Image panel = MenuStyle.CentredPanel(shade.Transform, "Panel", new Vector2(560, 260));
        Text title = Widgets.Label(panel.Transform, "Title", "TUTORIAL PAUSED", 30, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(520, 44));
        Text body = Widgets.Label(panel.Transform, "Message", "You can play the tutorial later from the settings.", 22,
            TextAnchor.MiddleCenter);
        body.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(520, 60));
        Button resume = MenuStyle.Button(panel.Transform, "ResumeButton", "RESUME", t.ResumeTutorial, MenuStyle.AccentDark, 22);
        // The buttons are centred at 0.3 and 0.7 of the panel's 560 units, that is 168 and 392. At
        // 220 wide they span 58 to 278 and 282 to 502, so wider buttons would overlap.
        resume.Rect().Set(new Vector2(0.3f, 1f), new Vector2(0.3f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(220, 56));
        Button leave = MenuStyle.Button(panel.Transform, "MenuButton", "MAIN MENU", t.LeaveTutorial, MenuStyle.Secondary, 22);
        leave.Rect().Set(new Vector2(0.7f, 1f), new Vector2(0.7f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(220, 56));
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    /// <summary>Runs an action on a click of its object (a touch control that is a plain image).</summary>
    private sealed class Clicked : Component, IPointerClickHandler
    {
        public Action? Action { get; set; }

        /// <summary>
        /// A click before Action is set does nothing.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => Action?.Invoke();
    }
}

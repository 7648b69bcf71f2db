/*
 * Builds the in-match HUD as a tree of canvas objects and hands the parts that change during play
 * to PlayerCanvasController and its UIContainer. Build creates the root, keeps it inactive, and
 * passes both holders down to helpers that create one area and store references in them. Child
 * order matters twice: later siblings draw over earlier ones, and the controller finds some parts
 * by position. Place takes an anchor, an offset and a size; y grows downwards, so parts anchored
 * to the right or bottom use negative offsets to move inwards.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Hud;
using Shardfall.Game.Player;

namespace Shardfall.Game.Scenes;

/// <summary>
/// Lays out the local player's HUD with the sub-element positions its controller expects: the weapon bar's groups
/// (marker first, button second, the icon and ammo text on the button), the sight (crosshair first), the swap
/// prompt (pictures at 1 and 3 of its first child), and the touch controls beside the zoom button.
/// </summary>
public static partial class PlayerCanvasBuilder
{
    /// <summary>
    /// These colours are partly transparent, so the match stays visible behind the slots, the
    /// selected marker and the touch controls.
    /// </summary>
    private static readonly Color _slot = new(0.1f, 0.12f, 0.16f, 0.7f);
    private static readonly Color _selected = new(0.95f, 0.7f, 0.2f, 0.85f);
    private static readonly Color _control = new(1f, 1f, 1f, 0.22f);

    public static GameObject Build()
    {
        Canvas canvas = Widgets.Canvas(NetPlayerTemplateName, sortOrder: 10);
        GameObject root = canvas.GameObject;
        // Inactive until the last step below, so the controller is not running in an active object
        // while its references are still null.
        root.SetActive(false);
        PlayerCanvasController hud = root.AddComponent<PlayerCanvasController>();
        // Read straight after AddComponent, so the container has to exist by then and cannot be
        // left to a later start-up step.
        UIContainer ui = hud.m_UIContainer;

        Image flash = Widgets.Panel(root.Transform, "HitFlash", new Color(0.85f, 0.05f, 0.05f, 0f));
        flash.RectTransform.Stretch();
        // The flash covers the whole screen; as a raycast target it would take presses even while
        // its alpha of 0 makes it invisible.
        flash.RaycastTarget = false;
        ui.m_HitAnimator = HudAnimation.AddTo(flash.GameObject, 0.35f, "Hit");

        // The round lens fills the screen's height; it comes first so the weapon bar and buttons draw over it.
        ui.m_ZoomScope = Art.ScopeArt.Build(root.Transform);
        RectTransform playerUi = Widgets.Element(root.Transform, "PlayerUI").Stretch();
        ui.m_PlayerUI = playerUi.GameObject;
        Sight(playerUi.Transform, ui);
        HitDirection(playerUi.Transform, ui);
        WeaponBar(playerUi.Transform, hud, ui);
        Bars(playerUi.Transform, ui);

        ui.m_WeaponInfo = Widgets.Label(playerUi.Transform, "WeaponInfo", string.Empty, 30, TextAnchor.MiddleCenter);
        ui.m_WeaponInfo.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(500, 44));
        ui.m_WeaponInfo.Color = new Color(1f, 0.85f, 0.3f);
        ui.m_WeaponInfo.RaycastTarget = false;
        Image hit = Widgets.Panel(playerUi.Transform, "HitEnemy", new Color(1f, 0.2f, 0.15f, 0.9f));
        // The marker fits the crosshair's gap: the bars begin 9 units from the centre, and this
        // 18-unit square reaches exactly 9.
        hit.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 18));
        hit.RaycastTarget = false;
        hit.GameObject.SetActive(false);
        ui.m_HitEnemy = hit;

        Controls(playerUi.Transform, hud, ui);
        ui.m_MapButton = Corner(playerUi.Transform, "MapButton", "MAP", new Vector2(-150, 20), hud.ShowMap);
        // The lambda reads the pause state at the moment of the click, not while building, when
        // there may be no player yet; without one it passes false.
        Corner(playerUi.Transform, "PauseButton", "II", new Vector2(-20, 20), () => hud.Pause(hud.PC?.m_IsGamePaused ?? false));
        ui.m_MapButton.SetActive(false);

        // From here on the parents are the root, not PlayerUI, so switching m_PlayerUI off leaves
        // these parts alone, and they draw over it.
        StatusReadout(root.Transform, ui);
        PointsToast(root.Transform, ui);
        StreakBadges(root.Transform, ui);
        MissionToasts(root.Transform, ui);
        KillFeed(root.Transform, ui);
        SwapPrompt(root.Transform, hud, ui);
        hud.m_MapDawer = MapPanel(root.Transform);
        hud.m_PausePanel = PausePanel(root.Transform, hud);
        Results(root.Transform, hud, ui);
        // Must stay after the last assignment to hud and ui, because activation is what lets the
        // controller start working with them.
        root.SetActive(true);
        return root;
    }

    /// <summary>Name of the HUD's template and object.</summary>
    public const string NetPlayerTemplateName = "PlayerCanvas";

    /// <summary>
    /// Draws four bars around an open centre. Each is 14 long and centred 16 away, so it runs from
    /// 9 to 23 units out, inside the 30 that the 60-unit sight allows.
    /// </summary>
    private static void Sight(Transform parent, UIContainer ui)
    {
        RectTransform sight = Widgets.Element(parent, "Sight").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        ui.m_Sight = sight.GameObject;
        RectTransform cross = Widgets.Element(sight.Transform, "Crosshair").Stretch();
        var white = new Color(1f, 1f, 1f, 0.9f);
        foreach ((string name, Vector2 at, Vector2 size) in new[]
        {
            ("Left", new Vector2(-16, 0), new Vector2(14, 2)), ("Right", new Vector2(16, 0), new Vector2(14, 2)),
            ("Up", new Vector2(0, -16), new Vector2(2, 14)), ("Down", new Vector2(0, 16), new Vector2(2, 14)),
        })
        {
            Image bar = Widgets.Panel(cross.Transform, name, white);
            bar.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
            bar.RaycastTarget = false;
        }
    }

    /// <summary>One group per slot before the grenade; then the grenade button with its count.</summary>
    private static void WeaponBar(Transform parent, PlayerCanvasController hud, UIContainer ui)
    {
        // Narrow enough that the bar stays clear of the health and armor bars at 1280 wide; as wide as its slots and
        // the grenade button, so that it is centred on them.
        const float Width = 118f;
        // This gives 70.8 units. The bar is slots * 126 + 70.8 wide, where 126 is a slot plus its
        // gap of 8: four slots, for example, would give 574.8.
        const float GrenadeWidth = Width * 0.6f;
        int slots = PlayerCanvasController.SlotCount;
        RectTransform bar = Widgets.Element(parent, "WeaponBar")
            .Place(new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2((slots * (Width + 8)) + GrenadeWidth, 78));
        hud.m_WeaponButtons = new GameObject[slots];
        // One entry more than there are slots: the last index holds the grenade count, which has
        // no matching entry among the icons.
        ui.m_WeaponInfos = new Text?[slots + 1];
        ui.m_WeaponIcons = new Image?[slots];
        for (int slot = 0; slot < slots; slot++)
        {
            RectTransform group = Widgets.Element(bar.Transform, "Slot" + slot)
                .Place(new Vector2(0, 0.5f), new Vector2(slot * (Width + 8), 0), new Vector2(Width, 74));
            Image marker = Widgets.Panel(group.Transform, "Selected", _selected);
            marker.RectTransform.Stretch();
            Image copy = Widgets.Panel(marker.Transform, "Icon", Color.White);
            // Insets run left, top, right, bottom. The 22 at the bottom keeps the picture above
            // the ammo text, leaving 102 by 46 units of the 118 by 74 slot.
            copy.RectTransform.Stretch(8, 6, 8, 22);
            copy.RaycastTarget = false;
            copy.PreserveAspect = true;
            // An empty slot shows no picture until a weapon is put in it.
            copy.Enabled = false;
            // The selected look hides the button: the marker shows the count of the weapon in hand.
            Text heldAmmo = Widgets.Label(marker.Transform, "Ammo", string.Empty, 18, TextAnchor.LowerCenter);
            heldAmmo.RectTransform.Stretch(0, 0, 0, 2);
            heldAmmo.RaycastTarget = false;
            marker.GameObject.SetActive(false);

            // PlayerShowcase finds a slot's button by comparing this name with a weapon id, so
            // "-1" matches none of the ids it asks for. The click handler is added afterwards
            // because it needs the finished button object.
            Button button = Widgets.Button(group.Transform, "-1", string.Empty);
            ((Image)button.GameObject.GetComponent<Image>()!).Color = _slot;
            Rt(button).Stretch();
            // Declared inside the loop, so each slot's listener captures its own button rather
            // than sharing one variable.
            GameObject buttonObject = button.GameObject;
            button.OnClick.AddListener(() => hud.ChangeWeapon(buttonObject));
            Image icon = Widgets.Panel(button.Transform, "Icon", Color.White);
            icon.RectTransform.Stretch(8, 6, 8, 22);
            icon.RaycastTarget = false;
            icon.PreserveAspect = true;
            icon.Enabled = false;
            Text ammo = Widgets.Label(button.Transform, "Ammo", string.Empty, 18, TextAnchor.LowerCenter);
            ammo.RectTransform.Stretch(0, 0, 0, 2);
            ammo.RaycastTarget = false;
            // Added after the marker and the button, so it draws over whichever is showing and
            // leaves their child positions 0 and 1 alone. Slot 0 reads "1".
            Text key = Widgets.Label(group.Transform, "Key", (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 16, TextAnchor.UpperLeft);
            key.RectTransform.Stretch(5, 2, 0, 0);
            key.RaycastTarget = false;
            // The three arrays share the slot index. Only the button's icon and ammo text are
            // stored; the marker's copies have to be reached through the hierarchy.
            hud.m_WeaponButtons[slot] = buttonObject;
            ui.m_WeaponIcons[slot] = icon;
            ui.m_WeaponInfos[slot] = ammo;
        }
        Button grenade = Widgets.Button(bar.Transform, "GrenadeButton", "G", hud.ThrowGranade);
        // Starts where a further slot would, at slots * 126, and so ends exactly at the bar's
        // right edge.
        Rt(grenade).Place(new Vector2(0, 0.5f), new Vector2(slots * (Width + 8), 0), new Vector2(GrenadeWidth, 74));
        Text count = Widgets.Label(grenade.Transform, "Count", string.Empty, 18, TextAnchor.LowerCenter);
        count.RectTransform.Stretch(0, 0, 0, 2);
        count.RaycastTarget = false;
        ui.m_WeaponInfos[slots] = count;
        // Has to follow the loop that fills the array, and FirstSlot must be below SlotCount or
        // the index is out of range.
        hud.m_FirstWeaponButton = hud.m_WeaponButtons[PlayerCanvasController.FirstSlot];
    }

    /// <summary>The touch controls; the zoom button's parent holds the stick and buttons, the fifth a spare fire.</summary>
    private static void Controls(Transform parent, PlayerCanvasController hud, UIContainer ui)
    {
        RectTransform touch = Widgets.Element(parent, "TouchControls").Stretch();
        ui.m_TouchControls = touch.GameObject;

        Image stickZone = Widgets.Panel(touch.Transform, "MoveStick", _control);
        stickZone.RectTransform.Place(new Vector2(0, 1), new Vector2(70, -110), new Vector2(220, 220));
        Image knob = Widgets.Panel(stickZone.Transform, "Knob", new Color(1f, 1f, 1f, 0.6f));
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        // With the knob ignoring raycasts, a press on it lands on the zone behind, which is the
        // object that carries the Joystick.
        knob.RaycastTarget = false;
        Joystick stick = stickZone.GameObject.AddComponent<Joystick>();
        stick.m_JoystickButton = knob.RectTransform;
        stick.joystickZone = 80;
        hud.MoveJoystick = stick;

        Hold(touch.Transform, "FireButton", "FIRE", new Vector2(-60, -150), new Vector2(150, 150), hud.FireButtonClicked);
        // Under the fire button, clear of the weapon bar's grenade slot.
        Action(touch.Transform, "JumpButton", "JUMP", new Vector2(-80, -20), hud.Jump);
        Action(touch.Transform, "ReloadButton", "R", new Vector2(-230, -200), hud.ReloadButtonClicked);
        // Child order here is stick, fire, jump, reload, then this one; a control inserted earlier
        // would move it from fifth place. Its bottom edge is 330 up, just where the stick zone
        // ends (110 + 220), so the two do not overlap.
        Hold(touch.Transform, "FireButtonLeft", "FIRE", new Vector2(-1100, -330), new Vector2(100, 100), hud.FireButtonClicked);
        ui.m_ZoomButton = Action(touch.Transform, "ZoomButton", "AIM", new Vector2(-60, -330), hud.Zoom);
        // Hidden at first, yet still a child of TouchControls, so the controls can be reached
        // through its parent.
        ui.m_ZoomButton.SetActive(false);
    }

    /// <summary>
    /// The "!" only quiets the null check: a component whose object has no RectTransform yields
    /// null here, so pass UI components only.
    /// </summary>
    private static RectTransform Rt(Component c) => c.GetComponent<RectTransform>()!;

    /// <summary>
    /// Makes a control that reports a bool through HoldButton.Changed instead of a single click,
    /// which firing needs. The offset is measured from the bottom right corner.
    /// </summary>
    private static GameObject Hold(Transform parent, string name, string caption, Vector2 at, Vector2 size, Action<bool> changed)
    {
        Image image = Widgets.Panel(parent, name, _control);
        image.RectTransform.Place(new Vector2(1, 1), at, size);
        Text label = Widgets.Label(image.Transform, "Text", caption, 26, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        label.RaycastTarget = false;
        image.GameObject.AddComponent<HoldButton>().Changed.AddListener(changed);
        return image.GameObject;
    }

    /// <summary>
    /// Makes a 110-unit click button offset from the bottom right corner. In a call the name means
    /// this method; in the parameter list it is the delegate type.
    /// </summary>
    private static GameObject Action(Transform parent, string name, string caption, Vector2 at, Action click)
    {
        Button button = Widgets.Button(parent, name, caption, click);
        ((Image)button.GameObject.GetComponent<Image>()!).Color = _control;
        Rt(button).Place(new Vector2(1, 1), at, new Vector2(110, 110));
        return button.GameObject;
    }

    /// <summary>
    /// Offsets run from the top right corner. Pause covers 20 to 130 units from the right edge and
    /// the map button starts at 150, which leaves a gap of 20.
    /// </summary>
    private static GameObject Corner(Transform parent, string name, string caption, Vector2 at, Action click)
    {
        Button button = Widgets.Button(parent, name, caption, click);
        Rt(button).Place(new Vector2(1, 0), at, new Vector2(110, 56));
        return button.GameObject;
    }

    /// <summary>
    /// Builds two hidden panels at the same spot, 170 below the centre, so they would overlap if
    /// shown together.
    /// </summary>
    private static void SwapPrompt(Transform parent, PlayerCanvasController hud, UIContainer ui)
    {
        Image panel = Widgets.Panel(parent, "WeaponSwapPanel", Widgets.PanelColor);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(520, 150));
        // The bottom inset of 56 clears the swap button, which is 44 high and sits 8 above the
        // panel's edge. The captions take child positions 0 and 2, so removing one would shift the
        // pictures.
        RectTransform pictures = Widgets.Element(panel.Transform, "Pictures").Stretch(10, 8, 10, 56);
        Widgets.Label(pictures.Transform, "Caption", "TAKE", 20, TextAnchor.MiddleLeft).RectTransform
            .Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(60, 30));
        Widgets.Panel(pictures.Transform, "Take", Color.White).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(160, 80));
        Widgets.Label(pictures.Transform, "For", "FOR", 20, TextAnchor.MiddleCenter).RectTransform
            .Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(60, 30));
        Widgets.Panel(pictures.Transform, "Give", Color.White).RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(160, 80));
        Button take = Widgets.Button(panel.Transform, "SwapButton", "SWAP  (E)", hud.TakeWeaponButtonClicked);
        Rt(take).Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(220, 44));
        panel.GameObject.SetActive(false);
        ui.m_DozoWeaponSwapPanel = panel.GameObject;
        Image takePanel = Widgets.Panel(parent, "WeaponTakePanel", Widgets.PanelColor);
        takePanel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(300, 60));
        takePanel.GameObject.SetActive(false);
        ui.m_DozoWeaponTakePanel = takePanel.GameObject;
    }
}

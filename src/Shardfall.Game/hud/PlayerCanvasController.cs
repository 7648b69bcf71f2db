using System.Collections;
using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Hud;

#pragma warning disable IDE1006 // field and operation names are shared with the controller, the weapons and the scene
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>
/// The local player's in-match HUD: the weapon bar with its slot buttons (each named with the id of the weapon in
/// its slot), ammo texts, the weapon line, crosshair and scope, the swap prompt, the hit marker and the on-screen
/// controls, which forward to the local <see cref="PlayerController"/>. It owns no game state.
/// </summary>
public sealed partial class PlayerCanvasController : Component, IWeaponHud, IMatchHud, IMissionHud
{
    /// <summary>Slot groups in the weapon bar: one per slot type before the grenade, which has its own button.</summary>
    public const int SlotCount = (int)WeaponType.Grenade;

    /// <summary>The slot whose button is selected when the HUD starts: the melee slot.</summary>
    public const int FirstSlot = (int)WeaponType.Melee;

    /// <summary>Real seconds the hit marker stays up.</summary>
    public const float EnemyHitSeconds = 0.5f;

    /// <summary>The minimap drawer.</summary>
    public DrawMap? m_MapDawer;

    /// <summary>Weapon-slot buttons in slot order; each button's name is the id of the weapon it holds.</summary>
    public GameObject[] m_WeaponButtons = [];

    /// <summary>A button of the weapon bar from which the initially selected one is found.</summary>
    public GameObject? m_FirstWeaponButton;

    public GameObject? m_PausePanel;

    /// <summary>The movement stick.</summary>
    public Joystick? MoveJoystick;

    /// <summary>Music, sound, touch input and sensitivity, inside the pause menu.</summary>
    public SettingsPanel? m_SettingsPanel;

    /// <summary>The mission list inside the pause menu; may be absent.</summary>
    public MissionsUI? m_Missions;

    public UIContainer m_UIContainer = new();

    public GameObject? m_OldSelectedButton;

    public PlayerController? PC;

    private readonly Queue<double> _enemyHitHides = new(16);

    // Hits in one frame (a shotgun's rays) share one hide time; it is queued once.
    private double _lastEnemyHitHide = double.NaN;

    /// <summary>Whether the map panel is open.</summary>
    public bool IsMapOpen => m_MapDawer is { IsShown: true };

    /// <summary>Whether the pause panel is shown.</summary>
    public bool IsPauseOpen => m_PausePanel is { ActiveSelf: true };

    /// <summary>Whether the results panel is shown; the controller ignores input then.</summary>
    public bool IsResultShown => m_UIContainer.m_ResultPanel is { ActiveSelf: true };

    /// <summary>
    /// Set-up once the controller is set: the melee button selected, the minimap on the player and the sphere, the
    /// air drop when the fight is on already, the settings and missions of the pause menu, and the touch look.
    /// </summary>
    public void Init()
    {
        m_OldSelectedButton = m_FirstWeaponButton?.Transform.Parent?.Parent is { ChildCount: > FirstSlot } bar
            && bar.GetChild(FirstSlot) is { ChildCount: > 1 } group
                ? group.GetChild(1).GameObject
                : m_FirstWeaponButton;
        GM_DOZO? rules = Rules;
        m_MapDawer?.Init(PC?.Transform, rules?.m_Sphere?.Transform);
        m_UIContainer.m_MapButton?.SetActive(true);
        if (MatchRules.Current is { HasMatchStarted: true })
        {
            if (PC is not null)
            {
                PC.m_IsAirDrop = true;
                PC.m_Gravity = PlayerController.AirDropGravity;
            }
            ShowMapMarkers();
        }
        m_SettingsPanel?.Init();
        m_Missions?.UpdateMissionUI();
        ProgressionSeams.MatchHud = this;
        SetTouchInput();
    }

    /// <summary>Resets the weapon bar's selected look to the melee slot and shows the controls of the input mode.</summary>
    public void SetTouchInput()
    {
        SetSelectedLook(0, false);
        SetSelectedLook(FirstSlot, true);
        if (m_UIContainer.m_ZoomButton?.Transform.Parent is { ChildCount: > 4 } parent)
        {
            parent.GetChild(4).GameObject.SetActive(false);
        }
        m_UIContainer.m_TouchControls?.SetActive(InventoryController.m_PlayerData?.m_IsTouchInput ?? false);
    }

    public void FireButtonClicked(bool isClicked)
    {
        if (PC is not null)
        {
            PC.m_IsFireButtonDown = isClicked;
        }
    }

    public void ReloadButtonClicked() => PC?.ReloadButtonClicked();

    public void Zoom()
    {
        if (PC is not null)
        {
            PC.m_isZoom = !PC.m_isZoom;
        }
    }

    public void Jump() => PC?.Jump();

    public void ThrowGranade() => PC?.TakeGranade();

    public void TakeWeaponButtonClicked() => PC?.SwapWeapons();

    /// <summary>Selects a slot button (named with its weapon id) and switches the controller to that weapon.</summary>
    public void ChangeWeapon(GameObject? button)
    {
        if (button is null || !int.TryParse(button.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            || id < 0)
        {
            return;
        }
        if (m_OldSelectedButton is { } old)
        {
            Marker(old)?.SetActive(false);
            old.SetActive(true);
        }
        m_OldSelectedButton = button;
        button.SetActive(false);
        Marker(button)?.SetActive(true);
        PC?.SwitchWeapon(id);
    }

    /// <summary>Opens or closes the map.</summary>
    public void ShowMap()
    {
        SoundManager.Instance?.PlayButtonClick();
        m_MapDawer?.ShowMap();
        ShowNameTags(!IsMapOpen);
    }

    /// <summary>Flips the pause state; <paramref name="isPaused"/> is the state before.</summary>
    public void Pause(bool isPaused)
    {
        if (!isPaused)
        {
            SetTouchInput();
        }
        if (PC is not null)
        {
            PC.m_IsGamePaused = !isPaused;
        }
        if (!isPaused)
        {
            m_Missions?.UpdateMissionUI();
        }
        m_PausePanel?.SetActive(!isPaused);
        ShowNameTags(isPaused && !IsResultShown);
        SoundManager.Instance?.PlayButtonClick();
    }

    /// <summary>The leave button: cursor free, the avatar leaves the room, and the next lobby is undecided.</summary>
    public void LeaveRoom()
    {
        Host.Input.CursorLocked = false;
        Host.Input.CursorVisible = true;
        SoundManager.Instance?.PlayButtonClick();
        PC?.LeaveRoom();
        Helper.m_EnoughPlayer = -1;
    }

    public void OnClean()
    {
        if (!IsDestroyed)
        {
            Host.Destroy(GameObject);
        }
    }

    public void SetWeaponUI(Sprite? icon, WeaponType type, int weaponId)
    {
        int slot = (int)type;
        if (slot < 0 || slot >= m_WeaponButtons.Length)
        {
            return;
        }
        // Without a sprite an image is a plain white box: an empty slot draws no picture at all.
        if (slot < m_UIContainer.m_WeaponIcons.Length && m_UIContainer.m_WeaponIcons[slot] is { } image)
        {
            image.Sprite = icon;
            image.Enabled = icon is not null;
        }
        if (Marker(m_WeaponButtons[slot])?.Transform is { ChildCount: > 0 } marker
            && marker.GetChild(0).GameObject.GetComponent<Image>() is { } copy)
        {
            copy.Sprite = icon;
            copy.Enabled = icon is not null;
        }
        m_WeaponButtons[slot].Name = weaponId.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The weapon id held in each slot (negative for none), then the grenade's id.</summary>
    public int[] GetCurrentWeapons()
    {
        var ids = new int[m_WeaponButtons.Length + 1];
        for (int i = 0; i < m_WeaponButtons.Length; i++)
        {
            ids[i] = int.TryParse(m_WeaponButtons[i].Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                ? id
                : -1;
        }
        ids[^1] = WeaponObjects.GrenadeId;
        return ids;
    }

    public void ChangeWeaponAmmoStatus(string text, WeaponType type)
    {
        int slot = (int)type < 0 ? FirstSlot : (int)type;
        string shown = (int)type < 0 ? string.Empty : text;
        if (slot < m_UIContainer.m_WeaponInfos.Length && m_UIContainer.m_WeaponInfos[slot] is { } info)
        {
            info.Value = shown;
        }
        // The selected look hides the button with its count; the marker carries a copy so the weapon in hand shows it.
        if (slot < m_WeaponButtons.Length && Marker(m_WeaponButtons[slot])?.Transform is { ChildCount: > 1 } marker
            && marker.GetChild(1).GameObject.GetComponent<Text>() is { } copy)
        {
            copy.Value = shown;
        }
    }

    /// <summary>A counted weapon (the grenade): its button is not interactive while the count is 0.</summary>
    public void ChangeWeaponAmmoStatus(int count, int slot)
    {
        if (slot < 0)
        {
            ChangeWeaponAmmoStatus(string.Empty, (WeaponType)(-1));
            return;
        }
        if (slot < m_UIContainer.m_WeaponInfos.Length && m_UIContainer.m_WeaponInfos[slot] is { } info)
        {
            info.Value = count.ToString(CultureInfo.InvariantCulture);
            if (info.Transform.Parent?.GameObject.GetComponent<Button>() is { } button)
            {
                button.Interactable = count != 0;
            }
        }
    }

    /// <summary>Kind 0 clears the line, 2 "Need Ammo" until cleared, 1 "Reloading" and others clear after a delay.</summary>
    public void SetWeaponInfo(int kind, float seconds)
    {
        CancelScheduled(nameof(ClearWeaponInfo));
        Text? line = m_UIContainer.m_WeaponInfo;
        switch (kind)
        {
            case 0:
                ClearWeaponInfo();
                return;
            case 2:
                if (line is not null)
                {
                    line.Value = "Need Ammo";
                }
                return;
            case 1:
                if (line is not null)
                {
                    line.Value = "Reloading";
                }
                break;
        }
        Schedule(nameof(ClearWeaponInfo), seconds);
    }

    public void ClearWeaponInfo()
    {
        if (m_UIContainer.m_WeaponInfo is { } line)
        {
            line.Value = string.Empty;
        }
    }

    public void SetSightScale(Vector3 scale)
    {
        if (m_UIContainer.m_Sight is { } sight)
        {
            sight.Transform.LocalScale = scale;
        }
    }

    public void ShowZoomButton(bool show) => m_UIContainer.m_ZoomButton?.SetActive(show);

    /// <summary>The crosshair when not zoomed, the scope overlay when zoomed.</summary>
    public void ShowZoomScope(bool zoomed)
    {
        if (m_UIContainer.m_Sight?.Transform is { ChildCount: > 0 } sight)
        {
            sight.GetChild(0).GameObject.SetActive(!zoomed);
        }
        m_UIContainer.m_ZoomScope?.SetActive(zoomed);
    }

    /// <summary>
    /// The hit marker for half a second of real time, as the routine <see cref="ShowEnemyHit"/> shows it (each hit
    /// shows it and hides it at its own time), without a routine per hit: the hide times wait in a queue.
    /// </summary>
    public void ShowEnemyHitMarker()
    {
        SoundManager.Instance?.PlayHitMarkerSound();
        if (m_UIContainer.m_HitEnemy?.GameObject is { } marker)
        {
            marker.SetActive(true);
            double hide = Time.RealTime + EnemyHitSeconds;
            if (hide != _lastEnemyHitHide)
            {
                _enemyHitHides.Enqueue(hide);
                _lastEnemyHitHide = hide;
            }
        }
    }

    protected override void OnUpdate()
    {
        StatusStep();
        double now = Time.RealTime;
        while (_enemyHitHides.TryPeek(out double at) && at <= now)
        {
            _enemyHitHides.Dequeue();
            m_UIContainer.m_HitEnemy?.GameObject.SetActive(false);
        }
    }

    /// <summary>The hit marker, for half a second of real time.</summary>
    public IEnumerator ShowEnemyHit()
    {
        SoundManager.Instance?.PlayHitMarkerSound();
        GameObject? marker = m_UIContainer.m_HitEnemy?.GameObject;
        marker?.SetActive(true);
        yield return new WaitRealSeconds(EnemyHitSeconds);
        marker?.SetActive(false);
    }

    public void ShowInGameMenu()
    {
        m_UIContainer.m_PlayerUI?.SetActive(true);
        m_UIContainer.m_HitAnimator?.Play("Idle");
    }

    public void HideInGameMenu()
    {
        m_UIContainer.m_ZoomScope?.SetActive(false);
        m_UIContainer.m_PlayerUI?.SetActive(false);
        if (PC is { m_IsGamePaused: true })
        {
            Pause(true);
        }
    }

    /// <summary>Shows or hides the swap prompt with the pictures of the offered and the given-up weapon.</summary>
    public void ShowWeaponSwap(bool show, int takeWeaponID, int swapWeaponID)
    {
        m_UIContainer.m_DozoWeaponTakePanel?.SetActive(false);
        GameObject? panel = m_UIContainer.m_DozoWeaponSwapPanel;
        if (panel is null)
        {
            return;
        }
        if (show && panel.Transform.ChildCount > 0 && panel.Transform.GetChild(0) is { ChildCount: > 3 } pictures)
        {
            SetPicture(pictures.GetChild(1).GameObject, takeWeaponID);
            SetPicture(pictures.GetChild(3).GameObject, swapWeaponID);
        }
        panel.SetActive(show);
    }

    private static void SetPicture(GameObject holder, int weaponId)
    {
        Sprite[] sprites = Progression.ItemContainer.m_Instance?.GetWeaponSprite() ?? [];
        if (holder.GetComponent<Image>() is { } image && weaponId >= 0 && weaponId < sprites.Length)
        {
            image.Sprite = sprites[weaponId];
        }
    }

    /// <summary>The selected-look marker of a slot button: the first child of the button's group.</summary>
    private static GameObject? Marker(GameObject button) =>
        button.Transform.Parent is { ChildCount: > 0 } group ? group.GetChild(0).GameObject : null;

    private void SetSelectedLook(int slot, bool selected)
    {
        if (slot >= m_WeaponButtons.Length)
        {
            return;
        }
        GameObject button = m_WeaponButtons[slot];
        Marker(button)?.SetActive(selected);
        button.SetActive(!selected);
    }
}

using System.Numerics;
using Shardfall.Engine.Input;
using Shardfall.Game.Core;
using Shardfall.Game.Hud;

namespace Shardfall.Game.Player;

/// <summary>Keyboard, mouse, gamepad and touch: what the local player asks for each frame.</summary>
public sealed partial class PlayerController
{
    private static readonly Key[] _allKeys = Enum.GetValues<Key>();
    private static readonly Key[] _slotKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5];
    private static readonly string[] _idleAxes = ["Horizontal", "Vertical", "Mouse X", "Mouse Y"];
    private readonly bool[] _padWasDown = new bool[Enum.GetValues<GamepadButton>().Length];
    private bool _grenadeButtonWasDown;

    /// <summary>
    /// Any key, mouse or gamepad button pressed this frame, any finger down, or any of the movement and look axes
    /// off zero. Touches count too, so a player steering only by touch is not kicked.
    /// </summary>
    private bool HadAnyInput()
    {
        InputSystem input = Input;
        bool any = input.TouchCount > 0;
        foreach (string axis in _idleAxes)
        {
            any |= input.GetAxis(axis) != 0f;
        }
        foreach (Key key in _allKeys)
        {
            any |= key != Key.None && input.GetKeyDown(key);
        }
        for (int b = 0; b < 3; b++)
        {
            any |= input.GetMouseButtonDown((MouseButton)b);
        }
        for (int b = 1; b < _padWasDown.Length; b++)
        {
            bool down = input.GetGamepadButton((GamepadButton)b);
            any |= down && !_padWasDown[b];
            _padWasDown[b] = down;
        }
        return any;
    }

    /// <summary>The movement input (length at most 1) and the arms' animation parameters.</summary>
    private void ReadInput()
    {
        Vector2 move = IsTouchInput
            ? m_PlayerCanvasController?.MoveJoystick?.virtualAxes ?? Vector2.Zero
            : new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y))
        {
            move = Vector2.Zero;
        }
        if (move.LengthSquared() > 1f)
        {
            move = Vector2.Normalize(move);
        }
        m_Input = move;
        if (m_FirstPersonAnim is not { IsActiveAndEnabled: true } arms)
        {
            return;
        }
        arms.Parameters.SetFloat("Speed", move.Length());
        if (CurrentWeapon is not { } weapon)
        {
            return;
        }
        arms.Parameters.SetBool("IsReloading", weapon.m_IsReloading);
        arms.Parameters.SetBool("IsFiring", weapon.m_IsFiring);
        arms.Parameters.SetInteger("WeaponType", weapon.m_weaponID);
        arms.Parameters.SetFloat("PlaySpeed", weapon.m_IsFiring ? weapon.m_FireSpeed : weapon.m_IsReloading ? weapon.m_ReloadSpeed : 0f);
        weapon.m_FPSAnimator?.Parameters.SetBool("IsFiring", m_IsFireButtonDown);
    }

    /// <summary>Keyboard, mouse and gamepad actions; while paused or with the map open only the cursor is freed.</summary>
    private void CheckInput(PlayerCanvasController hud)
    {
        InputSystem input = Input;
        if (m_IsGamePaused || hud.IsMapOpen || !IsAvatarVisible)
        {
            Cursor(locked: false);
            return;
        }
        Cursor(locked: true);
        if (input.GetMouseButtonDown(MouseButton.Right) && CurrentWeapon is { m_CanZoom.Value: true })
        {
            m_isZoom = true;
        }
        if (input.GetMouseButtonUp(MouseButton.Right))
        {
            m_isZoom = false;
        }
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            m_IsFireButtonDown = true;
        }
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            m_IsFireButtonDown = false;
        }
        ReadGamepadFire(input);
        float scroll = input.GetAxis("Mouse ScrollWheel");
        if (scroll > 0f || input.GetButtonDown("NextWeapon"))
        {
            StepSlot(hud, +1);
        }
        else if (scroll < 0f || input.GetButtonDown("PrevWeapon"))
        {
            StepSlot(hud, -1);
        }
        if (input.GetKeyDown(Key.Space) || input.GetButtonDown("AButton"))
        {
            Jump();
        }
        bool grenadeDown = input.GetButton("Grenade");
        bool grenadePressed = grenadeDown && !_grenadeButtonWasDown;
        bool grenadeReleased = !grenadeDown && _grenadeButtonWasDown;
        _grenadeButtonWasDown = grenadeDown;
        if (grenadePressed)
        {
            TakeGranade();
        }
        if (grenadeReleased && CurrentWeapon is { m_WeaponType: WeaponType.Grenade } && m_Camera is not null)
        {
            m_WeaponController?.FireGrenade(m_Camera.Transform);
        }
        if (input.GetKeyUp(Key.E))
        {
            SwapWeapons();
        }
        if (input.GetKeyUp(Key.M))
        {
            hud.ShowMap();
        }
        if (input.GetKeyDown(Key.R) || input.GetButtonDown("XButton"))
        {
            ReloadButtonClicked();
        }
        for (int i = 0; i < _slotKeys.Length && i < hud.m_WeaponButtons.Length; i++)
        {
            if (input.GetKeyDown(_slotKeys[i]))
            {
                hud.ChangeWeapon(hud.m_WeaponButtons[i]);
            }
        }
    }

    /// <summary>The gamepad's fire axis holds the fire control while fully pressed and releases it at rest.</summary>
    private void ReadGamepadFire(InputSystem input)
    {
        if (!input.GamepadConnected)
        {
            return;
        }
        float fire = input.GetAxis("JoyFire");
        if (fire >= 1f)
        {
            m_IsFireButtonDown = true;
        }
        else if (fire == 0f && input.GetButtonUp("JoyFire"))
        {
            m_IsFireButtonDown = false;
        }
    }

    /// <summary>The next or previous slot button, wrapping at both ends.</summary>
    private void StepSlot(PlayerCanvasController hud, int step)
    {
        int count = hud.m_WeaponButtons.Length;
        if (count == 0)
        {
            return;
        }
        m_WeaponIDForScrolling = (((m_WeaponIDForScrolling + step) % count) + count) % count;
        hud.ChangeWeapon(hud.m_WeaponButtons[m_WeaponIDForScrolling]);
    }

    /// <summary>Zoomed through a scope: the scope's field of view, arms and weapon hidden, the scope overlay shown.</summary>
    private void ApplyZoom(PlayerCanvasController hud)
    {
        if (m_Camera is not { } camera)
        {
            return;
        }
        WeaponBase? weapon = CurrentWeapon;
        if (m_isZoom && camera.FieldOfView != m_ZoomFOV.Y && weapon is not { m_IsReloading.Value: true })
        {
            camera.FieldOfView = m_ZoomFOV.Y;
            SetArmsShown(false);
            hud.ShowZoomScope(true);
        }
        else if (!m_isZoom && camera.FieldOfView != m_ZoomFOV.X)
        {
            camera.FieldOfView = m_ZoomFOV.X;
            SetArmsShown(true);
            hud.ShowZoomScope(false);
        }
    }

    /// <summary>The arms (first child of the first-person animation object) and the weapon in hand.</summary>
    private void SetArmsShown(bool shown)
    {
        if (m_FirstPersonAnim?.Transform is { ChildCount: > 0 } rig)
        {
            rig.GetChild(0).GameObject.SetActive(shown);
        }
        CurrentWeapon?.GameObject.SetActive(shown);
    }

    /// <summary>Hidden and locked while playing with keyboard and mouse; shown and free otherwise.</summary>
    private void Cursor(bool locked)
    {
        if (!_isOwn || IsTouchInput && locked)
        {
            return;
        }
        InputSystem input = Host.Input;
        if (input.CursorLocked != locked)
        {
            input.CursorLocked = locked;
        }
        if (input.CursorVisible == locked)
        {
            input.CursorVisible = !locked;
        }
    }
}

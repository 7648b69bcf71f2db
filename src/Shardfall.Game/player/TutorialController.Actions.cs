using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Player;

/// <summary>Keys, mouse and gamepad; shots and their marks; switching, jumping and reloading.</summary>
public sealed partial class TutorialController
{
    /// <summary>Tags of colliders that take no hit mark.</summary>
    public static readonly string[] NoMarkTags = [PlayerController.HitCollisionTag, .. PlayerController.NoDecalTags];

    /// <summary>Keyboard, mouse and gamepad actions (not in touch mode).</summary>
    private void CheckInput()
    {
        InputSystem input = Input;
        bool pad = input.GamepadConnected;
        // "JoyFire" is digital: a trigger past half reads exactly 1, at rest exactly 0.
        float joyFire = pad ? input.GetAxis("JoyFire") : -1f;
        if (input.GetMouseButtonDown(MouseButton.Left) || joyFire == 1f)
        {
            m_IsFireButtonDown = true;
        }
        else if (input.GetMouseButtonUp(MouseButton.Left) || (joyFire == 0f && !input.GetMouseButton(MouseButton.Left)))
        {
            m_IsFireButtonDown = false;
        }

        if (m_CanChangeWeapon && !IsScheduled(nameof(EndSwitch)))
        {
            float scroll = input.GetAxis("Mouse ScrollWheel");
            if (!float.IsFinite(scroll))
            {
                WarnInput("scroll");
                scroll = 0f;
            }
            if (input.GetKeyDown(Key.D1))
            {
                SwitchWeapon(0);
            }
            else if (input.GetKeyDown(Key.D2))
            {
                SwitchWeapon(1);
            }
            else if (scroll > 0f || input.GetButtonDown("NextWeapon"))
            {
                StepWeapon(+1);
            }
            else if (scroll < 0f || input.GetButtonDown("PrevWeapon"))
            {
                StepWeapon(-1);
            }
        }

        if (m_CanShoot && (input.GetKeyDown(Key.Space) || input.GetButtonDown("AButton")))
        {
            Jump();
        }
        if (m_CanThrowGrenade && (input.GetKeyUp(Key.G) || input.GetButtonUp("Grenade")))
        {
            TakeGranade();
        }
        if (m_CanShoot && (input.GetKeyDown(Key.R) || input.GetButtonDown("XButton")))
        {
            Reload();
        }
    }

    /// <summary>Escape frees the cursor and opens the way back to the menu; while it is open nothing else runs.</summary>
    private bool CheckEscape()
    {
        if (m_ExitPanel is null)
        {
            return false;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            if (IsExitPanelOpen)
            {
                ResumeTutorial();
            }
            else
            {
                m_ExitPanel.SetActive(true);
                m_IsFireButtonDown = false;
                Cursor(locked: false);
            }
        }
        return IsExitPanelOpen;
    }

    /// <summary>Closes Escape's panel; the cursor is locked again while the lessons still run.</summary>
    public void ResumeTutorial()
    {
        m_ExitPanel?.SetActive(false);
        if (!IsTouchInput && Lesson < 7)
        {
            Cursor(locked: true);
        }
    }

    /// <summary>Leaves for the main menu; the tutorial stays unplayed.</summary>
    public void LeaveTutorial()
    {
        MainMenuController.Click();
        Host.Scenes.Load(MainMenuController.SceneName);
    }

    /// <summary>The shot: its delay, the fire effect on every shot, one ray.</summary>
    private void Shoot()
    {
        m_IsFiring = true;
        // A shot in the first frame its delay allowed counts from the delay's end, so held fire keeps its rate.
        double now = Time.GameTime;
        double late = now - _fireFreeAt;
        double start = late >= 0 && late < Time.DeltaTime ? _fireFreeAt : now;
        _fireFreeAt = start + At(m_FireDelay, 0.1f);
        Schedule(nameof(EndFire), (float)(_fireFreeAt - now));
        CurrentWeapon?.PlayFireEffect(true);
        if (Camera.Main is { } camera)
        {
            DoTrace(camera.Transform);
        }
    }

    /// <summary>
    /// One ray from <paramref name="from"/> along its forward, each component offset by up to <see cref="Spread"/>;
    /// a hit leaves a mark unless the surface takes none.
    /// </summary>
    public void DoTrace(Transform from)
    {
        ArgumentNullException.ThrowIfNull(from);
        Vector3 direction = from.Forward + new Vector3(Offset(), Offset(), Offset());
        if (!PhysicsWorld.Of(Host).Raycast(from.Position, direction, out RaycastHit hit, TraceLength, PlayerController.HitMask))
        {
            return;
        }
        if (Array.IndexOf(NoMarkTags, hit.GameObject.Tag) < 0 && m_HitDecal is not null)
        {
            m_HitDecal.Instantiate(hit.Point, Decal.FacingAway(hit.Normal));
        }
    }

    private float Offset() => ((Random.NextSingle() * 2f) - 1f) * Spread;

    /// <summary>The next or previous of the first two weapons, wrapping.</summary>
    private void StepWeapon(int step)
    {
        int count = Math.Min(2, m_Weapons.Length);
        if (count == 0)
        {
            return;
        }
        m_WeaponIDForScrolling = (((m_CurrWpID + step) % count) + count) % count;
        SwitchWeapon(m_WeaponIDForScrolling);
    }

    /// <summary>A weapon button pressed: the same rules as the keys.</summary>
    public void WeaponButtonClicked(int index)
    {
        if (m_CanChangeWeapon && !IsScheduled(nameof(EndSwitch)))
        {
            SwitchWeapon(index);
        }
    }

    /// <summary>Puts weapon <paramref name="index"/> (one of the first two) in hand and blocks the next switch briefly.</summary>
    public void SwitchWeapon(int index)
    {
        if ((uint)index >= (uint)Math.Min(2, m_Weapons.Length) || m_Weapons[index] is null)
        {
            Log.Warning($"Tutorial: no weapon {index} to switch to.");
            return;
        }
        m_IsReloading = false;
        m_IsFiring = false;
        CurrentWeapon?.GameObject.SetActive(false);
        for (int b = 0; b < m_WeaponButtons.Length && b < 2; b++)
        {
            // Child 0 marks the button of the weapon in hand, child 1 the other one.
            bool selected = b == index;
            SetChild(m_WeaponButtons[b], 0, selected);
            SetChild(m_WeaponButtons[b], 1, !selected);
        }
        m_CurrWpID = index;
        m_WeaponIDForScrolling = index;
        WeaponBase weapon = m_Weapons[index];
        weapon.GameObject.SetActive(true);
        weapon.PlayPickUpEffect(true);
        Schedule(nameof(EndSwitch), SwitchBlockSeconds);
    }

    /// <summary>Ends the switch block; nothing else.</summary>
    public void EndSwitch()
    {
    }

    /// <summary>A jump from the ground, once the shoot lesson has opened.</summary>
    public void Jump()
    {
        if (!m_CanShoot)
        {
            return;
        }
        if (IsTouchInput)
        {
            MainMenuController.Click();
        }
        if (m_CharController is { IsGrounded: true })
        {
            m_Jump = true;
            Schedule(nameof(EndJump), JumpSeconds);
        }
    }

    public void EndJump() => m_Jump = false;

    /// <summary>A reload of the weapon in hand: its sound and a pose as long as the reload. No ammunition counts.</summary>
    public void Reload()
    {
        if (!m_CanShoot)
        {
            return;
        }
        m_IsReloading = true;
        CurrentWeapon?.PlayReloadEffect(true);
        Schedule(nameof(EndReload), At(m_ReloadSpeed, ReloadPoseSeconds));
    }
}

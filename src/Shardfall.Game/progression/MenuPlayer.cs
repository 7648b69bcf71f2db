using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006, CA1051, CA2211 // the scene's wiring names

/// <summary>
/// The character standing in the menus: wears the player's skin and flag, holds the weapon the shop shows, varies
/// its idle every 10 s, and turns when dragged.
/// </summary>
public sealed class MenuPlayer : Component
{
    /// <summary>The animation parameter picking one of the idle variants.</summary>
    public const string WeaponIdParameter = "WeaponID";

    /// <summary>Seconds between two idle changes.</summary>
    public const float IdleChangeSeconds = 10f;

    /// <summary>Degrees of turn per unit of horizontal pointer movement.</summary>
    public const float TurnPerUnit = 100f * 0.017453292f;

    /// <summary>
    /// Units of pointer movement per pixel: the classic pointer axis, about 0.17 degrees of turn a pixel, whatever
    /// the match's look axis is tuned to.
    /// </summary>
    public const float UnitsPerPixel = 0.1f;

    public static MenuPlayer? m_Instance;

    public bool m_ChangeIdleAnimation = true;

    /// <summary>Holder whose child <c>i</c> is weapon model <c>i</c>.</summary>
    public Transform? m_WeaponLink;

    public Animator? m_Animator;

    public int m_OldWeaponID = 1;

    /// <summary>The body mesh, which wears the skin.</summary>
    public MeshRenderer? m_Body;

    /// <summary>The flag carried over the head, as in a match.</summary>
    public MeshRenderer? m_Flag;

    private bool _dragging;
    private List<MeshRenderer>? _renderers;

    protected override void OnCreate() => m_Instance = this;

    protected override void OnStart()
    {
        if (InventoryController.m_PlayerData is not { } profile)
        {
            return;
        }
        SetTextureToPlayer();
        SetFlag(profile.m_CurrentFlagID);
        if (m_ChangeIdleAnimation)
        {
            ScheduleRepeating(nameof(ChangeIdleAnimation), IdleChangeSeconds, IdleChangeSeconds);
        }
    }

    protected override void OnUpdate()
    {
        InputSystem input = Host.Input;
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            _dragging = !UISystem.IsPointerOverInterface() && IsUnderPointer(input.MousePosition);
        }
        if (!input.GetMouseButton(MouseButton.Left))
        {
            _dragging = false;
        }
        if (_dragging && !UISystem.IsPointerOverInterface())
        {
            float turn = -(input.MouseDelta.X * UnitsPerPixel * TurnPerUnit);
            Transform.Rotation = Quaternion.Concatenate(Transform.Rotation,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad));
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
        {
            m_Instance = null;
        }
    }

    /// <summary>Dresses the body in the worn skin.</summary>
    public void SetTextureToPlayer()
    {
        if (InventoryController.m_PlayerData is { } profile)
        {
            GearSwitcher? gear = GameObject.GetComponent<GearSwitcher>();
            if (gear is not null)
            {
                gear.SetGear(3, profile.m_CurrentSkinID);
            }
            else if (m_Body is not null && ItemContainer.m_Instance is { m_PlayerSkins.Length: > 0 } art)
            {
                m_Body.Material = art.SafePlayerSkin(profile.m_CurrentSkinID);
            }
        }
    }

    /// <summary>Picks one of the idle variants at random.</summary>
    public void ChangeIdleAnimation() =>
        m_Animator?.Parameters.SetInteger(WeaponIdParameter, Random.Shared.Next(0, 5));

    /// <summary>Holds weapon <paramref name="ID"/> and plays its idle.</summary>
    public void ChangeIdleAnimation(int ID)
    {
        if (m_WeaponLink is not null)
        {
            SetChildActive(m_WeaponLink, m_OldWeaponID, false);
            SetChildActive(m_WeaponLink, ID, true);
            m_OldWeaponID = ID;
        }
        string state = ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_Animator?.GetState(state) is not null)
        {
            m_Animator.Play(state);
        }
    }

    /// <summary>Shows the flag <paramref name="index"/> over the head.</summary>
    public void SetFlag(int index)
    {
        if (m_Flag?.Material is { } material && ItemContainer.m_Instance is { m_FlagTexturs.Length: > 0 } art)
        {
            material.SetTexture(Material.MainTexName, art.SafeFlag(index));
        }
    }

    /// <summary>
    /// Shows or hides the whole character with its weapon and gear, and its flag (a stat window shows a weapon in
    /// its place). Which gear and weapon are worn stays as it is.
    /// </summary>
    public void SetShown(bool shown)
    {
        if (shown == IsShown)
        {
            return;
        }
        IsShown = shown;
        _renderers ??= GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (MeshRenderer r in _renderers)
        {
            r.Enabled = shown;
        }
        if (m_Flag is not null)
        {
            m_Flag.Enabled = shown;
        }
    }

    /// <summary>Whether the character is drawn (see <see cref="SetShown"/>).</summary>
    public bool IsShown { get; private set; } = true;

    private static void SetChildActive(Transform holder, int index, bool active)
    {
        if (index >= 0 && index < holder.ChildCount)
        {
            holder.GetChild(index).GameObject.SetActive(active);
        }
    }

    /// <summary>Whether the screen point falls on the character's outline (its renderers' bounds on screen).</summary>
    private bool IsUnderPointer(Vector2 point)
    {
        if (Camera.Main is not { } camera)
        {
            return false;
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (MeshRenderer r in GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.Mesh is null)
            {
                continue;
            }
            Bounds b = r.WorldBounds;
            foreach (Vector3 corner in new[] { b.Min, b.Max, new(b.Min.X, b.Max.Y, b.Min.Z), new(b.Max.X, b.Min.Y, b.Max.Z) })
            {
                Vector3 s = camera.WorldToScreenPoint(corner);
                if (s.Z <= 0)
                {
                    continue;
                }
                minX = MathF.Min(minX, s.X);
                maxX = MathF.Max(maxX, s.X);
                minY = MathF.Min(minY, s.Y);
                maxY = MathF.Max(maxY, s.Y);
            }
        }
        return point.X >= minX && point.X <= maxX && point.Y >= minY && point.Y <= maxY;
    }
}

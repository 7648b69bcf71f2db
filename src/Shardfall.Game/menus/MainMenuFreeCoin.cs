using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Input;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring
#pragma warning disable CA1051 // the scene sets the box's fields directly

/// <summary>
/// The main menu's 3D free-coin box: a chest whose collider is "Mistery_Box", opened ("Open") while videos are left
/// in the period and shut ("Close") otherwise; clicking it offers a video.
/// </summary>
public sealed class MainMenuFreeCoin : FreeCoinController
{
    /// <summary>Name of the box's collider, which a click must hit first.</summary>
    public const string ColliderName = "Mistery_Box";

    /// <summary>The plain preference that is 0 or absent until the first main menu of an installation.</summary>
    public const string FirstMenuKey = "IsMenuBoxEnabled";

    public const string OpenState = "Open";

    public const string CloseState = "Close";

    public static MainMenuFreeCoin? m_Instance;

    public AudioClip? m_BoxOpenSound;

    public AudioClip? m_BoxCloseSound;

    private AudioSource? _sounds;

    public override void CheckBoxEnable(DateTime serverTime)
    {
        Engine.Services.IKeyValueStore plain = Host.Services.PlainStore;
        if (plain.GetInt(FirstMenuKey) == 0)
        {
            // The very first main menu of an installation shows the box shut and checks nothing.
            plain.SetInt(FirstMenuKey, 1);
            plain.Save();
            return;
        }
        RunPeriodCheck(serverTime);
    }

    public override void CheckFreeCoin() => RunSecond();

    protected override void OnStart()
    {
        m_Instance = this;
        _sounds = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        base.OnStart();
    }

    protected override void OnUpdate()
    {
        if (!m_IsFreeCoinAvailable || VideoPlayback.IsShowing || UISystem.IsPointerOverInterface()
            || !Input.GetMouseButtonDown(MouseButton.Left) || Camera.Main is not { } camera)
        {
            return;
        }
        (System.Numerics.Vector3 origin, System.Numerics.Vector3 direction) = camera.ScreenPointToRay(Input.MousePosition);
        if (PhysicsWorld.Of(Host).Raycast(origin, direction, out RaycastHit hit, 100f)
            && hit.Collider?.Name == ColliderName)
        {
            MainMenuController.Click();
            VideoRewardController.m_Instance?.ShowDialog(false, m_Zone);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
        {
            m_Instance = null;
        }
    }

    /// <summary>Opens or shuts the box: a change is saved and plays "Open" or "Close" when the box is animated.</summary>
    public override void EnableInteraction(bool isActive)
    {
        if (m_IsFreeCoinAvailable == isActive)
        {
            return;
        }
        m_IsFreeCoinAvailable = isActive;
        InventoryController.Save();
        if (GetComponent<Animator>() is { } animator && animator.GetState(isActive ? OpenState : CloseState) is not null)
        {
            animator.Play(isActive ? OpenState : CloseState);
            if (isActive)
            {
                PlayChestOpenSound();
            }
            else
            {
                PlayChestCloseSound();
            }
        }
    }

    /// <summary>Called by the opening animation: the lid's sound, when effects are on.</summary>
    public void PlayChestOpenSound() => PlayOnce(m_BoxOpenSound);

    /// <summary>Called by the closing animation.</summary>
    public void PlayChestCloseSound() => PlayOnce(m_BoxCloseSound);

    private void PlayOnce(AudioClip? clip)
    {
        if (clip is not null && InventoryController.m_PlayerData is { m_IsSFX: true })
        {
            _sounds?.PlayOneShot(clip);
        }
    }
}

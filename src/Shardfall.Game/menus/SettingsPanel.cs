using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring

/// <summary>Edits the profile's settings: music, effects, touch input and look sensitivity.</summary>
public sealed class SettingsPanel : Component
{
    /// <summary>A stored sensitivity outside the slider's range, or not a number, comes back as this.</summary>
    public const float DefaultSensitivity = 2.0f;

    public Switcher? m_Input;

    public Switcher? m_Music;

    public Switcher? m_Sound;

    public Slider? m_SensSlider;

    /// <summary>Plays the button click and returns its length; set by the menu that owns the panel.</summary>
    public Func<float> Click { get; set; } = static () => 0f;

    /// <summary>Starts or stops the music when the switch changes (menu or match music by scene).</summary>
    public Action<bool> SetMusicPlaying { get; set; } = static _ => { };

    public void Init()
    {
        var profile = InventoryController.m_PlayerData;
        if (profile is null)
        {
            return;
        }

        if (m_SensSlider is not null)
        {
            // Out of the slider's range either way, or no number at all: back to the default.
            if (!float.IsFinite(profile.m_Sensitivity) || profile.m_Sensitivity > m_SensSlider.MaxValue
                || profile.m_Sensitivity < m_SensSlider.MinValue)
            {
                profile.m_Sensitivity = DefaultSensitivity;
            }

            m_SensSlider.SetValueWithoutNotify(profile.m_Sensitivity);
        }

        m_Music?.Show(profile.m_IsMusic);
        m_Sound?.Show(profile.m_IsSFX);
        m_Input?.Show(profile.m_IsTouchInput);
    }

    public void MusicButtonClicked(bool _isAvailable)
    {
        var profile = InventoryController.m_PlayerData;
        if (profile is null)
        {
            return;
        }

        m_Music?.Show(_isAvailable);
        if (_isAvailable)
        {
            profile.m_IsMusic = true;
            SetMusicPlaying(true);
        }
        else
        {
            // The playback stops while the setting still reads on, then the setting is cleared.
            SetMusicPlaying(false);
            profile.m_IsMusic = false;
        }

        Click();
        InventoryController.Save();
    }

    public void SFXButtonClicked(bool _isAvailable)
    {
        var profile = InventoryController.m_PlayerData;
        if (profile is null)
        {
            return;
        }

        profile.m_IsSFX = _isAvailable;
        InventoryController.Save();
        m_Sound?.Show(_isAvailable);
        Click();
    }

    public void InputButtonClicked(bool _isAvailable)
    {
        var profile = InventoryController.m_PlayerData;
        if (profile is null)
        {
            return;
        }

        profile.m_IsTouchInput = _isAvailable;
        InventoryController.Save();
        m_Input?.Show(_isAvailable);
        Click();
    }

    public void SetSensitivity(Slider _Slider)
    {
        var profile = InventoryController.m_PlayerData;
        if (profile is null)
        {
            return;
        }

        profile.m_Sensitivity = _Slider.Value;
        InventoryController.Save();
        Click();
    }

    public void PlayTutorial()
    {
        Click();
        Host.Scenes.Load(MainMenuController.TutorialScene);
    }
}

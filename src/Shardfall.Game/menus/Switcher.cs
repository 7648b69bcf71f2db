using Shardfall.Engine;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // field names are the scene's wiring

/// <summary>
/// A two-button setting: each state shows the button that would change it, so a setting that is on shows
/// its "off" button.
/// </summary>
public sealed class Switcher : Component
{
    public GameObject? m_OnButton;

    public GameObject? m_OffButton;

    public void Show(bool settingIsOn)
    {
        m_OffButton?.SetActive(settingIsOn);
        m_OnButton?.SetActive(!settingIsOn);
    }
}

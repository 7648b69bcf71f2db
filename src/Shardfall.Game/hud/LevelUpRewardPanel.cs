using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Hud;

#pragma warning disable IDE1006 // field and operation names are the results screen's
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>The pop-up of a level completed during the results' count-up; closing it resumes the count-up.</summary>
public sealed class LevelUpRewardPanel : Component
{
    public Text? m_Coins;
    public Text? m_Gems;

    /// <summary>Experience still to count up.</summary>
    public int m_XPToAdd;

    /// <summary>Level index the count-up continues with.</summary>
    public int m_NextLeveXPID;

    public PlayerCanvasController? m_Owner;

    /// <summary>Whether the pop-up (the first child) is shown.</summary>
    public bool IsShown => Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.ActiveSelf;

    public void ShowRewardPanel(int _Coins, int _Gems, int _XPToAdd, int _NextLeveXPID, PlayerCanvasController _Owner)
    {
        m_XPToAdd = _XPToAdd;
        m_NextLeveXPID = _NextLeveXPID;
        m_Owner = _Owner;
        if (m_Coins is not null)
        {
            m_Coins.Value = _Coins.ToString(CultureInfo.InvariantCulture);
        }
        if (m_Gems is not null)
        {
            m_Gems.Value = _Gems.ToString(CultureInfo.InvariantCulture);
        }
        Popup(true);
    }

    /// <summary>The pop-up's button: the count-up goes on from 0 in the next level.</summary>
    public void CloseRewardPanel()
    {
        if (!IsShown)
        {
            return;
        }
        PlayerCanvasController.Counter()?.PlayCounterSound(0);
        SoundManager.Instance?.PlayBuySound();
        m_Owner?.StartResultsAnimation(0, m_XPToAdd, m_NextLeveXPID);
        Popup(false);
    }

    private void Popup(bool shown)
    {
        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).GameObject.SetActive(shown);
        }
    }
}

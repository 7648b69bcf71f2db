using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006, CA1051 // the shop scene's wiring names, set by its builder

/// <summary>Fills one of the shop's lists with copies of its button template.</summary>
public sealed class CreateScrollList : Component
{
    /// <summary>The button template; gear buttons carry a <see cref="GearButton"/>, flag buttons a <see cref="Flag"/>.</summary>
    public Template? m_SampleButton;

    /// <summary>Where the copies go; for gear lists its name tells the kind ("Head", "Body", "Foot", "Skin").</summary>
    public Transform? m_ContentPanel;

    /// <summary>The buttons made so far, in order.</summary>
    public IReadOnlyList<GameObject> Buttons
    {
        get
        {
            var buttons = new List<GameObject>();
            if (m_ContentPanel is not null)
            {
                for (int i = 0; i < m_ContentPanel.ChildCount; i++)
                {
                    buttons.Add(m_ContentPanel.GetChild(i).GameObject);
                }
            }
            return buttons;
        }
    }

    /// <summary>Adds the button of one gear or skin item.</summary>
    public void PopulateGearList(Sprite? _Sprite, int _Price, string _Name, MoneyType _MType, int _ID, bool _IsEquiped,
        bool _IsBought)
    {
        if (Copy() is not { } button)
        {
            return;
        }
        button.GetComponent<GearButton>()?.Init(_ID);
        button.Name = _ID.ToString(CultureInfo.InvariantCulture);
        if (SampleButton.Child<Text>(button, SampleButton.NameChild) is { } name)
        {
            name.Value = _Name;
        }
        if (SampleButton.Child<Image>(button, SampleButton.IconChild) is { } icon)
        {
            icon.Sprite = _Sprite;
        }
        ShopController? shop = ShopController.m_Instance;
        Image? back = button.GetComponent<Image>();
        if (_IsBought && back is not null && shop is not null)
        {
            back.Color = shop.m_BoughtButtonColor;
        }
        SampleButton.SetChildActive(button, SampleButton.EquippedMarkChild, _IsEquiped);
        if (_IsEquiped && back is not null && shop is not null)
        {
            back.Color = shop.m_SelectedButtonColor;
        }
        SampleButton.ShowPrice(button, _IsBought ? 0 : _Price, _MType, _IsBought);
    }

    /// <summary>Adds one flag button per flag picture of the art registry; none without the registry.</summary>
    public void PopulateFlagList()
    {
        if (ItemContainer.m_Instance is not { } art)
        {
            return;
        }
        for (int i = 0; i < art.GetFlag().Length; i++)
        {
            Copy()?.GetComponent<Flag>()?.Init(i);
        }
    }

    /// <summary>Adds a server-list entry; no screen uses it yet.</summary>
    public void PopulateList(int _MaxPlayer, int _PlayerCount, string _ServerName, string _MapName, int _GameType)
    {
        if (Copy() is not { } entry)
        {
            return;
        }
        entry.Name = _ServerName;
        if (SampleButton.Child<Text>(entry, SampleButton.NameChild) is { } label)
        {
            label.Value = string.Create(CultureInfo.InvariantCulture,
                $"{_ServerName}  {_MapName}  {_PlayerCount}/{_MaxPlayer}  mode {_GameType}");
        }
    }

    private GameObject? Copy()
    {
        if (m_SampleButton is null || m_ContentPanel is null)
        {
            return null;
        }
        GameObject copy = m_SampleButton.Instantiate();
        copy.Transform.SetParent(m_ContentPanel, keepWorld: false);
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        copy.SetActive(true);
        return copy;
    }
}

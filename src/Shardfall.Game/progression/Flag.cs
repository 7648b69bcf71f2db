using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006 // the shop scene's wiring names

/// <summary>A flag list button: shows flag <c>i</c> and chooses it with one tap (flags are free).</summary>
public sealed class Flag : SampleButton
{
    /// <summary>Child shown on the button of the chosen flag.</summary>
    public const int ChosenMarkChild = 0;

    /// <summary>Called after a flag is chosen (the player card of the main menu updates its flag here).</summary>
    public static Action UpdateFlag { get; set; } = static () => { };

    /// <summary>The flag index the button stands for.</summary>
    public int Index { get; private set; }

    /// <summary>Shows flag <paramref name="_ID"/> and names the button by it.</summary>
    public void Init(int _ID)
    {
        Index = _ID;
        GameObject.Name = _ID.ToString(CultureInfo.InvariantCulture);
        if (ItemContainer.m_Instance is { } art && GameObject.GetComponent<RawImage>() is { } image)
        {
            image.Texture = art.SafeFlag(_ID);
        }
        MarkChosen(InventoryController.m_PlayerData?.m_CurrentFlagID == _ID);
    }

    public override void ButtonClicked()
    {
        ShopController.Click();
        if (InventoryController.m_PlayerData is not { } profile
            || !int.TryParse(GameObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
        {
            return;
        }
        profile.m_CurrentFlagID = id;
        InventoryController.Save();
        if (Transform.Parent is { } list)
        {
            for (int i = 0; i < list.ChildCount; i++)
            {
                list.GetChild(i).GameObject.GetComponent<Flag>()?.MarkChosen(list.GetChild(i).GameObject == GameObject);
            }
        }
        MenuPlayer.m_Instance?.SetFlag(id);
        UpdateFlag();
    }

    private void MarkChosen(bool chosen) => SetChildActive(GameObject, ChosenMarkChild, chosen);
}

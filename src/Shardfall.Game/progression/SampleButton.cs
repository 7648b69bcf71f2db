using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006 // the shop scene's wiring names

/// <summary>
/// The base of the shop's list buttons: its click calls <see cref="ButtonClicked"/>. A gear button's children are
/// 0 name, 1 icon, 2 price tag (its children 0 amount, 1 gem icon, 2 coin icon), 3 equipped mark.
/// </summary>
public class SampleButton : Component
{
    public const int NameChild = 0;
    public const int IconChild = 1;
    public const int PriceTagChild = 2;
    public const int EquippedMarkChild = 3;

    /// <summary>What the text of a price tag reads for an item nobody can buy.</summary>
    public const string NotForSaleText = "Not for sale";

    protected override void OnStart()
    {
        if (GameObject.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(ButtonClicked);
        }
    }

    /// <summary>What a click does.</summary>
    public virtual void ButtonClicked()
    {
    }

    /// <summary>Component <typeparamref name="T"/> of child <paramref name="index"/>, or null.</summary>
    internal static T? Child<T>(GameObject button, int index)
        where T : Component =>
        button.Transform.ChildCount > index ? button.Transform.GetChild(index).GameObject.GetComponent<T>() : null;

    internal static void SetChildActive(GameObject button, int index, bool active)
    {
        if (button.Transform.ChildCount > index)
        {
            button.Transform.GetChild(index).GameObject.SetActive(active);
        }
    }

    /// <summary>
    /// The price tag: amount and the icon of the currency for a price above 0; "Not for sale" without icons for an
    /// item not owned that has none; hidden for an owned item.
    /// </summary>
    internal static void ShowPrice(GameObject button, int price, MoneyType currency, bool owned)
    {
        if (button.Transform.ChildCount <= PriceTagChild)
        {
            return;
        }
        GameObject tag = button.Transform.GetChild(PriceTagChild).GameObject;
        bool priced = price > 0 && Wallet.IsKnown(currency);
        tag.SetActive(!owned);
        if (owned)
        {
            return;
        }
        if (Child<Text>(tag, 0) is { } amount)
        {
            amount.Value = priced ? price.ToString(CultureInfo.InvariantCulture) : NotForSaleText;
        }
        SetChildActive(tag, 1, priced && currency == MoneyType.Gem);
        SetChildActive(tag, 2, priced && currency == MoneyType.Coin);
    }
}

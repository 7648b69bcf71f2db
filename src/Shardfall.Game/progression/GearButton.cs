using System.Globalization;
using Shardfall.Engine;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006 // the shop scene's wiring names

/// <summary>A gear or skin list button: named by its item index, its click goes to the shop.</summary>
public sealed class GearButton : SampleButton
{
    public void Init(int _ID) => GameObject.Name = _ID.ToString(CultureInfo.InvariantCulture);

    public override void ButtonClicked() => ShopController.m_Instance?.GearButtonClicked(GameObject);
}

using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Progression;

/// <summary>On each weapon button of the shop: a click hands the button's object to the shop.</summary>
public sealed class ButtonClicker : Component
{
    protected override void OnStart()
    {
        if (GameObject.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(Clicked);
        }
    }

    private void Clicked() => ShopController.m_Instance?.WeaponButtonClicked(GameObject);
}

/*
 * Shows the player's coin and gem balances and flashes them after a change. Refresh copies the
 * balances from InventoryController into the two labels; nothing polls them, so code that changes
 * a balance must call Blink or BlinkAll for a visible counter to follow.
 */
using System.Collections;
using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // field names are the scene's wiring

/// <summary>The coin and gem counter shown on several screens.</summary>
public sealed class CoinGemInfo : Component
{
    public const float BlinkSeconds = 0.45f;

    public Text? m_Coins;

    public Text? m_Gems;

    /// <summary>The "Blink" animation parameter: true while the counter flashes after a change.</summary>
    public bool Blinking { get; private set; }

    /// <summary>
    /// Catches up with balances that changed while the counter was disabled.
    /// </summary>
    protected override void OnEnable() => Refresh();

    protected override void OnStart() => Refresh();

    public void Blink()
    {
        // The new numbers are written first, so the flash draws attention to the updated balance.
        Refresh();
        StartRoutine(BlinkOnce());
    }

    /// <summary>Makes every counter in the scene blink; screens call this after changing the balances.</summary>
    public static void BlinkAll()
    {
        foreach (CoinGemInfo info in GameObject.FindAllOfType<CoinGemInfo>())
        {
            info.Blink();
        }
    }

    private IEnumerator BlinkOnce()
    {
        Blinking = true;
        ApplyBlink();
        yield return new WaitRealSeconds(BlinkSeconds);
        Blinking = false;
        // Puts both labels back to plain white, not to a colour they had before the flash.
        ApplyBlink();
    }

    private void ApplyBlink()
    {
        var tint = Blinking ? new Engine.Rendering.Color(1f, 0.85f, 0.2f) : Engine.Rendering.Color.White;
        if (m_Coins is not null)
        {
            m_Coins.Color = tint;
        }

        if (m_Gems is not null)
        {
            m_Gems.Color = tint;
        }
    }

    private void Refresh()
    {
        // Until a profile is loaded the labels keep their present text.
        if (InventoryController.m_PlayerData is null)
        {
            return;
        }

        if (m_Coins is not null)
        {
            m_Coins.Value = InventoryController.m_ObscuredCoins.Value.ToString(CultureInfo.InvariantCulture);
        }

        if (m_Gems is not null)
        {
            m_Gems.Value = InventoryController.m_ObscuredGems.Value.ToString(CultureInfo.InvariantCulture);
        }
    }
}

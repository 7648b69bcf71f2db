using System.Collections;
using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring and the shop's calls
#pragma warning disable CA1051 // the scene builder wires the card's public fields

/// <summary>The main menu's player card: level, experience in the level, and the chosen flag.</summary>
public sealed class PlayerLevelController : Component
{
    /// <summary>Name of the card's flag element.</summary>
    public const string FlagElement = "Flag";

    /// <summary>The card's animation flag set while it blinks.</summary>
    public const string BlinkParameter = "Blink";

    public const float BlinkSeconds = 0.45f;

    public Text? m_PlayerLevelText;

    public Text? m_PlayerXPText;

    /// <summary>The card's flag picture, found by name when the card is created.</summary>
    public RawImage? m_Flag;

    protected override void OnCreate()
    {
        m_Flag = FindFlag(Transform)?.GameObject.GetComponent<RawImage>();
        SetPlayerLevel();
        UpdateFlag();
    }

    /// <summary>Writes the level (" lvl") and the experience over the level's threshold.</summary>
    public void SetPlayerLevel()
    {
        if (InventoryController.m_PlayerData is not { } profile)
        {
            return;
        }
        ProgressionRepair.Apply(profile);
        PlayerStatistics stats = profile.m_PlayerStatistics!;
        LevelStep step = LevelTable.At(stats.m_CurrentLevel);
        if (m_PlayerLevelText is not null)
        {
            m_PlayerLevelText.Value = stats.m_CurrentLevel.Value.ToString(CultureInfo.InvariantCulture) + " lvl";
        }
        if (m_PlayerXPText is not null)
        {
            m_PlayerXPText.Value = stats.m_CurrentXP.Value.ToString(CultureInfo.InvariantCulture) + "/"
                + step.Threshold.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shows the profile's flag; the flag buttons call it after the player picks one.</summary>
    public void UpdateFlag()
    {
        if (m_Flag is not null && InventoryController.m_PlayerData is { } profile
            && ItemContainer.m_Instance is { m_FlagTexturs.Length: > 0 } art)
        {
            m_Flag.Texture = art.SafeFlag(profile.m_CurrentFlagID);
        }
    }

    /// <summary>Flashes the card for <see cref="BlinkSeconds"/> of real time.</summary>
    public void Blink() => StartRoutine(BlinkOnce());

    private IEnumerator BlinkOnce()
    {
        Animator? animator = GetComponent<Animator>();
        animator?.Parameters.SetBool(BlinkParameter, true);
        yield return new WaitRealSeconds(BlinkSeconds);
        animator?.Parameters.SetBool(BlinkParameter, false);
    }

    private static Transform? FindFlag(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.GameObject.Name == FlagElement)
            {
                return child;
            }
            if (FindFlag(child) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }
}

using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Hud;

#pragma warning disable IDE1006 // field and operation names are the death card's
#pragma warning disable CA1051 // scene-set values are plain public fields

public sealed partial class PlayerCanvasController
{
    /// <summary>The figure on the results card: the killer, or the player itself after a win or the zone.</summary>
    public KillerPlayer? m_KillerPreview;

    /// <summary>The camera that draws <see cref="m_KillerPreview"/> into the card; on only while the card shows.</summary>
    public Camera? m_KillerPreviewCamera;

    /// <summary>The card's picture of the preview.</summary>
    public GameObject? m_KillerPreviewImage;

    /// <summary>The preview's stage, outside the canvas; it goes with the HUD.</summary>
    public GameObject? m_KillerPreviewStage;

    /// <summary>Ends every avatar's kill camera and gives the view back to the player's own camera.</summary>
    public void TurnOffKillCam()
    {
        foreach (PlayerController controller in Host.FindAll<PlayerController>(includeInactive: true))
        {
            controller.m_KillCamera?.SetActive(false);
        }
        if (PC?.m_Camera is { } own)
        {
            own.Enabled = true;
            own.IsMain = true;
        }
    }

    /// <summary>
    /// Dresses the card's figure: the killer's look, as its avatar showed it, holding the weapon of the kill; or,
    /// on the own card, the player's own look and weapon. A killer gone from the room (or never dressed) shows none.
    /// </summary>
    private void ShowCardFigure(NetPlayer? killer, int weaponId, bool ownCard)
    {
        if (m_KillerPreview is not { } preview)
        {
            return;
        }
        bool shown = false;
        if (!ownCard && killer?.Looks is { } looks)
        {
            preview.ShowKiller(looks.Skin, weaponId, looks.HeadGear, looks.BodyGear, looks.FootGear);
            shown = true;
        }
        else if (ownCard && InventoryController.m_PlayerData is { } profile)
        {
            List<int> worn = Cosmetics.Costumes(profile);
            preview.ShowKiller(profile.m_CurrentSkinID, weaponId, worn[0], worn[1], worn[2]);
            shown = true;
        }
        preview.GameObject.SetActive(shown);
        m_KillerPreviewImage?.SetActive(shown);
        if (m_KillerPreviewCamera is not null)
        {
            m_KillerPreviewCamera.Enabled = shown;
        }
    }

    /// <summary>
    /// Shows or hides the players' name tags, which are drawn over every panel: off under the pause menu and the
    /// results, so no name sits on a card.
    /// </summary>
    private void ShowNameTags(bool shown)
    {
        if (Host.Find(NameTags.ObjectName)?.GetComponent<NameTags>() is { } tags)
        {
            tags.Enabled = shown;
        }
    }

    private void DestroyPreviewStage()
    {
        if (m_KillerPreviewStage is { IsDestroyed: false } stage)
        {
            Host.Destroy(stage);
        }
    }
}

/*
 * Builds the pause menu's daily mission board, with texts and pictures left blank or at defaults
 * for MissionsUI to fill. MissionList makes the panel and one slot per mission through MissionRow,
 * which uses RowIcon for its pictures. MissionsUI finds the parts by child position, so new
 * children belong after the existing ones.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Scenes;

public static partial class PlayerCanvasBuilder
{
    /// <summary>Mission slots in the pause menu's list.</summary>
    public const int MissionSlots = 3;

    /// <summary>
    /// The pause menu's mission list at the places the list reads: title, frame and the reset timer third; then one
    /// display per slot whose first child is the row (bar, progress, description, reward, coin, gem, claim, weapon)
    /// and whose second is the claimed stamp.
    /// </summary>
    private static MissionsUI MissionList(Transform parent)
    {
        Image panel = MenuStyle.CentredPanel(parent, "Missions", new Vector2(540, 470));
        GameObject list = panel.GameObject;
        // The object stays off until m_IsPauseMenu and m_Missions are set, so whatever runs on
        // activation meets a complete board.
        list.SetActive(false);
        MissionsUI board = list.AddComponent<MissionsUI>();
        board.m_IsPauseMenu = true;
        Text title = Label(panel.Transform, "Title", "DAILY MISSIONS", 30, TextAnchor.MiddleCenter, MenuStyle.Accent);
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(480, 44));
        Image frame = Widgets.Panel(panel.Transform, "Frame", new Color(1, 1, 1, 0.05f));
        frame.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(500, 348));
        frame.RaycastTarget = false;
        Text timer = Label(panel.Transform, "Timer", string.Empty, 20, TextAnchor.MiddleCenter, MenuStyle.Muted);
        timer.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(480, 30));

        board.m_Missions = new GameObject[MissionSlots];
        for (int i = 0; i < MissionSlots; i++)
        {
            board.m_Missions[i] = MissionRow(panel.Transform, board, i);
        }
        list.SetActive(true);
        return board;
    }

    private static GameObject MissionRow(Transform parent, MissionsUI board, int index)
    {
        // Slots are 104 high at a step of 112, so they start at 72, 184 and 296. The last ends at
        // 400, inside the frame, which runs from 64 to 412.
        RectTransform slot = Widgets.Element(parent, "Slot" + index).Place(new Vector2(0.5f, 0), new Vector2(0, 72 + index * 112), new Vector2(490, 104));
        Image row = Widgets.Panel(slot.Transform, "Row", new Color(0.12f, 0.15f, 0.21f, 0.95f));
        row.RectTransform.Stretch();
        row.RaycastTarget = false;
        Transform r = row.Transform;

        Image bar = Widgets.Panel(r, "Bar", Color.FromBytes(140, 230, 120));
        bar.RectTransform.Place(new Vector2(0, 1), new Vector2(14, -14), new Vector2(300, 12));
        // Progress is shown by the fill amount, so the rectangle keeps its 300 width and the text
        // at 324 stays clear of it.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;

        Text progress = Label(r, "Progress", string.Empty, 18, TextAnchor.MiddleLeft, Color.White);
        progress.RectTransform.Place(new Vector2(0, 1), new Vector2(324, -10), new Vector2(80, 22));
        Text description = Label(r, "Description", string.Empty, 20, TextAnchor.UpperLeft, Color.White);
        description.WordWrap = true;
        description.RectTransform.Place(Vector2.Zero, new Vector2(72, 10), new Vector2(300, 56));
        Text reward = Label(r, "Reward", "0", 24, TextAnchor.MiddleRight, MenuStyle.Accent);
        reward.Bold = true;
        reward.RectTransform.Place(new Vector2(1, 0), new Vector2(-44, 12), new Vector2(80, 30));
        // Coin and gem share one spot beside the reward figure, so swapping the currency needs no
        // new layout.
        RowIcon(r, "Coin", ArtLibrary.CoinSprite, new Vector2(1, 0), new Vector2(-12, 14), new Vector2(28, 28));
        RowIcon(r, "Gem", ArtLibrary.GemSprite, new Vector2(1, 0), new Vector2(-12, 14), new Vector2(28, 28));
        // The lambda captures this call's own index parameter, not the caller's loop variable, so
        // each button claims its own slot.
        Button claim = MenuStyle.Button(r, "Claim", "CLAIM", () => board.TakeReward(index), Color.FromBytes(60, 170, 90), 18);
        Rt(claim).Place(new Vector2(1, 1), new Vector2(-12, -10), new Vector2(110, 38));
        claim.GameObject.SetActive(false);
        // Has no sprite yet and starts hidden. It ends at 64, and the description starts at 72, so
        // the text need not move when the weapon appears.
        Image weapon = RowIcon(r, "Weapon", null, Vector2.Zero, new Vector2(10, 10), new Vector2(54, 40));
        weapon.PreserveAspect = true;
        weapon.GameObject.SetActive(false);

        // A child of the slot and not of the row, so the stamp can stay visible when the row is
        // hidden.
        Text claimed = Label(slot.Transform, "Claimed", "CLAIMED", 28, TextAnchor.MiddleCenter, Color.FromBytes(140, 230, 120));
        claimed.Bold = true;
        claimed.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(140, 40));
        claimed.GameObject.SetActive(false);
        return slot.GameObject;
    }

    private static Image RowIcon(Transform parent, string name, Sprite? sprite, Vector2 anchor, Vector2 at, Vector2 size)
    {
        // The white tint leaves the sprite's own colours unchanged.
        Image icon = Widgets.Panel(parent, name, Color.White);
        icon.Sprite = sprite;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(anchor, at, size);
        return icon;
    }
}

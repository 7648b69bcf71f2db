/*
 * Builds the minimap's widget tree, switched off, and hands back the DrawMap component that drives
 * it. MapPanel lays out the panel and picture, using Icon for the two markers and Line for the
 * grid. DrawMap goes on the parent, not on the panel, so hiding the panel leaves the component's
 * own object active.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Match;

namespace Shardfall.Game.Scenes;

public static partial class PlayerCanvasBuilder
{
    /// <summary>Side of the minimap picture in reference pixels.</summary>
    public const float MapPictureSize = 540f;

    /// <summary>
    /// The minimap: a panel with the map picture, whose children are 0 the sphere's ring, 1 the player's arrow and
    /// 2 the compass and grid (shown with the markers once the fight is on).
    /// </summary>
    private static DrawMap MapPanel(Transform parent)
    {
        Image panel = Widgets.Panel(parent, "MapPanel", new Color(0.04f, 0.06f, 0.08f, 0.9f));
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MapPictureSize + 40, MapPictureSize + 80));
        Text title = Widgets.Label(panel.Transform, "Title", "MAP  (M to close)", 22, TextAnchor.UpperCenter);
        title.RectTransform.Stretch(0, 10, 0, 0);
        title.RaycastTarget = false;
        Image picture = Widgets.Panel(panel.Transform, "MapImage", Color.White);
        // The panel is 580 by 620, so the picture has 20 at its sides and bottom and 60 above for
        // the title.
        picture.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(MapPictureSize, MapPictureSize));
        picture.RaycastTarget = false;

        Image ring = Icon(picture.Transform, "SphereIcon", HudArt.Ring, new Color(1f, 1f, 1f, 0.95f), new Vector2(60, 60));
        Image arrow = Icon(picture.Transform, "PlayerIcon", HudArt.Arrow, MenuStyle.Accent, new Vector2(26, 26));
        RectTransform grid = Widgets.Element(picture.Transform, "Grid").Stretch();
        // Gives lines at 0.25, 0.5 and 0.75, which is 135, 270 and 405 on the 540 picture.
        for (int i = 1; i < 4; i++)
        {
            float at = i / 4f;
            Line(grid.Transform, new Vector2(at, 0), new Vector2(at, 1), new Vector2(1, 0));
            Line(grid.Transform, new Vector2(0, at), new Vector2(1, at), new Vector2(0, 1));
        }
        Text north = Widgets.Label(grid.Transform, "North", "N", 24, TextAnchor.UpperCenter);
        north.Bold = true;
        north.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(40, 30));
        north.RaycastTarget = false;
        grid.GameObject.SetActive(false);
        ring.GameObject.SetActive(false);
        arrow.GameObject.SetActive(false);
        panel.GameObject.SetActive(false);

        DrawMap map = parent.GameObject.AddComponent<DrawMap>();
        map.mapUI = panel.GameObject;
        map.mapImage = picture;
        // Arrow first, then ring: the reverse of their child order under the picture.
        map.m_MapObjects = [arrow.GameObject, ring.GameObject];
        // The ring's sizes per stage come from the match's placement when the drawer starts.
        return map;
    }

    private static Image Icon(Transform parent, string name, Sprite sprite, Color colour, Vector2 size)
    {
        Image icon = Widgets.Panel(parent, name, colour);
        icon.Sprite = sprite;
        // Both anchors sit on the parent's lower left corner with a centred pivot, so a position
        // set later is the icon's middle measured from that corner.
        icon.RectTransform.Set(Vector2.UnitY, Vector2.UnitY, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        icon.RaycastTarget = false;
        return icon;
    }

    private static void Line(Transform parent, Vector2 min, Vector2 max, Vector2 thickness)
    {
        Image line = Widgets.Panel(parent, "Line", new Color(1f, 1f, 1f, 0.18f));
        // The anchors span the line's length, so thickness needs a value only across it: (1, 0)
        // for an upright line.
        line.RectTransform.Set(min, max, new Vector2(0.5f, 0.5f), Vector2.Zero, thickness);
        line.RaycastTarget = false;
    }
}

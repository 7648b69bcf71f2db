/*
 * Creates the object that holds the ManageMap component and hands it the map's picture and sphere
 * sizes; the rules object must already exist by then, because the manager is stored on its
 * GM_DOZO.
 */
using Shardfall.Engine;
using Shardfall.Game.Match;

namespace Shardfall.Game.Scenes;

public static partial class VazuzaScene
{
    /// <summary>The minimap's placement: at the area's centre, scaled to its extent, with the map's picture.</summary>
    private static void BuildMinimap(VazuzaMap map)
    {
        var placement = new GameObject("MiniMapManager");
        placement.Transform.Position = map.MapCentre;
        placement.Transform.LocalScale = map.MapScale;
        ManageMap manager = placement.AddComponent<ManageMap>();
        manager.mapTexture = map.MapPicture;
        manager.SphereInitialRadius = map.SphereInitialRadius;
        // Cloned so that writing to the manager's array leaves the map's own radii unchanged.
        manager.SphereStageRadii = (float[])map.SphereStageRadii.Clone();
        if (GameObject.Find(GameModeObjectName)?.GetComponent<GM_DOZO>() is { } rules)
        {
            rules.m_MiniMapManager = manager;
        }
        HudShowcase.AddIfAsked(placement);
    }
}

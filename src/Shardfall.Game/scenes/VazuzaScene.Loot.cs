using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Art.Loot;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;

namespace Shardfall.Game.Scenes;

public static partial class VazuzaScene
{
    /// <summary>
    /// The weapon boxes' rules: the spawn parent with one model per weapon, a box component on each box (empty until
    /// the master's seed fills them) and the rules' loot hook.
    /// </summary>
    private static void BuildLoot(VazuzaMap map)
    {
        bool drawn = !EngineHost.Current.Options.Headless;
        GameObject parentObject = map.WeaponSpawnPointParent;
        WeaponSpawnPointParent parent = parentObject.GetComponent<WeaponSpawnPointParent>()
            ?? parentObject.AddComponent<WeaponSpawnPointParent>();
        parent.m_Weapons = BoxModels.Create(WeaponObjects.Count, drawn);
        foreach (GameObject box in map.WeaponBoxes)
        {
            if (box.GetComponent<ItemCreatorForDozo>() is null)
            {
                box.AddComponent<ItemCreatorForDozo>().m_Owner = parent;
            }
        }
        if (GameObject.Find(GameModeObjectName)?.GetComponent<GM_DOZO>() is { } rules)
        {
            rules.m_Loot = parent;
        }
        if (GameObject.FindWithTag(LobbyCanvasController.CanvasTag)?.GetComponent<LobbyCanvasController>() is { } canvas)
        {
            canvas.m_KillBonuses = [.. PickupArt.KillBonuses];
        }
        PlacePickups(map);
        LootShowcase.AddIfAsked(parentObject);
        PlayerShowcase.AddIfAsked(parentObject);
    }

    /// <summary>Scene view ids of the scene pickups: this one and the ones after it.</summary>
    public const int FirstPickupViewId = 20;

    /// <summary>Pickups placed per lobby spawn point, beside it: ammunition, a kit and a vest in turn.</summary>
    public const int ScenePickupCount = 6;

    /// <summary>A few scene pickups beside the lobby's spawn points, each with its own scene view.</summary>
    private static void PlacePickups(VazuzaMap map)
    {
        if (map.SpawnPoints.Length == 0)
        {
            return;
        }
        var parent = new GameObject("Pickups");
        for (int i = 0; i < ScenePickupCount; i++)
        {
            Transform spawn = map.SpawnPoints[i % map.SpawnPoints.Length];
            Vector3 at = spawn.Position + (spawn.Right * (3f + (i / map.SpawnPoints.Length)));
            at.Y = map.Ground.SampleHeight(at) + 0.6f;
            var kind = (E_KillPickup)(i % (int)E_KillPickup.Count);
            GameObject pickup = PickupArt.ScenePickup(kind, "Pickup" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            pickup.Transform.SetParent(parent.Transform, false);
            pickup.Transform.Position = at;
            pickup.AddComponent<NetworkView>().ViewId = FirstPickupViewId + i;
        }
    }
}

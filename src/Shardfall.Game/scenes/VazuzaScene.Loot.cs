using Shardfall.Engine;
using Shardfall.Game.Art.Loot;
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
    }
}

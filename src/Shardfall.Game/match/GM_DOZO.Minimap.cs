namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // read by the minimap under this name
#pragma warning disable CA1051

public sealed partial class GM_DOZO
{
    /// <summary>The map's placement for the minimap: at the area's centre, scaled to its extent.</summary>
    public ManageMap? m_MiniMapManager;
}

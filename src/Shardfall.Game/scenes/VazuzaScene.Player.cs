namespace Shardfall.Game.Scenes;

public static partial class VazuzaScene
{
    /// <summary>What the local player needs in the scene beyond its template (nothing yet).</summary>
    private static void BuildPlayerPieces(VazuzaMap map) => _ = map;
}

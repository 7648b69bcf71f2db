namespace Shardfall.Rooms.Protocol;

/// <summary>
/// How view ids are laid out in a room: each actor allocates from its own block of
/// <see cref="PerActor"/> ids, so a client names a new view at once and the server only checks the block.
/// Block 0 belongs to the room: the scene's own objects.
/// </summary>
public static class ViewIds
{
    public const int PerActor = 1000;

    /// <summary>The highest actor number that still has a whole block of view ids.</summary>
    public const int MaxActorNumber = (int.MaxValue / PerActor) - 1;

    /// <summary>The actor whose block holds this id; 0 for scene views.</summary>
    public static int OwnerBlock(int viewId) => viewId / PerActor;

    /// <summary>A usable id: positive, and not the first of a block (x000 stays free, so 0 means "no view").</summary>
    public static bool IsValid(int viewId) => viewId > 0 && viewId % PerActor != 0;

    public static bool IsSceneView(int viewId) => IsValid(viewId) && viewId < PerActor;
}

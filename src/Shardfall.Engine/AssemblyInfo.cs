namespace Shardfall.Engine;

/// <summary>Marks the assembly; lets other code name it without naming a type that may move.</summary>
public static class AssemblyMarker
{
}

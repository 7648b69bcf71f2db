using System.Diagnostics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Player;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Bots;

/// <summary>
/// One walk grid of the match map per process: the first bot to load the map samples it, and every other bot, in its
/// own load context too, takes the same arrays. Only framework types cross between contexts, so the grid is kept as
/// its raw arrays in the process's data slots.
/// </summary>
public static class BotNavCache
{
    /// <summary>Seconds the last build took on this process (0 when the grid came from the cache).</summary>
    public static double LastBuildSeconds { get; private set; }

    /// <summary>The grid of <paramref name="layout"/>, built from the static colliders of <paramref name="host"/>'s scene when no bot has yet.</summary>
    public static NavGrid Get(EngineHost host, VazuzaLayout layout)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(layout);
        string key = FormattableString.Invariant($"Shardfall.Bots.NavGrid/{layout.Seed}/{layout.Size}");
        AppDomain domain = AppDomain.CurrentDomain;
        // The process's one object every load context sees alike; the build runs once, the others wait for it.
#pragma warning disable CA2002
        lock (domain)
#pragma warning restore CA2002
        {
            if (domain.GetData(key) is object[] { Length: 3 } parts
                && NavGrid.Import(parts[0] as float[], parts[1] as byte[], parts[2] as float[]) is { } shared)
            {
                LastBuildSeconds = 0;
                return shared;
            }
            var clock = Stopwatch.StartNew();
            NavGrid grid = Build(host, layout);
            LastBuildSeconds = clock.Elapsed.TotalSeconds;
            (float[] floors, byte[] links, float[] header) = grid.Export();
            domain.SetData(key, new object[] { floors, links, header });
            return grid;
        }
    }

    /// <summary>Samples the map's playable square.</summary>
    public static NavGrid Build(EngineHost host, VazuzaLayout layout)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(layout);
        float[] heights = layout.Ground.Heights;
        float top = layout.Ground.Origin.Y + heights.Max() + 40f;
        float bottom = layout.Ground.Origin.Y + heights.Min() - 5f;
        var options = new NavGridOptions
        {
            Top = top,
            Bottom = bottom,
            LowestFloor = layout.WaterLevel + 0.1f,
            IgnoredLayers = PhysicsLayers.GetMask(PlayerController.CharacterLayerName, PlayerController.BodyLayerName),
        };
        return NavGrid.Build(PhysicsWorld.Of(host), layout.PlayMin.X, layout.PlayMin.Y,
            layout.PlayMax.X - layout.PlayMin.X, layout.PlayMax.Y - layout.PlayMin.Y, options);
    }
}

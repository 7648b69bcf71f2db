using System.Diagnostics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Player;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Bots;

/// <summary>
/// One walk grid of the match map per process. The first bot to want it starts the sampling on a worker thread, over
/// a copy of the map's colliders in a headless host of the worker's own, so no bot's frame loop waits for it; until
/// it is done bots steer straight. Every other bot, in its own load context too, takes the same arrays: only
/// framework types cross between contexts, so the grid is kept as its raw arrays in the process's data slots.
/// </summary>
public static class BotNavCache
{
    /// <summary>
    /// The grid of <paramref name="layout"/> once it is built; null while it is being built (the first call starts
    /// the build). A build that failed is reported through <paramref name="failed"/> once and not retried.
    /// </summary>
    public static NavGrid? TryGet(VazuzaLayout layout, Action<string>? built = null, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        Task<object[]> task = BuildTask(layout, built, failed);
        if (!task.IsCompleted)
            return null;
        if (!task.IsCompletedSuccessfully)
            return null;
        object[] parts = task.Result;
        return NavGrid.Import(parts[0] as float[], parts[1] as byte[], parts[2] as float[]);
    }

    /// <summary>Waits for the grid of <paramref name="layout"/> (tests and tools).</summary>
    public static NavGrid Get(VazuzaLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        object[] parts = BuildTask(layout, null, null).GetAwaiter().GetResult();
        return NavGrid.Import(parts[0] as float[], parts[1] as byte[], parts[2] as float[])
            ?? throw new InvalidOperationException("the shared walk grid is damaged");
    }

    private static Task<object[]> BuildTask(VazuzaLayout layout, Action<string>? built, Action<string>? failed)
    {
        string key = FormattableString.Invariant($"Shardfall.Bots.NavGrid/{layout.Seed}/{layout.Size}");
        AppDomain domain = AppDomain.CurrentDomain;
        // The process's one object every load context sees alike.
#pragma warning disable CA2002
        lock (domain)
#pragma warning restore CA2002
        {
            if (domain.GetData(key) is Task<object[]> running)
                return running;
            Task<object[]> task = Task.Factory.StartNew(() =>
            {
                try
                {
                    var clock = Stopwatch.StartNew();
                    string? file = CacheFile(layout);
                    if (file is not null && Read(file) is { } stored)
                    {
                        built?.Invoke(FormattableString.Invariant($"walk grid read from {file} in {clock.Elapsed.TotalSeconds:F2} s"));
                        return stored;
                    }
                    NavGrid grid = BuildOffScene(layout);
                    built?.Invoke(FormattableString.Invariant($"walk grid of {grid.NodeCount} floors built in {clock.Elapsed.TotalSeconds:F2} s"));
                    (float[] floors, byte[] links, float[] header) = grid.Export();
                    if (file is not null)
                        Write(file, floors, links, header, failed);
                    return new object[] { floors, links, header };
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    failed?.Invoke("walk grid could not be built; bots steer straight: " + e.Message);
                    throw;
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            domain.SetData(key, task);
            return task;
        }
    }

    /// <summary>
    /// Folder where built grids are kept between runs (null: none). A file is named by the map's seed and size and the
    /// build of the game's code, so a changed map generator or grid sampler never reads an old one.
    /// </summary>
    public static string? CacheFolder { get; set; }

    private const int FileMagic = 0x5347_5731;

    private static string? CacheFile(VazuzaLayout layout)
    {
        if (string.IsNullOrWhiteSpace(CacheFolder))
            return null;
        Guid build = typeof(NavGrid).Assembly.ManifestModule.ModuleVersionId;
        return Path.Combine(CacheFolder, FormattableString.Invariant($"walkgrid-{layout.Seed}-{layout.Size:F0}-{build:N}.bin"));
    }

    /// <summary>The stored grid's parts, or null when the file is missing, short or not one of ours.</summary>
    private static object[]? Read(string file)
    {
        try
        {
            using var reader = new BinaryReader(File.OpenRead(file));
            if (reader.ReadInt32() != FileMagic)
                return null;
            float[] header = new float[reader.ReadInt32()];
            for (int i = 0; i < header.Length; i++)
                header[i] = reader.ReadSingle();
            int count = reader.ReadInt32();
            if (header.Length != 5 || count < 0 || count > 64_000_000)
                return null;
            float[] floors = new float[count];
            byte[] raw = reader.ReadBytes(count * sizeof(float));
            byte[] links = reader.ReadBytes(count);
            if (raw.Length != count * sizeof(float) || links.Length != count)
                return null;
            Buffer.BlockCopy(raw, 0, floors, 0, raw.Length);
            return NavGrid.Import(floors, links, header) is null ? null : [floors, links, header];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Stores the grid through a temporary file moved into place, so a reader never sees half of one.</summary>
    private static void Write(string file, float[] floors, byte[] links, float[] header, Action<string>? failed)
    {
        // Unique per writer: two matches in one process may build the grid at once.
        string temporary = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var writer = new BinaryWriter(File.Create(temporary)))
            {
                writer.Write(FileMagic);
                writer.Write(header.Length);
                foreach (float h in header)
                    writer.Write(h);
                writer.Write(floors.Length);
                byte[] raw = new byte[floors.Length * sizeof(float)];
                Buffer.BlockCopy(floors, 0, raw, 0, raw.Length);
                writer.Write(raw);
                writer.Write(links);
            }
            File.Move(temporary, file, overwrite: true);
            // Grids of older builds are of no more use.
            foreach (string old in Directory.EnumerateFiles(Path.GetDirectoryName(file)!, "walkgrid-*.bin"))
            {
                if (old != file && File.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddDays(-1))
                    File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed?.Invoke("walk grid not stored: " + e.Message);
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Left for the next clean-up.
            }
        }
    }

    /// <summary>The map's colliders in a headless host of this thread's own, sampled, and the host let go.</summary>
    private static NavGrid BuildOffScene(VazuzaLayout layout)
    {
        EngineHost? previous = EngineHost.CurrentOrNull;
        using var host = new EngineHost(new EngineHostOptions { Headless = true });
        try
        {
            Scenes.VazuzaScene.BuildMap(host, layout);
            PhysicsWorld.Of(host).Prepare();
            return Build(host, layout);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>Samples the map's playable square from the static colliders of <paramref name="host"/>'s scene.</summary>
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
        // Columns centred on whole metres, where the map puts its doorways and stair middles: a column on a door's
        // middle has room for the body either side; two half-metre columns either side of it would not.
        float minX = MathF.Floor(layout.PlayMin.X) - 0.5f, minZ = MathF.Floor(layout.PlayMin.Y) - 0.5f;
        return NavGrid.Build(PhysicsWorld.Of(host), minX, minZ, layout.PlayMax.X - minX, layout.PlayMax.Y - minZ, options);
    }
}

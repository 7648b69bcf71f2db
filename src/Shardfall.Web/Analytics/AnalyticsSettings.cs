namespace Shardfall.Web.Analytics;

/// <summary>Limits of the analytics endpoint: what a batch may hold, how often it may come, how big the store grows.</summary>
public sealed record AnalyticsSettings
{
    /// <summary>Largest request body, read before parsing; larger ones get 413.</summary>
    public int MaxBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Past this many bytes on disk the store takes nothing more and answers 503.</summary>
    public long MaxDatabaseBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Batches one install may send at once before it must wait.</summary>
    public int InstallBurst { get; init; } = 10;

    /// <summary>Batches per second one install earns back.</summary>
    public int InstallBatchesPerSecond { get; init; } = 1;

    /// <summary>Batches one address may send at once (many players can share an address).</summary>
    public int AddressBurst { get; init; } = 120;

    /// <summary>Batches per second one address earns back.</summary>
    public int AddressBatchesPerSecond { get; init; } = 20;
}

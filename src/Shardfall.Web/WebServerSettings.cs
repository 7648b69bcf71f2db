namespace Shardfall.Web;

/// <summary>Where the web server reads its files from and where it listens.</summary>
public sealed record WebServerSettings
{
    /// <summary>The port tried by default.</summary>
    public const int DefaultPort = 8480;

    /// <summary>
    /// The content folder, mirroring the URL paths ("Zivido/Data/Weapons.csv" lives at
    /// <c>{ContentRoot}/Zivido/Data/Weapons.csv</c>). Found with <see cref="ContentLocator.Find"/> when null.
    /// </summary>
    public string? ContentRoot { get; init; }

    /// <summary>The address to listen on: loopback by default; "0.0.0.0", "::" or "*" open it to other hosts.</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>The port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Whether a taken <see cref="Port"/> falls back to a free one instead of failing.</summary>
    public bool FallBackToFreePort { get; init; } = true;

    /// <summary>
    /// The folder of the server's own databases (created when missing). Null: the server keeps nothing, and the
    /// endpoints that store answer 503.
    /// </summary>
    public string? DataPath { get; init; }

    /// <summary>Limits of the analytics endpoint.</summary>
    public Analytics.AnalyticsSettings Analytics { get; init; } = new();

    /// <summary>Limits and lengths of the rewarded-video service.</summary>
    public Services.ServicesSettings Services { get; init; } = new();

    /// <summary>The games service's ids and limits, and the social accounts' and share pages' settings.</summary>
    public Services.GamesSettings Games { get; init; } = new();

    /// <summary>The server's clock: the time it answers and stamps everything with.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Told of problems the server handled itself (a damaged database kept aside).</summary>
    public Action<string>? Warn { get; init; }
}

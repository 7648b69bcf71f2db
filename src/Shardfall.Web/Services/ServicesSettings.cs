namespace Shardfall.Web.Services;

/// <summary>Settings of the rewarded-video and offer-wall service.</summary>
public sealed record ServicesSettings
{
    /// <summary>Largest request body, checked before it is read; larger ones get 413.</summary>
    public int MaxBodyBytes { get; init; } = 1024;

    /// <summary>Length of a rewarded video in seconds.</summary>
    public int VideoSeconds { get; init; } = 15;

    /// <summary>How long a started view may wait for its completion.</summary>
    public TimeSpan ViewLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>The window the video limits count in: one period of the free-coin boxes.</summary>
    public TimeSpan LimitWindow { get; init; } = TimeSpan.FromHours(4);

    /// <summary>Taken off <see cref="LimitWindow"/> for the client's clock, which lags the server's by its poll.</summary>
    public TimeSpan LimitSlack { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The application key clients must send; empty accepts any.</summary>
    public string AppKey { get; init; } = "shardfall-desktop";

    /// <summary>Requests one device may make at once before it must wait.</summary>
    public int DeviceBurst { get; init; } = 20;

    /// <summary>Requests per second one device earns back.</summary>
    public int DevicePerSecond { get; init; } = 4;

    /// <summary>Requests one address may make at once (many players can share one).</summary>
    public int AddressBurst { get; init; } = 200;

    /// <summary>Requests per second one address earns back.</summary>
    public int AddressPerSecond { get; init; } = 50;
}

using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Services;

namespace Shardfall.Game.Core;

/// <summary>
/// The game's analytics events ("Upgrade_Weapon", "Clicked", "Ads", ...): fire and forget, through one
/// <see cref="AnalyticsClient"/> per process that the start-up scene starts.
/// </summary>
public static class Analytics
{
    /// <summary>Plain-store key of the random install id (no name or account is ever sent).</summary>
    public const string InstallKey = "AnalyticsInstall";

    /// <summary>Plain-store key of the number of runs, which keeps event numbers unique across runs.</summary>
    public const string RunKey = "AnalyticsRun";

    /// <summary>What the check answers when analytics are switched off.</summary>
    public const string DisabledText = "Disabled";

    /// <summary>How long quitting may spend sending what is queued.</summary>
    public static readonly TimeSpan QuitFlush = TimeSpan.FromSeconds(1);

    private static AnalyticsClient? _client;

    /// <summary>Whether events are sent at all ("Analytics:Enabled"; off for bots).</summary>
    public static bool Enabled { get; set; }

    /// <summary>The running client, once <see cref="Start"/> ran with analytics enabled.</summary>
    public static AnalyticsClient? Client => _client;

    /// <summary>
    /// Starts sending to the web server at <paramref name="baseAddress"/>, once per process; does nothing when
    /// <see cref="Enabled"/> is off.
    /// </summary>
    public static void Start(IWebClient web, string baseAddress, IKeyValueStore plainStore)
    {
        ArgumentNullException.ThrowIfNull(plainStore);
        if (!Enabled || _client is not null)
        {
            return;
        }
        string install = plainStore.GetString(InstallKey);
        if (install.Length != 32 || !install.All(char.IsAsciiHexDigit))
        {
            install = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
            plainStore.SetString(InstallKey, install);
        }
        int run = Math.Max(0, plainStore.GetInt(RunKey)) + 1;
        plainStore.SetInt(RunKey, run);
        try
        {
            plainStore.Save();
        }
        catch (IOException e)
        {
            Log.Warning($"Could not keep the analytics run number: {e.Message}");
        }
        // Each run numbers its events from its own block of 2^32, so a resend is recognised and a new run never
        // reuses an earlier number.
        _client = new AnalyticsClient(web, baseAddress, install, (long)run << 32);
        _client.Start();
    }

    /// <summary>
    /// Logs <paramref name="name"/> with one parameter <paramref name="parameter"/> = <paramref name="value"/>;
    /// never waits. Nothing happens before <see cref="Start"/> or with analytics off.
    /// </summary>
    public static void LogEvent(string name, string parameter, long value) => _client?.LogEvent(name, parameter, value);

    /// <summary>Asks the endpoint whether it takes events.</summary>
    public static Task<string> CheckDependencies() =>
        _client is { } client ? client.CheckAsync() : Task.FromResult(DisabledText);

    /// <summary>Quitting: sends what is queued for at most <see cref="QuitFlush"/>, then stops.</summary>
    public static void Stop()
    {
        AnalyticsClient? client = Interlocked.Exchange(ref _client, null);
        client?.Stop(QuitFlush);
    }
}

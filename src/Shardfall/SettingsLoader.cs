/*
 * Layers the JSON file, environment variables and command-line words, then binds them onto one
 * settings object; names no setting has are ignored here.
 */
using Microsoft.Extensions.Configuration;

namespace Shardfall;

/// <summary>Reads <see cref="ShardfallSettings"/> from its three sources, later ones winning.</summary>
public static class SettingsLoader
{
    public static ShardfallSettings Load(IEnumerable<string> commandLineOverrides, string? baseDirectory = null)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("SHARDFALL_")
            .AddCommandLine([.. commandLineOverrides])
            .Build();
        // Get returns null when no source holds anything, and the built-in defaults then apply.
        return config.Get<ShardfallSettings>(o => o.ErrorOnUnknownConfiguration = false) ?? new ShardfallSettings();
    }
}

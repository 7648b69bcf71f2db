using System.Security.Cryptography;
using System.Text.Json;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;

namespace Shardfall.Game.Menus;

/// <summary>
/// This installation's one identity towards the services of our web server (videos, the games service, accounts): a
/// random id and token kept in the tamper-resistant store, sent as headers with every request.
/// </summary>
public static class ServiceDevice
{
    /// <summary>The store key of the id and token (named by the video service, which made it first: keep it).</summary>
    public const string StoreKey = "Ads.Device";

    /// <summary>Where a device key that does not parse is kept.</summary>
    public const string RejectedKey = "Ads.Device.rejected";

    public const string IdHeader = "X-Device-Id";
    public const string TokenHeader = "X-Device-Token";
    public const string AppKeyHeader = "X-App-Key";

    /// <summary>The registration endpoint, under <see cref="ApiBase"/>.</summary>
    public const string RegisterPath = "Device";

    /// <summary>The address every service endpoint path is under.</summary>
    public static string ApiBase => Helper.ServerBaseAddress + Helper.GameType + "/Api/";

    /// <summary>The request headers that name <paramref name="device"/> (and the application, when a key is given).</summary>
    public static Dictionary<string, string> Headers((string Id, string Token)? device, string? appKey = null)
    {
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(appKey))
        {
            headers[AppKeyHeader] = appKey;
        }
        if (device is { } d)
        {
            headers[IdHeader] = d.Id;
            headers[TokenHeader] = d.Token;
        }
        return headers;
    }

    /// <summary>The stored id and token, or new ones (a stored value that does not parse is kept aside).</summary>
    public static (string Id, string Token) LoadOrCreate(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.HasKey(StoreKey))
        {
            string text = store.GetString(StoreKey);
            try
            {
                using JsonDocument doc = JsonDocument.Parse(text);
                if (JsonReply.String(doc.RootElement, "id") is { Length: 32 } id && JsonReply.String(doc.RootElement, "token") is { Length: > 0 } token)
                {
                    return (id, token);
                }
            }
            catch (JsonException)
            {
                // Kept aside below.
            }
            store.SetString(RejectedKey, text);
            Log.Warning($"Stored device key does not parse; kept under '{RejectedKey}', making a new one.");
        }
        string newId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string newToken = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        store.SetString(StoreKey, JsonSerializer.Serialize(new { id = newId, token = newToken }));
        store.Save();
        return (newId, newToken);
    }
}

using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Menus;

/// <summary>What a pending grant is waiting for.</summary>
public enum GrantKind
{
    /// <summary>A completed rewarded video: its receipt pays the prize.</summary>
    Video = 0,

    /// <summary>A completed offer-wall video: the server credits the offer; nothing is paid here.</summary>
    Offer = 1,

    /// <summary>A claim of the offer wall's credits: its receipt pays the gems the server counted.</summary>
    Claim = 2,
}

/// <summary>One grant written down at completion and kept until the server's receipt or refusal.</summary>
public sealed class PendingGrant
{
    /// <summary>The server's view id, or the claim's own id.</summary>
    public string Id { get; set; } = string.Empty;

    public GrantKind Kind { get; set; }

    public EVideoAdZones Zone { get; set; }

    /// <summary>The prize's currency; null for a video that pays nothing here.</summary>
    public MoneyType? Currency { get; set; }

    /// <summary>The prize; for a doubling video the prize it doubles (paid once more).</summary>
    public int Amount { get; set; }

    /// <summary>Whether this is the video that doubles an earlier grant (it does not count against the box).</summary>
    public bool Doubling { get; set; }

    /// <summary>For a doubling video, the view whose prize it doubles.</summary>
    public string? Grant { get; set; }

    /// <summary>The start of the zone's period when the video completed; the count goes only to that period.</summary>
    public DateTime Period { get; set; } = DateTime.MinValue;
}

/// <summary>
/// The outbox of grants, under its own key of the tamper-resistant store: a grant is written here when its video
/// completes and paid only by a receipt that finds it here, in the same save that removes it. Quitting in between
/// loses nothing; a second receipt for the same grant finds nothing and pays nothing.
/// </summary>
public static class PendingGrants
{
    /// <summary>The store key of the outbox.</summary>
    public const string StoreKey = "Ads.Pending";

    /// <summary>Where an outbox that does not parse is kept.</summary>
    public const string RejectedKey = "Ads.Pending.rejected";

    private static readonly JsonSerializerOptions _json = new() { Converters = { new JsonStringEnumConverter() } };

    // Parsed once per stored text: the copy is reused while the store still holds the text it was read from.
    private static readonly ConditionalWeakTable<IKeyValueStore, Parsed> _cache = [];

    private static IKeyValueStore Store => EngineHost.Current.Services.SecureStore;

    /// <summary>Every grant waiting, oldest first.</summary>
    public static IReadOnlyList<PendingGrant> All => Load();

    /// <summary>Completed videos of a box zone still waiting for their receipt (they count against the box already).</summary>
    public static int CountFor(EVideoAdZones zone)
    {
        int n = 0;
        foreach (PendingGrant g in Load())
        {
            if (g.Kind == GrantKind.Video && g.Zone == zone && !g.Doubling)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>The waiting grant with <paramref name="id"/>, or null.</summary>
    public static PendingGrant? Find(string id) => Load().Find(g => g.Id == id);

    /// <summary>Writes a grant down and saves at once.</summary>
    public static void Add(PendingGrant grant)
    {
        ArgumentNullException.ThrowIfNull(grant);
        List<PendingGrant> all = Load();
        if (all.Exists(g => g.Id == grant.Id))
        {
            return;
        }
        all.Add(grant);
        Write(all);
        Store.Save();
    }

    /// <summary>
    /// Applies a receipt: pays the grant (its amount, or <paramref name="amount"/> for a claim), counts a box video
    /// in its period, removes the grant, all in one save. Returns the grant paid, or null when none was waiting.
    /// </summary>
    public static PendingGrant? Apply(string id, int? amount)
    {
        List<PendingGrant> all = Load();
        PendingGrant? grant = all.Find(g => g.Id == id);
        if (grant is null)
        {
            return null;
        }
        PlayerData? profile = InventoryController.m_PlayerData;
        if (profile is null)
        {
            // Nothing to pay into yet: keep it for a later visit.
            return null;
        }
        int paid = grant.Kind == GrantKind.Claim ? Math.Max(0, amount ?? 0) : grant.Amount;
        if (grant.Currency is { } currency && paid > 0)
        {
            Wallet.Add(currency, paid);
        }
        if (grant.Kind == GrantKind.Video && !grant.Doubling && FreeCoinController.ZoneRecord(profile, grant.Zone, create: true)
            is { } record && record.m_Time == grant.Period)
        {
            record.m_Count = Math.Max(0, record.m_Count) + 1;
        }
        all.Remove(grant);
        Write(all);
        InventoryController.Save();
        return grant;
    }

    /// <summary>Drops a grant the server refused, saving at once.</summary>
    public static void Drop(string id, string why)
    {
        List<PendingGrant> all = Load();
        if (all.RemoveAll(g => g.Id == id) == 0)
        {
            return;
        }
        Log.Warning($"Grant {id} refused by the server ({why}); dropped.");
        Write(all);
        Store.Save();
    }

    private static List<PendingGrant> Load()
    {
        IKeyValueStore store = Store;
        string? stored = store.HasKey(StoreKey) ? store.GetString(StoreKey) : null;
        if (_cache.TryGetValue(store, out Parsed? cached) && (ReferenceEquals(cached.Text, stored) || cached.Text == stored))
        {
            return cached.Grants;
        }
        var list = new List<PendingGrant>();
        if (stored is not null)
        {
            string text = stored;
            try
            {
                list = JsonSerializer.Deserialize<List<PendingGrant>>(text, _json)?
                    .Where(g => g is { Id.Length: > 0 }).ToList() ?? [];
            }
            catch (JsonException e)
            {
                store.SetString(RejectedKey, text);
                store.DeleteKey(StoreKey);
                Log.Warning($"Pending grants are unreadable ({e.Message}); kept under '{RejectedKey}'.");
            }
        }
        _cache.AddOrUpdate(store, new Parsed(store.HasKey(StoreKey) ? store.GetString(StoreKey) : null, list));
        return list;
    }

    private static void Write(List<PendingGrant> all)
    {
        string text = JsonSerializer.Serialize(all, _json);
        Store.SetString(StoreKey, text);
        _cache.AddOrUpdate(Store, new Parsed(text, all));
    }

    private sealed record Parsed(string? Text, List<PendingGrant> Grants);
}

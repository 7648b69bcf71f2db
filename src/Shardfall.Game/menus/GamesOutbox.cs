using System.Text.Json;
using System.Text.Json.Serialization;
using Shardfall.Engine;
using Shardfall.Engine.Services;

namespace Shardfall.Game.Menus;

/// <summary>An achievement report waiting to reach the games service.</summary>
/// <param name="Id">The achievement's identifier.</param>
/// <param name="Progress">Percent done (100: unlocked).</param>
public sealed record PendingUnlock(string Id, double Progress);

/// <summary>A leaderboard score waiting to reach the games service.</summary>
public sealed record PendingScore(string Board, long Score, string Name);

/// <summary>
/// What the games service has not taken yet, under its own key of the tamper-resistant store: every achievement
/// report once per id (the highest progress) and only the latest score. Reports are written here first and leave
/// only when the server took or refused them, so quitting or being offline loses none.
/// </summary>
public static class GamesOutbox
{
    public const string StoreKey = "Games.Outbox";

    /// <summary>Where an outbox that does not parse is kept.</summary>
    public const string RejectedKey = "Games.Outbox.rejected";

    private static readonly JsonSerializerOptions _json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    private static IKeyValueStore Store => EngineHost.Current.Services.SecureStore;

    /// <summary>The achievement reports waiting, oldest first.</summary>
    public static IReadOnlyList<PendingUnlock> Unlocks => Load().Unlocks;

    /// <summary>The score waiting, if any.</summary>
    public static PendingScore? Score => Load().Score;

    /// <summary>Whether nothing waits.</summary>
    public static bool IsEmpty => Load() is { Unlocks.Count: 0, Score: null };

    /// <summary>Writes an achievement report down (one per id, the highest progress kept) and saves.</summary>
    public static void AddUnlock(string id, double progress)
    {
        Contents box = Load();
        int known = box.Unlocks.FindIndex(u => u.Id == id);
        if (known >= 0 && box.Unlocks[known].Progress >= progress)
        {
            return;
        }
        if (known >= 0)
        {
            box.Unlocks[known] = new PendingUnlock(id, progress);
        }
        else
        {
            box.Unlocks.Add(new PendingUnlock(id, progress));
        }
        Write(box);
    }

    /// <summary>Writes a score down in place of any waiting one, and saves.</summary>
    public static void SetScore(PendingScore score)
    {
        Contents box = Load();
        if (box.Score == score)
        {
            return;
        }
        box.Score = score;
        Write(box);
    }

    /// <summary>Takes a report out once the server took or refused it (a higher one written meanwhile stays).</summary>
    public static void Remove(PendingUnlock sent)
    {
        Contents box = Load();
        if (box.Unlocks.RemoveAll(u => u == sent) > 0)
        {
            Write(box);
        }
    }

    /// <summary>Takes the score out once the server took or refused it, unless a newer one replaced it meanwhile.</summary>
    public static void Remove(PendingScore sent)
    {
        Contents box = Load();
        if (box.Score == sent)
        {
            box.Score = null;
            Write(box);
        }
    }

    private static Contents Load()
    {
        IKeyValueStore store = Store;
        if (!store.HasKey(StoreKey))
        {
            return new Contents();
        }
        string text = store.GetString(StoreKey);
        try
        {
            Contents? box = JsonSerializer.Deserialize<Contents>(text, _json);
            if (box is not null)
            {
                box.Unlocks = [.. (box.Unlocks ?? []).Where(u => u is { Id.Length: > 0 } && double.IsFinite(u.Progress))];
                if (box.Score is { Board.Length: 0 } or { Name: null })
                {
                    box.Score = null;
                }
                return box;
            }
        }
        catch (JsonException)
        {
            // Kept aside below.
        }
        store.SetString(RejectedKey, text);
        store.DeleteKey(StoreKey);
        store.Save();
        Log.Warning($"The games outbox does not parse; kept under '{RejectedKey}', starting empty.");
        return new Contents();
    }

    private static void Write(Contents box)
    {
        Store.SetString(StoreKey, JsonSerializer.Serialize(box, _json));
        Store.Save();
    }

    private sealed class Contents
    {
        public List<PendingUnlock> Unlocks { get; set; } = [];

        public PendingScore? Score { get; set; }
    }
}

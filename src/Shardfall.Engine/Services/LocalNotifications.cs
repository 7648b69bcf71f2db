using System.Text.Json;

namespace Shardfall.Engine.Services;

/// <summary>A local notification the game asked the device to show at a time.</summary>
public sealed class LocalNotification
{
    /// <summary>Id given when scheduled.</summary>
    public int Id { get; set; }

    /// <summary>Heading shown to the player.</summary>
    public string Title { get; set; } = string.Empty;

    /// <summary>Body text shown to the player.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>When it fires, in UTC.</summary>
    public DateTime FireTimeUtc { get; set; }

    /// <summary>Repeat interval in seconds; 0 fires once.</summary>
    public double RepeatSeconds { get; set; }

    /// <summary>Data the game reads back when the player opens it.</summary>
    public Dictionary<string, string> UserData { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>What the store holds: the notifications to come and the one opened but not yet acted on.</summary>
internal sealed class StoredNotifications
{
    public List<LocalNotification>? Pending { get; set; }

    public LocalNotification? Opened { get; set; }
}

/// <summary>
/// Local notifications on the desktop, kept under one key of a store (the tamper-resistant one in the game, so an
/// edited file cannot forge a notification); a notification whose time has passed by the next start is delivered as
/// opened by the player (<see cref="LastOpened"/>).
/// </summary>
/// <remarks>
/// Changes are written into the store's memory only; they reach the disk with the store's next save, so a caller can
/// put a change and the record it pays for into one write.
/// </remarks>
public sealed class LocalNotifications
{
    /// <summary>The store key the game keeps its notifications under.</summary>
    public const string DefaultKey = "Notifications";

    private readonly IKeyValueStore? _store;
    private readonly string _key;
    private readonly Func<DateTime> _utcNow;
    private readonly List<LocalNotification> _pending = [];
    private int _nextId = 1;

    /// <summary>Opens the notifications kept in <paramref name="store"/> under <paramref name="key"/> (none kept when null).</summary>
    public LocalNotifications(IKeyValueStore? store, string key = DefaultKey, Func<DateTime>? utcNow = null)
    {
        _store = store;
        _key = key;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        Load();
        DeliverDue();
    }

    /// <summary>
    /// The most recent notification whose time had come at start-up, as if the player opened it; it stays stored
    /// until <see cref="ClearLastOpened"/>, so one the game had no time to act on is offered again next start.
    /// </summary>
    public LocalNotification? LastOpened { get; private set; }

    /// <summary>Notifications waiting to fire.</summary>
    public IReadOnlyList<LocalNotification> Pending => _pending;

    /// <summary>Schedules a notification and returns its id.</summary>
    public int Schedule(string title, string text, DateTime fireTimeUtc, double repeatSeconds = 0,
        IReadOnlyDictionary<string, string>? userData = null)
    {
        var n = new LocalNotification
        {
            Id = _nextId++,
            Title = title,
            Text = text,
            FireTimeUtc = DateTime.SpecifyKind(fireTimeUtc, DateTimeKind.Utc),
            RepeatSeconds = Math.Max(0, repeatSeconds),
        };
        if (userData is not null)
        {
            foreach ((string k, string v) in userData)
            {
                n.UserData[k] = v;
            }
        }
        _pending.Add(n);
        Persist();
        return n.Id;
    }

    /// <summary>Cancels one notification.</summary>
    public void Cancel(int id)
    {
        if (_pending.RemoveAll(n => n.Id == id) > 0)
        {
            Persist();
        }
    }

    /// <summary>Cancels every notification.</summary>
    public void CancelAll()
    {
        _pending.Clear();
        Persist();
    }

    /// <summary>Forgets the opened notification once the game has acted on it (written with the store's next save).</summary>
    public void ClearLastOpened()
    {
        if (LastOpened is not null)
        {
            LastOpened = null;
            Persist();
        }
    }

    private void DeliverDue()
    {
        DateTime now = _utcNow();
        bool changed = false;
        foreach (LocalNotification n in _pending.ToArray())
        {
            if (n.FireTimeUtc > now)
            {
                continue;
            }
            if (LastOpened is null || n.FireTimeUtc >= LastOpened.FireTimeUtc)
            {
                LastOpened = n;
            }
            if (n.RepeatSeconds > 0)
            {
                double periods = Math.Floor((now - n.FireTimeUtc).TotalSeconds / n.RepeatSeconds) + 1;
                n.FireTimeUtc = n.FireTimeUtc.AddSeconds(periods * n.RepeatSeconds);
            }
            else
            {
                _pending.Remove(n);
            }
            changed = true;
        }
        if (changed)
        {
            Persist();
        }
    }

    private void Load()
    {
        if (_store is null || !_store.HasKey(_key))
        {
            return;
        }
        string text = _store.GetString(_key);
        try
        {
            StoredNotifications? kept = JsonSerializer.Deserialize<StoredNotifications>(text);
            _pending.AddRange(kept?.Pending?.Where(n => n is not null) ?? []);
            LastOpened = kept?.Opened;
            foreach (LocalNotification n in LastOpened is null ? _pending : [.. _pending, LastOpened])
            {
                n.UserData ??= new Dictionary<string, string>(StringComparer.Ordinal);
            }
            _nextId = Math.Max(_pending.Count == 0 ? 1 : _pending.Max(n => n.Id) + 1, (LastOpened?.Id ?? 0) + 1);
        }
        catch (JsonException e)
        {
            _store.SetString(_key + ".rejected", text);
            _store.DeleteKey(_key);
            Log.Warning($"Stored notifications are unreadable ({e.Message}); kept under '{_key}.rejected'.");
        }
    }

    private void Persist() =>
        _store?.SetString(_key, JsonSerializer.Serialize(new StoredNotifications { Pending = _pending, Opened = LastOpened }));
}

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

/// <summary>
/// Local notifications on the desktop: kept in a file; a notification whose time has passed by the next start is
/// delivered as opened by the player (<see cref="LastOpened"/>).
/// </summary>
public sealed class LocalNotifications
{
    private readonly string? _path;
    private readonly Func<DateTime> _utcNow;
    private readonly List<LocalNotification> _pending = [];
    private int _nextId = 1;

    /// <summary>Opens the notifications kept at <paramref name="path"/> (none kept when null).</summary>
    public LocalNotifications(string? path, Func<DateTime>? utcNow = null)
    {
        _path = path is null ? null : Path.GetFullPath(path);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        Load();
        DeliverDue();
    }

    /// <summary>The most recent notification whose time had come at start-up, as if the player opened it.</summary>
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

    /// <summary>Forgets the opened notification once the game has acted on it.</summary>
    public void ClearLastOpened() => LastOpened = null;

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
        if (_path is null || !File.Exists(_path))
        {
            return;
        }
        try
        {
            List<LocalNotification>? kept = JsonSerializer.Deserialize<List<LocalNotification>>(File.ReadAllBytes(_path));
            _pending.AddRange(kept?.Where(n => n is not null) ?? []);
            _nextId = _pending.Count == 0 ? 1 : _pending.Max(n => n.Id) + 1;
        }
        catch (JsonException e)
        {
            string aside = AtomicFile.KeepAside(_path, "unreadable");
            Log.Warning($"Notifications file '{_path}' is unreadable ({e.Message}); kept as '{aside}'.");
        }
    }

    private void Persist()
    {
        if (_path is not null)
        {
            AtomicFile.WriteAllBytes(_path, JsonSerializer.SerializeToUtf8Bytes(_pending));
        }
    }
}

using System.Globalization;

namespace Shardfall.Engine.Services;

/// <summary>The in-memory half shared by every store: a dictionary of text values.</summary>
public abstract class KeyValueStoreBase : IKeyValueStore
{
    /// <summary>The values, by key.</summary>
    protected Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string GetString(string key, string fallback = "") => Values.GetValueOrDefault(key, fallback);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Values[key] = value;
    }

    public int GetInt(string key, int fallback = 0) =>
        Values.TryGetValue(key, out string? text)
        && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : fallback;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void DeleteKey(string key) => Values.Remove(key);

    public void DeleteAll() => Values.Clear();

    public abstract void Save();
}

/// <summary>A store that lives only in memory (tests, bots that keep nothing).</summary>
public sealed class MemoryStore : KeyValueStoreBase
{
    /// <summary>How many times <see cref="Save"/> ran.</summary>
    public int SaveCount { get; private set; }

    public override void Save() => SaveCount++;
}

namespace Shardfall.Engine.Services;

/// <summary>A string key-value store that keeps its contents across runs.</summary>
public interface IKeyValueStore
{
    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>The stored text, or <paramref name="fallback"/> when the key is absent.</summary>
    string GetString(string key, string fallback = "");

    /// <summary>Stores text under a key; kept in memory until <see cref="Save"/>.</summary>
    void SetString(string key, string value);

    /// <summary>The stored int, or <paramref name="fallback"/> when absent or not an int.</summary>
    int GetInt(string key, int fallback = 0);

    /// <summary>Stores an int under a key; kept in memory until <see cref="Save"/>.</summary>
    void SetInt(string key, int value);

    /// <summary>Removes one key.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Writes the contents to disk so that a crash at any moment leaves the old or the new contents.</summary>
    void Save();
}

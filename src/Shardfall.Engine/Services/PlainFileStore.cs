using System.Text.Json;

namespace Shardfall.Engine.Services;

/// <summary>A plain key-value store kept as a JSON object in one file, replaced atomically on save.</summary>
public sealed class PlainFileStore : KeyValueStoreBase
{
    private readonly string _path;

    /// <summary>Opens the store at <paramref name="path"/>; an unreadable file is kept aside and the store starts empty.</summary>
    public PlainFileStore(string path)
    {
        _path = Path.GetFullPath(path);
        AtomicFile.RemoveStaleTemporaries(_path);
        if (!File.Exists(_path))
        {
            return;
        }
        try
        {
            Dictionary<string, string>? loaded =
                JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(_path));
            foreach ((string k, string v) in loaded ?? [])
            {
                if (v is not null)
                {
                    Values[k] = v;
                }
            }
        }
        catch (JsonException e)
        {
            string aside = AtomicFile.KeepAside(_path, "unreadable");
            Log.Warning($"Store file '{_path}' is not valid ({e.Message}); kept as '{aside}', starting empty.");
        }
    }

    public override void Save() => AtomicFile.WriteAllBytes(_path, JsonSerializer.SerializeToUtf8Bytes(Values));
}

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Shardfall.Engine.Services;

/// <summary>
/// A tamper-resistant key-value store: the whole contents are enciphered and authenticated with AES-GCM in one file,
/// replaced atomically on save. A file that fails to decrypt is kept aside and the store starts empty.
/// </summary>
/// <remarks>
/// File layout: "SFS1", a 12-byte nonce, a 16-byte tag, then the ciphertext of a JSON object of strings.
/// The header is authenticated too. The key is 32 bytes; see <see cref="LoadOrCreateKey"/>.
/// </remarks>
public sealed class SecureFileStore : KeyValueStoreBase
{
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] _magic = "SFS1"u8.ToArray();
    private readonly string _path;
    private readonly byte[] _key;

    /// <summary>Opens the store at <paramref name="path"/> with a 32-byte <paramref name="key"/>.</summary>
    public SecureFileStore(string path, byte[] key)
    {
        if (key.Length != 32)
        {
            throw new ArgumentException("The store key must be 32 bytes.", nameof(key));
        }
        _path = Path.GetFullPath(path);
        _key = [.. key];
        AtomicFile.RemoveStaleTemporaries(_path);
        if (File.Exists(_path))
        {
            Load();
        }
    }

    /// <summary>The file the store lives in.</summary>
    public string FilePath => _path;

    /// <summary>
    /// The store key: decoded from <paramref name="configuredBase64"/> when given, else read from
    /// <paramref name="keyFile"/>, which is created with a new random key (readable by the owner only) when missing.
    /// </summary>
    public static byte[] LoadOrCreateKey(string? configuredBase64, string keyFile)
    {
        if (!string.IsNullOrWhiteSpace(configuredBase64))
        {
            byte[] configured = Convert.FromBase64String(configuredBase64.Trim());
            return configured.Length == 32
                ? configured
                : throw new ArgumentException("The configured store key must be 32 bytes in base 64.");
        }
        if (File.Exists(keyFile))
        {
            try
            {
                byte[] stored = Convert.FromBase64String(File.ReadAllText(keyFile).Trim());
                if (stored.Length == 32)
                {
                    return stored;
                }
            }
            catch (FormatException)
            {
                // Fall through: a broken key file cannot open anything, keep it aside below.
            }
            string aside = AtomicFile.KeepAside(keyFile, "unreadable");
            Log.Warning($"Store key file '{keyFile}' is unreadable; kept as '{aside}', making a new key.");
        }
        byte[] key = RandomNumberGenerator.GetBytes(32);
        AtomicFile.WriteAllBytes(keyFile, Encoding.ASCII.GetBytes(Convert.ToBase64String(key)), ownerOnly: true);
        return key;
    }

    public override void Save()
    {
        byte[] plain = JsonSerializer.SerializeToUtf8Bytes(Values);
        byte[] file = new byte[_magic.Length + NonceSize + TagSize + plain.Length];
        _magic.CopyTo(file, 0);
        Span<byte> nonce = file.AsSpan(_magic.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        Span<byte> tag = file.AsSpan(_magic.Length + NonceSize, TagSize);
        Span<byte> cipher = file.AsSpan(_magic.Length + NonceSize + TagSize);
        using (var aes = new AesGcm(_key, TagSize))
        {
            aes.Encrypt(nonce, plain, cipher, tag, _magic);
        }
        AtomicFile.WriteAllBytes(_path, file);
    }

    private void Load()
    {
        byte[] file = File.ReadAllBytes(_path);
        string? problem = null;
        if (file.Length < _magic.Length + NonceSize + TagSize || !file.AsSpan(0, _magic.Length).SequenceEqual(_magic))
        {
            problem = "not a store file";
        }
        else
        {
            ReadOnlySpan<byte> nonce = file.AsSpan(_magic.Length, NonceSize);
            ReadOnlySpan<byte> tag = file.AsSpan(_magic.Length + NonceSize, TagSize);
            ReadOnlySpan<byte> cipher = file.AsSpan(_magic.Length + NonceSize + TagSize);
            byte[] plain = new byte[cipher.Length];
            try
            {
                using var aes = new AesGcm(_key, TagSize);
                aes.Decrypt(nonce, cipher, tag, plain, _magic);
                Dictionary<string, string>? loaded = JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
                foreach ((string k, string v) in loaded ?? [])
                {
                    if (v is not null)
                    {
                        Values[k] = v;
                    }
                }
            }
            catch (AuthenticationTagMismatchException)
            {
                problem = "altered or written with another key";
            }
            catch (JsonException)
            {
                problem = "contents unreadable";
            }
            finally
            {
                CryptographicOperations.ZeroMemory(plain);
            }
        }
        if (problem is not null)
        {
            Values.Clear();
            string aside = AtomicFile.KeepAside(_path, "rejected");
            Log.Warning($"Secure store '{_path}' was rejected ({problem}); kept as '{aside}', starting empty.");
        }
    }
}

/*
 * Checks the encrypted and plain file stores, and the key loader, against real files in a
 * temporary folder. The store tests write through one instance and read through a newly opened
 * one, so what they compare has come from disk and not from memory. Damage is done to the file
 * between the two, because opening is the moment when a bad file is moved aside. The last test
 * runs the writer in a child process, kills it again and again, and carries the surviving counter
 * from one round to the next.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Shardfall.Engine.Services;

namespace Shardfall.Engine.Tests.Core;

public sealed class StoreTests : EngineFixture
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so no two cases share a folder
    /// or a key, and the theory's damaged files cannot meet each other.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-store-").FullName;
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);

    private string StorePath => Path.Combine(_folder, "save.dat");

    [Fact]
    public void Secure_store_round_trips_and_its_file_holds_no_plain_text()
    {
        var store = new SecureFileStore(StorePath, _key);
        store.SetString("Save", "{\"coins\":1234,\"nickname\":\"Viper\"}");
        store.SetInt("level", 7);
        store.Save();

        byte[] raw = File.ReadAllBytes(StorePath);
        // Bytes that are not valid UTF-8 decode to replacement characters, but ASCII text stored
        // in the clear would come through unchanged and be found here.
        Assert.DoesNotContain("Viper", System.Text.Encoding.UTF8.GetString(raw), StringComparison.Ordinal);
        var reopened = new SecureFileStore(StorePath, _key);
        Assert.Equal("{\"coins\":1234,\"nickname\":\"Viper\"}", reopened.GetString("Save"));
        Assert.Equal(7, reopened.GetInt("level"));
        // A missing key gives back the caller's default instead of throwing.
        Assert.Equal(-1, reopened.GetInt("absent", -1));
    }

    /// <summary>
    /// These labels must match the switch cases in the test below. A label without a case would
    /// leave the file intact, and the test would fail because the saved key is still found.
    /// </summary>
    public static TheoryData<string> Damage => new() { "flip a cipher byte", "flip a header byte", "truncate", "other key", "garbage" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_kept_aside_and_the_store_starts_empty(string damage)
    {
        var store = new SecureFileStore(StorePath, _key);
        store.SetString("Save", "precious");
        store.Save();
        byte[] original = File.ReadAllBytes(StorePath);
        byte[] key = _key;
        switch (damage)
        {
            case "flip a cipher byte": File.WriteAllBytes(StorePath, Flip(original, original.Length - 1)); break;
            case "flip a header byte": File.WriteAllBytes(StorePath, Flip(original, 5)); break;
            case "truncate": File.WriteAllBytes(StorePath, original[..20]); break;
            // The file stays as it was saved and only the key differs, so a wrong key must be
            // treated like damage.
            case "other key": key = RandomNumberGenerator.GetBytes(32); break;
            case "garbage": File.WriteAllText(StorePath, "{ not a store }"); break;
        }

        // The bytes are taken before the store is reopened, since opening moves the file away from
        // this path.
        byte[] bad = File.ReadAllBytes(StorePath);
        var reopened = new SecureFileStore(StorePath, key);
        Assert.False(reopened.HasKey("Save"));
        Assert.False(File.Exists(StorePath));
        // The pattern would also match the original name, but that was just shown to be gone, so
        // the single match is the copy kept aside.
        string aside = Assert.Single(Directory.GetFiles(_folder, "save.dat*"));
        Assert.Equal(bad, File.ReadAllBytes(aside)); // nothing is destroyed
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(aside, StringComparison.Ordinal));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy so that the caller's array keeps the saved bytes. XOR with 0x40 flips
        // one bit, so the byte is sure to change: 0x41 becomes 0x01.
        byte[] copy = [.. bytes];
        copy[at] ^= 0x40;
        return copy;
    }

    [Fact]
    public void Plain_store_keeps_a_broken_file_aside_and_removes_stale_temporaries()
    {
        string path = Path.Combine(_folder, "prefs.json");
        // The JSON stops after the colon, so it cannot be parsed.
        File.WriteAllText(path, "{\"volume\": ");
        // The leftover shares the store's path as its prefix and ends in
        // AtomicFile.TemporarySuffix. Opening the store has to remove it, while the broken
        // preferences themselves are kept.
        string stale = $"{path}.4242.0123456789abcdef{AtomicFile.TemporarySuffix}";
        File.WriteAllText(stale, "half written");
        var store = new PlainFileStore(path);
        Assert.False(store.HasKey("volume"));
        Assert.False(File.Exists(stale));
        Assert.Single(Directory.GetFiles(_folder, "prefs.json*"));

        // After a bad start the store must still be usable and able to save to the same path.
        store.SetString("volume", "0.5");
        store.Save();
        Assert.Equal("0.5", new PlainFileStore(path).GetString("volume"));
    }

    [Fact]
    public void The_key_comes_from_the_setting_or_a_private_generated_file()
    {
        string keyFile = Path.Combine(_folder, "save.key");
        byte[] generated = SecureFileStore.LoadOrCreateKey(null, keyFile);
        Assert.Equal(32, generated.Length);
        // With no key in the setting again, equal bytes show that the second call read the file
        // made by the first.
        Assert.Equal(generated, SecureFileStore.LoadOrCreateKey("", keyFile));
        // Unix file modes are not supported on Windows, where reading one throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        // The key file already holds another key here, so this shows that the setting wins over
        // the file.
        Assert.Equal(_key, SecureFileStore.LoadOrCreateKey(Convert.ToBase64String(_key), keyFile));
        // Valid Base64 of the wrong length is an error. It does not fall back to the good key
        // file.
        Assert.Throws<ArgumentException>(() => SecureFileStore.LoadOrCreateKey(Convert.ToBase64String(new byte[16]), keyFile));
    }

    [Fact]
    public void Killing_a_writer_at_any_moment_leaves_the_old_or_the_new_value()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "StoreCrashWriter.dll");
        Assert.True(File.Exists(writer), writer);
        string key = Convert.ToBase64String(_key);
        // The fixed seed repeats the same write counts on each run, though the exact instant at
        // which a kill lands still varies.
        var random = new Random(1234);
        int lastSeen = 0;
        for (int round = 0; round < 200; round++)
        {
            // The child's output is the only signal of its progress, and redirecting it requires
            // UseShellExecute to be false.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in new[] { writer, StorePath, key })
            {
                start.ArgumentList.Add(a);
            }

            using var child = Process.Start(start)!;
            // Blocks until the child has opened the store, so a kill never comes before the child
            // has reported what it read.
            string? ready = child.StandardOutput.ReadLine();
            Assert.Equal($"ready {lastSeen}", ready); // what survived the last kill is what it reads
            int lastSaved = lastSeen;
            // The upper bound is exclusive, so 0 to 39 saves are awaited. With 0 the kill comes
            // right after the ready line.
            int writes = random.Next(0, 40);
            for (int i = 0; i < writes; i++)
            {
                string? line = child.StandardOutput.ReadLine();
                Assert.NotNull(line);
                lastSaved = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            }

            child.Kill(); // SIGKILL on Unix
            // The child must be gone before the file is opened below, or two processes would use
            // the same path at once.
            child.WaitForExit();
            // Lines still in the pipe were saves that completed before the kill.
            foreach (string line in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.StartsWith("saved ", StringComparison.Ordinal) && !line.EndsWith('\r'))
                {
                    lastSaved = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                }
            }

            var reopened = new SecureFileStore(StorePath, _key);
            int value = reopened.GetInt("counter", -1);
            // The kill may fall between a save and its line: one more, never fewer.
            Assert.InRange(value, lastSaved, lastSaved + 1);
            Assert.Equal("x", reopened.GetString("padding")[..1]);
            // A temporary file left by the killed writer must be gone once the store has been
            // reopened, leaving one file.
            Assert.Single(Directory.GetFiles(_folder, "save.dat*"));
            // The next child continues from this value, so its ready line is checked against it.
            lastSeen = value;
        }
    }

    protected override void Cleanup() => Directory.Delete(_folder, recursive: true);
}

namespace Shardfall.Bots;

/// <summary>
/// A process-wide gate bots wait at on the main menu until they may press Play: warm clients that have started up,
/// signed in and loaded their profile, so a room fills the moment it exists. The gate is a count kept in the process's
/// data slots, which every load context sees alike: the bots numbered below it may go.
/// </summary>
public static class BotGate
{
    private const string Key = "Shardfall.Bots.Gate";

    /// <summary>Lets bots 0 to <paramref name="count"/> − 1 at gate <paramref name="name"/> (null: the process's own) press Play.</summary>
    public static void Open(int count, string? name = null) => AppDomain.CurrentDomain.SetData(KeyOf(name), count);

    /// <summary>Shuts the gate again (none may go).</summary>
    public static void Close(string? name = null) => AppDomain.CurrentDomain.SetData(KeyOf(name), 0);

    /// <summary>Whether bot number <paramref name="index"/> (0 first) may press Play.</summary>
    public static bool IsOpen(int index, string? name = null) => AppDomain.CurrentDomain.GetData(KeyOf(name)) is int count && index < count;

    // A match run names a gate of its own, so that two runs in one process (tests side by side) hold their bots apart.
    private static string KeyOf(string? name) => string.IsNullOrEmpty(name) ? Key : Key + "." + name;

    /// <summary>How many warm bots wait at the gate now, while the player's game keeps some (see <see cref="BotFill"/>).</summary>
    public static Func<int>? WarmCount { get; set; }
}

namespace Shardfall.Bots;

/// <summary>
/// A process-wide gate bots wait at on the main menu until they may press Play: warm clients that have started up,
/// signed in and loaded their profile, so a room fills the moment it exists. The gate is a count kept in the process's
/// data slots, which every load context sees alike: the bots numbered below it may go.
/// </summary>
public static class BotGate
{
    private const string Key = "Shardfall.Bots.Gate";

    /// <summary>Lets bots 0 to <paramref name="count"/> − 1 press Play.</summary>
    public static void Open(int count) => AppDomain.CurrentDomain.SetData(Key, count);

    /// <summary>Shuts the gate again (none may go).</summary>
    public static void Close() => AppDomain.CurrentDomain.SetData(Key, 0);

    /// <summary>Whether bot number <paramref name="index"/> (0 first) may press Play.</summary>
    public static bool IsOpen(int index) => AppDomain.CurrentDomain.GetData(Key) is int count && index < count;

    /// <summary>How many warm bots wait at the gate now, while the player's game keeps some (see <see cref="BotFill"/>).</summary>
    public static Func<int>? WarmCount { get; set; }
}

namespace Shardfall.Game.Bots;

/// <summary>
/// How well a bot plays: how fast it reacts, how far off its aim starts and how quickly it settles, how far it sees,
/// how often it decides, and how much it cares which weapon it carries.
/// </summary>
/// <param name="Name">"easy", "normal" or "hard".</param>
/// <param name="ReactionMinSeconds">Shortest time from first seeing a target to the first shot.</param>
/// <param name="ReactionMaxSeconds">Longest such time.</param>
/// <param name="AimErrorDegrees">Aim error at rest against a still target at 25 m, degrees.</param>
/// <param name="TrackingSeconds">Time constant of the error shrinking while a target is followed, seconds.</param>
/// <param name="ViewDistance">Farthest a target is noticed, metres.</param>
/// <param name="DecisionHz">Decisions per second (aim is corrected every step).</param>
/// <param name="LootSense">0..1: how reliably it ranks weapons (1 always takes the better one).</param>
/// <param name="TurnDegreesPerSecond">The fastest it turns its view.</param>
public sealed record BotSkill(string Name, float ReactionMinSeconds, float ReactionMaxSeconds, float AimErrorDegrees,
    float TrackingSeconds, float ViewDistance, float DecisionHz, float LootSense, float TurnDegreesPerSecond)
{
    public static readonly BotSkill Easy = new("easy", 0.45f, 0.75f, 4.5f, 1.3f, 60f, 5f, 0.5f, 260f);

    public static readonly BotSkill Normal = new("normal", 0.30f, 0.50f, 3f, 0.9f, 90f, 8f, 0.8f, 380f);

    public static readonly BotSkill Hard = new("hard", 0.20f, 0.33f, 2f, 0.6f, 120f, 12f, 1f, 520f);

    /// <summary>The three levels, easiest first.</summary>
    public static IReadOnlyList<BotSkill> All { get; } = [Easy, Normal, Hard];

    /// <summary>Whether <paramref name="text"/> names a difficulty the setting accepts ("easy", "normal", "hard", "mixed").</summary>
    public static bool IsKnown(string? text) =>
        text?.Trim().ToLowerInvariant() is "easy" or "normal" or "hard" or "mixed";

    /// <summary>
    /// The skill for the setting's <paramref name="difficulty"/>; "mixed" (or anything unknown) deals the levels out by
    /// the bot's number, so a room holds some of each.
    /// </summary>
    public static BotSkill For(string? difficulty, int botIndex) => difficulty?.Trim().ToLowerInvariant() switch
    {
        "easy" => Easy,
        "normal" => Normal,
        "hard" => Hard,
        // Mixed: half normal, a quarter each of easy and hard.
        _ => (((botIndex % 4) + 4) % 4) switch
        {
            0 => Easy,
            3 => Hard,
            _ => Normal,
        },
    };
}

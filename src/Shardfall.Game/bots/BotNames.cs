using System.Globalization;

namespace Shardfall.Game.Bots;

/// <summary>Player names for bots: handles a person might pick, different for each bot in a room.</summary>
public static class BotNames
{
    private static readonly string[] _handles =
    [
        "Kestrel", "NovaFox", "Quillon", "Brakka", "Mireth", "TinCan", "Solvei", "Drift", "Wren77", "Harrowby",
        "Pike", "Lumen", "Corvid", "Tamsin", "Ozzie", "Vantablk", "Moth", "Rasko", "Juniper", "Grit",
        "Halcyon", "Birdie", "Saltlick", "Emberly", "Kip", "Ronan_x", "Zephyra", "Nib", "Ostrava", "Puck",
    ];

    /// <summary>The name of bot number <paramref name="index"/> (0 first); past the list, a number is added.</summary>
    public static string For(int index)
    {
        index = Math.Abs(index);
        string handle = _handles[index % _handles.Length];
        int round = index / _handles.Length;
        return round == 0 ? handle : handle + round.ToString(CultureInfo.InvariantCulture);
    }
}

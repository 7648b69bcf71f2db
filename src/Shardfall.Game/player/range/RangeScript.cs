using System.Globalization;
using Shardfall.Engine;

namespace Shardfall.Game.Player.Range;

/// <summary>
/// The range's start script, from outside the game (an environment variable): a weapon id, then "zoom" and/or
/// "fire" to hold those controls. An id that names no weapon object, or an unknown word, is reported and ignored.
/// </summary>
public readonly record struct RangeScript(int Weapon, bool Zoom, bool Fire)
{
    public static RangeScript Parse(string? script, int defaultWeapon)
    {
        var result = new RangeScript(defaultWeapon, false, false);
        if (string.IsNullOrWhiteSpace(script))
        {
            return result;
        }
        foreach (string word in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                if (WeaponObjects.IsValidId(id))
                {
                    result = result with { Weapon = id };
                }
                else
                {
                    Log.Warning($"Range script: no weapon has id {id}; keeping {result.Weapon}.");
                }
            }
            else if (word == "zoom")
            {
                result = result with { Zoom = true };
            }
            else if (word == "fire")
            {
                result = result with { Fire = true };
            }
            else
            {
                Log.Warning($"Range script: '{word}' is not a weapon id, 'zoom' or 'fire'.");
            }
        }
        return result;
    }
}

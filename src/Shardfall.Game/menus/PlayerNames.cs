namespace Shardfall.Game.Menus;

/// <summary>The rule every name entry follows before a name reaches the profile.</summary>
public static class PlayerNames
{
    /// <summary>Longest name kept, in characters.</summary>
    public const int MaxLength = 16;

    /// <summary>
    /// <paramref name="text"/> with everything but printable ASCII removed and cut to <see cref="MaxLength"/>, or null
    /// when nothing but spaces would be left (the name is then left as it was).
    /// </summary>
    /// <remarks>Names travel to other players as ASCII bytes; anything else would arrive as garbage.</remarks>
    public static string? Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        Span<char> kept = stackalloc char[MaxLength];
        int length = 0;
        foreach (char c in text)
        {
            if (c is >= ' ' and <= '~')
            {
                kept[length++] = c;
                if (length == MaxLength)
                {
                    break;
                }
            }
        }

        string name = new(kept[..length]);
        return name.Trim(' ').Length == 0 ? null : name;
    }
}

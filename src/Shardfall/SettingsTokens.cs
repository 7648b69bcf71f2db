using System.Reflection;

namespace Shardfall;

/// <summary>
/// Checks the command-line words no option claimed: each must set a known setting ("--Section:Key=value" or
/// "--Section:Key value"), so a misspelt command, option or setting is refused instead of quietly ignored.
/// </summary>
public static class SettingsTokens
{
    /// <summary>What is wrong with <paramref name="tokens"/>, or null when every one sets a known setting.</summary>
    public static string? Problem(IReadOnlyList<string> tokens)
    {
        ArgumentNullException.ThrowIfNull(tokens);
        for (int i = 0; i < tokens.Count; i++)
        {
            string token = tokens[i];
            if (!token.StartsWith("--", StringComparison.Ordinal) || token.Length == 2)
                return $"Unknown command or argument \"{token}\".";
            int equals = token.IndexOf('=', StringComparison.Ordinal);
            string key = equals < 0 ? token[2..] : token[2..equals];
            if (!IsSetting(key))
                return $"Unknown option or setting \"{token}\". Settings: {string.Join(", ", Names())}.";
            if (equals >= 0)
                continue;
            // "--Section:Key value": the next word is the value.
            if (i + 1 >= tokens.Count || tokens[i + 1].StartsWith("--", StringComparison.Ordinal))
                return $"The setting \"{token}\" has no value (--{key}=value).";
            i++;
        }
        return null;
    }

    /// <summary>Every setting's command-line name ("Web:Port"), as the settings type declares them.</summary>
    public static IEnumerable<string> Names() => Names(typeof(ShardfallSettings), string.Empty);

    private static bool IsSetting(string key)
    {
        Type type = typeof(ShardfallSettings);
        string[] parts = key.Split(':');
        foreach (string part in parts)
        {
            PropertyInfo? property = type.GetProperty(part,
                BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (property is null)
                return false;
            type = property.PropertyType;
        }
        return IsValue(type);
    }

    private static IEnumerable<string> Names(Type type, string prefix)
    {
        foreach (PropertyInfo property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (IsValue(property.PropertyType))
            {
                yield return prefix + property.Name;
                continue;
            }
            foreach (string inner in Names(property.PropertyType, prefix + property.Name + ":"))
                yield return inner;
        }
    }

    private static bool IsValue(Type type)
    {
        Type plain = Nullable.GetUnderlyingType(type) ?? type;
        return plain.IsPrimitive || plain.IsEnum || plain == typeof(string) || plain == typeof(decimal);
    }
}

using System.Globalization;
using Shardfall.Engine;

namespace Shardfall.Game.Core;

#pragma warning disable IDE1006 // the game's own names for these flags and links; other code reaches them by them
#pragma warning disable CA2211 // process-wide flags are plain fields by design: one client per process

/// <summary>Server addresses, the application version, process-wide flags and small formatting helpers.</summary>
public static partial class Helper
{
    /// <summary>The application's version; the version check compares it numerically with the server's.</summary>
    public const string ApplicationVersion = "1.0";

    /// <summary><see cref="ApplicationVersion"/> as a number.</summary>
    public static readonly float m_AppVersion =
        float.Parse(ApplicationVersion, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Name of the scene last entered.</summary>
    public static string m_LastMapName = string.Empty;

    /// <summary>Set the first time the analytics check starts, so it runs once per process.</summary>
    public static bool m_AnalyticsIsReady;

    /// <summary>-1 undecided, 0 the last lobby ended with too few players, 1 the fight started.</summary>
    public static int m_EnoughPlayer = -1;

    /// <summary>Tells the room browser to join a match at once.</summary>
    public static bool m_InstantDOZO;

    /// <summary>
    /// Length of a battle-royale round in seconds, for <see cref="GetTimeLeftString"/>; the match rules point it at
    /// their own value.
    /// </summary>
    public static Func<double> RoundLengthSeconds { get; set; } = static () => 300;

    /// <summary>The build's platform.</summary>
    public static E_Platform GetPlatform() => E_Platform.Android;

    /// <summary>Ends the application.</summary>
    public static void QuitNative() => EngineHost.Current.RequestQuit();

    /// <summary>
    /// Minutes, a colon and two-digit seconds of <paramref name="timePassed"/> (when
    /// <paramref name="_CurentTimeToString"/>) or of the round's time left after it; never below "0:00".
    /// </summary>
    public static string GetTimeLeftString(double timePassed, bool _CurentTimeToString)
    {
        double seconds = _CurentTimeToString ? timePassed : RoundLengthSeconds() - timePassed;
        // Past the end of a round (or before a start) the clock stops at 0 instead of running negative.
        if (!double.IsFinite(seconds) || seconds <= 0)
        {
            return "0:00";
        }
        long whole = (long)Math.Floor(seconds);
        long minutes = (long)Math.Floor(seconds / 60);
        long rest = ((whole % 60) + 60) % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{rest:00}");
    }
}

using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

/// <summary>
/// The "now" of the timed rewards: the server clock's last answer, never the computer's clock, with date steps that
/// cannot overflow on a damaged date.
/// </summary>
public static class RewardClock
{
    /// <summary>The server time last received; <see cref="DateTime.MinValue"/> until the first answer.</summary>
    public static DateTime ServerTime => TimeBaseItemsController.Instance.m_ServerTime;

    /// <summary>Whether a time is a real answer rather than the "no answer yet" minimum date.</summary>
    public static bool IsKnown(DateTime time) => time != DateTime.MinValue;

    /// <summary><paramref name="time"/> moved by <paramref name="seconds"/>, held within the representable dates.</summary>
    public static DateTime Add(DateTime time, double seconds)
    {
        long ticks = time.Ticks + (long)Math.Clamp(seconds * TimeSpan.TicksPerSecond, long.MinValue / 2, long.MaxValue / 2);
        return new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), time.Kind);
    }

    /// <summary>A span of up to a day as "hh:mm:ss"; a whole day reads "24:00:00", not "00:00:00".</summary>
    public static string Clock(TimeSpan span) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{(int)Math.Clamp(span.TotalHours, 0, 24):D2}:{span.Minutes:D2}:{span.Seconds:D2}");
}

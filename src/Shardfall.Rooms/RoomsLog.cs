using LiteNetLib;

namespace Shardfall.Rooms;

/// <summary>
/// Where the transport's own messages go. Without this it prints to standard output (a taken port shows up there
/// as "[B]Bind exception"); installed before any socket opens, its lines go to <see cref="Sink"/> instead, which
/// the game points at its log. Until then they are dropped.
/// </summary>
public static class RoomsLog
{
    private static readonly Logger _logger = new();

    /// <summary>Receives every transport line with its level name ("Error", "Warning", "Info", "Trace").</summary>
    public static Action<string, string>? Sink { get; set; }

    /// <summary>Routes the transport's logger here; every client and server calls it before opening a socket.</summary>
    public static void Install()
    {
        if (!ReferenceEquals(NetDebug.Logger, _logger))
            NetDebug.Logger = _logger;
    }

    private sealed class Logger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            Action<string, string>? sink = Sink;
            if (sink is null)
                return;
            string text;
            try
            {
                text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
            }
            catch (FormatException)
            {
                text = str;
            }
            sink(level.ToString(), "Transport: " + text);
        }
    }
}

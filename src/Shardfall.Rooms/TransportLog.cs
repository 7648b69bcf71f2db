using LiteNetLib;

namespace Shardfall.Rooms;

/// <summary>
/// Sends the transport's own diagnostics (a taken port, socket errors) to a sink of ours instead of the
/// console, where they would interleave with the program's output.
/// </summary>
public static class TransportLog
{
    public static void Install(Action<string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        NetDebug.Logger = new Bridge(sink);
    }

    private sealed class Bridge(Action<string> sink) : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) =>
            sink($"transport {level}: {(args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args))}");
    }
}

using System.Globalization;

namespace Shardfall.Bench.Rooms;

/// <summary>
/// The kernel's count of datagrams it dropped on arrival (receive queue full) per UDP socket, from the last column
/// of /proc/net/udp and /proc/net/udp6, found by local port.
/// </summary>
internal static class UdpDrops
{
    private static readonly string[] _tables = ["/proc/net/udp", "/proc/net/udp6"];

    /// <summary>Whether the counters can be read here (Linux).</summary>
    public static bool Available => File.Exists(_tables[0]);

    /// <summary>Drops of the sockets bound to these local ports, summed; -1 when the counters cannot be read.</summary>
    public static long Read(IReadOnlySet<int> ports)
    {
        if (!Available)
            return -1;
        long drops = 0;
        foreach (string table in _tables)
        {
            if (!File.Exists(table))
                continue;
            foreach (string line in File.ReadLines(table).Skip(1))
            {
                string[] fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 13)
                    continue;
                string local = fields[1];
                int colon = local.LastIndexOf(':');
                if (colon < 0 || !int.TryParse(local.AsSpan(colon + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture,
                        out int port) || !ports.Contains(port))
                {
                    continue;
                }
                drops += long.Parse(fields[^1], CultureInfo.InvariantCulture);
            }
        }
        return drops;
    }
}

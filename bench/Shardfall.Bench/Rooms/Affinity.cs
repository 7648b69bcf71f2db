using System.Diagnostics;

namespace Shardfall.Bench.Rooms;

/// <summary>Processor pinning: the server process on one core, the load generator on the others.</summary>
internal static class Affinity
{
    public static int CoreCount => Environment.ProcessorCount;

    /// <summary>Pins this whole process (every thread it has or makes) to the given cores.</summary>
    public static void PinProcess(long mask)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
    }

    /// <summary>Every core but the first, which the server gets.</summary>
    public static long AllButFirst => ((1L << Math.Min(CoreCount, 62)) - 1) & ~1L;
}

using System.Diagnostics;
using System.Runtime.InteropServices;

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

    /// <summary>
    /// Raises the calling thread's scheduling priority to the given nice value (Linux; needs the right to), so
    /// that other work on a shared machine preempts the measured loops less. False when it could not.
    /// </summary>
    public static bool RaiseThreadPriority(int nice)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return SetPriority(0, GetThreadId(), nice) == 0;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    /// <summary>Every core but the first, which the server gets.</summary>
    public static long AllButFirst => ((1L << Math.Min(CoreCount, 62)) - 1) & ~1L;

    /// <summary>Every core but the first two, when two servers run side by side.</summary>
    public static long AllButFirstTwo => ((1L << Math.Min(CoreCount, 62)) - 1) & ~3L;
}

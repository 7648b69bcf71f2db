namespace Shardfall.Engine.Audio;

/// <summary>
/// A cheap look for anything that could play sound before the device layer is asked. On Linux, opening the
/// device on a machine with neither sound hardware nor a sound server only prints pages of driver errors.
/// </summary>
internal static class SoundDeviceProbe
{
    /// <summary>Whether opening the sound device is worth trying.</summary>
    public static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any())
        {
            return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native"))
                || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }
}

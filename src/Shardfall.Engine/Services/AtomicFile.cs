namespace Shardfall.Engine.Services;

/// <summary>
/// Whole-file replacement that a kill at any moment leaves either the old or the new contents: write a temporary
/// file beside the target, flush it to the disk, then rename it over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; stale ones are removed by <see cref="RemoveStaleTemporaries"/>.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="contents"/>.</summary>
    /// <param name="path">The file to replace.</param>
    /// <param name="contents">Its new contents.</param>
    /// <param name="ownerOnly">Create the file readable and writable by its owner only, from the first byte.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents, bool ownerOnly = false)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        string temporary = $"{full}.{Environment.ProcessId}.{Guid.NewGuid():N}{TemporarySuffix}";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Deletes temporaries of <paramref name="path"/> left by a process that died mid-write.</summary>
    public static void RemoveStaleTemporaries(string path)
    {
        string full = Path.GetFullPath(path);
        string? directory = Path.GetDirectoryName(full);
        if (directory is null || !Directory.Exists(directory))
        {
            return;
        }
        foreach (string stale in Directory.EnumerateFiles(directory, Path.GetFileName(full) + ".*" + TemporarySuffix))
        {
            TryDelete(stale);
        }
    }

    /// <summary>
    /// Moves an unreadable file aside under a new name so nothing is lost, and returns that name.
    /// </summary>
    public static string KeepAside(string path, string reason)
    {
        string stem = $"{path}.{reason}-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        string aside = stem;
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{stem}-{n}";
        }
        File.Move(path, aside, overwrite: false);
        return aside;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // Another writer's file in use, or already gone: leave it.
        }
        catch (UnauthorizedAccessException)
        {
            // Not ours to remove.
        }
    }
}

using Raylib_cs;

namespace Shardfall.Engine.Window;

/// <summary>Saves what has been drawn so far this frame.</summary>
internal static class Screenshot
{
    /// <summary>Writes the window's current image as PNG to <paramref name="path"/>; false and a reason on failure.</summary>
    public static bool Save(string path, out string? error)
    {
        error = null;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                error = $"screenshot path must end in .png: {path}";
                return false;
            }
            // 2D draws wait in the batch until the frame ends: flush them so the interface is in the picture.
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                error = $"could not write screenshot to {full}";
            }
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
            or NotSupportedException)
        {
            error = $"could not write screenshot to {path}: {e.Message}";
            return false;
        }
    }
}

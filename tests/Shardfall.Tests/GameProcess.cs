/*
 * Starts the game as a child process and measures areas of the screenshots it writes. Run builds
 * the command line and environment, waits for the exit with a time limit and returns the exit code
 * with the printed text. Average is independent of it and works on an image the caller has loaded
 * and must unload.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Shardfall.Tests;

/// <summary>Runs the real executable, in a virtual display or with no display at all, and reads its pictures.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game with its data in <paramref name="folder"/>; returns the exit code and everything it printed.</summary>
    public static (int Code, string Output) Run(string folder, bool underXvfb, IReadOnlyDictionary<string, string?>? environment,
        params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Shardfall.dll");
        var psi = new ProcessStartInfo
        {
            FileName = underXvfb ? "xvfb-run" : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        if (underXvfb)
        {
            // The -a option makes xvfb-run look for a free display number, so parallel runs do not
            // collide; dotnet comes last because what follows it is the command to run.
            foreach (string a in (string[])["-a", "-s", "-screen 0 1280x720x24", "dotnet"])
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }

        // Applied after the display variables were removed, so a caller's entry wins; a null value
        // removes an inherited variable.
        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                psi.Environment.Remove(name);
            }
            else
            {
                psi.Environment[name] = value;
            }
        }

        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.ArgumentList.Add($"--DataPath={Path.Combine(folder, "data")}");
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(
                $"{psi.FileName} is needed for the window tests (apt-get install xvfb): {e.Message}", e);
        }

        using (p)
        {
            // Both pipes are read before waiting: a child that fills an unread pipe blocks and
            // would never exit.
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(240)))
            {
                // The whole tree is killed, since under xvfb-run the game is a descendant of the
                // started process.
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not exit within 240 s");
            }

            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }

    /// <summary>The mean colour of a rectangle, sampling every other pixel.</summary>
    public static Color Average(Image image, int x0, int y0, int w, int h)
    {
        // A step of 2 samples a quarter of the pixels: a 40 by 4 area gives 20 * 2 = 40 samples.
        // Width and height must be at least 1, or n stays 0 and the division throws.
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = y0; y < y0 + h; y += 2)
        {
            for (int x = x0; x < x0 + w; x += 2)
            {
                Color c = Raylib.GetImageColor(image, x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        }

        return new Color((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)255);
    }
}

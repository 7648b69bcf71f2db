using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Shardfall.Tests;

/// <summary>
/// The game probe (the shipped game watched from inside, tests/GameProbe) as a child process, headless or in a window
/// on its own virtual display, with its data in a folder of the test. Whatever happens, it does not outlive the test.
/// </summary>
internal sealed partial class ProbeRun : IDisposable
{
    public const int SigKill = 9;
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private readonly List<string> _lines = [];
    private readonly TaskCompletionSource<string> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ProbeRun(string folder, bool window)
    {
        DataPath = Path.Combine(folder, "data");
        var start = new ProcessStartInfo
        {
            FileName = window ? "xvfb-run" : "dotnet",
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        if (window)
        {
            // Without access control, so the test can send the window clicks and its close request.
            foreach (string a in (string[])["-a", "-s", "-screen 0 1280x720x24 -ac", "dotnet"])
                start.ArgumentList.Add(a);
        }
        else
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameProbe.dll"));
        if (!window)
            start.ArgumentList.Add("--headless");
        foreach (string a in (string[])["--Web:Port=0", "--Rooms:Port=0", "--Bots:Fill=false", "--DataPath=" + DataPath])
            start.ArgumentList.Add(a);
        Launcher = new Process { StartInfo = start };
        Launcher.OutputDataReceived += (_, e) => Heard(e.Data, string.Empty);
        Launcher.ErrorDataReceived += (_, e) => Heard(e.Data, "error: ");
        Launcher.Start();
        Launcher.BeginOutputReadLine();
        Launcher.BeginErrorReadLine();
    }

    /// <summary>The game's data folder.</summary>
    public string DataPath { get; }

    /// <summary>The process started: xvfb-run for a window, else the game itself.</summary>
    public Process Launcher { get; }

    /// <summary>The game's own process id, once it reached the main menu.</summary>
    public int Pid { get; private set; }

    /// <summary>The game's display (":99"), once it reached the main menu; empty headless.</summary>
    public string Display { get; private set; } = string.Empty;

    /// <summary>The last lines the game printed.</summary>
    public string Output
    {
        get
        {
            lock (_lines)
                return string.Join(Environment.NewLine, _lines.TakeLast(60));
        }
    }

    /// <summary>Waits until the game reached the main menu (and made its change); false after the time.</summary>
    public bool WaitUntilReady(TimeSpan time)
    {
        if (!_ready.Task.Wait(time))
            return false;
        // "probe: bought 5 pid N display :D"
        string[] words = _ready.Task.Result.Split(' ');
        Pid = int.Parse(words[4], System.Globalization.CultureInfo.InvariantCulture);
        Display = words.Length > 6 ? words[6] : string.Empty;
        return true;
    }

    /// <summary>Waits for a line the game prints; false after the time.</summary>
    public bool WaitForLine(string line, TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            lock (_lines)
            {
                if (_lines.Contains(line))
                    return true;
            }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Sends the game a signal.</summary>
    public void Signal(int signal) => Assert.Equal(0, kill(Pid, signal));

    /// <summary>Runs xdotool against the game's display.</summary>
    public string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display;
        using Process tool = Process.Start(start)!;
        string output = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit();
        return output;
    }

    /// <summary>The game's window, as the display knows it.</summary>
    public ulong Window() => ulong.Parse(XDoTool("search", "--name", "Shardfall").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0],
        System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Asks the game's window to close, as a window manager does when its close button is pressed.</summary>
    public void CloseWindow()
    {
        ulong window = Window();
        IntPtr x = XOpenDisplay(Display);
        Assert.NotEqual(IntPtr.Zero, x);
        try
        {
            var message = new ClientMessage
            {
                Type = 33, // ClientMessage
                Display = x,
                Window = window,
                MessageType = XInternAtom(x, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = (long)XInternAtom(x, "WM_DELETE_WINDOW", false),
            };
            Assert.NotEqual(0, XSendEvent(x, window, false, 0, ref message));
            XFlush(x);
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    public void Dispose()
    {
        // A game that ignored its way out must not outlive the test, nor its virtual display.
        if (Pid > 0)
            kill(Pid, SigKill);
        if (!Launcher.HasExited)
            Launcher.Kill(entireProcessTree: true);
        Launcher.Dispose();
    }

    private void Heard(string? line, string prefix)
    {
        if (line is null)
            return;
        lock (_lines)
            _lines.Add(prefix + line);
        if (prefix.Length == 0 && line.StartsWith("probe: bought", StringComparison.Ordinal))
            _ready.TrySetResult(line);
    }

#pragma warning disable SA1300, IDE1006 // the C library's own names
    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
#pragma warning restore SA1300, IDE1006

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate,
        long eventMask, ref ClientMessage message);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>The client-message form of an X event (64-bit layout), padded to the event union's 192 bytes.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessage
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
    }
}

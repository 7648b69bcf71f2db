using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;

namespace Shardfall.Tests;

/// <summary>
/// Every way out of the game (a signal, the game's own quit, closing the window) saves the profile, schedules the
/// call-back notifications and ends the process soon after. The game runs as a real child process (the probe: the
/// game as shipped plus one unsaved purchase).
/// </summary>
public sealed partial class QuitTests : IDisposable
{
    private const int BoughtSkin = 5;
    private const int SigInt = 2;
    private const int SigKill = 9;
    private const int SigTerm = 15;

    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-quit-").FullName;

    [SkippableTheory]
    [InlineData(false, "SIGTERM")]
    [InlineData(false, "SIGINT")]
    [InlineData(false, "quit")]
    [InlineData(true, "SIGTERM")]
    [InlineData(true, "close")]
    public void Each_way_out_saves_an_unsaved_purchase_schedules_notifications_and_exits(bool window, string way)
    {
        if (window)
            WindowTests.SkipWithoutVirtualDisplay();
        if (way == "close")
            Skip.IfNot(WindowTests.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool, or run .ci/run)");
        string data = Path.Combine(_folder, "data");
        var lines = new List<string>();
        using Process game = StartProbe(window, data, lines, out Task<string> ready);
        int pid = 0;
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(90)), "the game never reached the main menu: " + Output(lines));
            // "probe: bought 5 pid N display :D"
            string[] words = ready.Result.Split(' ');
            pid = int.Parse(words[4], System.Globalization.CultureInfo.InvariantCulture);
            var clock = Stopwatch.StartNew();
            switch (way)
            {
                case "SIGTERM":
                    Assert.Equal(0, kill(pid, SigTerm));
                    break;
                case "SIGINT":
                    Assert.Equal(0, kill(pid, SigInt));
                    break;
                case "quit":
                    game.StandardInput.WriteLine("quit");
                    game.StandardInput.Flush();
                    break;
                default:
                    CloseWindow(words.Length > 6 ? words[6] : string.Empty);
                    break;
            }
            using (Process child = Process.GetProcessById(pid))
            {
                Assert.True(child.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after {way}: " + Output(lines));
            }
            double seconds = clock.Elapsed.TotalSeconds;
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the launcher did not end");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: " + Output(lines));
            Console.WriteLine($"{(window ? "window" : "headless")} {way}: exited {seconds:0.00} s after");
        }
        finally
        {
            // A game that ignored its way out must not outlive the test (nor its virtual display).
            if (pid > 0)
                kill(pid, SigKill);
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }

        SecureFileStore saved = OpenSave(data);
        Assert.True(SavedSkins(saved).Contains(BoughtSkin),
            $"the purchase was not saved (files: {string.Join(", ", Directory.GetFiles(data).Select(Path.GetFileName))}): "
            + Output(lines));
        Assert.Contains(new LocalNotifications(saved).Pending,
            n => n.Title == Game.Startup.TimeBaseItemsController.NotificationTitle);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Starts the probe; <paramref name="ready"/> completes with its "bought" line.</summary>
    private Process StartProbe(bool window, string data, List<string> lines, out Task<string> ready)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "QuitProbe.dll");
        var start = new ProcessStartInfo
        {
            FileName = window ? "xvfb-run" : "dotnet",
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _folder,
        };
        if (window)
        {
            // Without access control, so the test can send the window its close request.
            foreach (string a in (string[])["-a", "-s", "-screen 0 1280x720x24 -ac", "dotnet"])
                start.ArgumentList.Add(a);
        }
        else
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        start.ArgumentList.Add(probe);
        if (!window)
            start.ArgumentList.Add("--headless");
        foreach (string a in (string[])["--Web:Port=0", "--Rooms:Port=0", "--DataPath=" + data])
            start.ArgumentList.Add(a);
        var bought = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var game = new Process { StartInfo = start };
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
                return;
            lock (lines)
                lines.Add(line);
            if (line.StartsWith("probe: bought", StringComparison.Ordinal))
                bought.TrySetResult(line);
        };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
                return;
            lock (lines)
                lines.Add("error: " + line);
        };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        ready = bought.Task;
        return game;
    }

    private static SecureFileStore OpenSave(string data)
    {
        byte[] key = SecureFileStore.LoadOrCreateKey(null, Path.Combine(data, ClientHost.KeyFileName));
        return new SecureFileStore(Path.Combine(data, ClientHost.SaveFileName), key);
    }

    private static List<int> SavedSkins(SecureFileStore store)
    {
        if (!store.HasKey(InventoryController.SaveKey))
            return [];
        using JsonDocument profile = JsonDocument.Parse(store.GetString(InventoryController.SaveKey));
        return [.. profile.RootElement.GetProperty("m_BoughtSkins").EnumerateArray().Select(e => e.GetInt32())];
    }

    private static string Output(List<string> lines)
    {
        lock (lines)
            return string.Join(Environment.NewLine, lines.TakeLast(60));
    }

    /// <summary>Asks the game's window to close, as a window manager does when its close button is pressed.</summary>
    private static void CloseWindow(string display)
    {
        var search = new ProcessStartInfo("xdotool", ["search", "--name", "Shardfall"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        search.Environment["DISPLAY"] = display;
        using Process found = Process.Start(search)!;
        string ids = found.StandardOutput.ReadToEnd();
        found.WaitForExit();
        ulong window = ulong.Parse(ids.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0],
            System.Globalization.CultureInfo.InvariantCulture);
        IntPtr x = XOpenDisplay(display);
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

using System.Diagnostics;
using Raylib_cs;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;

namespace Shardfall.Engine.Window;

/// <summary>
/// The native window: opens it, then each frame steps the host inside one drawing pass (the core's steps, then
/// the 3D renderer at order 0, then the interface), handles F11 and resizing, and closes it again.
/// </summary>
public sealed class GameWindow : IDisposable
{
    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>Exit code when the screenshot could not be written.</summary>
    public const int ScreenshotFailedExitCode = 3;

    /// <summary>What to tell the user when there is no display.</summary>
    public const string NoDisplayMessage =
        "Cannot open the game window: no display was found. Run under a virtual display, for example "
        + "xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Shardfall, "
        + "or run without a window using --headless.";

    private static bool _isOpen;
    private readonly WindowSettings _settings;
    private bool _closed;

    private GameWindow(WindowSettings settings) => _settings = settings;

    /// <summary>Frames drawn so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Whether the user asked to close the window.</summary>
    public static bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window, runs <paramref name="host"/> in it until the window closes, the host asks to quit,
    /// <paramref name="stop"/> fires (a signal) or the screenshot is taken, and returns the process exit code (0, or
    /// <see cref="NoDisplayExitCode"/>). However the loop ends, the host's quit request runs once before it returns.
    /// </summary>
    public static int Run(EngineHost host, WindowSettings settings, TextWriter? errors = null, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(host);
        try
        {
            return RunOpen(host, settings, errors ?? Console.Error, stop);
        }
        finally
        {
            host.RequestQuit();
        }
    }

    private static int RunOpen(EngineHost host, WindowSettings settings, TextWriter errors, CancellationToken stop)
    {
        using GameWindow? window = TryOpen(settings, out string? failure);
        if (window is null)
        {
            errors.WriteLine(failure);
            return NoDisplayExitCode;
        }
        window.Attach(host);
        try
        {
            return window.Loop(host, settings, errors, stop);
        }
        finally
        {
            // Quit while the window is still open: quit handlers may still free the cursor or touch the screen.
            host.RequestQuit();
            window.Detach(host);
        }
    }

    private int Loop(EngineHost host, WindowSettings settings, TextWriter errors, CancellationToken stop)
    {
        bool screenshot = settings.ScreenshotPath is not null;
        double? fixedDelta = settings.FixedDeltaSeconds ?? (screenshot ? 1.0 / 60.0 : null);
        int lastFrame = screenshot ? Math.Max(1, settings.ScreenshotFrames) : settings.MaxFrames;
        var clock = Stopwatch.StartNew();
        double previous = 0;
        while (!ShouldClose && !host.IsQuitRequested && !stop.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            double dt = fixedDelta ?? (FrameCount == 0 ? 1.0 / 60.0 : now - previous);
            previous = now;
            bool last = lastFrame > 0 && FrameCount + 1 >= lastFrame;
            string? saveTo = last && screenshot ? settings.ScreenshotPath : null;
            if (!RunFrame(host, dt, saveTo, out string? saveError))
            {
                errors.WriteLine(saveError);
                host.Log.Add(LogLevel.Error, saveError ?? "screenshot failed");
                return ScreenshotFailedExitCode;
            }
            if (last)
            {
                if (saveTo is not null)
                {
                    host.Log.Add(LogLevel.Info, $"screenshot saved to {saveTo}");
                }
                break;
            }
        }
        return 0;
    }

    /// <summary>Opens the window, or returns null and says why (no display, no graphics context).</summary>
    public static GameWindow? TryOpen(WindowSettings settings, out string? failure)
    {
        failure = null;
        if (_isOpen)
        {
            failure = "A game window is already open in this process.";
            return null;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            failure = NoDisplayMessage;
            return null;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            ConfigFlags flags = settings.Resizable ? ConfigFlags.ResizableWindow : 0;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        }
        catch (DllNotFoundException e)
        {
            failure = $"Cannot open the game window: the window library is missing ({e.Message}).";
            return null;
        }
        if (!Raylib.IsWindowReady())
        {
            failure = NoDisplayMessage;
            return null;
        }
        _isOpen = true;
        GraphicsDevice.OnWindowOpened();
        if (!ButtonEvents.TryInstall(out string? buttons))
        {
            Log.Debug($"Mouse clicks between frames are not counted: {buttons}.");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, settings.TargetFps));
        if (settings.FullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        return new GameWindow(settings);
    }

    /// <summary>Points the host's input at this window and makes sure it has a renderer.</summary>
    public void Attach(EngineHost host)
    {
        host.Input.Source = new WindowInput();
        if (host.GetSystem<RenderSystem>() is null)
        {
            host.AddSystem(new RenderSystem());
        }
    }

    /// <summary>
    /// Frees the host's device objects while the context still exists, and unplugs its input from the window, so
    /// what still runs after the window closed (objects destroyed on shutdown freeing the cursor) does not reach it.
    /// </summary>
    public void Detach(EngineHost host)
    {
        host.GetSystem<RenderSystem>()?.ReleaseDevice();
        host.Input.Source = new ScriptedInput();
    }

    /// <summary>
    /// Draws one frame: F11, then the host's step inside the drawing pass. When <paramref name="screenshotPath"/>
    /// is set the finished image is saved there before it is shown; returns false if that failed.
    /// </summary>
    public bool RunFrame(EngineHost host, double deltaSeconds, string? screenshotPath, out string? error)
    {
        error = null;
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }
        host.SetPaused(Raylib.IsWindowMinimized());
        // The renderer clears the screen (a camera's background, else black) as the first thing it draws.
        Raylib.BeginDrawing();
        host.Step(deltaSeconds);
        bool ok = screenshotPath is null || Screenshot.Save(screenshotPath, out error);
        Raylib.EndDrawing();
        FrameCount++;
        return ok;
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        ButtonEvents.Uninstall();
        Raylib.CloseWindow();
        _isOpen = false;
    }
}

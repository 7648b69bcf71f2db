/*
 * Parses the command line and runs the game client, the stand-alone servers, a group of bots or
 * one bot match, returning the process's exit code. Every action first hands the words no option
 * claimed to LoadSettings, which prints the fault and returns null if they are unusable. Play and
 * Serve then follow one pattern: hook the stop signals, start servers through StartServers, run
 * until stopped. Their `using` declarations unwind in reverse, so the order in which these are
 * declared is the shutdown order.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Shardfall.Engine;
using Shardfall.Engine.Window;

namespace Shardfall;

public static class Program
{
    /// <summary>
    /// A command line or setting that LoadSettings refuses gives ExitUsage; values that Play itself
    /// refuses, such as `--frames 0`, give ExitFailure.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUnavailable = 2;

    /// <summary>The command line was not understood (an unknown command, option or setting).</summary>
    public const int ExitUsage = 2;

    /// <summary>
    /// Invoke returns the number the chosen action returned, and that becomes the process's exit
    /// code.
    /// </summary>
    public static int Main(string[] args) => BuildCommand(Console.Out, Console.Error).Parse(args).Invoke();

    /// <summary>
    /// The actions write only to the two writers passed in, so a caller can capture what a command
    /// prints. Each action closes over its option objects and reads their values from the parse
    /// result when it runs.
    /// </summary>
    internal static RootCommand BuildCommand(TextWriter output, TextWriter errors)
    {
        var scene = new Option<string?>("--scene") { Description = "Scene to open first (default: the start-up scene)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window after --frames frames, then exit" };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or audio device" };

        // Settings such as `--Web:Port=9000` are not declared options, so the parser must let them
        // through as unmatched words. LoadSettings then refuses those that name no setting. Each
        // subcommand turns the same switch off for itself.
        var root = new RootCommand("Shardfall: a first-person battle royale. Settings: --Section:Key=value, SHARDFALL_Section__Key, appsettings.json.")
        {
            TreatUnmatchedTokensAsErrors = false,
        };
        root.Options.Add(scene);
        root.Options.Add(screenshot);
        root.Options.Add(frames);
        root.Options.Add(headless);
        root.SetAction(parse =>
        {
            // Null means the problem and the usage text are already printed, so only the exit code
            // is left to give.
            if (LoadSettings(parse, errors) is not { } settings)
                return ExitUsage;
            var play = new PlayOptions(parse.GetValue(scene), parse.GetValue(screenshot), parse.GetValue(frames), parse.GetValue(headless));
            return Play(settings, play, output, errors);
        });

        var server = new Command("server", "Run the web server and the room service without a game window");
        server.TreatUnmatchedTokensAsErrors = false;
        server.SetAction(parse => LoadSettings(parse, errors) is { } settings ? Serve(settings, output, errors) : ExitUsage);
        root.Subcommands.Add(server);

        var bot = new Command("bot", "Run headless bot clients that start up, press Play, join a match and wander");
        bot.TreatUnmatchedTokensAsErrors = false;
        var count = new Option<int>("--count") { Description = "How many bots", DefaultValueFactory = _ => 1 };
        // No default factory here: leaving the option out passes 0 to BotCommand, where `--count`
        // would pass 1.
        var seconds = new Option<double>("--seconds") { Description = "Stop after this many seconds (default: Ctrl+C)" };
        var isolation = new Option<string?>("--isolation") { Description = "context (one load context per bot) or process (one process per bot)" };
        // Hidden keeps the option out of the help text; it is still parsed and passed on.
        var botName = new Option<string?>("--name") { Hidden = true };
        bot.Options.Add(count);
        bot.Options.Add(seconds);
        bot.Options.Add(isolation);
        bot.Options.Add(botName);
        // The settings are loaded only to refuse bad ones early. The result is dropped and
        // BotCommand receives the raw words instead.
        bot.SetAction(parse => LoadSettings(parse, errors) is null
            ? ExitUsage
            : Bots.BotCommand.Run(parse.GetValue(count), parse.GetValue(seconds), parse.GetValue(isolation),
                parse.GetValue(botName), parse.UnmatchedTokens, output, errors));
        root.Subcommands.Add(bot);

        var match = new Command("match", "Run one whole match of bots on in-process servers and print how it went");
        match.TreatUnmatchedTokensAsErrors = false;
        var bots = new Option<int>("--bots") { Description = "Bots in the match (2 to 16)", DefaultValueFactory = _ => 16 };
        var windowless = new Option<bool>("--headless") { Description = "Without a window (the only way a match of bots runs)" };
        // Nullable, so that leaving the seed out (null) stays distinct from asking for seed 0.
        var seed = new Option<int?>("--seed") { Description = "Seed of the bots' choices and the sphere's and loot's draws" };
        var quick = new Option<bool>("--quick") { Description = "Short lobby and stages" };
        var bound = new Option<double>("--seconds") { Description = "Give up after this many seconds", DefaultValueFactory = _ => 900 };
        var verbose = new Option<bool>("--verbose") { Description = "Print every line the bots report" };
        var measure = new Option<double>("--measure") { Description = "Measure this many seconds of the fight (CPU, frame rates), print them and stop" };
        var chaos = new Option<int>("--chaos") { Description = "How many of the bots also send hostile input among their play (never the first)" };
        // An option missing from this array would not be known to the parser: its word would land
        // among the unmatched ones and be refused as an unknown setting.
        foreach (Option option in new Option[] { bots, windowless, seed, quick, bound, verbose, measure, chaos })
            match.Options.Add(option);
        match.SetAction(parse =>
        {
            if (LoadSettings(parse, errors) is null)
                return ExitUsage;
            if (!parse.GetValue(windowless))
            {
                errors.WriteLine("match runs bots only, without a window: add --headless (to play among bots in the window, run the game with Bots:Fill on)");
                return ExitUsage;
            }
            var run = new Bots.MatchRun(parse.GetValue(bots), parse.GetValue(seed), parse.GetValue(quick), parse.GetValue(bound), parse.GetValue(verbose), parse.GetValue(measure),
                parse.GetValue(chaos));
            return Bots.MatchCommand.Run(run, parse.UnmatchedTokens, output, errors);
        });
        root.Subcommands.Add(match);
        return root;
    }

    /// <summary>
    /// Runs the player's client and returns its exit code. Options and settings are checked before
    /// any server starts, so a run refused there opens no port; only the scene name has to wait
    /// until the host exists.
    /// </summary>
    internal static int Play(ShardfallSettings settings, PlayOptions play, TextWriter output, TextWriter errors)
    {
        // Null does not match `< 1`, so leaving out `--frames` passes, while 0 and -5 are refused.
        if (play.Frames is < 1)
        {
            errors.WriteLine("--frames must be at least 1");
            return ExitFailure;
        }

        // Unset times are skipped. The test is written as a negated `value > 0` so that NaN, which
        // fails every comparison, is refused along with 0, negatives and infinity.
        foreach ((string name, float? seconds) in new[] { ("Match:LobbySeconds", settings.Match.LobbySeconds), ("Match:StageSeconds", settings.Match.StageSeconds) })
        {
            if (seconds is { } value && !(value > 0 && float.IsFinite(value)))
            {
                errors.WriteLine($"{name} must be a positive number of seconds, not {value}");
                return ExitFailure;
            }
        }

        if (play.Headless && play.ScreenshotPath is not null)
        {
            errors.WriteLine("--screenshot needs a window; leave out --headless");
            return ExitFailure;
        }

        // An empty list leaves the client's ids as they are. Otherwise the setter may reject the
        // list, and its message is printed under the setting's name.
        if (settings.Games.AchievementIds.Length > 0)
        {
            try
            {
                Game.Core.Helper.AchievementIds = settings.Games.AchievementIds;
            }
            catch (ArgumentException e)
            {
                errors.WriteLine($"Games:AchievementIds: {e.Message}");
                return ExitFailure;
            }
        }

        // Registered first: a signal at any point ends the run through the same quit path as the window's close.
        using var stop = new CancellationTokenSource();
        // Declared after the source, so the handlers are unregistered before the source they
        // cancel is disposed.
        using var signals = StopOnSignals(stop);
        // With `all: false` only servers whose address setting is blank start here. A signal
        // during the start does not interrupt it; it marks `stop`, which the loops below read.
        if (StartServers(settings, all: false, errors, CancellationToken.None) is not { } servers)
        {
            return ExitFailure;
        }

        // Declared before the host and the bot fill, so the servers stop after both and stay up
        // while the client shuts down.
        using var stopServers = new DisposeOnExit(servers);
        // The addresses are read from the running servers, since a busy port can move an embedded
        // one: if 5055 is taken, the room address carries the free port found instead. They are
        // set before the host is created.
        Game.Core.Helper.ServerBaseAddress = servers.WebBaseAddress(settings);
        Game.Core.Helper.RoomServerAddress = servers.RoomAddress(settings);
        Game.Match.MatchTimes.LobbySeconds = settings.Match.LobbySeconds;
        Game.Match.MatchTimes.StageSeconds = settings.Match.StageSeconds;
        Game.Core.Helper.StorePageAddress = settings.Web.UpdatePage;
        Game.Core.Helper.SocialPageAddress = settings.Web.SocialPage;
        Game.Core.Helper.LeaderboardId = settings.Games.LeaderboardId;
        // Null when there is nothing to install, hence the `?.` where it is attached once the host
        // exists.
        using var fill = Bots.BotFill.Install(settings, servers, output);
        using var host = ClientHost.Create(settings, headless: play.Headless);
        host.Log.LineWritten += line => output.WriteLine(line);
        fill?.Attach(host);
        Bots.BotBrain.AttachAutoplay(host, settings);
        if (!play.Headless)
        {
            FrameReport.Attach(host, settings.Window.FrameReportSeconds, output);
        }
        if (!play.Headless)
        {
            Game.Spectate.Spectating.Attach(host, KeyOptions.Parse(settings.Keys.Spectator, Engine.Input.Key.F6, errors),
                KeyOptions.Parse(settings.Keys.NetStats, Engine.Input.Key.F3, errors));
        }
        // The command line's scene wins over the StartScene setting.
        var first = play.Scene ?? settings.StartScene;
        // The known names come from the host, so this check cannot move up among the others.
        // Returning here still unwinds the declarations above and stops the servers.
        if (!host.Scenes.Contains(first))
        {
            errors.WriteLine($"Unknown scene \"{first}\". Scenes: {string.Join(", ", host.Scenes.Names)}");
            return ExitFailure;
        }

        DirectStart.Open(host, first);
        // Declared last, so it runs first on the way out, while the host and any embedded web
        // server are still there to take the queued events.
        using var flush = new StopAnalyticsOnExit();
        if (!play.Headless)
        {
            // `--frames 120` sets both frame counts to 120; without it they are 60 and 0. The
            // window's own result becomes the exit code.
            return GameWindow.Run(host, new WindowSettings
            {
                Width = settings.Window.Width,
                Height = settings.Window.Height,
                FullScreen = settings.Window.Fullscreen,
                TargetFps = settings.Window.FrameRateCap,
                ScreenshotPath = play.ScreenshotPath,
                ScreenshotFrames = play.Frames ?? 60,
                MaxFrames = play.Frames ?? 0,
            }, errors, stop.Token);
        }

        output.WriteLine("Running headless (Ctrl+C to stop).");
        if (play.Frames is { } n)
        {
            // Each step advances the game by a fixed 1/60 s whatever the real time, so `--frames
            // 120` plays two seconds of game time. A signal or a quit request ends it sooner.
            for (int i = 0; i < n && !stop.IsCancellationRequested && !host.IsQuitRequested; i++)
            {
                host.Step(1.0 / 60.0);
            }

            host.RequestQuit();
        }
        else
        {
            // A cap of 0 means uncapped for the window, but here it becomes 60; a cap of 30 stays
            // 30.
            HeadlessLoop.Run(host, settings.Window.FrameRateCap <= 0 ? 60 : settings.Window.FrameRateCap, stop: stop.Token);
        }

        return ExitOk;
    }

    /// <summary>
    /// Starts both servers even when addresses are configured, then holds the calling thread until
    /// a signal arrives.
    /// </summary>
    internal static int Serve(ShardfallSettings settings, TextWriter output, TextWriter errors)
    {
        using var stop = new CancellationTokenSource();
        using var signals = StopOnSignals(stop);
        if (StartServers(settings, all: true, errors, stop.Token) is not { } servers)
        {
            return ExitFailure;
        }

        using var stopServers = new DisposeOnExit(servers);
        // Web and Rooms cannot be null here, because `all: true` starts both or fails.
        output.WriteLine($"Web server: {servers.Web!.BaseAddress} (content: {servers.Web.ContentRoot})");
        output.WriteLine($"Room service: udp {settings.Rooms.BindAddress}:{servers.Rooms!.Port}");
        output.WriteLine("Ctrl+C stops.");
        // Returns once a signal cancels the source; the declarations above then stop the servers.
        stop.Token.WaitHandle.WaitOne();
        return ExitOk;
    }

    /// <summary>Starts the servers this process hosts, or says why it cannot and returns null.</summary>
    private static EmbeddedServers? StartServers(ShardfallSettings settings, bool all, TextWriter errors, CancellationToken cancel)
    {
        // GetResult rethrows the task's own exception, not an AggregateException, so the filter
        // below can match on its type. Other types pass on to the caller.
        try
        {
            // Off the caller's context: the start must not wait for a thread this one blocks.
            return Task.Run(() => EmbeddedServers.StartAsync(settings, all, cancel)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or DirectoryNotFoundException)
        {
            errors.WriteLine($"Could not start the {(all ? "servers" : "embedded servers")}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads the settings from the words no option claimed, or says what is wrong with them (with the usage text) and
    /// returns null.
    /// </summary>
    private static ShardfallSettings? LoadSettings(ParseResult parse, TextWriter errors)
    {
        // Names are checked before loading because the loader ignores unknown keys: without this a
        // misspelt `--Web:Prot=9000` would have no effect and no message.
        string? problem = SettingsTokens.Problem(parse.UnmatchedTokens);
        if (problem is null)
        {
            try
            {
                ShardfallSettings settings = SettingsLoader.Load(parse.UnmatchedTokens);
                // Catches values that have the right type but are out of range, such as
                // `Map:Seed=-1`.
                IReadOnlyList<string> problems = settings.Problems();
                if (problems.Count == 0)
                {
                    return settings;
                }
                // Every unusable value, each naming its setting.
                problem = string.Join(Environment.NewLine, problems);
            }
            catch (InvalidOperationException e)
            {
                // A value of the wrong type ("--Web:Port=abc") in any of the three sources.
                problem = $"A setting could not be read: {e.Message}";
            }
        }

        errors.WriteLine(problem);
        errors.WriteLine();
        // Shows the help of the command that was typed: a bad setting after `bot` parses `bot
        // --help` from the root, one without a subcommand just `--help`. It goes to the error
        // writer, keeping normal output free of it.
        Command command = parse.CommandResult.Command;
        string[] help = command == parse.RootCommandResult.Command ? ["--help"] : [command.Name, "--help"];
        parse.RootCommandResult.Command.Parse(help).Invoke(new InvocationConfiguration { Output = errors, Error = errors });
        return null;
    }

    /// <summary>
    /// Ctrl+C and SIGTERM (a service manager, `kill`) end the loop, which then runs the quit path (save, notifications,
    /// servers stopped). A second signal while that runs is not held back: it ends the process the usual way.
    /// </summary>
    private static IDisposable StopOnSignals(CancellationTokenSource stop)
    {
        // A handler stays hooked only until its registration is disposed, so the caller must hold
        // the returned object for as long as signals should count.
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (stop.IsCancellationRequested)
                {
                    return;
                }

                // Holds back the default handling, which would end the process before the quit
                // path could run.
                context.Cancel = true;
                stop.Cancel();
            }));
        }

        return new Registrations(registrations);
    }

    /// <summary>
    /// Wraps the registrations in one object, so that a single `using` unhooks them all.
    /// </summary>
    private sealed class Registrations(List<PosixSignalRegistration> items) : IDisposable
    {
        public void Dispose() => items.ForEach(r => r.Dispose());
    }

    /// <summary>Stops the servers when play or serve returns, however it returns.</summary>
    private sealed class DisposeOnExit(EmbeddedServers servers) : IDisposable
    {
        // Off the caller's context: the servers' shutdown must not wait for a thread this one blocks.
        public void Dispose() => Task.Run(() => servers.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    /// <summary>Quitting sends the queued analytics events for at most a second.</summary>
    private sealed class StopAnalyticsOnExit : IDisposable
    {
        /// <summary>
        /// The queue is static, so this object holds nothing; it only ties the call to the end of a
        /// `using` scope.
        /// </summary>
        public void Dispose() => Game.Core.Analytics.Stop();
    }

    private static int NotBuiltYet(string what, TextWriter errors)
    {
        errors.WriteLine($"\"{what}\" is not built yet.");
        return ExitUnavailable;
    }
}

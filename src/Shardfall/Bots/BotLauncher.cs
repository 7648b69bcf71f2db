/*
 * Runs each bot on its own copy of the game, either on a thread with a separate assembly load
 * context or in a child process of the same executable. Start picks the route, and the lines a bot
 * reports on either route pass through Heard, which notes scene changes in a table by bot name and
 * then calls Report. Callers poll CountIn, Running and Children while bot threads and output
 * callbacks keep writing, so these share one lock. Dispose ends the run by cancelling the token
 * the threads share and killing leftover processes.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;

namespace Shardfall.Bots;

/// <summary>How each bot gets its own copy of the game's static state.</summary>
public enum BotIsolation
{
    /// <summary>An isolated assembly load context per bot, each on its own thread, in this process.</summary>
    Context,

    /// <summary>A child process per bot.</summary>
    Process,
}

/// <summary>Starts bots, hears what they report, and stops them.</summary>
public sealed class BotLauncher : IDisposable
{
    private readonly List<Thread> _threads = [];
    private readonly List<Process> _children = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    /// <summary>
    /// Maps a bot's name to the scene it last reported. Entries stay after a bot exits, so Count
    /// gives the names started, not the bots alive.
    /// </summary>
    private readonly Dictionary<string, string> _scenes = [];

    public BotLauncher(BotIsolation isolation, Action<string, string> report)
    {
        Isolation = isolation;
        Report = report;
    }

    public BotIsolation Isolation { get; }

    /// <summary>Told (bot name, line) for every line a bot reports.</summary>
    public Action<string, string> Report { get; }

    public int Count
    {
        get
        {
            lock (_gate)
                return _scenes.Count;
        }
    }

    /// <summary>How many bots are in <paramref name="scene"/> now.</summary>
    public int CountIn(string scene)
    {
        lock (_gate)
            return _scenes.Values.Count(s => s == scene);
    }

    /// <summary>Bots whose thread or process is still going.</summary>
    public int Running
    {
        get
        {
            lock (_gate)
                return _threads.Count(t => t.IsAlive) + _children.Count(c => !HasExited(c));
        }
    }

    private static bool HasExited(Process child)
    {
        try
        {
            return child.HasExited;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    /// <summary>The child processes (process isolation), for their CPU time and memory.</summary>
    public IReadOnlyList<Process> Children
    {
        get
        {
            lock (_gate)
                return [.. _children];
        }
    }

    /// <summary>Starts one bot named <paramref name="name"/> with these settings overrides.</summary>
    public void Start(string name, IReadOnlyList<string> settingsTokens)
    {
        // Registered before launch, so this blank entry cannot overwrite a scene the new bot has
        // already reported.
        lock (_gate)
            _scenes[name] = string.Empty;
        if (Isolation == BotIsolation.Context)
            StartInContext(name, settingsTokens);
        else
            StartProcess(name, settingsTokens);
    }

    private void Heard(string name, string line)
    {
        // "scene Lobby" stores "Lobby"; other lines leave the table alone.
        if (line.StartsWith(BotClient.ScenePrefix, StringComparison.Ordinal))
        {
            lock (_gate)
                _scenes[name] = line[BotClient.ScenePrefix.Length..];
        }
        // Called outside the lock and on whichever thread brought the line, so the callback must
        // cope with several bots reporting at once.
        Report(name, line);
    }

    private void StartInContext(string name, IReadOnlyList<string> tokens)
    {
        string path = typeof(BotClient).Assembly.Location;
        var context = new BotLoadContext(path, name);
        Assembly game = context.LoadFromAssemblyPath(path);
        // Looked up by name in the freshly loaded assembly, because typeof(BotClient) used
        // directly would run this context's copy and share its static state.
        MethodInfo run = game.GetType(typeof(BotClient).FullName!, throwOnError: true)!
            .GetMethod(nameof(BotClient.Run), BindingFlags.Public | BindingFlags.Static)!;
        Action<string> report = line => Heard(name, line);
        Heard(name, "starting in its own load context");
        CancellationToken token = _stop.Token;
        var thread = new Thread(() =>
        {
            try
            {
                run.Invoke(null, [tokens.ToArray(), name, report, token]);
                Heard(name, "exited");
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps whatever Run throws, so the inner exception is the one worth
                // reporting. Left uncaught on this thread, it would end the whole process.
                Heard(name, "stopped: " + (e.InnerException ?? e));
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        lock (_gate)
            _threads.Add(thread);
        thread.Start();
    }

    private void StartProcess(string name, IReadOnlyList<string> tokens)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under the dotnet host the process path is dotnet itself, so the assembly must come
        // first: "dotnet app.dll bot ..." rather than "app bot ...".
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(BotClient).Assembly.Location);
        // Isolation "none" makes the child run a single bot in its own process instead of
        // launching further ones.
        foreach (string arg in new[] { "bot", "--count", "1", "--isolation", "none", "--name", name })
            start.ArgumentList.Add(arg);
        foreach (string token in tokens)
            start.ArgumentList.Add(token);
        Process child = Process.Start(start) ?? throw new InvalidOperationException("bot process did not start");
        child.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends; that and blank lines are dropped.
            if (e.Data is { Length: > 0 } line)
                Heard(name, line);
        };
        child.ErrorDataReceived += (_, e) =>
        {
            // With this prefix, error output can never be taken for a scene change.
            if (e.Data is { Length: > 0 } line)
                Heard(name, "error: " + line);
        };
        // Both pipes are drained continuously, since a full one would block the child on its next
        // write.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        lock (_gate)
            _children.Add(child);
    }

    public void Dispose()
    {
        // Cancelled before the first join so that all threads wind down together; each then gets
        // up to 5 seconds. Child processes don't see this token and are killed below.
        _stop.Cancel();
        foreach (Thread thread in _threads)
            thread.Join(TimeSpan.FromSeconds(5));
        foreach (Process child in _children)
        {
            try
            {
                if (!child.HasExited)
                    child.Kill(entireProcessTree: true);
                child.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            child.Dispose();
        }
        _stop.Dispose();
    }

    /// <summary>
    /// A bot's own copy of the game: the executable's and the game's assemblies (and their libraries) load again
    /// here, so their static state is the bot's alone; the framework and stateless configuration libraries are shared.
    /// </summary>
    private sealed class BotLoadContext(string mainAssemblyPath, string name) : AssemblyLoadContext(name)
    {
        private readonly AssemblyDependencyResolver _resolver = new(mainAssemblyPath);

        /// <summary>
        /// Returning null hands the request to the default context. Framework types must be shared
        /// that way, or the string array, delegate and token passed to Run would not match its
        /// parameter types.
        /// </summary>
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            string simple = assemblyName.Name ?? string.Empty;
            if (simple.StartsWith("System.", StringComparison.Ordinal) || simple.StartsWith("Microsoft.", StringComparison.Ordinal))
                return null;
            string? path = _resolver.ResolveAssemblyToPath(assemblyName);
            return path is null ? null : LoadFromAssemblyPath(path);
        }

        protected override IntPtr LoadUnmanagedDll(string unmanagedDllName)
        {
            string? path = _resolver.ResolveUnmanagedDllToPath(unmanagedDllName);
            return path is null ? IntPtr.Zero : LoadUnmanagedDllFromPath(path);
        }
    }
}

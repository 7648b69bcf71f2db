using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Scenes;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Tests.Match;

/// <summary>
/// One headless game client with every game scene, in its own copy of the game (<see cref="ClientCopy"/>: its own
/// profile, catalogue, singletons and flags, as each bot has), running its frame loop in real time on a thread of its
/// own. The test acts on it and reads it only through <see cref="Call{T}"/> and <see cref="Do"/>, between frames.
/// </summary>
/// <remarks>
/// The code given to <see cref="Call{T}"/> runs inside the client's copy: the game types it names are the client's,
/// so <c>client.Call(_ =&gt; InventoryController.m_PlayerData!.m_PlayerName)</c> reads that client's profile. Captured
/// values are copied in (changes made inside do not come back: return them); a captured client is that client's own
/// view of itself when the code runs on it (so <c>client.Do(_ =&gt; client.Script.Hold(Key.W))</c> holds its key) and
/// empty anywhere else. Results must be plain values; the client's enums come back as the test's.
/// </remarks>
public sealed class GameClientThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread? _thread;
    private readonly ManualResetEventSlim _ready = new();
    private readonly ClientCopy? _copy;
    private readonly ScriptedInput? _script;
    private volatile bool _stop;
    private long _frames;
    private object? _host;
    private object? _self;
    private Exception? _fault;

    /// <summary>
    /// Starts a client on <paramref name="firstScene"/>, with the web and room addresses the test set on
    /// <see cref="Helper"/>; <paramref name="setup"/> runs inside the client before that scene loads.
    /// </summary>
    public GameClientThread(string name, string firstScene, int disconnectTimeoutMs = 5000, Action<EngineHost>? setup = null)
    {
        Name = name;
        _copy = new ClientCopy(name);
        string web = Helper.ServerBaseAddress;
        string rooms = Helper.RoomServerAddress;
        _thread = new Thread(() => Loop(firstScene, disconnectTimeoutMs, web, rooms, setup)) { IsBackground = true, Name = name };
        _thread.Start();
        Assert.True(_ready.Wait(TimeSpan.FromSeconds(20)), $"{name} did not start");
        Assert.Null(_fault);
    }

    // The client's own view of itself, made inside its copy.
    private GameClientThread(string name, ScriptedInput script, List<string> loaded)
    {
        Name = name;
        _script = script;
        Loaded = loaded;
    }

    public string Name { get; }

    /// <summary>The client's input; it lives in the client's copy, so reach it inside <see cref="Do"/> or <see cref="Call{T}"/>.</summary>
    public ScriptedInput Script => _script ?? throw new InvalidOperationException(
        $"{Name}'s input lives in its own copy of the game: use it inside Do or Call, as in {Name}.Do(_ => {Name}.Script.Hold(key))");

    /// <summary>Every scene this client loaded, in order (the same list inside and outside).</summary>
    public List<string> Loaded { get; } = [];

    /// <summary>Runs <paramref name="read"/> on the client's thread between two frames and returns its result.</summary>
    public T Call<T>(Func<EngineHost, T> read)
    {
        ClientCopy copy = _copy ?? throw new InvalidOperationException($"{Name}: Call from inside the client itself");
        using var done = new ManualResetEventSlim();
        object? result = null;
        Exception? failure = null;
        var leftEmpty = new List<string>();
        _work.Add(() =>
        {
            try
            {
                (MethodInfo method, object? target) = copy.Enter(read, Counterpart, leftEmpty);
                result = ClientCopy.Leave(method.Invoke(target, [_host]));
            }
            catch (TargetInvocationException e)
            {
                failure = e.InnerException ?? e;
            }
            catch (Exception e)
            {
                failure = e;
            }
            done.Set();
        });
        if (!done.Wait(TimeSpan.FromSeconds(20)))
            Assert.Fail($"{Name} did not answer; its loop ended with {_fault}");
        if (failure is not null)
        {
            string empty = leftEmpty.Count == 0 ? string.Empty
                : $" (captured values that do not exist in {Name}'s copy were left empty: {string.Join(", ", leftEmpty)})";
            throw new InvalidOperationException($"{Name}: {failure.Message}{empty}", failure);
        }
        return (T)result!;
    }

    public void Do(Action<EngineHost> act)
    {
        ArgumentNullException.ThrowIfNull(act);
        Call(h =>
        {
            act(h);
            return 0;
        });
    }

    /// <summary>Frames the client has run so far.</summary>
    public long Frames => Interlocked.Read(ref _frames);

    /// <summary>
    /// Waits until <paramref name="condition"/> holds on the client. It gives up once <paramref name="seconds"/> of
    /// wall time have passed and the client has also run that many seconds' worth of frames at
    /// <see cref="FramesPerSecondAllowed"/>, so a loaded machine, which runs fewer frames a second, gets the frames an
    /// idle one would; <see cref="LoadHeadroom"/> times the time is the wall-clock backstop.
    /// </summary>
    public void WaitFor(Func<EngineHost, bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        long first = Frames;
        long frames = (long)(seconds * FramesPerSecondAllowed);
        while (!Call(condition))
        {
            double waited = clock.Elapsed.TotalSeconds;
            bool over = (waited >= seconds && Frames - first >= frames) || waited >= seconds * LoadHeadroom;
            Assert.False(over, $"{Name}: timed out waiting for {what} after {waited:F1} s and {Frames - first} frames; "
                + $"scenes {string.Join(" > ", LoadedScenes())}");
            Thread.Sleep(10);
        }
    }

    /// <summary>Frames a second a wait allows for: below what the loop runs on an idle machine.</summary>
    public const int FramesPerSecondAllowed = 50;

    /// <summary>How many times its time a wait may last on a loaded machine.</summary>
    public const double LoadHeadroom = 6;

    public string Scene => Call(h => h.Scenes.ActiveSceneName);

    public string[] LoadedScenes()
    {
        lock (Loaded)
            return [.. Loaded];
    }

    public int LoadCount(string scene) => LoadedScenes().Count(s => s == scene);

    public void Dispose()
    {
        if (_thread is null)
            return;
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(10));
        _ready.Dispose();
        _copy?.Dispose();
    }

    private object? Counterpart(object outside) => ReferenceEquals(outside, this) ? _self : null;

    private void Loop(string firstScene, int disconnectTimeoutMs, string web, string rooms, Action<EngineHost>? setup)
    {
        try
        {
            MethodInfo run = _copy!.Map(typeof(GameClientThread)).GetMethod(nameof(RunInside), BindingFlags.NonPublic | BindingFlags.Static)!;
            Action<object, object> ready = (host, self) =>
            {
                _host = host;
                _self = self;
                if (setup is not null)
                {
                    (MethodInfo method, object? target) = _copy.Enter(setup, Counterpart, []);
                    method.Invoke(target, [host]);
                }
                _ready.Set();
            };
            Func<bool> stopping = () => _stop;
            Action stepped = () => Interlocked.Increment(ref _frames);
            run.Invoke(null, [Name, firstScene, disconnectTimeoutMs, web, rooms, ready, Loaded, _work, stopping, stepped]);
        }
        catch (TargetInvocationException e)
        {
            _fault = e.InnerException ?? e;
            _stop = true;
        }
        catch (Exception e)
        {
            _fault = e;
            _stop = true;
        }
        _ready.Set();
    }

    // Runs inside the client's copy: only framework types cross its parameters.
    private static void RunInside(string name, string firstScene, int disconnectTimeoutMs, string web, string rooms,
        Action<object, object> ready, List<string> loaded, BlockingCollection<Action> work, Func<bool> stopping,
        Action stepped)
    {
        Helper.ServerBaseAddress = web;
        Helper.RoomServerAddress = rooms;
        RoomNetwork.Reset();
        RoomNetwork.Settings = new RoomClientSettings { DisconnectTimeoutMs = disconnectTimeoutMs };
        var host = new EngineHost(new EngineHostOptions { Services = new PlatformServices { SecureStore = new MemoryStore() } });
        try
        {
            host.MakeCurrent();
            var self = new GameClientThread(name, new ScriptedInput(), loaded);
            host.Input.Source = self.Script;
            GameScenes.Register(host.Scenes);
            host.Scenes.SceneLoaded += scene =>
            {
                lock (loaded)
                    loaded.Add(scene);
            };
            ready(host, self);
            host.Scenes.Load(firstScene);
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!stopping())
            {
                while (work.TryTake(out Action? next))
                    next();
                double now = clock.Elapsed.TotalSeconds;
                host.Step(Math.Max(now - last, 0.001));
                stepped();
                last = now;
                Thread.Sleep(8);
            }
            while (work.TryTake(out Action? next))
                next();
        }
        finally
        {
            RoomNetwork.Reset();
            host.Dispose();
        }
    }
}

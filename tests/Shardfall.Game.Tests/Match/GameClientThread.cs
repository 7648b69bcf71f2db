using System.Collections.Concurrent;
using System.Diagnostics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Services;
using Shardfall.Game.Scenes;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Tests.Match;

/// <summary>
/// One headless game client with every game scene, running its frame loop in real time on a thread of its own (its
/// connection is that thread's). The test acts on it and reads it only through <see cref="Call{T}"/>, between frames.
/// </summary>
public sealed class GameClientThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _ready = new();
    private volatile bool _stop;
    private EngineHost? _host;
    private Exception? _fault;

    public GameClientThread(string name, string firstScene, int disconnectTimeoutMs = 5000)
    {
        Name = name;
        _thread = new Thread(() => Loop(firstScene, disconnectTimeoutMs)) { IsBackground = true, Name = name };
        _thread.Start();
        Assert.True(_ready.Wait(TimeSpan.FromSeconds(20)), $"{name} did not start");
        Assert.Null(_fault);
    }

    public string Name { get; }

    public ScriptedInput Script { get; } = new();

    /// <summary>Every scene this client loaded, in order.</summary>
    public List<string> Loaded { get; } = [];

    /// <summary>Runs <paramref name="read"/> on the client's thread between two frames and returns its result.</summary>
    public T Call<T>(Func<EngineHost, T> read)
    {
        using var done = new ManualResetEventSlim();
        T result = default!;
        Exception? failure = null;
        _work.Add(() =>
        {
            try
            {
                result = read(_host!);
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
            throw new InvalidOperationException($"{Name}: {failure.Message}", failure);
        return result;
    }

    public void Do(Action<EngineHost> act) => Call(h =>
    {
        act(h);
        return 0;
    });

    /// <summary>Waits until <paramref name="condition"/> holds on the client, at most <paramref name="seconds"/> of wall time.</summary>
    public void WaitFor(Func<EngineHost, bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!Call(condition))
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"{Name}: timed out waiting for {what}; scenes {string.Join(" > ", LoadedScenes())}");
            Thread.Sleep(10);
        }
    }

    public string Scene => Call(h => h.Scenes.ActiveSceneName);

    public string[] LoadedScenes()
    {
        lock (Loaded)
            return [.. Loaded];
    }

    public int LoadCount(string scene) => LoadedScenes().Count(s => s == scene);

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(10));
        _ready.Dispose();
    }

    private void Loop(string firstScene, int disconnectTimeoutMs)
    {
        try
        {
            RoomNetwork.Reset();
            RoomNetwork.Settings = new RoomClientSettings { DisconnectTimeoutMs = disconnectTimeoutMs };
            _host = new EngineHost(new EngineHostOptions { Services = new PlatformServices { SecureStore = new MemoryStore() } });
            _host.MakeCurrent();
            _host.Input.Source = Script;
            GameScenes.Register(_host.Scenes);
            _host.Scenes.SceneLoaded += scene =>
            {
                lock (Loaded)
                    Loaded.Add(scene);
            };
            _host.Scenes.Load(firstScene);
        }
        catch (Exception e)
        {
            _fault = e;
            _ready.Set();
            return;
        }
        _ready.Set();
        var clock = Stopwatch.StartNew();
        double last = 0;
        try
        {
            while (!_stop)
            {
                while (_work.TryTake(out Action? next))
                    next();
                double now = clock.Elapsed.TotalSeconds;
                _host.Step(Math.Max(now - last, 0.001));
                last = now;
                Thread.Sleep(8);
            }
        }
        catch (Exception e)
        {
            _fault = e;
            _stop = true;
        }
        while (_work.TryTake(out Action? next))
            next();
        RoomNetwork.Reset();
        _host.Dispose();
    }
}

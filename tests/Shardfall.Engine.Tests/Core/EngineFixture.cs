using Shardfall.Engine.Input;

namespace Shardfall.Engine.Tests.Core;

/// <summary>A fresh headless host made current on the test's thread, with a scripted input source.</summary>
public abstract class EngineFixture : IDisposable
{
    protected EngineFixture()
    {
        Input = new ScriptedInput();
        Host = new EngineHost(new EngineHostOptions { InputSource = Input });
        Host.MakeCurrent();
        Recorder.ResetJournal();
    }

    protected EngineHost Host { get; }

    protected ScriptedInput Input { get; }

    protected const double Frame = 1.0 / 60;

    /// <summary>Steps frames in real time until <paramref name="condition"/> holds or the time runs out.</summary>
    protected bool StepUntilReal(Func<bool> condition, double maxSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > maxSeconds)
            {
                return false;
            }

            Thread.Sleep(5);
            Host.Step(0.005);
        }

        return true;
    }

    /// <summary>Runs before the host is disposed.</summary>
    protected virtual void Cleanup()
    {
    }

    public void Dispose()
    {
        Cleanup();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every lifecycle step it receives into a shared journal.</summary>
public class Recorder : Component
{
    [ThreadStatic]
    private static List<string>? _journal;

    /// <summary>The journal of the calling thread's test; steps are written as "object.step".</summary>
    public static List<string> Journal => _journal ??= [];

    public static void ResetJournal() => Journal.Clear();

    private void Note(string step) => Journal.Add($"{GameObject.Name}.{step}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFixedUpdate() => Note("fixed");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

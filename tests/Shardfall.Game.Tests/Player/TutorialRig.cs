using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Player;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Player;

/// <summary>
/// The real tutorial scene in an offline headless host stepped at a fixed 1/64 s with scripted input, a profile in a
/// memory store, and a stand-in for the menu's connect that records each call. Scene 0 is an empty "Connection".
/// </summary>
public sealed class TutorialRig : IDisposable
{
    public const double Frame = 1.0 / 64;

    private readonly Func<bool> _savedConnect = MainMenuController.TryConnect;

    public TutorialRig(bool touch = false, bool sfx = true, PlayerData? profile = null, bool connects = true,
        Action<PlayerData>? edit = null)
    {
        ProcessState.Reset();
        Script = new ScriptedInput(touchScreen: touch);
        Host = new EngineHost(new EngineHostOptions
        {
            InputSource = Script,
            Services = new PlatformServices { SecureStore = Store },
        });
        Host.MakeCurrent();
        profile ??= new PlayerData();
        profile.m_IsTouchInput = touch;
        profile.m_IsSFX = sfx;
        edit?.Invoke(profile);
        // Written once before, as every profile that reached the menu was: the upgrade list exists from then on.
        _ = ProfileJson.Write(profile);
        Store.SetString(InventoryController.SaveKey, ProfileJson.Write(profile));
        InventoryController.Load();
        SavedBefore = Store.GetString(InventoryController.SaveKey);
        MainMenuController.TryConnect = () =>
        {
            Connects++;
            ConnectedWithInstantFlag = Helper.m_InstantDOZO;
            return connects;
        };
        Host.Scenes.Register("Connection", static () => new GameObject("ConnectionRoot"));
        Host.Scenes.Register(MainMenuController.SceneName, static () => new GameObject("MenuRoot"));
        Host.Scenes.Register(TutorialScene.Name, TutorialScene.Build);
        Host.Scenes.Load(TutorialScene.Name);
        Step();
        Tutorial = GameObject.FindFirstOfType<TutorialController>()!;
        Tutorial.Random = new Random(7);
    }

    public EngineHost Host { get; }

    public ScriptedInput Script { get; }

    public MemoryStore Store { get; } = new();

    /// <summary>The saved profile text when the tutorial opened.</summary>
    public string SavedBefore { get; }

    public TutorialController Tutorial { get; }

    public int Connects { get; private set; }

    public bool ConnectedWithInstantFlag { get; private set; }

    public Vector3 Position => Tutorial.Transform.Position;

    public Transform Eye => Tutorial.Transform.GetChild(0);

    /// <summary>Real seconds since the tutorial opened.</summary>
    public double Now => Host.Clock.RealTime;

    public string Scene => Host.Scenes.ActiveSceneName;

    public void Step() => Host.Step(Frame);

    /// <summary>Steps whole frames for at least <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => Host.StepFrames((int)Math.Ceiling(seconds / Frame), Frame);

    /// <summary>Steps until <see cref="Now"/> reaches <paramref name="seconds"/>.</summary>
    public void AdvanceTo(double seconds)
    {
        while (Now < seconds - 1e-9)
        {
            Step();
        }
    }

    /// <summary>Hit marks in the scene.</summary>
    public int Marks => GameObject.FindAllOfType<Decal>().Count;

    public int Warnings(string containing) =>
        Host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(containing, StringComparison.Ordinal));

    /// <summary>Turns the view to look along <paramref name="direction"/> (yaw on the body, pitch on the eye).</summary>
    public void Face(Vector3 direction)
    {
        Vector3 d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = MathF.Asin(d.Y) * 180f / MathF.PI;
        Tutorial.Transform.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        Eye.LocalRotation = MathUtil.FromEulerDegrees(-pitch, 0, 0);
        foreach (MouseLook look in Eye.GameObject.GetComponents<MouseLook>())
        {
            look.rotationY = pitch;
        }
    }

    public void Dispose()
    {
        MainMenuController.TryConnect = _savedConnect;
        Helper.m_InstantDOZO = false;
        Host.Dispose();
        ProcessState.Reset();
    }
}

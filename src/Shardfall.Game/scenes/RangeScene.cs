using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Core;
using Shardfall.Game.Player;
using Shardfall.Game.Player.Range;

namespace Shardfall.Game.Scenes;

/// <summary>
/// The weapon range: a fixed first-person view over a field of targets at 10 to 60 units, every weapon object of a
/// weapon set under the camera, and the range HUD. The environment variable <see cref="ScriptVariable"/> can hold a
/// weapon id followed by "zoom" and/or "fire" to start with that weapon and those controls held.
/// </summary>
public static class RangeScene
{
    public const string Name = "Range";

    public const string ScriptVariable = "SHARDFALL_RANGE";

    /// <summary>The weapon in hand when the range opens.</summary>
    public const int StartWeapon = 0;

    public static void Build()
    {
        EnsureCatalogue();
        EngineHost host = EngineHost.Current;
        if (host.GetSystem<RangeDrawFlush>() is null)
        {
            host.AddSystem(new RangeDrawFlush());
        }
        RenderSettings settings = RenderWorld.Current.Settings;
        settings.FogEnabled = true;
        settings.FogColor = new Color(0.66f, 0.74f, 0.84f);
        settings.FogStart = 60f;
        settings.FogEnd = 160f;
        settings.AmbientLight = new Color(0.42f, 0.44f, 0.5f);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(55f, -25f, 0);
        Light light = sun.AddComponent<Light>();
        light.Intensity = 0.9f;

        Solid("Ground", Primitives.Plane(200f, 200f, 4), Vector3.Zero, new Color(0.36f, 0.5f, 0.3f));
        Solid("Lane", Primitives.Box(new Vector3(8f, 0.02f, 70f)), new Vector3(0, 0.01f, 35f),
            new Color(0.55f, 0.52f, 0.46f));
        // The ground takes the rays that go low, so they leave marks there too.
        var targets = new List<RangeTarget> { new(new Vector3(0, -0.5f, 0), new Vector3(100f, 0.5f, 100f)) };
        float[] distances = [10f, 20f, 35f, 60f];
        for (int i = 0; i < distances.Length; i++)
        {
            float x = (i - 1.5f) * 2.2f;
            Vector3 centre = new(x, 1.4f, distances[i]);
            Vector3 size = new(1.6f, 1.6f, 0.2f);
            targets.Add(new RangeTarget(centre, size / 2));
            Solid("Target " + distances[i], Primitives.Box(size), centre, new Color(0.92f, 0.9f, 0.85f));
            Solid("Ring", Primitives.Box(new Vector3(0.9f, 0.9f, 0.05f)), centre - new Vector3(0, 0, 0.12f),
                new Color(0.85f, 0.15f, 0.12f));
            Solid("Bull", Primitives.Box(new Vector3(0.3f, 0.3f, 0.05f)), centre - new Vector3(0, 0, 0.15f),
                new Color(0.95f, 0.9f, 0.2f));
            Solid("Post", Primitives.Box(new Vector3(0.12f, 0.6f, 0.12f)), new Vector3(x, 0.3f, distances[i]),
                new Color(0.35f, 0.25f, 0.15f));
        }
        Vector3 backstop = new(0, 4f, 75f);
        Vector3 backSize = new(30f, 8f, 1f);
        targets.Add(new RangeTarget(backstop, backSize / 2));
        Solid("Backstop", Primitives.Box(backSize), backstop, new Color(0.5f, 0.42f, 0.34f));

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = RangeWeaponSet.NormalFieldOfView;
        camera.NearClip = 0.05f;
        camera.FarClip = 250f;
        camera.BackgroundColor = settings.FogColor;
        cam.Transform.Position = new Vector3(0, 1.6f, 0);
        cam.Transform.LookAt(new Vector3(0, 1.45f, 20f));

        FirstPersonRig arms = FirstPersonRig.Create(cam.Transform, ArtLibrary.SkinMaterial(0));

        RangeWeaponSet set = cam.AddComponent<RangeWeaponSet>();
        set.Camera = camera;
        set.Targets = targets;
        set.RangeHud = new RangeHud();
        if (InventoryController.m_Weapons.Count < WeaponObjects.Count)
        {
            set.RangeHud.SetWeaponName("The weapons sheet is not loaded: no weapons.");
            return;
        }
        set.Weapons = WeaponObjectFactory.BuildAll(arms.WeaponHolder, new GameWeaponArt { WithIcons = false });
        cam.AddComponent<RangeArms>().Bind(set, arms);
        RangeScript script = RangeScript.Parse(Environment.GetEnvironmentVariable(ScriptVariable), StartWeapon);
        set.HoldZoom = script.Zoom;
        set.HoldFire = script.Fire;
        set.SwitchWeapon(script.Weapon);
    }

    /// <summary>Without a start-up run before it, the range reads the shipped sheets itself.</summary>
    private static void EnsureCatalogue()
    {
        if (InventoryController.m_PickUp.Count < 2)
        {
            InventoryController.m_PickUp = [new(), new() { m_BonusAmount = 30 }, new()];
        }
        if (InventoryController.m_Weapons.Count >= WeaponObjects.Count)
        {
            return;
        }
        string? path = FindContent("Weapons.csv");
        if (path is null)
        {
            Log.Error("Range: content/Zivido/Data/Weapons.csv was not found.");
            return;
        }
        try
        {
            InventoryController.CreateWeaponsFromData(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or Startup.SheetParseException)
        {
            Log.Error($"Range: the weapons sheet could not be read: {e.Message}");
            InventoryController.m_Weapons = [];
            return;
        }
        foreach (string problem in WeaponObjects.Check(InventoryController.m_Weapons))
        {
            Log.Warning("Range: " + problem);
        }
    }

    private static string? FindContent(string file)
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
            {
                string path = Path.Combine(dir.FullName, "content", "Zivido", "Data", file);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }
        return null;
    }

    private static void Solid(string name, Mesh mesh, Vector3 position, Color colour)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(ShaderKind.Lit, colour, name);
    }
}

/// <summary>Keeps the range's first-person arms on the weapon in hand, and out of the scope's view.</summary>
public sealed class RangeArms : Component
{
    private RangeWeaponSet? _set;
    private FirstPersonRig? _rig;
    private Animator? _animator;

    public void Bind(RangeWeaponSet set, FirstPersonRig rig)
    {
        _set = set;
        _rig = rig;
        _animator = rig.GetComponent<Animator>();
    }

    protected override void OnUpdate()
    {
        if (_set is null || _rig is null || _animator is null)
        {
            return;
        }
        _animator.Parameters.SetInteger(FirstPersonRig.WeaponTypeParameter, Math.Max(0, _set.CurrentWeaponId));
        _rig.Arms.GameObject.SetActive(!_set.IsZoomed);
    }
}

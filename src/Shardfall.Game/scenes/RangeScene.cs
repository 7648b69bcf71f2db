using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Scenes.Vazuza;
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
        // The map's look: its sky, sun and haze, its grass with a gravel lane, its stone and wood.
        Look.Apply(host, 170f);
        BuildGround();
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
                MapMaterials.Tile(MapTiles.Wood, new Color(0.62f, 0.46f, 0.3f), "Post"));
        }
        Vector3 backstop = new(0, 4f, 75f);
        Vector3 backSize = new(30f, 8f, 1f);
        targets.Add(new RangeTarget(backstop, backSize / 2));
        Solid("Backstop", MapMaterials.TiledBox(backSize), backstop, MapMaterials.Tile(MapTiles.Stone, new Color(0.72f, 0.66f, 0.58f), "Backstop"));

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = RangeWeaponSet.NormalFieldOfView;
        camera.NearClip = 0.05f;
        camera.FarClip = 250f;
        Look.Dress(camera, 170f);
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

    private static void Solid(string name, Mesh mesh, Vector3 position, Color colour) =>
        Solid(name, mesh, position, new Material(ShaderKind.Lit, colour, name));

    private static void Solid(string name, Mesh mesh, Vector3 position, Material material)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>A field of grass 200 m a side with a gravel lane from the stand to the backstop.</summary>
    private static void BuildGround()
    {
        var field = new HeightField(100, 100, 2f);
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(-100f, 0, -100f);
        Material material = MapMaterials.Ground();
        foreach (Mesh chunk in field.BuildChunks(25, static (_, _) => default))
        {
            MapMaterials.PaintGround(chunk, static (p, _) =>
            {
                // Field-local: the lane runs along z from the stand (x, z of the field's middle) to the backstop.
                float x = p.X - 100f, z = p.Z - 100f;
                bool lane = MathF.Abs(x) < 4.2f && z > -3f && z < 74f;
                float dirt = Math.Clamp(1f - (MathF.Abs(x) - 4f) / 4f, 0f, 0.5f);
                return lane ? MapMaterials.Layers(0f, 0.25f) : MapMaterials.Layers(1f - dirt, dirt);
            });
            var part = new GameObject("GroundChunk");
            part.Transform.SetParent(ground.Transform, false);
            MeshRenderer r = part.AddComponent<MeshRenderer>();
            r.Mesh = chunk;
            r.Material = material;
        }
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

using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Match;

namespace Shardfall.Game.Scenes;

/// <summary>What the map part placed, for the rules and player parts to build on.</summary>
/// <param name="Ground">The solid terrain.</param>
public sealed record VazuzaMap(HeightFieldCollider Ground);

public static partial class VazuzaScene
{
    /// <summary>Grid cells a side and their size: a 256-unit square centred on the origin.</summary>
    public const int Cells = 128;
    public const float CellSize = 2f;

    /// <summary>Height of the ground at a world point, as the scene builds it.</summary>
    public static float GroundHeight(float x, float z) =>
        (2.5f * MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.038f)) + (1.2f * MathF.Sin((x + (0.6f * z)) * 0.11f))
        + (0.0004f * ((x * x) + (z * z)));

    /// <summary>Terrain, props, light, fog and the lobby camera.</summary>
    private static VazuzaMap BuildMap(EngineHost host)
    {
        RenderSettings settings = RenderWorld.Current.Settings;
        settings.FogEnabled = true;
        settings.FogColor = VazuzaLook.Sky;
        settings.FogStart = 70f;
        settings.FogEnd = 230f;
        settings.AmbientLight = new Color(0.45f, 0.47f, 0.52f);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(50f, -35f, 0);
        sun.AddComponent<Light>().Intensity = 0.95f;

        HeightFieldCollider ground = BuildGround(host);

        var lobbyCamera = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = lobbyCamera.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FarClip = 400f;
        camera.BackgroundColor = VazuzaLook.Sky;
        lobbyCamera.Transform.Position = new Vector3(-40f, ground.SampleHeight(new Vector3(-40f, 0, -40f)) + 25f, -40f);
        lobbyCamera.Transform.LookAt(new Vector3(0, ground.SampleHeight(Vector3.Zero), 0));
        return new VazuzaMap(ground);
    }

    private static HeightFieldCollider BuildGround(EngineHost host)
    {
        float half = Cells * CellSize / 2f;
        var field = new HeightField(Cells, Cells, CellSize);
        field.Fill((x, z) => GroundHeight(x - half, z - half));
        var heights = new float[(Cells + 1) * (Cells + 1)];
        for (int z = 0; z <= Cells; z++)
        {
            for (int x = 0; x <= Cells; x++)
                heights[(z * (Cells + 1)) + x] = field[x, z];
        }

        var terrain = new GameObject("Terrain") { Tag = "Terrain" };
        terrain.Transform.Position = new Vector3(-half, 0, -half);
        HeightFieldCollider collider = terrain.AddComponent<HeightFieldCollider>();
        collider.SetHeights(heights, Cells + 1, Cells + 1, CellSize);
        if (!host.Options.Headless)
        {
            var material = new Material(ShaderKind.Lit, Color.White, "Ground");
            foreach (Mesh chunk in field.BuildChunks(32, VazuzaLook.GroundColour))
            {
                var part = new GameObject("TerrainChunk");
                part.Transform.SetParent(terrain.Transform, false);
                MeshRenderer renderer = part.AddComponent<MeshRenderer>();
                renderer.Mesh = chunk;
                renderer.Material = material;
            }
            Scatter(collider);
        }
        return collider;
    }

    /// <summary>Rocks and trees for a sense of distance and speed.</summary>
    private static void Scatter(HeightFieldCollider ground)
    {
        var random = new Random(7);
        var rock = new Material(ShaderKind.Lit, new Color(0.5f, 0.5f, 0.52f), "Rock");
        var bark = new Material(ShaderKind.Lit, new Color(0.36f, 0.25f, 0.16f), "Bark");
        var leaves = new Material(ShaderKind.Lit, new Color(0.2f, 0.45f, 0.2f), "Leaves");
        Mesh rockMesh = Primitives.Sphere(1f, 10, 7);
        Mesh trunk = Primitives.Box(new Vector3(0.4f, 3f, 0.4f));
        Mesh crown = Primitives.Sphere(1.6f, 10, 7);
        for (int i = 0; i < 140; i++)
        {
            float x = (float)((random.NextDouble() * 220) - 110);
            float z = (float)((random.NextDouble() * 220) - 110);
            if ((x * x) + (z * z) < 900)
                continue;
            float y = ground.SampleHeight(new Vector3(x, 0, z));
            if (i % 3 == 0)
            {
                Solid("Rock", rockMesh, rock, new Vector3(x, y + 0.2f, z), new Vector3(0.6f + (float)random.NextDouble()));
                continue;
            }
            Solid("Trunk", trunk, bark, new Vector3(x, y + 1.5f, z), Vector3.One);
            Solid("Crown", crown, leaves, new Vector3(x, y + 3.8f, z), Vector3.One);
        }
    }

    private static void Solid(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}

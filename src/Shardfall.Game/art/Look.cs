using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art;

/// <summary>
/// The one look every 3D scene shares (see LOOK.md beside this file): a late-morning sun from the south-west, a cool
/// ambient fill, a sky that fades from a deep blue overhead to the haze at the horizon, and fog of exactly that haze
/// so distant ground melts into the sky.
/// </summary>
public static class Look
{
    /// <summary>The view distance that holds 60 fps at 1280×720 on software rendering, metres.</summary>
    public const float DefaultViewDistance = 180f;

    /// <summary>How far the fog lets one see, for every scene (the executable sets it from its settings).</summary>
    public static float ViewDistance { get; set; } = DefaultViewDistance;

    /// <summary>Shadows and detail for every scene (the executable sets it from its settings).</summary>
    public static GraphicsQuality Quality { get; set; } = GraphicsQuality.Medium;

    /// <summary>Whether figures cast their soft round shadow at this quality.</summary>
    public static bool FigureShadows => Quality != GraphicsQuality.Low;

    /// <summary>How many times the medium distances of full detail this quality keeps.</summary>
    public static float DetailScale => Quality switch
    {
        GraphicsQuality.Low => 0.6f,
        GraphicsQuality.High => 1.8f,
        _ => 1f,
    };

    /// <summary>Sky overhead, and at the horizon (the fog).</summary>
    public static Color Zenith { get; } = new(0.33f, 0.52f, 0.8f);

    public static Color Horizon { get; } = new(0.74f, 0.81f, 0.88f);

    /// <summary>Sunlight and the ambient fill.</summary>
    public static Color Sun { get; } = new(1f, 0.94f, 0.84f);

    public static Color Ambient { get; } = new(0.4f, 0.44f, 0.52f);

    /// <summary>The sun's turn: 48° above the horizon, from the south-west (+z is north).</summary>
    public static Quaternion SunRotation { get; } = MathUtil.FromEulerDegrees(48f, 35f, 0);

    /// <summary>Direction sunlight travels (from the sun to the ground).</summary>
    public static Vector3 SunDirection => Vector3.Transform(Vector3.UnitZ, SunRotation);

    /// <summary>Ground layers: grass, dirt, rock, sand and road.</summary>
    public static Color Grass { get; } = new(0.36f, 0.52f, 0.25f);

    public static Color Dirt { get; } = new(0.5f, 0.41f, 0.29f);

    public static Color Rock { get; } = new(0.5f, 0.49f, 0.47f);

    public static Color Sand { get; } = new(0.8f, 0.72f, 0.54f);

    public static Color Road { get; } = new(0.42f, 0.41f, 0.4f);

    public static Color Water { get; } = new(0.16f, 0.36f, 0.46f);

    /// <summary>
    /// Lights <paramref name="host"/>'s scene in the shared look: sun, ambient, fog from a third of
    /// <paramref name="viewDistance"/> to all of it, and (unless <paramref name="sky"/> is false) the sky dome round
    /// the main camera. Returns the sun.
    /// </summary>
    public static Light Apply(EngineHost host, float viewDistance, bool sky = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.MakeCurrent();
        RenderSettings settings = RenderWorld.Of(host).Settings;
        settings.AmbientLight = Ambient;
        settings.FogEnabled = true;
        settings.FogColor = Horizon;
        settings.FogStart = viewDistance * 0.3f;
        settings.FogEnd = viewDistance;
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = SunRotation;
        Light light = sun.AddComponent<Light>();
        light.Color = Sun;
        light.Intensity = 1f;
        if (sky && !host.Options.Headless)
        {
            SkyDome.Create();
        }
        return light;
    }

    /// <summary>A camera's clear colour in the shared look (seen only past the sky, or where there is none).</summary>
    public static void Dress(Camera camera, float viewDistance)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.BackgroundColor = Horizon;
        camera.FarClip = MathF.Max(camera.FarClip, viewDistance * 1.15f);
    }
}

/// <summary>
/// A dome of vertex colours round the main camera, drawn unlit and unfogged just inside its far plane: the sky's
/// gradient with a soft glow towards the sun.
/// </summary>
public sealed class SkyDome : Component
{
    private static readonly Lazy<Mesh> _mesh = new(BuildMesh);
    private static readonly Lazy<Material> _material = new(() =>
    {
        var m = new Material(ShaderKind.Unlit, Color.White, "Sky") { DrawLast = true };
        m.SetFloat(Material.FogScaleName, 0f);
        return m;
    });

    public static GameObject Create()
    {
        var dome = new GameObject("Sky");
        MeshRenderer r = dome.AddComponent<MeshRenderer>();
        r.Mesh = _mesh.Value;
        r.Material = _material.Value;
        dome.AddComponent<SkyDome>();
        return dome;
    }

    protected override void OnLateUpdate()
    {
        if (Camera.Main is { } camera)
        {
            Transform.Position = camera.Transform.Position;
            Transform.LocalScale = new Vector3(camera.FarClip * 0.9f);
        }
    }

    private static Mesh BuildMesh()
    {
        const int Segments = 48, Rings = 24;
        var b = new MeshBuilder();
        Vector3 toSun = -Look.SunDirection;
        for (int i = 0; i <= Rings; i++)
        {
            // From straight up (i = 0) to straight down.
            float theta = MathF.PI * i / Rings;
            float y = MathF.Cos(theta), r = MathF.Sin(theta);
            for (int j = 0; j <= Segments; j++)
            {
                float phi = MathF.Tau * j / Segments;
                var p = new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
                // Below the horizon the dome keeps the haze, so fully fogged ground far off meets it without a line.
                Color c = y >= 0f ? Color.Lerp(Look.Horizon, Look.Zenith, MathF.Pow(y, 0.55f)) : Look.Horizon;
                float glow = MathF.Pow(MathF.Max(0f, Vector3.Dot(p, toSun)), 24f) * 0.3f;
                c = Color.Lerp(c, new Color(1f, 0.97f, 0.88f), glow);
                // Seen from inside: the normal points in.
                b.AddVertex(p, -p, new Vector2((float)j / Segments, (float)i / Rings), c.ToColor32());
            }
        }
        int row = Segments + 1;
        for (int i = 0; i < Rings; i++)
        {
            for (int j = 0; j < Segments; j++)
            {
                int a = (i * row) + j, c = a + row;
                b.AddTriangle(a, c, a + 1);
                b.AddTriangle(a + 1, c, c + 1);
            }
        }
        return b.Build("Sky");
    }
}

/// <summary>How much the renderer spends on shadows and detail.</summary>
public enum GraphicsQuality
{
    Low,
    Medium,
    High,
}

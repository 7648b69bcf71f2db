using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Window;
using Shardfall.Game.Scenes;
using Color = Shardfall.Engine.Rendering.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Shardfall.Bench.Rendering;

/// <summary>
/// Whole frames of the demo world (2,000 props, 16 jointed figures by default) drawn by our engine, against a raw
/// Raylib-cs loop that draws the same uploaded meshes with the same shaders and camera from pre-built instance
/// arrays, and a naive raw loop with one draw call per object. Runs in a real window (use xvfb-run), uncapped.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";

    public int Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 600);
        int warmup = IntArg(args, "--warmup", 120);
        int props = IntArg(args, "--props", 2000);
        int figures = IntArg(args, "--figures", 16);
        int width = IntArg(args, "--width", 1280);
        int height = IntArg(args, "--height", 720);
        const int Blocks = 4;

        using GameWindow? window = GameWindow.TryOpen(new WindowSettings { TargetFps = 0, Width = width, Height = height }, out string? failure);
        if (window is null)
        {
            Console.Error.WriteLine(failure);
            return GameWindow.NoDisplayExitCode;
        }
        using var host = new EngineHost();
        window.Attach(host);
        Camera camera = DemoScene.BuildWorld(props, figures, effects: false);
        // One camera in both loops: the minimap's second pass is not part of the comparison.
        host.Find("Minimap Camera")?.SetActive(false);
        host.StepFrames(2);

        using var raw = new RawLoop(host, camera, instanced: true);
        using var naive = new RawLoop(host, camera, instanced: false);
        RenderSystem renderer = host.GetSystem<RenderSystem>()!;

        Console.WriteLine($"frame benchmark: {props} props, {figures} figures, {Raylib.GetRenderWidth()}x"
            + $"{Raylib.GetRenderHeight()}, uncapped, {frames} measured frames per loop after {warmup} warm-up, "
            + $"{Blocks} interleaved blocks");
        var engineTimes = new List<double>();
        var rawTimes = new List<double>();
        var naiveTimes = new List<double>();
        var floorTimes = new List<double>();
        void floor()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < warmup; i++)
        {
            window.RunFrame(host, 1.0 / 60.0, null, out _);
            raw.Frame();
            naive.Frame();
        }
        for (int b = 0; b < Blocks; b++)
        {
            Measure(frames / Blocks, engineTimes, () => window.RunFrame(host, 1.0 / 60.0, null, out _));
            Measure(frames / Blocks, rawTimes, raw.Frame);
            Measure(frames / Blocks, naiveTimes, naive.Frame);
            Measure(frames / Blocks, floorTimes, floor);
        }
        RenderStats s = renderer.LastFrame;
        Console.WriteLine($"engine frame: {s.DrawCalls} draw calls, {s.Instances} instances drawn, {s.Culled} culled; "
            + $"raw loop: {raw.DrawCalls} draw calls, naive loop: {naive.DrawCalls} draw calls, "
            + $"{raw.Triangles} triangles");
        Console.WriteLine();
        Console.WriteLine("loop              median ms   p95 ms    fps (median)");
        Row("engine", engineTimes);
        Row("raw (instanced)", rawTimes);
        Row("raw (per object)", naiveTimes);
        Row("clear+swap only", floorTimes);
        Console.WriteLine();
        Console.WriteLine($"ratio engine / raw instanced: {Median(engineTimes) / Median(rawTimes):F2}x (goal <= 1.2x)");
        Console.WriteLine($"ratio engine / raw per object: {Median(engineTimes) / Median(naiveTimes):F2}x");
        window.Detach(host);
        return 0;
    }

    private static void Measure(int count, List<double> into, Action frame)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            frame();
            into.Add(clock.Elapsed.TotalMilliseconds - start);
        }
    }

    private static void Row(string name, List<double> times)
    {
        double median = Median(times);
        Console.WriteLine($"{name,-17} {median,9:F2} {Percentile(times, 0.95),8:F2} {1000.0 / median,10:F1}");
    }

    private static double Median(List<double> t) => Percentile(t, 0.5);

    private static double Percentile(List<double> t, double q)
    {
        List<double> sorted = [.. t.Order()];
        return sorted[Math.Clamp((int)(q * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>
    /// The same visible meshes, transforms, shaders and camera as the engine's first frame, drawn straight through
    /// Raylib-cs with nothing per frame but the draw calls.
    /// </summary>
    private sealed class RawLoop : IDisposable
    {
        private readonly List<(RlMesh Mesh, RlMaterial Material, ShaderKind Kind, Matrix4x4[] Transforms)> _batches =
            [];
        private readonly Dictionary<(ShaderKind, bool), RlShader> _shaders = [];
        private readonly bool _instanced;
        private readonly Matrix4x4 _view;
        private readonly Matrix4x4 _projection;
        private readonly Raylib_cs.Color _clear;

        public unsafe RawLoop(EngineHost host, Camera camera, bool instanced)
        {
            _instanced = instanced;
            foreach (ShaderKind kind in Enum.GetValues<ShaderKind>())
            {
                _shaders[(kind, false)] = Load(kind, false);
                RlShader inst = Load(kind, true);
                inst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(inst, "instanceTransform");
                _shaders[(kind, true)] = inst;
            }
            RenderWorld world = RenderWorld.Of(host);
            foreach (RlShader s in _shaders.Values)
            {
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "cutoff"), 0.5f, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shininess"), 0.6f, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shineColor"), Vector4.One,
                    ShaderUniformDataType.Vec4);
                Color a = world.Settings.AmbientLight;
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "ambientColor"), new Vector3(a.R, a.G, a.B),
                    ShaderUniformDataType.Vec3);
                Light sun = world.Lights.First(l => l.Type == LightType.Directional);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "sunDir"), sun.Transform.Forward,
                    ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "sunColor"),
                    new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "viewPos"), camera.Transform.Position,
                    ShaderUniformDataType.Vec3);
                Color f = world.Settings.FogColor;
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "fogColor"), new Vector3(f.R, f.G, f.B),
                    ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "fogParams"),
                    new Vector3(world.Settings.FogStart, world.Settings.FogEnd, 1f), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "pointCount"), 0, ShaderUniformDataType.Int);
            }
            var queue = new RenderQueue();
            queue.Build(world, camera, MathF.Min(world.Settings.FogEnd, camera.FarClip));
            foreach (DrawBatch b in queue.Batches)
            {
                RlMaterial m = Raylib.LoadMaterialDefault();
                if (b.Material.MainTexture?.GetDeviceTexture() is { } tex)
                {
                    m.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                }
                Color32 c = b.Material.Color.ToColor32();
                m.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
                _batches.Add((b.Mesh.GetDeviceMesh()!.Value, m, b.Material.Shader, [.. b.Transforms.Select(Matrix4x4.Transpose)]));
                Triangles += b.Mesh.TriangleCount * b.Transforms.Count;
                DrawCalls += instanced && b.Transforms.Count >= 4 ? 1 : b.Transforms.Count;
            }
            Vector2 size = new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _view = Matrix4x4.Transpose(camera.ViewMatrix);
            _projection = Matrix4x4.Transpose(camera.GetProjectionMatrix(size.X / size.Y));
            Color32 bg = camera.BackgroundColor.ToColor32();
            _clear = new Raylib_cs.Color(bg.R, bg.G, bg.B, bg.A);
        }

        public int DrawCalls { get; }

        public int Triangles { get; }

        public unsafe void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_clear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(_projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(_view);
            Rlgl.EnableDepthTest();
            foreach ((RlMesh mesh, RlMaterial material, ShaderKind kind, Matrix4x4[] transforms) in _batches)
            {
                RlMaterial m = material;
                if (_instanced && transforms.Length >= 4)
                {
                    m.Shader = _shaders[(kind, true)];
                    Raylib.DrawMeshInstanced(mesh, m, transforms, transforms.Length);
                }
                else
                {
                    m.Shader = _shaders[(kind, false)];
                    foreach (Matrix4x4 t in transforms)
                    {
                        Raylib.DrawMesh(mesh, m, t);
                    }
                }
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public unsafe void Dispose()
        {
            foreach ((_, RlMaterial m, _, _) in _batches)
            {
                Raylib.MemFree(m.Maps);
            }
            foreach (RlShader s in _shaders.Values)
            {
                Raylib.UnloadShader(s);
            }
        }

        private static RlShader Load(ShaderKind kind, bool instanced) => Raylib.LoadShaderFromMemory(
            ShaderSources.Build(ShaderSources.Vertex, kind, instanced),
            ShaderSources.Build(ShaderSources.Fragment, kind, instanced));
    }
}

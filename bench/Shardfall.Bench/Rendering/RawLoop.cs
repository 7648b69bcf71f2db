/*
 * Draws a frozen copy of one engine view with direct Raylib calls, as a baseline for the engine's
 * own frame time. The constructor does the costly work once: it compiles the shaders, sets the
 * scene's uniforms, lets the engine's RenderQueue choose the visible batches, and copies their
 * transforms. Frame then only replays those batches, and Dispose releases what the constructor
 * allocated. Construct it with the window open and after the engine has drawn the view, because it
 * takes device meshes as already uploaded. Later camera or object movement does not reach it.
 */
using System.Numerics;
using Raylib_cs;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Color = Shardfall.Engine.Rendering.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Shardfall.Bench.Rendering;

/// <summary>
/// The same visible meshes, transforms, shaders and camera as the engine's first frame, drawn straight through
/// Raylib-cs with nothing per frame but the draw calls.
/// </summary>
internal sealed class RawLoop : IDisposable
{
    /// <summary>
    /// One entry per engine batch. The source material is kept by reference because Frame reads its
    /// fog scale and its double-sided and transparent flags while drawing.
    /// </summary>
    private readonly List<(RlMesh Mesh, RlMaterial Material, ShaderKind Kind, Matrix4x4[] Transforms, Shardfall.Engine.Rendering.Material Source)> _batches =
        [];
    /// <summary>
    /// Keyed by shader kind and whether it is the instanced variant. Both variants are loaded
    /// whatever the instancing mode, since small batches are drawn one object at a time.
    /// </summary>
    private readonly Dictionary<(ShaderKind, bool), RlShader> _shaders = [];
    private readonly bool _instanced;
    private readonly int _threshold;
    private readonly Matrix4x4 _view;
    private readonly Matrix4x4 _projection;
    private readonly Raylib_cs.Color _clear;

    public unsafe RawLoop(EngineHost host, Camera camera, bool instanced)
    {
        _instanced = instanced;
        // Instanced from the same count as the engine, so both make the same calls.
        int threshold = _threshold = host.GetSystem<RenderSystem>()?.InstancingThreshold ?? 4;
        foreach (ShaderKind kind in Enum.GetValues<ShaderKind>())
        {
            _shaders[(kind, false)] = Load(kind, false);
            RlShader inst = Load(kind, true);
            // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in the
            // model matrix slot, so that slot must point at instanceTransform. Locs is a pointer,
            // so the copy put in the dictionary sees the change.
            inst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(inst, "instanceTransform");
            _shaders[(kind, true)] = inst;
        }
        RenderWorld world = RenderWorld.Of(host);
        // Uniforms stay with a shader program until overwritten, so these scene-wide values are
        // set once here and cost nothing in Frame.
        foreach (RlShader s in _shaders.Values)
        {
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "cutoff"), 0.5f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shininess"), 0.6f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shineColor"), Vector4.One,
                ShaderUniformDataType.Vec4);
            Color a = world.Settings.AmbientLight;
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "ambientColor"), new Vector3(a.R, a.G, a.B),
                ShaderUniformDataType.Vec3);
            // First throws when the scene has no directional light, so one is required.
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
        // The engine's own queue does the culling and batching, which keeps both sides on the same
        // objects. The view ends at the nearer of fog end and far clip: 120 and 300 give 120.
        queue.Build(world, camera, MathF.Min(world.Settings.FogEnd, camera.FarClip));
        foreach (DrawBatch b in queue.Batches)
        {
            // Each batch gets its own material because LoadMaterialDefault allocates a separate
            // map array, which the lines below write to and Dispose frees.
            RlMaterial m = Raylib.LoadMaterialDefault();
            // A material without a device texture keeps Raylib's default one, so only its colour
            // shows.
            if (b.Material.MainTexture?.GetDeviceTexture() is { } tex)
            {
                m.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            }
            Color32 c = b.Material.Color.ToColor32();
            m.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
            // System.Numerics matrices keep translation in the last row, while Raylib expects it
            // in the last column, hence the transpose. The new array also cuts the link to the
            // engine's list.
            _batches.Add((b.Mesh.GetDeviceMesh()!.Value, m, b.Material.Shader, [.. b.Transforms.Select(Matrix4x4.Transpose)], b.Material));
            Triangles += b.Mesh.TriangleCount * b.Transforms.Count;
            string key = b.Material.Name;
            TrianglesByMaterial[key] = TrianglesByMaterial.GetValueOrDefault(key) + (b.Mesh.TriangleCount * b.Transforms.Count);
            // A batch of 10 with a threshold of 4 counts as 1 call when instanced and 10
            // otherwise; a batch of 3 counts as 3 in both modes. Materials sharing a name are
            // added together.
            DrawsByMaterial[key] = DrawsByMaterial.GetValueOrDefault(key) + (instanced && b.Transforms.Count >= threshold ? 1 : b.Transforms.Count);
            // Must use the same condition as Frame, or the reported count would not match the
            // calls made.
            DrawCalls += instanced && b.Transforms.Count >= threshold ? 1 : b.Transforms.Count;
        }
        Vector2 size = new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _view = Matrix4x4.Transpose(camera.ViewMatrix);
        // The aspect ratio is fixed from the window's size at construction.
        _projection = Matrix4x4.Transpose(camera.GetProjectionMatrix(size.X / size.Y));
        Color32 bg = camera.BackgroundColor.ToColor32();
        _clear = new Raylib_cs.Color(bg.R, bg.G, bg.B, bg.A);
    }

    public int DrawCalls { get; }

    public int Triangles { get; }

    /// <summary>Triangles drawn per material name, for finding what a frame spends its vertices on.</summary>
    public Dictionary<string, int> TrianglesByMaterial { get; } = [];

    /// <summary>Draw calls per material name.</summary>
    public Dictionary<string, int> DrawsByMaterial { get; } = [];

    public unsafe void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_clear);
        // Flushes whatever Rlgl has pending before the matrices change, so it is drawn with the
        // old ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection that EndMode3D pops at the end of the frame. The camera is set by
        // hand because the matrices are already worked out.
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(_view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        foreach ((RlMesh mesh, RlMaterial material, ShaderKind kind, Matrix4x4[] transforms, Shardfall.Engine.Rendering.Material source) in _batches)
        {
            // A loop variable cannot be changed, so the shader goes into a copy of the struct. The
            // copy still points at the same maps.
            RlMaterial m = material;
            bool instanced = _instanced && transforms.Length >= _threshold;
            m.Shader = _shaders[(kind, instanced)];
            // The state a material asks for, as the engine sets it per batch.
            Raylib.SetShaderValue(m.Shader, Raylib.GetShaderLocation(m.Shader, "fogScale"), source.GetFloat(Shardfall.Engine.Rendering.Material.FogScaleName), ShaderUniformDataType.Float);
            if (source.DoubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }
            // With depth writes off, a transparent surface is still hidden by nearer solid ones
            // but does not block what is drawn after it.
            if (source.Transparent)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Raylib.BeginBlendMode(BlendMode.Alpha);
            }
            if (instanced)
            {
                Raylib.DrawMeshInstanced(mesh, m, transforms, transforms.Length);
            }
            else
            {
                foreach (Matrix4x4 t in transforms)
                {
                    Raylib.DrawMesh(mesh, m, t);
                }
            }
            // The state goes back to blending off, depth writes on and culling on, so the next
            // batch starts from what it assumes.
            if (source.Transparent)
            {
                Raylib.EndBlendMode();
                Rlgl.EnableDepthMask();
            }
            if (source.DoubleSided)
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>The terrain layers' colours and shadow square from the scene's ground material, if it has one.</summary>
    private static void SetTerrain(RlShader s, RenderWorld world)
    {
        Shardfall.Engine.Rendering.Material? ground = world.Renderers.Select(r => r.Material).FirstOrDefault(m => m?.Shader == ShaderKind.Terrain);
        if (ground is null)
        {
            return;
        }
        var layers = new Vector3[5];
        for (int i = 0; i < layers.Length; i++)
        {
            Color c = ground.GetColor(Shardfall.Engine.Rendering.Material.LayerNames[i]);
            layers[i] = new Vector3(c.R, c.G, c.B);
        }
        Raylib.SetShaderValueV(s, Raylib.GetShaderLocation(s, "layerColor"), layers, ShaderUniformDataType.Vec3, layers.Length);
    }

    /// <summary>
    /// Frees only the map arrays and shaders made here. UnloadMaterial would also unload the
    /// textures, which belong to the engine. The window must still be open, as unloading a shader
    /// needs its graphics context.
    /// </summary>
    public unsafe void Dispose()
    {
        foreach ((_, RlMaterial m, _, _, _) in _batches)
        {
            Raylib.MemFree(m.Maps);
        }
        foreach (RlShader s in _shaders.Values)
        {
            Raylib.UnloadShader(s);
        }
    }

    /// <summary>
    /// Both stages are built for the same kind and variant, so their inputs and outputs match.
    /// </summary>
    private static RlShader Load(ShaderKind kind, bool instanced) => Raylib.LoadShaderFromMemory(
        ShaderSources.Build(ShaderSources.Vertex, kind, instanced),
        ShaderSources.Build(ShaderSources.Fragment, kind, instanced));
}

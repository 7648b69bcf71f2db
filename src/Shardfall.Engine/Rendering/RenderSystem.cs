/*
 * Draws each enabled camera of the host's RenderWorld in turn, into its texture or the window,
 * when OnRender runs. For one camera the order matters: DrawCamera sets the matrices,
 * PrepareLights refills the light fields and forgets which programs have their uniforms, the queue
 * culls and groups the meshes, DrawBatch draws each group, and DrawSprites lays particles and
 * billboards over them. The light, sun and fog fields hold values for the camera being drawn, so
 * nothing may read them before PrepareLights and the fog test have run. OnAttached must come
 * first, since it creates the shader library that DrawBatch relies on. The shared material and the
 * shaders are tied to GraphicsDevice.Generation and are loaded again when it changes.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Shardfall.Engine.Rendering;

/// <summary>What the renderer did in the last frame, summed over cameras.</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Instances, int Culled, int Particles);

/// <summary>
/// Draws the 3D world of its host in <see cref="EngineSystem.OnRender"/>: cameras with a target texture first,
/// then the window's cameras by depth. The interface system draws after it (higher order). With no window it
/// draws nothing; everything it reads can still be built and simulated.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly RenderQueue _queue = new();
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _points = [];
    /// <summary>
    /// Position in xyz and range in w, in the layout the shaders read; entries past _points.Count
    /// are left over from earlier cameras and are not uploaded.
    /// </summary>
    private readonly Vector4[] _pointPos = new Vector4[Light.MaxPointLights];
    private readonly Vector4[] _pointColor = new Vector4[Light.MaxPointLights];
    /// <summary>
    /// Programs that already hold the current camera's lights, fog and eye, so batches sharing a
    /// program upload them once.
    /// </summary>
    private readonly HashSet<ShaderProgram> _frameUniformsSet = [];
    /// <summary>
    /// Five entries to match the layerColor[5] array of the terrain shader.
    /// </summary>
    private readonly Vector3[] _layerColors = new Vector3[5];
    private Vector3 _sunDirection;
    private Vector3 _sunColor;
    private bool _fogOn;
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[64];
    private ShaderLibrary? _shaders;
    private RlMaterial _material;
    /// <summary>
    /// Device generation _material was loaded in; 0 means there is nothing to free.
    /// </summary>
    private int _materialGeneration;
    private Texture? _white;
    private Texture? _spot;
    private RenderStats _stats;

    /// <summary>Drawn before the interface (order 1000).</summary>
    public override int Order => 0;

    /// <summary>Batches of fewer instances than this draw one by one (instancing has a set-up cost).</summary>
    public int InstancingThreshold { get; set; } = 2;

    /// <summary>
    /// Replaced only at the end of OnRender, so a reader never sees half-summed counts; it keeps
    /// its old value while there is no graphics device.
    /// </summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>Frees shaders and the shared material; the window calls it before closing.</summary>
    public void ReleaseDevice()
    {
        _shaders?.Release();
        if (_materialGeneration != 0 && _materialGeneration == GraphicsDevice.Generation && GraphicsDevice.IsReady)
        {
            // The material's maps are ours; its shader and textures are released elsewhere.
            unsafe
            {
                Raylib.MemFree(_material.Maps);
            }
        }
        // Resetting to 0 makes a second call harmless to the maps: the window and OnDetached can
        // both get here, and the block above then skips the free.
        _materialGeneration = 0;
    }

    protected internal override void OnAttached() => _shaders = new ShaderLibrary(Host.Log);

    protected internal override void OnRender()
    {
        if (!GraphicsDevice.IsReady)
        {
            return;
        }
        RenderWorld world = RenderWorld.Of(Host);
        _stats = default;
        _cameras.Clear();
        foreach (Camera c in world.CameraList)
        {
            if (c.IsActiveAndEnabled)
            {
                _cameras.Add(c);
            }
        }
        // Texture targets first so the window's cameras (and the interface) can show them this frame.
        _cameras.Sort(static (a, b) =>
        {
            // False sorts before true, so a camera with a texture precedes one without, whatever
            // their depths: a texture camera at depth 5 is drawn before a window camera at depth
            // 0. Depth decides only within each group.
            int t = (a.TargetTexture is null).CompareTo(b.TargetTexture is null);
            return t != 0 ? t : a.Depth.CompareTo(b.Depth);
        });
        bool screenCleared = false;
        foreach (Camera c in _cameras)
        {
            if (c.TargetTexture is null && !screenCleared)
            {
                // Whatever the window showed last frame must not leak through a camera that does not clear.
                if (c.Clear != CameraClear.SolidColor)
                {
                    Raylib.ClearBackground(RlColor.Black);
                }
                screenCleared = true;
            }
            DrawCamera(world, c);
        }
        // No camera drew to the window, so it is cleared here to give the interface a black
        // background instead of the last frame.
        if (!screenCleared)
        {
            Raylib.ClearBackground(RlColor.Black);
        }
        LastFrame = _stats with { Cameras = _cameras.Count };
    }

    protected internal override void OnDetached() => ReleaseDevice();

    private void DrawCamera(RenderWorld world, Camera camera)
    {
        RenderTexture2D? target = camera.TargetTexture?.GetDeviceTarget();
        // Leaving before BeginTextureMode keeps the begin and end calls paired, and stops a camera
        // without a usable target from drawing into the window by mistake.
        if (camera.TargetTexture is not null && target is null)
        {
            return;
        }
        if (target is { } t)
        {
            Raylib.BeginTextureMode(t);
        }
        // This must follow BeginTextureMode, or the clear would hit the window instead of the
        // texture. Other clear modes keep what earlier cameras left there.
        if (camera.Clear == CameraClear.SolidColor)
        {
            Raylib.ClearBackground(ToRl(camera.BackgroundColor));
        }
        Vector2 size = target is { } tt ? new Vector2(tt.Texture.Width, tt.Texture.Height)
            : new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // A height of 0 would divide by zero, so the aspect falls back to 1. A 1920 by 1080 target
        // gives about 1.78.
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        Matrix4x4 view = camera.ViewMatrix;
        Matrix4x4 projection = camera.GetProjectionMatrix(aspect);

        // Queued vertices are drawn with the matrices in force at the flush, so what was queued
        // earlier must go out before the matrices change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // System.Numerics builds matrices for row vectors and raylib expects column vectors, hence
        // the transpose here, for the view and for each world matrix.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        RenderSettings settings = world.Settings;
        Vector3 eye = camera.Transform.Position;
        PrepareLights(world, eye);
        bool fog = settings.FogEnabled && camera.UseFog;
        _fogOn = fog;
        // With fog on, nothing past the fog's end is queued: FogEnd 150 and FarClip 1000 give 150.
        // With fog off the far clip alone limits the distance.
        float maxDistance = fog ? MathF.Min(settings.FogEnd, camera.FarClip) : camera.FarClip;
        // The frustum takes the untransposed view times projection, the order System.Numerics
        // uses. Build refreshes Batches and CulledCount, so both are read after it.
        _queue.Build(world, new Frustum(view * projection), eye, camera.CullingMask, maxDistance);
        _stats = _stats with { Culled = _stats.Culled + _queue.CulledCount };
        foreach (DrawBatch batch in _queue.Batches)
        {
            DrawBatch(batch, settings, eye);
        }
        DrawSprites(world, camera);
        // Flushes the batch, pops the projection pushed above and turns the depth test off, so the
        // next camera or the interface starts from 2D state. It must run before the texture target
        // is closed.
        Raylib.EndMode3D();
        if (target is not null)
        {
            Raylib.EndTextureMode();
        }
    }

    private void PrepareLights(RenderWorld world, Vector3 eye)
    {
        _points.Clear();
        foreach (Light l in world.LightList)
        {
            if (l.IsActiveAndEnabled && l.Type == LightType.Point)
            {
                _points.Add(l);
            }
        }
        // Sorting is needed only when there are too many lights; the ones nearest the eye are
        // kept, so the choice can differ between cameras.
        if (_points.Count > Light.MaxPointLights)
        {
            _points.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, eye)
                .CompareTo(Vector3.DistanceSquared(b.Transform.Position, eye)));
            _points.RemoveRange(Light.MaxPointLights, _points.Count - Light.MaxPointLights);
        }
        for (int i = 0; i < _points.Count; i++)
        {
            Light l = _points[i];
            // The shader divides distance by w, so the range is held at 0.01 or more to avoid
            // dividing by zero.
            _pointPos[i] = new Vector4(l.Transform.Position, MathF.Max(0.01f, l.Range));
            _pointColor[i] = new Vector4(l.Color.R, l.Color.G, l.Color.B, 1f) * l.Intensity;
        }
        // Used when no directional light is enabled: the black colour adds nothing, but the
        // direction must still have a length because SetFrameUniforms normalizes it.
        _sunDirection = new Vector3(0.3f, -1f, 0.4f);
        _sunColor = Vector3.Zero;
        // The first enabled directional light in the list becomes the sun and later ones are
        // ignored.
        foreach (Light l in world.LightList)
        {
            if (l.IsActiveAndEnabled && l.Type == LightType.Directional)
            {
                _sunDirection = l.Transform.Forward;
                _sunColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
                break;
            }
        }
        // The eye, fog switch and chosen lights can change with the camera, so each program must
        // receive them again.
        _frameUniformsSet.Clear();
    }

    /// <summary>
    /// Uploads the values that stay the same for all batches of one camera. Uniforms persist in a
    /// program, so later batches with the same program return at once.
    /// </summary>
    private void SetFrameUniforms(ShaderProgram p, RenderSettings s, Vector3 eye)
    {
        if (!_frameUniformsSet.Add(p))
        {
            return;
        }
        Color a = s.AmbientLight;
        p.Set(p.AmbientColor, new Vector3(a.R, a.G, a.B));
        p.Set(p.SunDir, Vector3.Normalize(_sunDirection));
        p.Set(p.SunColor, _sunColor);
        p.Set(p.ViewPos, eye);
        Color f = s.FogColor;
        p.Set(p.FogColor, new Vector3(f.R, f.G, f.B));
        // The shader reads x as fog start, y as fog end and z as a switch tested against 0.5.
        p.Set(p.FogParams, new Vector3(s.FogStart, s.FogEnd, _fogOn ? 1f : 0f));
        if (p.PointCount >= 0)
        {
            Raylib.SetShaderValue(p.Shader, p.PointCount, _points.Count, ShaderUniformDataType.Int);
            // With a count of 0 the shader's light loop does not run, so the arrays can keep stale
            // values.
            if (_points.Count > 0)
            {
                Raylib.SetShaderValueV(p.Shader, p.PointPos, _pointPos, ShaderUniformDataType.Vec4, _points.Count);
                Raylib.SetShaderValueV(p.Shader, p.PointColor, _pointColor, ShaderUniformDataType.Vec4,
                    _points.Count);
            }
        }
    }

    private unsafe void DrawBatch(DrawBatch batch, RenderSettings settings, Vector3 eye)
    {
        if (batch.Mesh.GetDeviceMesh() is not { } mesh)
        {
            return;
        }
        Material m = batch.Material;
        int count = batch.Transforms.Count;
        bool instanced = count >= InstancingThreshold;
        ShaderProgram p = _shaders!.Get(m.Shader, instanced);
        // The library hands back a plain program when the instanced variant failed to compile; its
        // flag is false, which sends the batch to the one-by-one loop below.
        instanced &= p.Instanced;
        SetFrameUniforms(p, settings, eye);
        p.Set(p.Cutoff, m.GetFloat(Material.CutoffName));
        p.Set(p.Shininess, m.GetFloat(Material.ShininessName));
        p.Set(p.TimeController, m.GetFloat(Material.TimeControllerName));
        p.Set(p.ShineColor, m.GetColor(Material.ShineColorName).ToVector4());
        p.Set(p.FogScale, m.GetFloat(Material.FogScaleName));

        // The struct is a copy, so setting Shader stays local, but Maps points to memory shared by
        // all batches. Texture and colour must therefore be written for each batch, or the
        // previous batch's would show.
        RlMaterial rl = SharedMaterial();
        rl.Shader = p.Shader;
        // White leaves the material colour unchanged when multiplied, so an untextured material
        // shows its plain colour.
        Texture2D tex = (m.MainTexture?.GetDeviceTexture() ?? WhiteTexture().GetDeviceTexture()) ?? default;
        rl.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        if (m.Shader == ShaderKind.Terrain)
        {
            SetTerrainUniforms(p, m);
        }
        rl.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        if (m.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        // Depth writes are off so that a see-through surface does not hide what is drawn behind it
        // later. The flush comes first so queued geometry keeps the old state; both settings are
        // restored after the draw.
        if (m.Transparent)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(BlendMode.Alpha);
        }
        if (instanced)
        {
            // Grows to at least double and keeps the larger size: from 64, a batch of 100 gives
            // 128 and one of 300 gives 300. Old contents need no copy because the loop refills the
            // first count entries.
            if (_instanceBuffer.Length < count)
            {
                _instanceBuffer = new Matrix4x4[Math.Max(count, _instanceBuffer.Length * 2)];
            }
            for (int i = 0; i < count; i++)
            {
                _instanceBuffer[i] = Matrix4x4.Transpose(batch.Transforms[i]);
            }
            Raylib.DrawMeshInstanced(mesh, rl, _instanceBuffer, count);
            _stats = _stats with { DrawCalls = _stats.DrawCalls + 1, Instances = _stats.Instances + count };
        }
        else
        {
            foreach (Matrix4x4 world in batch.Transforms)
            {
                Raylib.DrawMesh(mesh, rl, Matrix4x4.Transpose(world));
            }
            // Each instance costs its own draw call here, while the instanced path adds one for
            // the whole batch.
            _stats = _stats with { DrawCalls = _stats.DrawCalls + count, Instances = _stats.Instances + count };
        }
        if (m.Transparent)
        {
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
        if (m.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void SetTerrainUniforms(ShaderProgram p, Material m)
    {
        // Material.LayerNames may hold at most five names, since the index also addresses
        // _layerColors.
        for (int i = 0; i < Material.LayerNames.Length; i++)
        {
            Color c = m.GetColor(Material.LayerNames[i]);
            _layerColors[i] = new Vector3(c.R, c.G, c.B);
        }
        if (p.LayerColor >= 0)
        {
            Raylib.SetShaderValueV(p.Shader, p.LayerColor, _layerColors, ShaderUniformDataType.Vec3, _layerColors.Length);
        }
    }

    /// <summary>
    /// Draws camera-facing quads after the meshes. The depth test stays on, so nearer meshes hide
    /// them, but they write no depth and do not hide each other. Alpha-blended sprites go first and
    /// additive ones second, each in list order.
    /// </summary>
    private void DrawSprites(RenderWorld world, Camera camera)
    {
        if (world.EmitterList.Count == 0 && world.BillboardList.Count == 0)
        {
            return;
        }
        Vector3 right = camera.Transform.Right;
        Vector3 up = camera.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        int particles = 0;
        foreach (bool additive in (ReadOnlySpan<bool>)[false, true])
        {
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            foreach (ParticleEmitter e in world.EmitterList)
            {
                if (e.Additive != additive || e.ParticleCount == 0 || !e.IsActiveAndEnabled)
                {
                    continue;
                }
                BeginQuads(e.Texture);
                foreach (ref readonly Particle p in e.Particles)
                {
                    Quad(p.Position, e.SizeAt(p), e.ColorAt(p), right, up);
                }
                particles += e.ParticleCount;
                Rlgl.End();
            }
            foreach (Billboard b in world.BillboardList)
            {
                if (b.Additive != additive || !b.IsActiveAndEnabled)
                {
                    continue;
                }
                BeginQuads(b.Texture);
                Quad(b.Transform.Position, b.Size, b.Color, right, up);
                Rlgl.End();
            }
            Raylib.EndBlendMode();
        }
        // The last quads must be flushed while culling and depth writes are still off, because
        // state applies when the batch is drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _stats = _stats with { Particles = _stats.Particles + particles };
    }

    /// <summary>
    /// Opens a quad list that the caller must close with Rlgl.End; the texture is chosen before
    /// Begin so that it applies to the vertices that follow.
    /// </summary>
    private void BeginQuads(Texture? texture)
    {
        Texture2D tex = (texture?.GetDeviceTexture() ?? SpotTexture().GetDeviceTexture()) ?? default;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
    }

    /// <summary>
    /// Offsets the centre by half the size along the camera's axes: size 2 at the origin with right
    /// on x and up on y gives corners from (-1, -1) to (1, 1). The colour set once covers all four
    /// vertices.
    /// </summary>
    private static void Quad(Vector3 c, float size, Color color, Vector3 right, Vector3 up)
    {
        Color32 k = color.ToColor32();
        Vector3 r = right * (size * 0.5f);
        Vector3 u = up * (size * 0.5f);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        Vertex(c - r + u, 0, 0);
        Vertex(c - r - u, 0, 1);
        Vertex(c + r - u, 1, 1);
        Vertex(c + r + u, 1, 0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // The coordinate is stored with the next vertex, so it must be set before Vertex3f.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private RlMaterial SharedMaterial()
    {
        // Loads the material on the first call and again after the device generation changes, when
        // the old one no longer belongs to the current window.
        if (_materialGeneration != GraphicsDevice.Generation)
        {
            _material = Raylib.LoadMaterialDefault();
            _materialGeneration = GraphicsDevice.Generation;
        }
        return _material;
    }

    private Texture WhiteTexture() => _white ??= new Texture(1, 1, [new Color32(255, 255, 255)], "white");

    /// <summary>A soft round spot for particles and billboards without a texture.</summary>
    private Texture SpotTexture()
    {
        if (_spot is not null)
        {
            return _spot;
        }
        const int N = 32;
        var px = new Color32[N * N];
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                // Maps the pixel's centre to the range -1 to 1: x = 0 gives -0.969 and x = 16
                // gives 0.031.
                float dx = ((x + 0.5f) / N * 2f) - 1f;
                float dy = ((y + 0.5f) / N * 2f) - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                // Squaring the falloff softens the edge. The four middle pixels get alpha 232, and
                // the corners, more than 1 from the centre, are clamped to 0.
                px[(y * N) + x] = new Color32(255, 255, 255, (byte)(a * a * 255));
            }
        }
        return _spot = new Texture(N, N, px, "spot");
    }

    private static RlColor ToRl(Color c)
    {
        Color32 k = c.ToColor32();
        return new RlColor(k.R, k.G, k.B, k.A);
    }
}

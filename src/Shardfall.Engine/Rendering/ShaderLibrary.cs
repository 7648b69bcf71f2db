/*
 * Compiles shader variants on demand and keeps them, with their uniform locations, for the life of
 * one graphics device. ShaderLibrary.Get looks up a kind and instancing flag, builds the source
 * through ShaderSources on a miss, and wraps the result in a ShaderProgram. The renderer then sets
 * values through that program, which skips uniforms the variant lacks. Release must run while the
 * device is still ready, or the shaders are only forgotten and not unloaded.
 */
using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Shardfall.Engine.Rendering;

/// <summary>One compiled shader variant and the uniform locations the renderer sets.</summary>
internal sealed class ShaderProgram
{
    /// <summary>
    /// Looks up each location once, so drawing needs no search by name. A uniform that the variant
    /// does not use, such as layerColor outside terrain, gets -1.
    /// </summary>
    public ShaderProgram(RlShader shader, bool instanced)
    {
        Shader = shader;
        Instanced = instanced;
        AmbientColor = Loc("ambientColor");
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        PointCount = Loc("pointCount");
        PointPos = Loc("pointPos");
        PointColor = Loc("pointColor");
        ViewPos = Loc("viewPos");
        FogColor = Loc("fogColor");
        FogParams = Loc("fogParams");
        Cutoff = Loc("cutoff");
        Shininess = Loc("shininess");
        ShineColor = Loc("shineColor");
        TimeController = Loc("timeController");
        FogScale = Loc("fogScale");
        LayerColor = Loc("layerColor");
    }

    public RlShader Shader { get; }

    /// <summary>
    /// Tells whether the shader reads per-instance matrices; it can be false even when an instanced
    /// variant was asked for, so callers check it before drawing.
    /// </summary>
    public bool Instanced { get; }

    public int AmbientColor { get; }

    public int SunDir { get; }

    public int SunColor { get; }

    public int PointCount { get; }

    public int PointPos { get; }

    public int PointColor { get; }

    public int ViewPos { get; }

    public int FogColor { get; }

    public int FogParams { get; }

    public int Cutoff { get; }

    public int Shininess { get; }

    public int ShineColor { get; }

    public int TimeController { get; }

    public int FogScale { get; }

    public int LayerColor { get; }

    /// <summary>
    /// A negative location means the shader has no such uniform, so callers can set every value
    /// without knowing the variant.
    /// </summary>
    public void Set(int loc, float v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
        }
    }

    public void Set(int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        }
    }

    public void Set(int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
        }
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
}

/// <summary>
/// Compiles our shaders on first use in each window. A variant that fails to compile falls back to the
/// library's default shader with one warning, so a driver problem shows plain colours instead of a crash.
/// </summary>
internal sealed class ShaderLibrary
{
    /// <summary>
    /// Keyed by kind and whether instancing was requested; two keys can share one program after a
    /// fallback.
    /// </summary>
    private readonly Dictionary<(ShaderKind, bool), ShaderProgram> _programs = [];
    private readonly Log? _log;
    private int _generation;

    public ShaderLibrary(Log? log) => _log = log;

    public IEnumerable<ShaderProgram> Loaded => _programs.Values;

    public unsafe ShaderProgram Get(ShaderKind kind, bool instanced)
    {
        // Programs of an earlier device are dropped without unloading, because their ids mean
        // nothing in the new one.
        if (_generation != GraphicsDevice.Generation)
        {
            _programs.Clear();
            _generation = GraphicsDevice.Generation;
        }
        if (_programs.TryGetValue((kind, instanced), out ShaderProgram? p))
        {
            return p;
        }
        RlShader s = Raylib.LoadShaderFromMemory(
            ShaderSources.Build(ShaderSources.Vertex, kind, instanced),
            ShaderSources.Build(ShaderSources.Fragment, kind, instanced));
        // A failed compile can show up as the default shader's id or as an invalid shader, so both
        // are tested.
        if (s.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(s))
        {
            _log?.Add(LogLevel.Warning, $"shader {kind}{(instanced ? " (instanced)" : "")} did not compile; "
                + "drawing with the default shader");
            if (instanced)
            {
                // The default shader cannot read per-instance matrices: draw one by one instead.
                p = Get(kind, false);
                // Storing the plain program under the instanced key stops later requests from
                // compiling and warning again. The nested Get may itself have fallen back to the
                // default shader.
                _programs[(kind, true)] = p;
                return p;
            }
            s = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }
        else if (instanced)
        {
            // DrawMeshInstanced takes the attribute for its matrices from the model matrix slot,
            // so that slot must point to instanceTransform.
            s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        }
        p = new ShaderProgram(s, instanced);
        _programs[(kind, instanced)] = p;
        return p;
    }

    /// <summary>Frees the compiled shaders (before the window closes).</summary>
    public void Release()
    {
        if (GraphicsDevice.IsReady && _generation == GraphicsDevice.Generation)
        {
            // Distinct keeps a program stored under two keys from being unloaded twice. The
            // default shader belongs to raylib and is left alone.
            foreach (ShaderProgram p in _programs.Values.Distinct())
            {
                if (p.Shader.Id != Rlgl.GetShaderIdDefault())
                {
                    Raylib.UnloadShader(p.Shader);
                }
            }
        }
        // Emptying the cache makes a later Get compile again instead of returning an unloaded
        // shader.
        _programs.Clear();
    }
}

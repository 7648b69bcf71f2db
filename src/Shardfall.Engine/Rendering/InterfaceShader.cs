using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// What the interface shader reads from a material for one image.
/// </summary>
/// <param name="Tint">The material's "_Color", multiplied into the image's own colour and group alpha.</param>
/// <param name="TimeController">Where the glint band is, 0 (resting, off the image) to 1.</param>
/// <param name="ShineStrength">How bright the band is; 0 for materials that do not shine.</param>
/// <param name="ShineColor">The band's colour ("_ShineColor"); its alpha scales the band too.</param>
/// <param name="Cutoff">Pixels with a lower alpha are dropped; 0 keeps every pixel.</param>
/// <param name="ImageRect">
/// The texture coordinates of the image's top-left corner (x, y) and its extent to the bottom-right corner (z, w),
/// so the band sweeps the whole image whatever part of a texture or fill is shown.
/// </param>
internal readonly record struct InterfaceShaderValues(Vector4 Tint, float TimeController, float ShineStrength,
    Vector4 ShineColor, float Cutoff, Vector4 ImageRect)
{
    /// <summary>Brightness of the glint band at its centre, as the 3D shine draws it.</summary>
    public const float BandStrength = 0.8f;

    public static InterfaceShaderValues For(Material material, Vector4 imageRect) => new(
        material.Color.ToVector4(),
        material.Shader == ShaderKind.Shine ? Math.Clamp(material.GetFloat(Material.TimeControllerName), 0f, 1f) : 0f,
        material.Shader == ShaderKind.Shine ? BandStrength : 0f,
        material.GetColor(Material.ShineColorName).ToVector4(),
        material.Shader == ShaderKind.Cutout ? material.GetFloat(Material.CutoffName) : 0f,
        imageRect);
}

/// <summary>
/// Our 2D shader for interface images that carry a material: texture times vertex colour (the image's colour and
/// canvas-group alpha) times the material's tint, with the shine's glint band and the cut-out's threshold.
/// Compiled on first use in each window and never without one; if it does not compile, those images draw plainly
/// and one warning is logged.
/// </summary>
internal sealed class InterfaceShader
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec4 imageRect;
        uniform float timeController;
        uniform float shineStrength;
        uniform vec4 shineColor;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * tint;
            if (base.a < cutoff) discard;
            vec2 local = (fragTexCoord - imageRect.xy) / imageRect.zw;
            float sweep = local.x + local.y * 0.5 - (timeController * 2.0 - 0.5);
            float band = (1.0 - smoothstep(0.0, 0.12, abs(sweep))) * shineStrength * shineColor.a;
            finalColor = vec4(min(base.rgb + band * shineColor.rgb, vec3(1.0)), base.a);
        }
        """;

    private readonly Log? _log;
    private RlShader _shader;
    private int _generation;
    private bool _failed;
    private int _tint;
    private int _imageRect;
    private int _timeController;
    private int _shineStrength;
    private int _shineColor;
    private int _cutoff;

    public InterfaceShader(Log? log) => _log = log;

    /// <summary>Whether the shader is compiled for the open window.</summary>
    public bool IsLoaded => _shader.Id != 0 && _generation == GraphicsDevice.Generation;

    /// <summary>
    /// Switches the 2D batch to this shader with <paramref name="values"/> (flushing what was batched before).
    /// False, with nothing changed, when there is no window or the shader did not compile: draw plainly then.
    /// </summary>
    public bool Begin(in InterfaceShaderValues values)
    {
        if (!GraphicsDevice.IsReady || !Load())
        {
            return false;
        }
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _tint, values.Tint, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _imageRect, values.ImageRect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _timeController, values.TimeController, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _shineStrength, values.ShineStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _shineColor, values.ShineColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _cutoff, values.Cutoff, ShaderUniformDataType.Float);
        return true;
    }

    /// <summary>
    /// Draws what was batched with the values of <see cref="Begin"/> and returns to the default shader.
    /// </summary>
    public static void End() => Raylib.EndShaderMode();

    /// <summary>Frees the shader while its window is still open; a closed window took it along already.</summary>
    public void Release()
    {
        if (IsLoaded && GraphicsDevice.IsReady)
        {
            Raylib.UnloadShader(_shader);
        }
        _shader = default;
        _failed = false;
    }

    private bool Load()
    {
        if (_generation != GraphicsDevice.Generation)
        {
            // A new window: what was compiled for an earlier one is gone, and a failure there may not repeat.
            _shader = default;
            _failed = false;
            _generation = GraphicsDevice.Generation;
        }
        if (_failed)
        {
            return false;
        }
        if (_shader.Id != 0)
        {
            return true;
        }
        RlShader s = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(s))
        {
            _failed = true;
            _log?.Add(LogLevel.Warning, "interface shader did not compile; images with a material draw plainly");
            return false;
        }
        _shader = s;
        _tint = Raylib.GetShaderLocation(s, "tint");
        _imageRect = Raylib.GetShaderLocation(s, "imageRect");
        _timeController = Raylib.GetShaderLocation(s, "timeController");
        _shineStrength = Raylib.GetShaderLocation(s, "shineStrength");
        _shineColor = Raylib.GetShaderLocation(s, "shineColor");
        _cutoff = Raylib.GetShaderLocation(s, "cutoff");
        return true;
    }
}
